using Raylib_cs;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Platform;

/// <summary>
/// A picture from a PNG file. Its size is read from the file header when it loads; the texture
/// itself is made on the GPU the first time something draws it, so the headless host never needs one.
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Full path of the PNG file.</summary>
    public string texturePath = "";

    public int width, height;

    public float pixelsPerUnit = 100;

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    private Texture2D _texture;
    private bool _uploadTried;

    /// <summary>The GPU texture, uploaded on first use; an empty texture (Id 0) when it cannot be made.</summary>
    public Texture2D GetTexture()
    {
        if (_uploadTried) return _texture;
        _uploadTried = true;
        if (World.HasCurrent && World.Current.isHeadless) return _texture;
        if (!File.Exists(texturePath))
        {
            Log.Warning($"Sprite '{name}': picture file missing: {texturePath}");
            return _texture;
        }
        _texture = Raylib.LoadTexture(texturePath);
        if (_texture.Id == 0)
        {
            Log.Warning($"Sprite '{name}': picture could not be loaded: {texturePath}");
            return _texture;
        }
        Raylib.GenTextureMipmaps(ref _texture);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        RaylibResources.OnUnload(Unload);
        return _texture;
    }

    private void Unload()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        _uploadTried = false;
    }
}

/// <summary>Reads a sprite's size from its PNG header; the pixels wait for the first draw.</summary>
internal sealed class SpriteLoader : IAssetLoader
{
    public Type AssetType => typeof(Sprite);
    public IReadOnlyList<string> Extensions { get; } = [".png"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
    {
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(fullPath))
        {
            if (f.Read(header) < 24) throw new InvalidDataException("file too short for a PNG");
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || header[12] != 'I' || header[13] != 'H' || header[14] != 'D' || header[15] != 'R')
            throw new InvalidDataException("not a PNG file");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"bad PNG size {w}x{h}");
        return new Sprite { texturePath = fullPath, width = w, height = h, name = Path.GetFileNameWithoutExtension(fullPath) };
    }
}
