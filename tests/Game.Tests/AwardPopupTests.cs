/*
 * Drives the award pop-up through a booted game world, from the catalogue call that makes it to
 * the frame it is destroyed. A test usually shows an award, lets the entrance play out, presses
 * the accept button at its place on the screen and then runs frames until the pop-up is gone. The
 * catalogue's awardsScreen flag is the state these steps share: it rises when a pop-up is up and
 * must fall when the pop-up is accepted, hidden or destroyed. Timing is counted in frames of a
 * sixtieth of a second, so adding or removing a frame in a test changes what it proves.
 */
namespace SafetyQuest.Tests;

/// <summary>
/// The award pop-up as the player meets it: made by the catalogue in the launch scene, filled from
/// its award, pressed through its real accept button, and the taps flag it holds.
/// </summary>
public class AwardPopupTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>How long the pop-up takes to come in before its button can be pressed.</summary>
    private const float Entrance = 1.1f;

    /// <summary>
    /// Read afresh at each use, because the instance is there only once the world has booted.
    /// </summary>
    private static AwardsManager Catalogue => AwardsManager.instance!;

    /// <summary>
    /// Hidden pop-ups are counted too, so an empty result means that none is left, not just that
    /// none is visible.
    /// </summary>
    private AwardAnimation[] Popups() => EngineObject.FindObjectsByType<AwardAnimation>(includeInactive: true);

    private AwardAnimation Show(string award)
    {
        Catalogue.FindAwardToDisplay(award);
        // The catalogue call returns no pop-up, so the last one found is taken as the new one.
        // Tests with several pop-ups up depend on the newest being listed last.
        return Popups().Last();
    }

    /// <summary>
    /// Measured at the moment of the call, so call it after the entrance, when the button has
    /// reached its resting place.
    /// </summary>
    private Vector2 AcceptPoint(AwardAnimation popup) => popup.acceptButton!.GetComponent<RectTransform>()!.GetScreenRect().center;

    private void PressAccept(AwardAnimation popup)
    {
        var at = AcceptPoint(popup);
        // A real click through the host, which takes a press frame and a release frame; the button
        // acts on the release.
        _g.Host.Click(at.X, at.Y);
    }

    /// <summary>Frames until the pop-up is gone; the seconds of game time that took.</summary>
    private float RunUntilGone(AwardAnimation popup)
    {
        float start = Time.time;
        // The variable is never reassigned, so this turns true only through the engine's own
        // equality, which treats a destroyed object as null. A plain reference check would run
        // into the three-second limit.
        Assert.True(_g.Host.RunUntil(() => popup == null, 3f), "the pop-up did not go");
        return Time.time - start;
    }

    public static TheoryData<string, string> Pictures => new()
    {
        { "Fire Safety Award", "fire_safety" },
        { "Water Safety Award", "water_safety" },
        { "Prep Kit Award", "prep_kit" },
        { "Wuzzo Quiz Award", "wuzzo_quiz" },
        { "Swim Safe Award", "video_1" },
        { "Fire Escape Award", "video_2" },
        { "Go Bag Award", "video_3" },
        { "Smoke Alarm Award", "video_4" },
        { "Sun Safe Award", "video_5" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_pop_up_shows_the_award_with_its_badge_name_and_colour(string award, string picture)
    {
        _g.Boot();
        var popup = Show(award);
        _g.Host.Seconds(Entrance);

        var a = Catalogue.GetAwardByName(award)!;
        // The same object, not a copy, so what the pop-up shows and what the catalogue holds
        // cannot drift apart.
        Assert.Same(a, popup.awardData);
        Assert.Equal(picture, a.sprite!.name);
        Assert.Same(a.sprite, popup.icon!.sprite);
        Assert.Equal(award, popup.awardName!.text);
        Assert.Equal(a.color, popup.color);
        Assert.Equal(a.color, popup.ribbon!.color);
        Assert.Equal(a.color, popup.rim!.color);
        // The rays take the award's colour at their own alpha, while the ribbon and rim take it
        // unchanged.
        Assert.Equal(a.color.WithAlpha(0.3f), popup.rays!.color);
        // Made under the catalogue's pivot, on a canvas drawn over every other canvas.
        Assert.Same(Catalogue.awardPivot, popup.transform.parent);
        var canvas = popup.GetComponentInParent<Canvas>()!;
        // Strictly lower: a canvas with an equal sorting order would leave it open which one is
        // drawn on top.
        Assert.All(EngineObject.FindObjectsByType<Canvas>().Where(c => c != canvas), c => Assert.True(c.sortingOrder < canvas.sortingOrder, c.gameObject.name));
        Assert.Equal("Idle", popup.animator!.currentStateName);
        Assert.True(Catalogue.awardsScreen);
        Assert.Empty(_g.Errors);
        Assert.Empty(_g.Warnings);
    }

    public static TheoryData<string, string, string> Names => new()
    {
        { "Fire Safety Award", "Fire Safety Award", "Cuidado con el fuego" },
        { "Wuzzo Quiz Award", "Wuzzo Quiz Award", "Concurso de Wuzzo" },
        { "Go Bag Award", "Go Bag Award", "Mochila lista" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_ribbon_reads_the_award_in_the_players_language_and_follows_a_change(string award, string english, string spanish)
    {
        _g.Boot();
        // Chosen before the pop-up is made, so the first text is read from the Spanish table; the
        // change below then tests a pop-up that is already open.
        Localization.SelectedLocale = Localization.GetLocale("es");
        var popup = Show(award);
        _g.Host.Seconds(Entrance);
        Assert.Equal(spanish, popup.awardName!.text);

        Localization.SelectedLocale = Localization.GetLocale("en");
        // The open pop-up gets one frame to take up the new language, and it is not shown again.
        _g.Host.Frames(1);
        Assert.Equal(english, popup.awardName.text);
        // The asset name stays the key the save and the catalogue go by.
        Assert.Equal(award, popup.awardData!.name);
        Assert.Same(popup.awardData, Catalogue.GetAwardByName(award));
        Assert.Empty(_g.Warnings);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("no_such_award")]
    public void An_award_without_a_display_name_shows_its_asset_name_with_one_warning(string? key)
    {
        _g.Boot();
        Localization.SelectedLocale = Localization.GetLocale("es");
        var award = Catalogue.GetAwardByName("Sun Safe Award")!;
        // Two ways to have no display name: a reference with no key at all, and a key that the
        // Awards table does not hold. Both must fall back to the asset name.
        award.displayName = key == null ? new LocalizedString() : new LocalizedString("Awards", key);
        var first = Show(award.name);
        // Shown twice so that the single warning below proves it is given once for the award and
        // not once for each pop-up.
        var second = Show(award.name);
        _g.Host.Seconds(Entrance);

        Assert.Equal("Sun Safe Award", first.awardName!.text);
        Assert.Equal("Sun Safe Award", second.awardName!.text);
        Assert.Single(_g.Warnings, w => w.Contains("Sun Safe Award", StringComparison.Ordinal));
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void The_rays_take_alpha_three_tenths_whatever_the_award_colour_holds_and_the_fanfare_plays()
    {
        _g.Boot();
        // An award outside the catalogue, handed over directly so that no look-up is involved. Its
        // alpha of 0.5 tells replacing from multiplying: the rays must end at 0.3, where a product
        // would give 0.15.
        var kite = new Award { name = "Kite Award", color = new Color(0.2f, 0.6f, 0.9f, 0.5f) };
        Catalogue.DisplayAward(kite);
        var popup = Popups().Single();
        // Checked before any frame has run, so the sound must start as the pop-up is made.
        Assert.True(popup.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal("award_fanfare", popup.GetComponent<AudioSource>()!.clip!.name);
        _g.Host.Frame();
        Assert.Equal(new Color(0.2f, 0.6f, 0.9f, 0.3f), popup.rays!.color);
        Assert.Equal(kite.color, popup.rim!.color);
        Assert.Equal("Kite Award", popup.awardName!.text);
    }

    [Theory]
    [InlineData(null, "Swim Safe Award")]
    [InlineData("DemoUI", "Fire Safety Award")]
    public void Accept_plays_the_pop_up_out_and_goes_back_to_the_menu_only_from_an_activity(string? activity, string award)
    {
        _g.Boot();
        // Without an activity the menu stays loaded, which is the case where accepting must leave
        // the scenes alone.
        if (activity != null)
        {
            ManageScenes.instance!.LoadScene(activity);
            _g.Host.Frame();
            Assert.Equal(["Launch", activity], _g.LoadedScenes());
        }
        var popup = Show(award);
        // Making the pop-up does not raise the flag at once; its first frame does.
        Assert.False(Catalogue.awardsScreen);
        _g.Host.Frame();
        Assert.True(Catalogue.awardsScreen);
        _g.Host.Seconds(Entrance);
        Assert.Equal("Idle", popup.animator!.currentStateName);
        // Cleared here so that the unload lines counted at the end come from the accept and not
        // from opening the activity.
        _g.ClearLog();

        PressAccept(popup);
        Assert.False(Catalogue.awardsScreen);
        Assert.Equal("Out", popup.animator.currentStateName);
        // Pressed a frame ago (the release frame); the scenes have not moved yet.
        Assert.Equal(activity == null ? ["Launch", "MainMenu"] : ["Launch", activity], _g.LoadedScenes());

        // The release frame ran inside the click, before the measuring began, so it is added back.
        // The whole exit must take one second, with up to two and a half frames to spare.
        float gone = RunUntilGone(popup) + 1f / 60f;
        Assert.InRange(gone, 1f, 1f + 2.5f / 60f);
        // The scene change is complete one frame after the pop-up has gone, so the list is read
        // only then.
        _g.Host.Frame();
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        var unloads = _g.Infos.Where(m => m.StartsWith("Scene unloaded: ", StringComparison.Ordinal));
        // From the menu no unload may be logged, which shows that the menu was left in place and
        // not loaded again.
        Assert.Equal(activity == null ? [] : ["Scene unloaded: " + activity], unloads);
        Assert.False(Catalogue.awardsScreen);
        Assert.Empty(_g.Errors);
        Assert.Empty(_g.Warnings);
    }

    [Fact]
    public void Accept_pressed_twice_closes_once()
    {
        _g.Boot();
        ManageScenes.instance!.LoadScene("DemoUI");
        _g.Host.Frame();
        var popup = Show("Prep Kit Award");
        _g.Host.Seconds(Entrance);
        // Kept from before the first press, because the button moves and shrinks once the pop-up
        // starts to leave.
        var at = AcceptPoint(popup);
        _g.ClearLog();

        _g.Host.Click(at.X, at.Y);
        // The first press has already used up its trigger, so a trigger found set later can only
        // come from the second press.
        Assert.False(popup.animator!.GetTrigger(AwardAnimation.OutTrigger));
        // The second press lands on the button while it starts to shrink away.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(popup.acceptButton!.GetComponent<RectTransform>()!, at));
        // The listener is added after the first press and counts only the second. A count of one
        // proves that the press reached the button, so what follows tests the guard and not a
        // miss.
        int clicks = 0;
        popup.acceptButton.onClick.AddListener(() => clicks++);
        _g.Host.Click(at.X, at.Y);
        Assert.Equal(1, clicks);
        // A second close would leave its trigger waiting in the out state.
        Assert.False(popup.animator.GetTrigger(AwardAnimation.OutTrigger));
        Assert.False(Catalogue.awardsScreen);

        // Three frames have passed since the first accept took effect: its release frame and the
        // two frames of the second click. The second press must not start the one-second exit
        // again.
        float gone = RunUntilGone(popup) + 3f / 60f;
        Assert.InRange(gone, 1f, 1f + 2.5f / 60f);
        // Time enough for a second close, had one been started, to show up as another unload or
        // menu load in the log.
        _g.Host.Seconds(1.5f);
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        Assert.Single(_g.Infos, m => m == "Scene unloaded: DemoUI");
        Assert.Single(_g.Infos, m => m == "Scene loaded: MainMenu");
        Assert.Empty(_g.Errors);
    }

    /// <summary>
    /// The ways a pop-up can go. Accepting clears the flag on purpose and quietly; the ways that
    /// skip the button leave it to be cleared with a warning, which the second theory argument
    /// records.
    /// </summary>
    public enum Removal { Accepted, Destroyed, PivotDestroyed, Hidden, AcceptedThenDestroyed }

    [Theory]
    [InlineData(Removal.Accepted, false)]
    [InlineData(Removal.Destroyed, true)]
    [InlineData(Removal.PivotDestroyed, true)]
    [InlineData(Removal.Hidden, true)]
    [InlineData(Removal.AcceptedThenDestroyed, false)]
    public void The_flag_is_clear_the_moment_its_pop_up_is_gone_however_it_went(Removal how, bool noted)
    {
        _g.Boot();
        var popup = Show("Water Safety Award");
        _g.Host.Seconds(Entrance);
        Assert.True(Catalogue.awardsScreen);
        _g.ClearLog();

        switch (how)
        {
            case Removal.Accepted:
                PressAccept(popup);
                break;
            case Removal.Destroyed:
                EngineObject.Destroy(popup.gameObject);
                // Destroying takes effect in the course of a frame, so one is run before the flag
                // is read. Hiding below needs none, as it acts at once.
                _g.Host.Frame();
                break;
            case Removal.PivotDestroyed:
                // The pop-up is a child of the pivot and goes with it, so it is never destroyed by
                // name here.
                EngineObject.Destroy(Catalogue.awardPivot!.gameObject);
                _g.Host.Frame();
                break;
            case Removal.Hidden:
                popup.gameObject.SetActive(false);
                break;
            case Removal.AcceptedThenDestroyed:
                // The accept has already lowered the flag, so destroying the pop-up halfway
                // through its exit finds nothing to clear and gives no warning.
                PressAccept(popup);
                _g.Host.Frame();
                EngineObject.Destroy(popup.gameObject);
                _g.Host.Frame();
                break;
        }

        // Cleared within the frame the pop-up went, before anything reads it in the next one.
        Assert.False(Catalogue.awardsScreen);
        Assert.Equal(noted ? ["Award pop-up flag cleared: no award pop-up is up."] : [], _g.Warnings);
        // Longer than the exit of about one second, so the accepted case is followed past its end
        // and the flag must not come back.
        _g.Host.Seconds(1.5f);
        Assert.False(Catalogue.awardsScreen);
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void A_hidden_pop_up_shown_again_holds_taps_again()
    {
        _g.Boot();
        var popup = Show("Go Bag Award");
        _g.Host.Seconds(Entrance);
        popup.gameObject.SetActive(false);
        Assert.False(Catalogue.awardsScreen);
        popup.gameObject.SetActive(true);
        // No frame lies between showing and reading, so the flag must rise as the object is
        // switched on.
        Assert.True(Catalogue.awardsScreen);
        // A few frames let the check for a flag without a pop-up run; it must find this pop-up and
        // leave the flag set.
        _g.Host.Frames(3);
        Assert.True(Catalogue.awardsScreen);
        _g.Host.Seconds(Entrance);
        PressAccept(popup);
        Assert.False(Catalogue.awardsScreen);
        RunUntilGone(popup);
    }

    [Fact]
    public void Two_pop_ups_share_the_flag_one_going_leaves_it_to_the_other_and_accepting_clears_it()
    {
        _g.Boot();
        var first = Show("Fire Safety Award");
        var second = Show("Sun Safe Award");
        _g.Host.Seconds(Entrance);
        Assert.True(Catalogue.awardsScreen);
        _g.ClearLog();

        // One removed without its button while the other is up: the flag stays for the other.
        EngineObject.Destroy(first.gameObject);
        _g.Host.Frame();
        Assert.True(Catalogue.awardsScreen);
        // A warning here would mean that the flag had been dropped and raised again, which the
        // check after the frame could not tell.
        Assert.Empty(_g.Warnings);

        var third = Show("Wuzzo Quiz Award");
        _g.Host.Seconds(Entrance);
        // Accepting one clears the shared flag while another is still up.
        PressAccept(third);
        Assert.False(Catalogue.awardsScreen);
        RunUntilGone(third);
        Assert.True(second != null);
        // The second pop-up is still up and does not raise the flag again, so taps stay free from
        // the accept onwards.
        Assert.False(Catalogue.awardsScreen);
        Assert.Empty(_g.Warnings);

        // Accepting must still work when the flag is already clear, and must close the pop-up
        // without a warning.
        PressAccept(second);
        RunUntilGone(second);
        Assert.False(Catalogue.awardsScreen);
        Assert.Empty(Popups());
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void Nothing_under_the_pop_up_takes_a_press()
    {
        _g.Boot();
        ManageScenes.instance!.LoadScene("DemoUI");
        _g.Host.Frame();
        var panelButton = EngineObject.FindObjectsByType<Button>().Single(b => b.gameObject.name == "PlayButton");
        // Taken while the panel is uncovered; the same point is pressed again once the pop-up lies
        // over it.
        var at = panelButton.GetComponent<RectTransform>()!.GetScreenRect().center;
        var popup = Show("Smoke Alarm Award");
        _g.Host.Seconds(Entrance);

        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(at, hits);
        // The first hit is the one that receives the press, so it has to belong to the pop-up.
        Assert.True(hits[0].gameObject!.transform.IsChildOf(popup.transform), hits[0].gameObject!.name);
        int clicks = 0;
        panelButton.onClick.AddListener(() => clicks++);
        _g.Host.Click(at.X, at.Y);
        Assert.Equal(0, clicks);
        // The press landed on the pop-up but not on its accept button, so it must not close it
        // either.
        Assert.True(Catalogue.awardsScreen);
    }

    [Fact]
    public void The_demo_scene_earns_the_fire_safety_award_as_it_opens()
    {
        _g.Boot();
        ManageScenes.instance!.LoadScene("DemoAward");
        _g.Host.Frames(2);
        // The test never asks for an award; the scene does so itself, and exactly one pop-up may
        // result.
        var popup = Popups().Single();
        Assert.Equal("Fire Safety Award", popup.awardData!.name);
        _g.Host.Seconds(Entrance);
        PressAccept(popup);
        RunUntilGone(popup);
        _g.Host.Frame();
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        Assert.Empty(_g.Errors);
    }
}
