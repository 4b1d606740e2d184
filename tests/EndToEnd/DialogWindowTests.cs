/*
 * Plays the dialog sample in a real window for a fixed 150 frames, once per language, and checks
 * what it showed and what it logged. A switch on the frame number, run before each frame, selects
 * the language, clicks through the first page and later swaps the tutorial for the demo's message.
 * Screenshots fall between those actions, so each one shows a page that has had time to settle.
 * The log lines gathered during the run prove which narration was asked for.
 */
using SafetyQuest.Platform.Hosting;
using SafetyQuest.Samples;

namespace SafetyQuest.EndToEnd;

/// <summary>The dialog sample in a real window: Wuzzo's tutorial page by page, in English and in Spanish, with screenshots.</summary>
public class DialogWindowTests
{
    // The demo's tutorial: the first page's one button, then the second page's right (forward) button,
    // in window pixels of the default 1280x720 window (reference 1920x1080 scaled by 2/3).
    private static readonly Vector2 MiddleButton = new(773, 537);

    [Theory]
    [InlineData("en", "Next")]
    [InlineData("es", "Siguiente")]
    public void The_dialog_demo_shows_and_narrates_its_tutorial_pages(string code, string nextLabel)
    {
        WindowTests.RequireDisplay();
        var data = ShellWindow.FreshRun();
        var first = Path.Combine(WindowTests.ScreenshotFolder, $"dialog-{code}-page1.png");
        var second = Path.Combine(WindowTests.ScreenshotFolder, $"dialog-{code}-page2.png");
        var message = Path.Combine(WindowTests.ScreenshotFolder, $"dialog-{code}-message.png");
        // Shots from an earlier run are removed, so the existence check at the end can only pass
        // on files this run wrote.
        foreach (var f in new[] { first, second, message }) File.Delete(f);
        var logs = new List<string>();
        // A named local function, so that the same handler can be taken off the static log event
        // afterwards.
        void OnLog(LogEntry e) => logs.Add(e.Message);
        Log.Logged += OnLog;
        string? shownLabel = null;
        try
        {
            var options = new WindowOptions
            {
                MaxFrames = 150,
                Screenshots = { [50] = first, [95] = second, [145] = message },
                BeforeFrame = (host, frame) =>
                {
                    switch (frame)
                    {
                        case 1:
                            Localization.SelectedLocale = Localization.GetLocale(code);
                            break;
                        case 55:
                            // The label is read before the press, while page one is still the
                            // current dialog. The null-conditional chain leaves it null if a piece
                            // is missing, and the comparison with the expected label then fails.
                            shownLabel = DialogManager.Instance!.CurrentDialog?.middleButton?.GetComponentInChildren<Text>()?.text;
                            host.ScriptMouse(MiddleButton, true);
                            break;
                        case 57:
                            host.ScriptMouse(MiddleButton, false);
                            break;
                        case 58:
                            host.ScriptMouse(null, false);
                            break;
                        case 100:
                            DialogManager.Instance!.DestroyDialog();
                            FindDemo().ShowMessage();
                            break;
                    }
                },
            };
            Samples.Program.Prepare(options, "DemoDialog");
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            // The log event, the data folder and the dialog manager are static and outlive the
            // window, so they are reset even when the run throws, or they would leak into the next
            // test.
            Log.Logged -= OnLog;
            UserData.UseFolder(null);
            DialogManager.Instance = null!;
        }
        Assert.Contains("Scene loaded: DemoDialog", logs);
        Assert.Equal(nextLabel, shownLabel);
        Assert.Contains($"Playing audio: demo_tutorial_1 for model: eleven_multilingual_v2, locale: {code}", logs);
        Assert.Contains("True", logs);
        Assert.Contains($"Playing audio: demo_tutorial_2 for model: eleven_multilingual_v2, locale: {code}", logs);
        Assert.Contains($"Playing audio: demo_message for model: eleven_multilingual_v2, locale: {code}", logs);
        foreach (var shot in new[] { first, second, message })
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, $"{Path.GetFileName(shot)} is missing or empty");
    }

    private static DialogDemo FindDemo() => EngineObject.FindAnyObjectByType<DialogDemo>()!;
}
