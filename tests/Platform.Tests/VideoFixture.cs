using System.Buffers.Binary;
using SafetyQuest.Platform.Video;

namespace SafetyQuest.Platform.Tests;

/// <summary>
/// The test clips (made by tools/make-video fixture) and copies of them to break. In clip.avi
/// frame N is a flat grey of level 4*N over a 440 Hz tone: 60 frames at 15 per second, 4 s.
/// </summary>
public sealed class VideoFixture : IDisposable
{
    public static string Content => Path.Combine(AppContext.BaseDirectory, "fixtures", "video", "content");
    public static string Videos => Path.Combine(Content, "Resources", "videos");
    public static string Clip => Path.Combine(Videos, "clip.avi");
    public static string Mp3Clip => Path.Combine(Videos, "clip-mp3.avi");
    public static string OtherCodec => Path.Combine(Videos, "other-codec.avi");

    public VideoFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "sq-video-" + Guid.NewGuid().ToString("N"));
        CopyTree(Content, Root);
    }

    /// <summary>A private copy of the fixture content, free to break.</summary>
    public string Root { get; }

    public string VideoPath(string name) => Path.Combine(Root, "Resources", "videos", name + ".avi");

    public string Write(string name, byte[] bytes)
    {
        var path = VideoPath(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>The clip without its index at the end, so the reader has to walk the chunks.</summary>
    public static byte[] WithoutIndex(byte[] avi)
    {
        int p = 12;
        while (p + 8 <= avi.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(avi, p, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(avi.AsSpan(p + 4));
            if (id == "idx1")
            {
                var cut = avi[..p];
                BinaryPrimitives.WriteInt32LittleEndian(cut.AsSpan(4), cut.Length - 8);
                return cut;
            }
            p += 8 + size + (size & 1);
        }
        throw new InvalidOperationException("fixture has no index");
    }

    /// <summary>The level of the first pixel of a decoded picture (the fixture's frames are flat grey).</summary>
    public static int Level(Raylib_cs.Image image) => Raylib_cs.Raylib.GetImageColor(image, 0, 0).R;
}
