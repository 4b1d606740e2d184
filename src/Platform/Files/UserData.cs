using System.Text;

namespace SafetyQuest.Platform.Files;

/// <summary>The user's data folder, where the save file and the log live.</summary>
public static class UserData
{
    private static string? _override;

    /// <summary>$XDG_DATA_HOME/SafetyQuest, else ~/.local/share/SafetyQuest (or the folder set for tests), created when missing.</summary>
    public static string Folder
    {
        get
        {
            var dir = _override ?? DefaultFolder();
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariable("SAFETYQUEST_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "SafetyQuest");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "SafetyQuest");
    }

    /// <summary>Points the data folder elsewhere (tests use a fresh temporary folder); null restores the default.</summary>
    public static void UseFolder(string? path) => _override = path;

    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);
}

/// <summary>Writes that never leave a half-written file: a temporary file in the same folder, flushed, then renamed over.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Removes the temporary files that writes of this file left behind when the game was stopped
    /// in the middle of one; the names of those it could not remove.
    /// </summary>
    public static List<string> RemoveStaleTemps(string path)
    {
        var left = new List<string>();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return left;
        foreach (var temp in Directory.EnumerateFiles(dir, TempPrefix(path) + "*.tmp"))
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { left.Add(temp); }
        }
        return left;
    }

    private static string TempPrefix(string path) => "." + Path.GetFileName(path) + ".";

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TempPrefix(path) + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
