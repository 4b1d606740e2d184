using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Raylib_cs;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;
using RlTexture = Raylib_cs.Texture2D;
using Color = SafetyQuest.Platform.Core.Color;

namespace SafetyQuest.Platform.Rendering;

/// <summary>
/// A picture file (PNG or JPEG) from the content folder. Its pixel size is read from the file
/// header, so it is known in the headless host too; the GPU copy is made the first time the
/// windowed host draws it. Textures repeat when their coordinates run past the edge, so offsets
/// scroll them.
/// </summary>
public sealed class Texture : EngineObject
{
    private RlTexture _gpu;
    private bool _gpuTried;
    private bool _reported;

    /// <summary>The frame this picture was last drawn in.</summary>
    private int _drawnFrame;

    internal Texture(string fullPath, string assetPath, int width, int height, bool readable)
    {
        this.fullPath = fullPath;
        this.assetPath = assetPath;
        this.width = width;
        this.height = height;
        isReadable = readable;
        name = Path.GetFileNameWithoutExtension(fullPath);
    }

    /// <summary>The file on disk.</summary>
    public string fullPath { get; }

    /// <summary>The content path it was loaded by (no extension).</summary>
    public string assetPath { get; }

    public int width { get; }
    public int height { get; }

    /// <summary>False when the file header could not be read; such a texture draws as the placeholder.</summary>
    public bool isReadable { get; }

    /// <summary>No pixel of the uploaded picture lets what is behind it show (false until it is on the GPU).</summary>
    internal bool opaque { get; private set; }

    /// <summary>The GPU texture; made on first use, only in the windowed host. A file that will not load gives the placeholder.</summary>
    public RlTexture GetGpuTexture()
    {
        int frame = World.HasCurrent ? Time.frameCount : 0;
        _drawnFrame = frame;
        if (_sweepAt != 0 && frame >= _sweepAt) Sweep();
        if (_gpuTried) return _gpu.Id != 0 ? _gpu : Placeholders.CheckerTexture();
        _gpuTried = true;
        if (!isReadable)
        {
            ReportOnce("is not a readable PNG or JPEG");
            return Placeholders.CheckerTexture();
        }
        var tex = Upload(fullPath, out bool opaquePixels);
        if (tex.Id == 0)
        {
            ReportOnce("could not be loaded to the GPU");
            return Placeholders.CheckerTexture();
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        Gfx.NoteTexture(tex, "file:" + fullPath);
        _gpu = tex;
        opaque = opaquePixels;
        Resident(this);
        return _gpu;
    }

    private void ReleaseGpu()
    {
        if (_gpu.Id != 0)
        {
            TextureSources.Forget(_gpu.Id);
            Raylib.UnloadTexture(_gpu);
        }
        _gpu = default;
        opaque = false;
        _gpuTried = false;
    }

    // ---------------------------------------------------------------- pictures on the GPU

    private static readonly List<Texture> OnGpuList = new();
    private static World? _watched;
    private static int _unloadedAt, _sweepAt;
    private static bool _unloaderSet;

    /// <summary>The pictures with a GPU copy now.</summary>
    public static IReadOnlyList<Texture> OnGpu => OnGpuList;


    /// <summary>Frames the scenes left standing draw after an unload before what they did not draw is let go.</summary>
    private const int SweepFrames = 2;

    private static void Resident(Texture t)
    {
        if (!_unloaderSet)
        {
            _unloaderSet = true;
            RaylibResources.OnUnload(static () =>
            {
                foreach (var r in OnGpuList) r.ReleaseGpu();
                OnGpuList.Clear();
                _sweepAt = 0;
                _unloaderSet = false;
            });
        }
        OnGpuList.Add(t);
        if (World.HasCurrent && !ReferenceEquals(_watched, World.Current))
        {
            _watched = World.Current;
            _watched.Scenes.sceneUnloaded += _ =>
            {
                _unloadedAt = Time.frameCount;
                _sweepAt = _unloadedAt + SweepFrames;
            };
        }
    }

    /// <summary>
    /// A scene has gone: its pictures leave the GPU once the scenes left standing have drawn a few
    /// frames. What those scenes drew since the unload stays; anything else is uploaded again if it
    /// is ever drawn again.
    /// </summary>
    private static void Sweep()
    {
        _sweepAt = 0;
        for (int i = OnGpuList.Count - 1; i >= 0; i--)
        {
            var t = OnGpuList[i];
            if (t._drawnFrame >= _unloadedAt) continue;
            t.ReleaseGpu();
            OnGpuList.RemoveAt(i);
        }
    }

    /// <summary>
    /// Decodes a picture and uploads it with its mipmaps. The smaller levels are made here rather
    /// than by the driver: a software driver makes them by drawing, which first waits for the whole
    /// frame drawn so far (tens of milliseconds a picture in the first frames of a scene).
    /// </summary>
    public static RlTexture Upload(string path) => Upload(path, out _);

    /// <param name="opaque">Whether every pixel is fully opaque.</param>
    public static RlTexture Upload(string path, out bool opaque)
    {
        var image = Raylib.LoadImage(path);
        opaque = false;
        if (!Raylib.IsImageValid(image)) return default;
        opaque = IsOpaque(image);
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return tex;
    }

    /// <summary>True when no pixel has alpha below full; formats with alpha that are not scanned count as see-through.</summary>
    internal static unsafe bool IsOpaque(Raylib_cs.Image image)
    {
        int n = image.Width * image.Height;
        var px = (byte*)image.Data;
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR5G6B5:
            case PixelFormat.UncompressedR8G8B8:
            case PixelFormat.UncompressedR32G32B32:
                return true;
            case PixelFormat.UncompressedGrayAlpha:
                for (int i = 1; i < 2 * n; i += 2)
                    if (px[i] != 255) return false;
                return true;
            case PixelFormat.UncompressedR8G8B8A8:
                for (int i = 3; i < 4 * n; i += 4)
                    if (px[i] != 255) return false;
                return true;
            default:
                return false;
        }
    }

