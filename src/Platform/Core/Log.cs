using System.Globalization;

namespace SafetyQuest.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The engine log: standard error plus a log file in the user's data folder. Numbers are
/// formatted with the invariant culture so the log reads the same everywhere.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Raised for every entry (tests listen here).</summary>
    public static event Action<LogEntry>? Logged;

    public static bool WriteToStandardError { get; set; } = true;

    public static string? FilePath => _filePath;

    /// <summary>The most one log file holds; past it, lines go to standard error only.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static long _written;
    private static bool _full;

    /// <summary>The file the run before's log is kept in: SafetyQuest.log gives SafetyQuest.1.log.</summary>
    public static string PreviousPathOf(string path)
        => Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>
    /// Starts (or moves) the log file. The last run's file is kept beside it as the previous log (the
    /// one before that goes), so a fault reported after a restart can still be read; each file stops
    /// growing at <see cref="MaxFileBytes"/>. A file that cannot be opened leaves the log on standard
    /// error alone.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
            _written = 0;
            _full = false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path))
                {
                    try { File.Move(path, PreviousPathOf(path), overwrite: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        if (WriteToStandardError) Console.Error.WriteLine($"[warning] the last log {path} could not be kept: {e.Message}");
                    }
                }
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (WriteToStandardError) Console.Error.WriteLine($"[warning] log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, args));
    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, string.Format(CultureInfo.InvariantCulture, format, args));
    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Logs an exception caught at a lifecycle call, with where it happened and its stack.</summary>
    public static void Exception(Exception e, string where)
        => Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        string line = level switch
        {
            LogLevel.Warning => "[warning] " + message,
            LogLevel.Error => "[error] " + message,
            _ => "[info] " + message,
        };
        lock (Gate)
        {
            if (WriteToStandardError) Console.Error.WriteLine(line);
            try
            {
                if (_file != null && !_full)
                {
                    var stamped = entry.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line;
                    _written += System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
                    if (_written <= MaxFileBytes) _file.WriteLine(stamped);
                    else
                    {
                        _full = true;
                        _file.WriteLine("[warning] The log file is full; later lines go to standard error only.");
                    }
                }
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }
        Logged?.Invoke(entry);
    }
}
