namespace SafetyQuest.Tests;

/// <summary>
/// The game's real content with a few files changed, written, or taken away: a folder of links
/// to the real files, opened into real folders only along the paths that change.
/// </summary>
public sealed class LinkedContent : IDisposable
{
    public static string RealContent => ContentStore.Locate();

    public LinkedContent(IReadOnlyDictionary<string, byte[]?> changes)
    {
        Root = Path.Combine(Path.GetTempPath(), "sq-content-" + Guid.NewGuid().ToString("N"));
        Open("", RealContent);
        foreach (var (path, bytes) in changes)
        {
            var dir = Path.GetDirectoryName(path) ?? "";
            var parts = dir.Length == 0 ? [] : dir.Split('/');
            var at = "";
            foreach (var part in parts)
            {
                at = at.Length == 0 ? part : at + "/" + part;
                var full = Path.Combine(Root, at);
                var real = Path.Combine(RealContent, at);
                if (new DirectoryInfo(full).LinkTarget != null)
                {
                    Directory.Delete(full);
                    Open(at, real);
                }
                else if (!Directory.Exists(full)) Directory.CreateDirectory(full);
            }
            var file = Path.Combine(Root, path);
            if (File.Exists(file) || new FileInfo(file).LinkTarget != null) File.Delete(file);
            if (bytes != null) File.WriteAllBytes(file, bytes);
        }
    }

    public string Root { get; }

    /// <summary>A real folder holding links to everything in the real one.</summary>
    private void Open(string relative, string real)
    {
        var here = Path.Combine(Root, relative);
        Directory.CreateDirectory(here);
        if (!Directory.Exists(real)) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var link = Path.Combine(here, Path.GetFileName(entry));
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
    }

    // Links are taken away one by one, never followed: the real content stays untouched.
    public void Dispose()
    {
        try { Remove(Root); } catch (IOException) { }
    }

    private static void Remove(string dir)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
        {
            var info = new FileInfo(entry);
            if (info.LinkTarget != null)
            {
                if (Directory.Exists(entry)) Directory.Delete(entry);
                else File.Delete(entry);
            }
            else if (Directory.Exists(entry)) Remove(entry);
            else File.Delete(entry);
        }
        Directory.Delete(dir);
    }
}
