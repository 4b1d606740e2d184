/*
 * Drives the settings panel with scripted mouse clicks at fixed frame numbers and checks the music
 * volume and language that result. A table maps frames to window points, and the per-frame
 * callback presses on the listed frame and releases on the next. Results are copied into locals
 * while the host is running, then asserted once it is disposed and the user data folder is reset.
 */
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>The settings panel in a real window: opened from the menu, a switch turned off, the language changed.</summary>
public class SettingsWindowTests
{
    // Window points (1280x720) of controls laid out at the 1920x1080 reference.
    private static Vector2 At(float x, float y) => new(x * 2f / 3f, y * 2f / 3f);

    /// <summary>
    /// Reference coordinates shrink by two thirds, so (1804, 112) becomes about (1202.7, 74.7) in
    /// the 1280x720 window.
    /// </summary>
    private static readonly Vector2 Gear = At(1804, 112);
    private static readonly Vector2 MusicSwitch = At(960, 278);
    private static readonly Vector2 LanguageList = At(1196, 712);
    private static readonly Vector2 SpanishEntry = At(1196, 970);

    [Fact]
    public void The_settings_panel_opens_turns_the_music_off_and_switches_to_Spanish()
    {
        WindowTests.RequireDisplay();
        var data = ShellWindow.FreshRun();
        var english = Path.Combine(WindowTests.ScreenshotFolder, "settings-en.png");
        var spanish = Path.Combine(WindowTests.ScreenshotFolder, "settings-es.png");
        File.Delete(english);
        File.Delete(spanish);
        // NaN can't equal -80, so a run that never reaches the reading frame fails the assertion.
        float music = float.NaN;
        string? language = null;
        var clicks = new Dictionary<int, Vector2> { [30] = Gear, [50] = MusicSwitch, [70] = LanguageList, [90] = SpanishEntry };
        var options = new WindowOptions
        {
            MaxFrames = 122,
            Screenshots = { [66] = english, [120] = spanish },
            BeforeFrame = (host, frame) =>
            {
                if (frame == 25)
                {
                    Localization.SelectedLocale = Localization.GetLocale("en");
                    // The stand-in menu's big labels draw above every canvas; keep them out of the pictures.
                    foreach (var label in EngineObject.FindObjectsByType<ScreenLabel>()) label.enabled = false;
                }
                // A press at frame 30 is released at frame 31; entries on adjacent frames would
                // lose the first release, because the press branch wins.
                if (clicks.TryGetValue(frame, out var p)) host.ScriptMouse(p, true);
                else if (clicks.TryGetValue(frame - 1, out var q)) host.ScriptMouse(q, false);
                // Read during the run, 31 frames after the last click, while the audio and
                // localization objects still exist.
                if (frame == 121)
                {
                    AudioManager.instance!.audioMixer!.GetFloat("MusicVol", out music);
                    language = Localization.SelectedLocale?.code;
                }
            },
        };
        try
        {
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            UserData.UseFolder(null);
        }
        Assert.Equal(-80f, music);
        Assert.Equal("es", language);
        Assert.True(new FileInfo(english).Length > 10_000, "the English screenshot is missing or empty");
        Assert.True(new FileInfo(spanish).Length > 10_000, "the Spanish screenshot is missing or empty");
    }
}
