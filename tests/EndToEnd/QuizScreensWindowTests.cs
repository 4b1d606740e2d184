/*
 * Shows four quiz screens one after another on a stage canvas, without running the quiz itself,
 * and photographs each. The frame callback is a small state machine: it sets the language and
 * builds the stage, puts up a screen, waits until that screen's delay has passed, asks for a
 * screenshot and moves on. The words read from the slide and the popup's button are kept in locals
 * during the run and compared with the expected language once the window has closed.
 */
using QuizEngine;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>The quiz's screens from their templates in a real window, over the quiz stage, with screenshots in both languages.</summary>
public class QuizScreensWindowTests
{
    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("es", 1280, 720)]
    [InlineData("es", 1024, 768)]
    [InlineData("en", 1600, 600)]
    public void The_splash_slide_countdown_popup_and_game_over_screens_show_in_the_players_language(string code, int width, int height)
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        Transform? stage = null;
        GameObject? current = null, timer = null;
        var shown = new List<string>();
        string? slideWords = null, popupLabel = null;

        GameObject Make(string template) => EngineObject.Instantiate(World.Current.Content.Load<Template>("templates/" + template)!, stage);
        // Replaces the screen before it, so one main screen stands at a time. The timer is made
        // with Make and kept in its own variable, which lets it stay up through the slide and the
        // popup until the game-over step destroys it.
        T Show<T>(string template) where T : Component
        {
            EngineObject.Destroy(current);
            current = Make(template);
            return current.GetComponent<T>()!;
        }

        // Game time at which the current screen was put up; it is set again after each show, so
        // the delays count from that screen and not from the start of the run.
        float shownAt = 0f;
        bool Since(float seconds) => Time.time - shownAt >= seconds;

        // Each screen is put up, and photographed once it has finished coming in.
        var steps = new (string name, Action show, Func<bool> ready)[]
        {
            ("splash", () => Show<WuzzoSplashScreen>("QuizSplash"), () => Since(1.2f)),
            ("slide", () =>
            {
                var asset = World.Current.Content.Load<TextAsset>("Resources/Quiz_Engine/Wuzzos_quiz/wuzzos_quiz")!;
                var slide = Show<Slide>("QuizSlide");
                slide.Init(QuizContent.Read(asset.text, asset.name)!.rounds[0].slide);
                slideWords = slide.slideText!.text;
                timer = Make("QuizTimer");
                timer.GetComponent<GameTimer>()!.StartTimer(30f);
            }, () => Since(1.2f)),
            ("popup", () =>
            {
                var popup = Show<Popup>("QuizPopup");
                popup.Init(code == "es" ? "¡Hola!" : "Hello!", code == "es" ? "Escucha cada pregunta y toca la respuesta correcta." : "Listen to each question and tap the right answer.");
                popupLabel = popup.continueText!.text;
            }, () => Since(4.3f)),
            ("gameover", () =>
            {
                EngineObject.Destroy(timer);
                Show<GameOverScreen>("QuizGameOver");
            }, () => Since(1.2f)),
        };
        int step = -1, shotAt = -1;
        // Declared before it is filled because the frame callback uses the variable itself to add
        // screenshots and to end the run.
        WindowOptions options = null!;
        options = new WindowOptions
        {
            Width = width,
            Height = height,
            MaxFrames = 3000,
            BeforeFrame = (host, frame) =>
            {
                if (frame == 3)
                {
                    Localization.SelectedLocale = Localization.GetLocale(code);
                    stage = MakeStage();
                    return;
                }
                // Nothing is shown on frame 4, which leaves a frame between building the stage and
                // the first screen on frame 5.
                if (frame < 5) return;
                if (step >= 0 && shotAt < 0 && steps[step].ready())
                {
                    // While shotAt is negative the screen is still waiting for its picture; a
                    // frame number means the picture has been asked for.
                    shotAt = frame;
                    var shot = Path.Combine(WindowTests.ScreenshotFolder, $"quiz-{steps[step].name}-{code}-{width}x{height}.png");
                    // An old picture from an earlier run would otherwise satisfy the file checks
                    // at the end.
                    File.Delete(shot);
                    options.Screenshots[frame] = shot;
                    shown.Add(shot);
                    return;
                }
                // The first screen starts at once; later ones wait until the picture's frame is
                // over. With a shot on frame 80, frame 81 does nothing and frame 82 puts up the
                // next screen, so the old one is not destroyed while it is being photographed.
                if (step < 0 || (shotAt >= 0 && frame > shotAt + 1))
                {
                    if (++step == steps.Length)
                    {
                        // Past the last screen the frame limit is pulled down to the present
                        // frame, which ends the run long before 3000.
                        options.MaxFrames = frame;
                        return;
                    }
                    shotAt = -1;
                    steps[step].show();
                    shownAt = Time.time;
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

        Assert.Equal(code == "es" ? "Continuar" : "Continue", popupLabel);
        Assert.StartsWith(code == "es" ? "¡El agua" : "Water is fun", slideWords);
        Assert.Equal(steps.Length, shown.Count);
        foreach (var shot in shown)
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, $"{Path.GetFileName(shot)} is missing or empty");
    }

    // The quiz stage behind the screens, on a canvas above the menu.
    private static Transform MakeStage()
    {
        var canvas = new GameObject("QuizStage");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().sortingOrder = 50;
        var bg = new GameObject("Background");
        bg.transform.SetParent(canvas.transform, false);
        var rect = bg.AddComponent<RectTransform>();
        // Anchors at the parent's two opposite corners with no extra size make the picture fill
        // the canvas at each tested window size.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        bg.AddComponent<Image>().sprite = World.Current.Content.Load<Sprite>("art/backgrounds/bg_quiz_stage");
        return canvas.transform;
    }
}
