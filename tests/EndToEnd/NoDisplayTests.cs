/*
 * Starts the built game as a child process with a DISPLAY that cannot work and a data folder of
 * its own, then checks that it exits with code 1 and gives the reason on its error stream.
 */
using System.Diagnostics;

namespace SafetyQuest.EndToEnd;

/// <summary>Without a reachable display the game says so and exits, instead of crashing in the window library.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(":987", "the display :987 cannot be reached")]
    [InlineData("", "no display is set")]
    public async Task The_game_without_a_display_explains_and_exits_with_one(string display, string why)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("X displays");
        var data = Path.Combine(Path.GetTempPath(), "sq-nodisplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SafetyQuest.dll"));
        psi.Environment["SAFETYQUEST_DATA"] = data;
        psi.Environment["DISPLAY"] = display;
        // The child starts with this process's environment, so the variable of a Wayland session
        // here would otherwise be passed on to it.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(psi)!;
        var token = TestContext.Current.CancellationToken;
        // Started but not awaited yet, so both pipes are drained together; a full error pipe would
        // block the child while the next line waits for its output to end.
        var stderr = game.StandardError.ReadToEndAsync(token);
        await game.StandardOutput.ReadToEndAsync(token);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(TimeSpan.FromSeconds(60));
        await game.WaitForExitAsync(limit.Token);
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("The game window could not open: " + why, await stderr);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