    internal void ReportOnce(string what)
    {
        if (_reported) return;
        _reported = true;
        Log.Error($"Texture \"{assetPath}\" ({fullPath}) {what}; it is drawn as a placeholder.");
    }

    // ---------------------------------------------------------------- files

    private static readonly ConditionalWeakTable<ContentStore, Dictionary<string, Texture>> ByStore = new();

    /// <summary>The one texture of a file in a content store (sprites and materials share it).</summary>
    internal static Texture FromFile(ContentStore store, string fullPath, string assetPath)
    {
        var cache = ByStore.GetOrCreateValue(store);
        if (cache.TryGetValue(fullPath, out var t)) return t;
        bool ok = TryReadSize(fullPath, out int w, out int h);
        bool whole = ok && EndsWhole(fullPath);
        t = new Texture(fullPath, assetPath, ok ? w : Placeholders.Size, ok ? h : Placeholders.Size, whole);
        if (!ok) t.ReportOnce("is not a readable PNG or JPEG");
        else if (!whole) t.ReportOnce("ends early (its end marker is missing)");
        cache[fullPath] = t;
        return t;
    }

    /// <summary>Reads the pixel size from a PNG or JPEG header without decoding the picture.</summary>
    public static bool TryReadSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var fs = File.OpenRead(file);
            Span<byte> head = stackalloc byte[24];
            if (fs.Read(head) < 24) return false;
            if (head[0] == 0x89 && head[1] == 'P' && head[2] == 'N' && head[3] == 'G'
                && head[12] == 'I' && head[13] == 'H' && head[14] == 'D' && head[15] == 'R')
            {
                width = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
                height = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
                return width > 0 && height > 0;
            }
            if (head[0] == 0xFF && head[1] == 0xD8)
            {
                fs.Position = 2;
                return TryReadJpegSize(fs, out width, out height);
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether a picture file still has its end: a PNG's closing IEND chunk, a JPEG's end-of-image
    /// marker near its end. A file cut short loses it, whatever its header says.
    /// </summary>
    private static bool EndsWhole(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            int n = (int)Math.Min(fs.Length, 64);
            Span<byte> tail = stackalloc byte[64];
            fs.Position = fs.Length - n;
            fs.ReadExactly(tail[..n]);
            tail = tail[..n];
            if (fs.Length >= 8)
            {
                fs.Position = 0;
                if (fs.ReadByte() == 0x89) return n >= 12 && tail[(n - 8)..(n - 4)].SequenceEqual("IEND"u8);
            }
            for (int i = n - 2; i >= 0; i--)
                if (tail[i] == 0xFF && tail[i + 1] == 0xD9) return true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryReadJpegSize(Stream s, out int width, out int height)
    {
        width = height = 0;
        Span<byte> seg = stackalloc byte[7];
        while (true)
        {
            int b = s.ReadByte();
            if (b < 0) return false;
            if (b != 0xFF) continue;
            int marker;
            do marker = s.ReadByte(); while (marker == 0xFF);
            if (marker < 0) return false;
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) continue;
            int hi = s.ReadByte(), lo = s.ReadByte();
            if (hi < 0 || lo < 0) return false;
            int len = (hi << 8) | lo;
            bool isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (s.Read(seg[..5]) < 5) return false;
                height = (seg[1] << 8) | seg[2];
                width = (seg[3] << 8) | seg[4];
                return width > 0 && height > 0;
            }
            if (len < 2) return false;
            s.Seek(len - 2, SeekOrigin.Current);
        }
    }
}

/// <summary>Loads textures for {asset: path} fields of type <see cref="Texture"/>.</summary>
internal sealed class TextureLoader : IAssetLoader
{
    public Type AssetType => typeof(Texture);
    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
        => Texture.FromFile(store, fullPath, assetPath);
}

/// <summary>What is drawn in place of a texture, mesh or shader that could not be had: a loud magenta checker.</summary>
internal static class Placeholders
{
    public const int Size = 64;
    public static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    private static RlTexture _checker;

    /// <summary>Whether a GPU texture is the checker (without making it).</summary>
    public static bool IsChecker(RlTexture t) => _checker.Id != 0 && t.Id == _checker.Id;

    public static RlTexture CheckerTexture()
    {
        if (_checker.Id != 0) return _checker;
        var img = Raylib.GenImageChecked(Size, Size, 8, 8, new Raylib_cs.Color(255, 0, 255, 255), new Raylib_cs.Color(40, 0, 40, 255));
        _checker = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(_checker, TextureWrap.Repeat);
        Raylib.SetTextureFilter(_checker, TextureFilter.Point);
        Gfx.NoteTexture(_checker, "point");
        RaylibResources.OnUnload(() =>
        {
            if (_checker.Id != 0) Raylib.UnloadTexture(_checker);
            _checker = default;
        });
        return _checker;
    }
}
