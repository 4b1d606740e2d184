using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Video;

/// <summary>How a clip's sound is stored.</summary>
public enum VideoAudioFormat { None, Pcm, Mp3 }

/// <summary>
/// A video clip: an AVI file of Motion-JPEG pictures with PCM or MP3 sound. Its length, size and
/// frame rate are known as soon as it loads; pictures and sound are read while it plays.
/// Load one with <c>Resources.Load&lt;VideoClip&gt;("videos/NAME")</c> or <c>{clip: videos/NAME}</c>.
/// </summary>
public sealed class VideoClip : EngineObject
{
    internal VideoClip(AviFile file, string assetPath)
    {
        this.file = file;
        this.assetPath = assetPath;
        name = System.IO.Path.GetFileNameWithoutExtension(file.Path);
    }

    internal AviFile file { get; }

    /// <summary>The content path it was loaded by.</summary>
    public string assetPath { get; }

    /// <summary>The file on disk.</summary>
    public string originalPath => file.Path;

    /// <summary>Seconds.</summary>
    public double length => file.Duration;

    public ulong frameCount => (ulong)file.FrameCount;

    public double frameRate => file.FrameRate;

    public uint width => (uint)file.Width;

    public uint height => (uint)file.Height;

    public bool hasAudio => file.AudioFormat != VideoAudioFormat.None;

    public VideoAudioFormat audioFormat => file.AudioFormat;

    public int audioChannels => file.AudioChannels;

    public int audioSampleRate => file.AudioSampleRate;

    /// <summary>The picture showing at a time: frame i covers [i, i + 1) over the frame rate; the end holds the last.</summary>
    public int FrameAt(double seconds)
    {
        if (!(seconds > 0)) return 0;
        double f = Math.Floor(seconds * file.FrameRate + 1e-6);
        return f >= file.FrameCount ? file.FrameCount - 1 : (int)f;
    }

    /// <summary>Reads a clip from a file outside the content store (tools, benchmarks); throws <see cref="AviFormatException"/>.</summary>
    public static VideoClip FromFile(string path) => new(AviFile.Open(path), path);
}

internal sealed class VideoClipLoader : IAssetLoader
{
    public Type AssetType => typeof(VideoClip);

    public IReadOnlyList<string> Extensions { get; } = [".avi"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
    {
        try
        {
            return new VideoClip(AviFile.Open(fullPath), assetPath);
        }
        catch (AviFormatException e)
        {
            throw new ContentException($"Video clip \"{assetPath}\" refused: {e.Message}");
        }
    }
}
