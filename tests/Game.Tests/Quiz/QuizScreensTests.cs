/*
 * Tests the quiz's screens one at a time, each made from its template on a QuizStage and not
 * inside a running quiz. A test starts a screen, runs the host for a set time and compares its
 * texts, colours, positions and states with what that moment should show. Events are counted by
 * listeners that must be added before the step that raises them. Where exact timing matters the
 * stage runs on 0.02 s frames, and the ranges allow for steps that end only on a frame.
 */
using QuizEngine;

namespace SafetyQuest.Tests;

/// <summary>The question countdown, on its real template.</summary>
public class GameTimerTests : IDisposable
{
    private readonly QuizStage _s = new(frameTime: 0.02f);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Samples the number and colour once a frame, first after one frame has passed. The time-up
    /// count is returned as a function because a plain int would be a copy and miss events in
    /// frames the caller runs later.
    /// </summary>
    private (GameTimer timer, List<(int shown, Color color)> frames, Func<int> timesUp) Run(float seconds, float run)
    {
        var timer = _s.Make<GameTimer>("QuizTimer");
        int timesUp = 0;
        // Added before the start, so a countdown of zero seconds cannot run out unheard.
        timer.OnTimesUp.AddListener(() => timesUp++);
        timer.StartTimer(seconds);
        var frames = new List<(int, Color)>();
        for (float t = 0; t < run; t += _s.Host.FrameTime)
        {
            _s.Host.Frame();
            frames.Add((int.Parse(timer.timerText!.text), timer.timerText.color));
        }
        return (timer, frames, () => timesUp);
    }

    /// <summary>
    /// One 0.02 s frame in, 30 s has 29.98 left and shows 29; 75 s has 74.98 left and shows 74 - 60
    /// = 14; 0 s stays at 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 29)]
    [InlineData(75f, 14)]
    [InlineData(0f, 0)]
    public void It_shows_whole_seconds_within_the_minute_never_below_zero_and_runs_out_once(float seconds, int first)
    {
        // Goes a second past the end, where a repeated time-up or a number below zero would show.
        var (_, frames, timesUp) = Run(seconds, seconds + 1f);

        Assert.Equal(first, frames[0].shown);
        Assert.All(frames, f => Assert.InRange(f.shown, 0, 59));
        Assert.Equal(0, frames[^1].shown);
        Assert.Equal(1, timesUp());
        // Only the 75-second run crosses a full minute, where the number goes from 0 to 59.
        if (seconds > 60f) Assert.Contains(frames, f => f.shown == 59);
    }

    [Fact]
    public void It_flashes_red_and_white_every_half_second_from_ten_and_not_before()
    {
        var (_, frames, _) = Run(13f, 14f);

        // Fractions are cut off, so 10 appears as soon as less than 11 seconds are left, and the
        // flashing is timed from there.
        int firstTen = frames.FindIndex(f => f.shown == 10);
        Assert.All(frames.Take(firstTen), f => Assert.Equal(Color.white, f.color));
        int firstRed = frames.FindIndex(f => f.color == Color.red);
        // Half a second is 25 frames of 0.02 s; the range allows one frame either way.
        Assert.InRange((firstRed - firstTen) * _s.Host.FrameTime, 0.48f, 0.52f);
        // The search starts at the first red frame, or it would find the white ones from before
        // the flashing.
        int backToWhite = frames.FindIndex(firstRed, f => f.color == Color.white);
        Assert.InRange((backToWhite - firstRed) * _s.Host.FrameTime, 0.48f, 0.52f);
    }

    [Fact]
    public void A_paused_countdown_keeps_its_number_and_colour_and_never_runs_out()
    {
        // 10.5 s less 1.3 s leaves about 9.2 s, shown as 9. That is inside the flashing, so a
        // colour that went on changing would be noticed.
        var (timer, frames, timesUp) = Run(10.5f, 1.3f);
        timer.PauseTimer();
        var held = (timer.timerText!.text, timer.timerText.color);

        // Longer than the 9.2 s left, so a countdown that had not stopped would have run out.
        _s.Host.Seconds(12f);

        Assert.Equal(held, (timer.timerText.text, timer.timerText.color));
        Assert.Equal("9", held.text);
        Assert.Equal(0, timesUp());
    }
}

/// <summary>The slide before a question, on its real template and the shipped quiz's first slide.</summary>
public class SlideTests
{
    /// <summary>
    /// Takes the first round that names a slide picture, as a round may have no slide; throws if
    /// none does.
    /// </summary>
    private static SlideData FirstSlide(QuizStage s)
    {
        var asset = s.G.World.Content.Load<TextAsset>(QuizContentTests.QuizFile)!;
        return QuizContent.Read(asset.text, asset.name)!.rounds.First(r => r.slide.slideURL != "").slide;
    }

