/*
 * Drives one dialog box through a DialogFixture, which gives access to the game world, the dialog
 * service and the voice source, and checks the text, art, labels and sound that come out. Most
 * tests ask for a page through the fixture's Show; the tag and voice tests first open a plain page
 * and then call ParseTextForAudio on the box itself. What was played, missed or refused is read
 * from the world's log, so tests clear the log where earlier messages could be mistaken for the
 * result. Playback, animation and destruction are moved on by running the host for frames or
 * seconds.
 */
namespace SafetyQuest.Tests;

/// <summary>What the dialog box shows and plays: narration tags, clip paths, the language, and what a re-used box keeps.</summary>
public class DialogBoxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every data row gets its own
    /// fixture, and a locale, model or part changed on the box by one row is not carried over in
    /// this field.
    /// </summary>
    private readonly DialogFixture _d = new();
    private GameWorld G => _d.G;

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Returns a live box with a plain page on it. The log is cleared last, so an assertion on it
    /// sees only what the test itself causes after this call.
    /// </summary>
    private ModalDialog OpenBox()
    {
        _d.Show(DialogFixture.MakeLayout(false), "ok");
        G.ClearLog();
        return _d.Box!;
    }

    private static void UseLocale(string code) => Localization.SelectedLocale = Localization.GetLocale(code);

    /// <summary>
    /// In the rows, a null clip means that no tag is recognised, and "" means a tag that names
    /// nothing. Removing a tag leaves the spaces around it alone, hence the double space in "Hola
    /// amigo". With two tags both vanish from the text but only the first is played. A tag broken
    /// by a line break does not count as one, so it stays visible and nothing is looked up.
    /// </summary>
    [Theory]
    [InlineData("Hello there", "Hello there", null)]
    [InlineData("Hola <audio>demo_message</audio> amigo", "Hola  amigo", "demo_message")]
    [InlineData("Hola<audio>demo_message</audio>amigo", "Holaamigo", "demo_message")]
    [InlineData("<audio>demo_tutorial_2</audio>Two <audio>demo_message</audio>tags", "Two tags", "demo_tutorial_2")]
    [InlineData("Split <audio>demo_\nmessage</audio> tag", "Split <audio>demo_\nmessage</audio> tag", null)]
    [InlineData("Empty <audio></audio>tag", "Empty tag", "")]
    public void The_message_shows_the_text_without_tags_and_the_first_tag_names_the_clip(string text, string shown, string? clip)
    {
        UseLocale("es");
        var box = OpenBox();
        box.ParseTextForAudio(text);
        Assert.Equal(shown, box.dialogMessage!.text);
        var played = G.Infos.Where(m => m.StartsWith("Playing audio: ", StringComparison.Ordinal)).ToList();
        if (clip == null)
        {
            Assert.Empty(played);
            Assert.DoesNotContain(G.Warnings, w => w.Contains("narration clip"));
        }
        else if (clip == "")
        {
            Assert.Empty(played);
            // The empty name is still looked up, so the reported path ends at the slash after the
            // locale.
            Assert.Contains("ModalDialog: narration clip not found: Resources/Audio/eleven_multilingual_v2/es/", G.Warnings);
        }
        else
        {
            // Comparing the whole list, not just searching it, also proves that a second tag
            // starts no clip of its own.
            Assert.Equal(["Playing audio: " + clip + " for model: eleven_multilingual_v2, locale: es"], played);
            Assert.Same(Resources.Load<AudioClip>("Audio/eleven_multilingual_v2/es/" + clip), box.audioSource!.clip);
            Assert.True(box.audioSource.isPlaying);
        }
    }

    /// <summary>
    /// With the service alive, switchModel picks the voice and the box's empty model is ignored.
    /// Without it, the box's own model is used as it stands: "eleven_turbo_v2_5" finds its clip,
    /// while "" gives "Audio//en/demo_message", which is reported as not found.
    /// </summary>
    [Theory]
    [InlineData(false, true, "", "eleven_multilingual_v2")]
    [InlineData(true, true, "", "eleven_turbo_v2_5")]
    [InlineData(true, false, "eleven_turbo_v2_5", "eleven_turbo_v2_5")]
    [InlineData(false, false, "", "")]
    public void The_voice_folder_is_the_services_or_without_one_the_boxs_own(bool switchModel, bool serviceAlive, string model, string folder)
    {
        var box = OpenBox();
        _d.Service.switchModel = switchModel;
        box.model = model;
        if (!serviceAlive)
        {
            // The box outlives the service when it is moved out from under it first.
            box.transform.SetParent(null, true);
            // Destruction is only complete once a frame has run, so the frame must come before the
            // text is parsed, or the box could still find the service.
            EngineObject.Destroy(_d.Service.gameObject);
            G.Host.Frame();
        }
        box.ParseTextForAudio("<audio>demo_message</audio>");
        var path = "Audio/" + folder + "/en/demo_message";
        if (folder.Length > 0) Assert.Contains("Playing audio: demo_message for model: " + folder + ", locale: en", G.Infos);
        else Assert.Contains("ModalDialog: narration clip not found: Resources/" + path, G.Warnings);
    }

    [Fact]
    public void The_voice_folder_is_right_for_a_page_asked_for_before_the_services_first_frame()
    {
        // The flag is set and the page requested with no host frame run here in between, so the
        // voice has to be worked out from the flag at the time of the request.
        _d.Service.switchModel = true;
        _d.Show(DialogFixture.MakeLayout(false), "demoMessage");
        Assert.Contains("Playing audio: demo_message for model: eleven_turbo_v2_5, locale: en", G.Infos);
    }

    [Theory]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    [InlineData("es", "es")]
    public void A_locale_without_a_code_narrates_in_English(string? code, string used)
    {
        // A missing locale and one with an empty code both have to fall back to "en"; otherwise
        // the path would have an empty folder where the language belongs.
        var locale = code == null ? null : new Locale(code, "test");
        Assert.Equal(used, Narration.LocaleCode(locale));
        Assert.Equal("Audio/eleven_turbo_v2_5/" + used + "/demo_message", Narration.ClipPath("eleven_turbo_v2_5", Narration.LocaleCode(locale), "demo_message"));
    }

    [Fact]
    public void A_missing_clip_is_named_and_the_clip_already_playing_goes_on()
    {
        _d.Show(DialogFixture.MakeLayout(false), "demoTutorial1");
        var first = _d.Voice.clip;
        Assert.True(_d.Voice.isPlaying);
        // Half a second of playback gives the later position check something to measure: a clip
        // that went on is past 0.4 s, one that was restarted would be back near zero.
        G.Host.Seconds(0.5f);

        _d.Box!.ParseTextForAudio("Next page<audio>no_such_clip</audio>");
        Assert.Contains("ModalDialog: narration clip not found: Resources/Audio/eleven_multilingual_v2/en/no_such_clip", G.Warnings);
        Assert.Equal("Next page", _d.Message);
        Assert.Same(first, _d.Voice.clip);
        Assert.True(_d.Voice.isPlaying);
        Assert.True(_d.Voice.time > 0.4f, "the earlier clip started over");

        // Text without a tag leaves the voice running too. Running the host for the clip's full
        // length is more than the remainder needs, so the voice must then have stopped, which also
        // shows that it does not loop.
        _d.Box.ParseTextForAudio("A page without a tag");
        Assert.True(_d.Voice.isPlaying);
        G.Host.Seconds(first!.length);
        Assert.False(_d.Voice.isPlaying);
    }

    [Fact]
    public void Changing_the_language_shows_the_page_again_and_narrates_it_in_the_new_language()
    {
        UseLocale("en");
        _d.Show(_d.Layout("tutorialSubsequent"), "demoTutorial2");
        _d.Settle();
        G.ClearLog();

        // The checks follow the assignment with no frame between, so the open page must be rebuilt
        // within the locale change itself. The expected text is the Spanish string put through the
        // same Strip.
        UseLocale("es");
        Assert.Contains("Locale changed to: Spanish(es)", G.Infos);
        Assert.Equal(Narration.Strip(Localization.GetString("DemoDialogs", "demoTutorial2"), out _), _d.Message);
        Assert.StartsWith("Cada vez que me veas", _d.Message);
        Assert.DoesNotContain("<audio>", _d.Message);
        Assert.Contains("Playing audio: demo_tutorial_2 for model: eleven_multilingual_v2, locale: es", G.Infos);
        Assert.Equal("Atrás", _d.Label("left"));
        Assert.Equal("Siguiente", _d.Label("right"));
    }

    [Fact]
    public void A_reused_box_sets_its_art_icon_and_labels_for_every_page()
    {
        // The three layouts are chosen to differ: character art with an icon, generic art without
        // one, then character art with another picture. Anything the box failed to reset would
        // show up as a leftover from the page before.
        _d.Show(_d.Layout("sampleModal"), "demoMessage");
        var box = _d.Box!;
        Assert.True(box.characterDialogArt!.activeSelf);
        Assert.False(box.genericDialogArt!.activeSelf);
        Assert.Equal("wuzzo_cheer", box.characterDialogArt.GetComponent<Image>()!.sprite!.name);
        Assert.True(box.modalIcon!.activeSelf);
        Assert.Equal("icon_check", box.modalIcon.GetComponent<Image>()!.sprite!.name);
        Assert.Equal("Continue", _d.Label("middle"));

        _d.Show(_d.Layout("choiceModal"), "demoMessage");
        // Checks that the service kept the same box; with a new one, the leftovers this test looks
        // for could not occur.
        Assert.True(_d.Box == box);
        Assert.False(box.characterDialogArt.activeSelf);
        Assert.True(box.genericDialogArt.activeSelf);
        Assert.False(box.modalIcon.activeSelf);

        // A one-button page without a callback still shows its own label, not the earlier one.
        _d.Show(_d.Layout("tutorialSingle"), "demoMessage");
        Assert.Equal("Got it!", _d.Label("middle"));
        Assert.True(box.characterDialogArt.activeSelf);
        Assert.False(box.genericDialogArt.activeSelf);
        Assert.Equal("wuzzo_wave", box.characterDialogArt.GetComponent<Image>()!.sprite!.name);
    }

    [Fact]
    public void A_character_page_without_a_picture_is_reported_and_shows_the_generic_art()
    {
        // The layout asks for a character but is given no sprite. The error must not stop the
        // page: generic art takes over and the state still becomes Interacting.
        var layout = DialogFixture.MakeLayout(false);
        layout.isCharacterDialog = true;
        _d.Show(layout, "demoMessage");
        Assert.Contains("ModalDialog: Character sprite is null.", G.Errors);
        Assert.False(_d.Box!.characterDialogArt!.activeSelf);
        Assert.True(_d.Box.genericDialogArt!.activeSelf);
        Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);
    }

    [Fact]
    public void A_box_without_an_icon_or_particle_template_reports_each_and_shows_the_rest()
    {
        var layout = _d.Layout("sampleModal");
        // A plain page is shown first only to get a live box whose parts can be taken away. The
        // next Show goes to that same box, so it meets the missing parts.
        _d.Show(DialogFixture.MakeLayout(false), "ok");
        var box = _d.Box!;
        box.modalIcon = null;
        box.particleEffectPrefab = null;
        G.ClearLog();
        _d.Show(layout, "demoMessage");
        Assert.Contains("ModalDialog: Modal icon is null.", G.Errors);
        Assert.Contains("ModalDialog: Particle effect prefab is null.", G.Errors);
        Assert.Equal(Narration.Strip(Localization.GetString("DemoDialogs", "demoMessage"), out _), _d.Message);
        // The state change being the last message shows that the page was carried through to its
        // end after both errors.
        Assert.Equal("Set state to: Interacting", G.Infos.Last());
    }

    [Fact]
    public void A_box_shown_before_any_layout_shows_nothing_and_keeps_the_state()
    {
        // The box is built straight from its template, without the service, so no layout has
        // reached it. Both calls must log an error and return without throwing, and the exact list
        // proves that each reports once and in order.
        var template = G.World.Content.Load<Template>("templates/DialogBox")!;
        var box = template.Instantiate().GetComponent<ModalDialog>()!;
        box.LoadDialogData(null);
        box.ShowDialog(DialogFixture.Text("demoMessage"));
        Assert.Equal(["ModalDialog: Modal data is null.", "ModalDialog: Modal data not loaded."], G.Errors);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        Assert.Equal("", box.dialogMessage!.text);
    }

    [Fact]
    public void An_animated_page_plays_its_in_animation_and_a_plain_one_appears_at_once()
    {
        _d.Show(_d.Layout("tutorialInitial"), "demoTutorial1");
        var box = _d.Box!;
        G.Host.Frame();
        Assert.Equal("In", box.animator!.currentStateName);
        _d.Settle();
        Assert.Equal("Shown", box.animator.currentStateName);
        // The first box has to go, since it already rests in Shown; reusing it would make the
        // check on the plain page pass without proving anything.
        _d.Service.DestroyDialog();
        G.Host.Frame();

        _d.Show(_d.Layout("tutorialSubsequent"), "demoTutorial2");
        G.Host.Frame();
        Assert.Equal("Shown", _d.Box!.animator!.currentStateName);
        // Full panel scale after a single frame shows that the plain page is not caught partway
        // through growing.
        Assert.Equal(Vector3.One, _d.Box.transform.Find("Canvas/Panel")!.localScale);
    }
}
