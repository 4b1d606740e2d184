/*
 * Opens an activity from the hub, presses Back, answers yes to the question and checks that only
 * the launch and menu scenes remain loaded. The input is tied to fixed frame numbers in one
 * switch, run before each frame. The results are copied out near the end of the run, while the
 * window and its world are still alive, and asserted after the host has been disposed.
 */
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>Back in a real window: from an activity, the question, yes, and the menu again.</summary>
public class HubWindowTests
{
    [Fact]
    public void Back_in_an_activity_asks_first_and_yes_returns_to_the_menu()
    {
        WindowTests.RequireDisplay();
        var data = ShellWindow.FreshRun();
        var english = Path.Combine(WindowTests.ScreenshotFolder, "back-question-en.png");
        var spanish = Path.Combine(WindowTests.ScreenshotFolder, "back-question-es.png");
        File.Delete(english);
        File.Delete(spanish);
        // Starting values that can't match the expected ones, so a run that ends before frame 199
        // fails.
        string[] scenesAtEnd = [];
        int viewAtEnd = -1;
        Vector2 yes = default;

        // The Back button's middle, laid out at the 1920x1080 reference, in the 1280x720 window.
        var back = new Vector2(116f * 2f / 3f, 112f * 2f / 3f);
        var options = new WindowOptions
        {
            MaxFrames = 200,
            Screenshots = { [75] = english, [110] = spanish },
            BeforeFrame = (host, frame) =>
            {
                switch (frame)
                {
                    case 10:
                        Localization.SelectedLocale = Localization.GetLocale("en");
                        ManageScenes.instance!.LoadScene("DemoUI");
                        break;
                    case 12:
                        // The menu tells the hub when it goes; the stand-in menu does not.
                        GameEventManager.instance!.OnExitMainMenu();
                        break;
                    // The button sits at about (77, 75) in window pixels. Press and release fall
                    // on separate frames.
                    case 30: host.ScriptMouse(back, true); break;
                    case 31: host.ScriptMouse(back, false); break;
                    // The language changes while the question is open, so the Spanish shot at
                    // frame 110 shows the same dialog retranslated, not a new one.
                    case 90: Localization.SelectedLocale = Localization.GetLocale("es"); break;
                    case 120:
                        // The position is measured once and kept, so the release on the next frame
                        // lands on the same spot without asking a dialog that may already be
                        // closing.
                        yes = DialogManager.Instance!.CurrentDialog!.leftButton!.GetComponent<RectTransform>()!.GetScreenRect().center;
                        host.ScriptMouse(yes, true);
                        break;
                    case 121: host.ScriptMouse(yes, false); break;
                    case 199:
                        scenesAtEnd = World.Current.Scenes.LoadedScenes.Select(s => s.name).ToArray();
                        viewAtEnd = GameEventManager.instance!.menuLoadState;
                        break;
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
            // The data folder is a static setting, so it is put back even when the run throws.
            UserData.UseFolder(null);
        }
        // The order matters here as well as the names, and DemoUI's absence shows that the
        // activity was unloaded.
        Assert.Equal(["Launch", "MainMenu"], scenesAtEnd);
        Assert.Equal(1, viewAtEnd);
        Assert.True(new FileInfo(english).Length > 10_000, "the English screenshot is missing or empty");
        Assert.True(new FileInfo(spanish).Length > 10_000, "the Spanish screenshot is missing or empty");
    }
}
