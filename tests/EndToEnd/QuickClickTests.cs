/*
 * Opens the game window in this process and sends it input through the xdotool program, so clicks
 * and keys arrive by way of the X server and not through the host's scripted mouse. The frame
 * callback first notes whether the game saw the space key, then ticks the script. The script goes
 * from the home view to the activities, opens the settings with the gear and taps space.
 */
using System.Diagnostics;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// Real clicks and key taps from the X server (xdotool sends a press and its release back to back,
/// so both land between two polls): a menu sign, the gear and a key still do what they should.
/// </summary>
public class QuickClickTests
{
    private static MenuStateManager Menu => EngineObject.FindAnyObjectByType<MenuStateManager>()!;

    private static CameraDirector Director => Camera.main!.gameObject.GetComponent<CameraDirector>()!;

    /// <summary>
    /// Waits for the program to end and gives its trimmed output, or null when the exit code is not
    /// 0; a missing program throws from Process.Start.
    /// </summary>
    private static string? Xdotool(string arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output.Trim() : null;
    }

    private static bool HaveXdotool()
    {
        // Process.Start throws Win32Exception when the program cannot be found, which here leads
        // to a skipped test and not a failed one.
        try { return Xdotool("version") != null; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void A_real_quick_click_opens_a_sign_and_the_gear_and_a_quick_key_tap_is_seen()
    {
        WindowTests.RequireDisplay();
        if (!HaveXdotool()) Assert.Skip("xdotool is not installed (.ci/run installs it)");
        var data = ShellWindow.FreshRun();
        string? window = null;
        void ClickAt(Vector2 p)
        {
            // The window is looked up by process id at the first click and kept; of several
            // matches, one per line, the first is taken. The later key tap uses the same id, so it
            // has to come after a click.
            window ??= Xdotool($"search --onlyvisible --pid {Environment.ProcessId}")?.Split('\n')[0];
            Assert.NotNull(window);
            Xdotool($"mousemove --window {window} {(int)p.X} {(int)p.Y} click 1");
        }
        int still = 0;
        bool Settled(Func<MenuStateManager, MenuStateManager.SceneView> view)
        {
            var menu = Menu;
            bool ok = menu != null && !Director.isBlending && ReferenceEquals(menu.currentView, view(menu)) && !menu.splashScreen!.isPlaying;
            still = ok ? still + 1 : 0;
            return still >= 30;
        }
        bool spaceSeen = false;
        var signAt = () => WindowShapeTests.OnScreen(Menu.minigamesInteract!.GetComponent<BoxCollider>()!).center;
        var gearAt = () => GameEventManager.instance!.SettingsButton!.GetComponent<RectTransform>()!.GetScreenRect().center;
        var script = new WindowScript()
            .Step("home", () => Settled(m => m.homeView), () => ClickAt(signAt()))
            .Step("activities", () => Settled(m => m.minigamesView), () => ClickAt(gearAt()))
            .Step("settings", () => GameEventManager.instance!.settingsGroup!.activeSelf, () => Xdotool($"key --window {window} space"))
            .Step("space", () => spaceSeen)
            .Step("end", () => true);
        try
        {
            var options = new WindowOptions { MaxFrames = 3000 };
            options.BeforeFrame = (h, f) =>
            {
                // The input of the frame before, as the game read it.
                if (h.World.Input.KeyDown(Key.Space)) spaceSeen = true;
                script.Tick(h, options, f, patience: 300);
            };
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            // The flag is static, so it would outlive this host and reach the next one in the same
            // process if left set.
            RaylibHost.QuitRequested = false;
            UserData.UseFolder(null);
        }
        Assert.True(script.Finished, "the run stopped after: " + string.Join(", ", script.Done));
    }
}