    [Theory]
    [InlineData("en", "", false)]
    [InlineData("es", "", true)]
    [InlineData("en", "French(fr)", false)]
    public void It_shows_the_picture_words_and_voice_of_the_players_language_and_english_for_any_other(string code, string otherLang, bool spanish)
    {
        using var s = new QuizStage(code);
        var d = FirstSlide(s);
        var slide = s.Make<Slide>("QuizSlide");
        // Has to be set before Init, which chooses the fields by language. A language without
        // fields of its own must get the English ones.
        if (otherLang != "") slide.lang = otherLang;

        slide.Init(d);

        Assert.Equal(spanish ? d.slideText_es : d.slideText, slide.slideText!.text);
        Assert.Equal(spanish ? d.slideAudioURL_es : d.slideAudioURL, slide.slideVO!.clip!.name);
        Assert.True(slide.slideVO.isPlaying);
        Assert.True(slide.image!.isActiveAndEnabled);
        Assert.Equal(spanish ? d.slideURL_es : d.slideURL, slide.image.sprite!.texture.name);
        Assert.Equal(0f, slide.image.color.a);
        // Half way through a fade of about a second, hence an alpha near one half.
        s.Host.Seconds(0.5f);
        Assert.InRange(slide.continueBtnImage!.color.a, 0.4f, 0.6f);
        Assert.InRange(slide.slideText.color.a, 0.4f, 0.6f);
    }

    /// <summary>
    /// With no picture name the image's whole object is switched off; with a name that finds
    /// nothing the object stays active and only the image does not show.
    /// </summary>
    [Theory]
    [InlineData("en", "", false)]
    [InlineData("en", "not_a_picture", true)]
    [InlineData("es", "", false)]
    public void A_slide_without_its_picture_shows_none_and_reports_nothing(string code, string picture, bool objectStays)
    {
        using var s = new QuizStage(code);
        var slide = s.Make<Slide>("QuizSlide");
        // English names a picture only in slideURL, Spanish only in slideURL_es.
        var d = new SlideData { slideURL = picture, slideURL_es = code == "en" ? "slide_sun_safe" : picture, slideText = "Hi", slideText_es = "Hola", slideAudioURL = "not_a_clip" };

        slide.Init(d);
        s.Host.Frame();

        Assert.Equal(objectStays, slide.image!.gameObject.activeSelf);
        Assert.False(slide.image.isActiveAndEnabled);
        Assert.False(slide.slideVO!.isPlaying);
        Assert.Empty(s.G.Errors);
        // Passes on an empty list too: no warning is required, but one that comes may only be
        // about something not found.
        Assert.All(s.G.Warnings, w => Assert.Contains(" not found: ", w));
    }

    [Fact]
    public void Continuing_stops_the_voice_tells_the_quiz_once_and_removes_the_slide()
    {
        using var s = new QuizStage("en");
        var slide = s.Make<Slide>("QuizSlide");
        int continued = 0;
        slide.OnContinue.AddListener(() => continued++);
        slide.Init(FirstSlide(s));
        s.Host.Seconds(0.3f);

        s.G.Click(slide.continueBtnImage!);
        s.Host.Frame();

        Assert.Equal(1, continued);
        Assert.True(slide == null, "the slide is still there");
        Assert.Contains("ContineGame", s.G.Infos);
    }
}

/// <summary>Wuzzo's opening splash: in at once, and off a second after each release.</summary>
public class WuzzoSplashTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_release_sends_wuzzo_and_the_logo_off_a_second_later_and_reports_done_two_seconds_after_it(bool touch)
    {
        using var s = new QuizStage(frameTime: 0.02f);
        var splash = s.Make<WuzzoSplashScreen>("QuizSplash");
        var done = new List<float>();
        splash.OnSplashScreenDone.AddListener(() => done.Add(QuizStage.Now));
        // Gives Wuzzo and the logo time to arrive, so the places checked at the end prove a real
        // move away.
        s.Host.Seconds(1.2f);
        Assert.Equal(QuizUi.PointOf(splash.hostOnStagePoint!).X, splash.host!.transform.position.X, 0.5f);
        Assert.Equal(QuizUi.PointOf(splash.logoOnStagePoint!).Y, splash.logo!.transform.position.Y, 0.5f);

        if (touch) s.Host.Tap(640, 360);
        else s.Host.Click(640, 360);
        float released = QuizStage.Now;
        // At 0.9 s nothing may have left yet. The 1.5 s that follow reach 2.4 s, past both the
        // departure and the report at about 2 s.
        s.Host.Seconds(0.9f);
        Assert.Equal(QuizUi.PointOf(splash.hostOnStagePoint!).X, splash.host.transform.position.X, 0.5f);
        s.Host.Seconds(1.5f);

        var at = Assert.Single(done);
        Assert.InRange(at - released, 1.98f, 2.06f);
        Assert.Equal(QuizUi.PointOf(splash.hostOffStagePoint!).X, splash.host.transform.position.X, 0.5f);
        Assert.Equal(QuizUi.PointOf(splash.logoOffStagePoint!).Y, splash.logo.transform.position.Y, 0.5f);
    }

    /// <summary>
    /// Each release starts its own two-second run to the report, so neither replaces the other. The
    /// expected gap is about 0.30 s, not 0.26, because the click itself takes up frames.
    /// </summary>
    [Fact]
    public void Two_releases_report_done_twice_as_far_apart()
    {
        using var s = new QuizStage(frameTime: 0.02f);
        var splash = s.Make<WuzzoSplashScreen>("QuizSplash");
        var done = new List<float>();
        splash.OnSplashScreenDone.AddListener(() => done.Add(QuizStage.Now));
        s.Host.Seconds(1.2f);

        s.Host.Click(640, 360);
        s.Host.Seconds(0.26f);
        s.Host.Click(100, 100);
        s.Host.Seconds(3f);

        Assert.Equal(2, done.Count);
        Assert.InRange(done[1] - done[0], 0.28f, 0.32f);
    }
}

