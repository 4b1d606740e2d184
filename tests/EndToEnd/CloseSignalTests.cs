/*
 * Starts the game as a child process with its own data folder, sends it SIGTERM or SIGINT, and
 * checks that it exits with code zero and logs both the signal and the window's closing. The
 * game's log file is the only view into the running process: the test polls it until the main menu
 * has loaded, signals, waits for the exit, then reads it again. Its error output is collected only
 * to explain an early death.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SafetyQuest.EndToEnd;

/// <summary>A stop from the system closes the game as its window's close button does.</summary>
public class CloseSignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_stop_signal_closes_the_window_logs_it_and_exits_with_zero(int signal, string name)
    {
        WindowTests.RequireDisplay();
        if (!OperatingSystem.IsLinux()) Assert.Skip("POSIX signals");
        var data = Path.Combine(Path.GetTempPath(), "sq-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var dir = AppContext.BaseDirectory;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(dir, "SafetyQuest.dll"));
        psi.Environment["SAFETYQUEST_DATA"] = data;
        using var game = Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        // The handler runs on other threads than the test's, hence the lock around the builder.
        game.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        // Standard output is read and dropped, because a redirected pipe nobody empties can fill
        // up and block the game.
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            var log = Path.Combine(data, "SafetyQuest.log");
            var open = Stopwatch.StartNew();
            // File.Exists comes first because opening a log that isn't written yet would throw.
            while (!(File.Exists(log) && ReadShared(log).Contains("Scene loaded: MainMenu")))
            {
                Assert.False(game.HasExited, $"the game ended before its menu opened:\n{stderr}");
                Assert.True(open.Elapsed.TotalSeconds < 60, "the menu did not open within a minute");
                Thread.Sleep(100);
            }
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(30_000), $"the game did not close after {name}");
            // The timed overload can return before the redirected output is fully handled; this
            // one waits for that too.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            var text = ReadShared(log);
            Assert.Contains($"{name} received; closing.", text);
            Assert.Contains("Window closed.", text);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
    }

    private static string ReadShared(string path)
    {
        // The game may still hold the log open for writing, so the sharing flags must allow a
        // writer or the open would fail.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