/// <summary>Wuzzo's pop-up and the game-over screen, on their real templates.</summary>
public class QuizPopupTests
{
    [Fact]
    public void The_popup_comes_in_step_by_step_and_goes_out_to_its_continue()
    {
        using var s = new QuizStage(frameTime: 0.02f);
        var popup = s.Make<Popup>("QuizPopup");
        popup.Init("Welcome!", "Let's play.");
        Assert.Equal("Welcome!", popup.introHeader!.text);
        var log = new List<(float t, string bg, string wuzzo, float header, float button)>();
        float start = QuizStage.Now;
        void Sample(float until)
        {
            // The small slack stops float rounding from adding a frame when the time lands just
            // short of the goal.
            while (QuizStage.Now - start < until - 1e-4f)
            {
                s.Host.Frame();
                log.Add((QuizStage.Now - start, popup.background!.currentStateName, popup.wuzzo!.currentStateName, popup.introHeader!.color.a, popup.continueBtnImage!.color.a));
            }
        }
        Sample(4.2f);

        // Throws when no sample matches, so a step that never happens fails the test as well.
        float First(Func<(float t, string bg, string wuzzo, float header, float button), bool> when) => log.First(when).t;
        Assert.InRange(First(l => l.bg == "In"), 0f, 0.05f);
        Assert.InRange(First(l => l.wuzzo == "In"), 1f, 1.05f);
        Assert.All(log.Where(l => l.t < 1.5f), l => Assert.Equal(0f, l.header));
        // The header starts to fade in at 1.5 s and takes a second, so it is half visible at 2 s.
        Assert.InRange(log.First(l => l.t >= 2f).header, 0.45f, 0.55f);
        Assert.All(log.Where(l => l.t < 3f), l => Assert.Equal(0f, l.button));
        // Each wait and fade ends on a frame boundary, so the last step starts a few frames late.
        Assert.InRange(log.First(l => l.t >= 3.5f).button, 0.35f, 0.55f);
        Assert.InRange(log[^1].header, 0.95f, 1f);

        int continued = 0;
        popup.OnContinue.AddListener(() => continued++);
        s.G.Click(popup.continueBtnImage!);
        // The helpers read start and log when they run, so resetting both lets them time the way
        // out from zero.
        start = QuizStage.Now;
        log.Clear();
        Sample(3.2f);

        Assert.Contains("ContineGame", s.G.Infos);
        Assert.InRange(First(l => l.wuzzo == "Out"), 0f, 0.05f);
        Assert.InRange(log.First(l => l.t >= 0.75f).header, 0.45f, 0.55f);
        Assert.InRange(First(l => l.bg == "Out"), 1.95f, 2.05f);
        Assert.Equal(1, continued);
        // The pop-up only reports that it was continued; removing it is up to its user.
        Assert.True(popup != null, "the pop-up removed itself");
    }

    [Fact]
    public void Game_over_texts_hide_the_continue_label_and_start_nothing()
    {
        using var s = new QuizStage("es");
        var popup = s.Make<Popup>("QuizPopup");

        popup.GameOver("¡Fin!", "Gracias por jugar.");
        // In the normal entrance Wuzzo would be in after 1 s and the header half visible by 2 s,
        // so a clear header and "Away" show that none of it began.
        s.Host.Seconds(2f);

        Assert.Equal("¡Fin!", popup.introHeader!.text);
        Assert.False(popup.continueText!.gameObject.activeSelf);
        Assert.Equal(0f, popup.introHeader.color.a);
        Assert.Equal("Away", popup.wuzzo!.currentStateName);
    }

    [Fact]
    public void The_game_over_screen_drops_its_logo_in_and_fades_wuzzo_in_over_a_second()
    {
        using var s = new QuizStage();
        var screen = s.Make<GameOverScreen>("QuizGameOver");
        var wuzzo = screen.host!.GetComponent<Image>()!;
        Assert.Equal(0f, wuzzo.color.a);

        s.Host.Seconds(0.5f);
        // A wide range, as it only has to show the fade under way. The next wait brings the total
        // to 1.2 s, past its one-second length, where the alpha must be exactly 1.
        Assert.InRange(wuzzo.color.a, 0.3f, 0.95f);
        s.Host.Seconds(0.7f);

        Assert.Equal(1f, wuzzo.color.a);
        Assert.Equal(QuizUi.PointOf(screen.logoOnStagePoint!).Y, screen.logo!.transform.position.Y, 0.5f);
    }
}
