namespace SafetyQuest.Tests;

/// <summary>
/// Each value chooses both the set-up and the button clicked in the table test below.
/// </summary>
public enum HubPress
{
    /// <summary>The settings button while the panel is closed.</summary>
    SettingsWhileClosed,
    /// <summary>The settings button while the panel is open.</summary>
    SettingsWhileOpen,
    /// <summary>The panel's close button.</summary>
    Close,
    /// <summary>Back, in an activity.</summary>
    Back,
}

/// <summary>The hub in the real launch scene: its settings gates, the end of an activity, clearing the data, the global buttons.</summary>
public class HubTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private static GameEventManager Hub => Shell.Hub;

    /// <summary>
    /// Four groups of four rows, each press tried in each state. For example, settings pressed
    /// while closed in Playing opens the panel and moves to Interacting, but in Paused it changes
    /// nothing; Close ends in Playing from all four states.
    /// </summary>
    [Theory]
    [InlineData(HubPress.SettingsWhileClosed, GameStateManager.State.Playing, true, GameStateManager.State.Interacting, false)]
    [InlineData(HubPress.SettingsWhileClosed, GameStateManager.State.Interacting, false, GameStateManager.State.Interacting, false)]
    [InlineData(HubPress.SettingsWhileClosed, GameStateManager.State.Paused, false, GameStateManager.State.Paused, false)]
    [InlineData(HubPress.SettingsWhileClosed, GameStateManager.State.Transition, false, GameStateManager.State.Transition, false)]
    [InlineData(HubPress.SettingsWhileOpen, GameStateManager.State.Playing, false, GameStateManager.State.Playing, false)]
    [InlineData(HubPress.SettingsWhileOpen, GameStateManager.State.Interacting, false, GameStateManager.State.Playing, false)]
    [InlineData(HubPress.SettingsWhileOpen, GameStateManager.State.Paused, false, GameStateManager.State.Playing, false)]
    [InlineData(HubPress.SettingsWhileOpen, GameStateManager.State.Transition, false, GameStateManager.State.Playing, false)]
    [InlineData(HubPress.Close, GameStateManager.State.Playing, false, GameStateManager.State.Playing, false)]
    [InlineData(HubPress.Close, GameStateManager.State.Interacting, false, GameStateManager.State.Playing, false)]
    [InlineData(HubPress.Close, GameStateManager.State.Paused, false, GameStateManager.State.Playing, false)]
    [InlineData(HubPress.Close, GameStateManager.State.Transition, false, GameStateManager.State.Playing, false)]
    [InlineData(HubPress.Back, GameStateManager.State.Playing, false, GameStateManager.State.Interacting, true)]
    [InlineData(HubPress.Back, GameStateManager.State.Interacting, false, GameStateManager.State.Interacting, false)]
    [InlineData(HubPress.Back, GameStateManager.State.Paused, false, GameStateManager.State.Paused, false)]
    [InlineData(HubPress.Back, GameStateManager.State.Transition, false, GameStateManager.State.Transition, false)]
    public void Settings_and_Back_open_only_in_Playing_and_the_panel_closes_in_any_state_back_to_Playing(
        HubPress press, GameStateManager.State before, bool openAfter, GameStateManager.State after, bool question)
    {
        _g.Boot();
        // The panel is opened, or the activity entered, while the state is still Playing, because
        // the settings button opens nothing in other states. Only then is the state under test
        // forced.
        if (press is HubPress.SettingsWhileOpen or HubPress.Close) _g.OpenSettings();
        if (press == HubPress.Back) _g.EnterActivity();
        GameStateManager.SetState(before);

        _g.Click(press switch
        {
            HubPress.Close => Hub.settingsExit!,
            HubPress.Back => Hub.BackButton!,
            _ => Hub.SettingsButton!,
        });

        Assert.Equal(openAfter, Shell.PanelOpen);
        Assert.Equal(after, GameStateManager.state);
        // Game time stands still in Paused alone, so a close from Paused must also set the clock
        // running again.
        Assert.Equal(after == GameStateManager.State.Paused ? 0f : 1f, Time.timeScale);
        Assert.Equal(question, DialogManager.Instance!.CurrentDialog != null);
        // The language list is filled only by an opening.
        Assert.Equal(openAfter || press is HubPress.SettingsWhileOpen or HubPress.Close ? 2 : 0, Hub.settings!.dropdown!.options.Count);
    }

    [Fact]
    public void A_first_completion_records_and_saves_it_and_shows_the_award_with_the_menu_set_for_its_awards_view()
    {
        _g.Boot();
        _g.EnterActivity();
        _g.ClearLog();

        // The save is fresh, so hasCompleted is still false and this takes the first-completion
        // path. A record already completed leads to the well-done dialog instead, as
        // HubDialogTests shows.
        Hub.CompleteMinigameConditions(SaveData.prepKit);
        _g.Host.Frames(3);

        Assert.True(SaveData.prepKit.hasCompleted);
        // Read back from disk, since the check on memory above would pass even if nothing had been
        // written.
        var file = _g.ReadSave();
        Assert.True(file.prepKit!.hasCompleted);
        Assert.True(file.prepKit.awardData.collected);
        Assert.Contains("Displaying award for Prep Kit Award", _g.Infos);
        Assert.True(AwardsManager.instance!.awardsScreen);
        Assert.Equal(3, Hub.menuLoadState);
        // No dialog, no win clip, no scene change: the pop-up's own button leads on.
        Assert.Null(DialogManager.Instance!.CurrentDialog);
        Assert.False(Hub.audioSource!.isPlaying);
        Assert.Equal(["Launch", Shell.Activity], _g.LoadedScenes());
    }

    [Fact]
    public void Clearing_the_data_from_the_panel_leaves_a_fresh_file_the_panel_closed_and_the_menu_opening_from_its_start()
    {
        _g.Boot();
        // The next four lines make the record, the file, the menu view and the started flag all
        // differ from a fresh run, so each check below proves a real reset.
        SaveData.waterSafety.hasCompleted = true;
        SaveData.Save();
        Hub.menuLoadState = 1;
        Hub.hasStarted = true;
        _g.OpenSettings();
        _g.ClearLog();

        _g.Click(Hub.clearSaveDataButton!);
        // Must be read before the next frame: the click clears the flag, and the menu loaded in
        // that frame sets it again.
        Assert.False(Hub.hasStarted);
        _g.Host.Frame();

        // Compares the whole text, so a changed default or a different layout of the file fails
        // here as well.
        Assert.Equal(GameWorld.FreshSave, File.ReadAllText(_g.SavePath));
        Assert.False(SaveData.waterSafety.hasCompleted);
        Assert.False(Shell.PanelOpen);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        Assert.Equal(0, Hub.menuLoadState);
        // The fresh menu opened at home and bound its splash again.
        Assert.True(Hub.hasStarted);
        Assert.Contains("Scene loaded: MainMenu", _g.Infos);
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        // Closing the panel must leave no listener on the language list.
        Assert.Equal(0, Hub.settings!.dropdown!.onValueChanged.ListenerCount);
    }

    [Fact]
    public void Entering_the_menu_hides_Back_and_shows_settings_and_leaving_it_does_the_opposite_with_the_home_picture()
    {
        _g.Boot();
        var brain = Hub.brain!;
        // Starts from Cut so the two calls can be told apart: leaving the menu keeps the blend as
        // it is, while entering it sets EaseInOut.
        brain.defaultBlend.style = CameraBlendStyle.Cut;

        Hub.OnExitMainMenu();
        Assert.Equal((true, false), (Hub.BackButton!.gameObject.activeSelf, Hub.SettingsButton!.gameObject.activeSelf));
        Assert.Equal((false, true), (Hub.back!.enabled, Hub.home!.enabled));
        Assert.Equal(CameraBlendStyle.Cut, brain.defaultBlend.style);

        Hub.OnEnterMainMenu();
        Assert.Equal((false, true), (Hub.BackButton.gameObject.activeSelf, Hub.SettingsButton.gameObject.activeSelf));
        Assert.Equal((true, false), (Hub.back.enabled, Hub.home.enabled));
        Assert.Equal(CameraBlendStyle.EaseInOut, brain.defaultBlend.style);
        Assert.True(brain.defaultBlend.duration > 0f);
    }

    [Fact]
    public void The_menu_view_keeps_until_a_writer_changes_it()
    {
        _g.Boot();
        // 4 must survive the menu's reload, which shows that ReturnToMenu does not put the view
        // back to 0.
        Hub.SetMenu(4);
        ManageScenes.instance!.ReturnToMenu();
        _g.Host.Frames(2);
        Assert.Equal(4, Hub.menuLoadState);
        Hub.SetMenu(2);
        Assert.Equal(2, Hub.menuLoadState);
    }

    [Fact]
    public void A_tap_on_an_object_on_a_tappable_layer_with_nothing_to_tap_is_reported_and_the_game_goes_on()
    {
        _g.Boot();
        // The camera stands 10 units from Far looking straight at it, so a box placed there lies
        // under the middle of the screen, where the click goes.
        Shell.FixCamera();
        // It has the layer and a collider, so the tap hits it, but no Interactable component to
        // receive the tap.
        var crate = new GameObject("Crate") { layer = Layers.NameToLayer("Interactable") };
        crate.transform.position = Shell.Far;
        crate.AddComponent<BoxCollider>();
        _g.Host.Frame();

        _g.Host.Click(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);

        Assert.Contains(_g.Warnings, w => w.Contains("'Crate'", StringComparison.Ordinal) && w.Contains("nothing to tap", StringComparison.Ordinal));
        Assert.DoesNotContain(_g.Infos, m => m.StartsWith("Interactable found", StringComparison.Ordinal));
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void A_hub_without_its_buttons_and_panel_says_so_and_still_moves_the_state()
    {
        _g.Boot();
        // A second hub beside the real one, with none of its fields filled in. The calls below go
        // to it directly and not through the shared instance.
        var bare = new GameObject("BareHub").AddComponent<GameEventManager>();
        _g.Host.Frame();
        foreach (var field in new[] { "SettingsButton", "settingsExit", "BackButton", "clearSaveDataButton" })
            Assert.Contains(_g.Errors, e => e.Contains(field + " is not set", StringComparison.Ordinal));
        _g.ClearLog();

        bare.SettingsToggle();
        Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);
        // The first toggle moved the state out of Playing. With no panel that could count as open,
        // the second neither opens nor closes anything, so Interacting stays until SettingsOff.
        bare.SettingsToggle();
        Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);
        bare.SettingsOff();
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        bare.OnExitMainMenu();
        bare.OnEnterMainMenu();
        bare.WinAudio();
        Assert.Contains(_g.Errors, e => e.Contains("settingsGroup is not set", StringComparison.Ordinal));
        Assert.Contains(_g.Errors, e => e.Contains("BackButton is not set", StringComparison.Ordinal));
        Assert.Contains(_g.Errors, e => e.Contains("win clip", StringComparison.Ordinal));
    }
}

/// <summary>
/// Two ways to the same dialog: completing a record that is already complete, or calling Win
/// directly.
/// </summary>
public enum WinBy { RepeatCompletion, Win }

/// <summary>The hub's dialogs: Back's question and the well-done dialog, through the real dialog service.</summary>
public class HubDialogTests : IDisposable
{
    private readonly GameWorld _g = new();

    public HubDialogTests()
    {
        _g.Boot();
        _g.EnterActivity();
    }

    public void Dispose() => _g.Dispose();

    private static GameEventManager Hub => Shell.Hub;

    /// <summary>
    /// Looks up the current dialog at each use, so it must be read only while one is up; after a
    /// close it gives null.
    /// </summary>
    private static ModalDialog Box => DialogManager.Instance!.CurrentDialog!;

    /// <summary>
    /// Lets 0.6 seconds of game time pass between a dialog's opening and the press on it.
    /// </summary>
    private void Settle() => _g.Host.Seconds(0.6f);

    /// <summary>
    /// A click goes to a point on the screen, not to the button itself, so a hidden button would be
    /// missed without a word. The check turns that into a clear failure.
    /// </summary>
    private void Press(Button button)
    {
        Assert.True(button.gameObject.activeInHierarchy, button.gameObject.name + " is not shown");
        _g.Click(button);
    }

    private void AskBack()
    {
        _g.Click(Hub.BackButton!);
        Assert.NotNull(DialogManager.Instance!.CurrentDialog);
        Settle();
    }

    [Fact]
    public void Back_asks_in_the_players_language_with_yes_on_the_left_and_no_on_the_right()
    {
        // Chosen before the question opens, so its text and both answers are built in Spanish.
        Localization.SelectedLocale = Localization.GetLocale("es");
        AskBack();
        Assert.Equal("¿Quieres parar y volver al menú?", Box.dialogMessage!.text);
        Assert.Equal(("Sí", "No"), (Box.leftButton!.GetComponentInChildren<Text>()!.text, Box.rightButton!.GetComponentInChildren<Text>()!.text));
        Assert.False(Box.middleButton!.gameObject.activeSelf);
        Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);
    }

    [Fact]
    public void Yes_removes_the_question_at_once_and_returns_to_the_menus_activities_view_with_a_cut()
    {
        // Set to EaseInOut so that the Cut found after the press must come from the yes answer.
        Hub.brain!.defaultBlend.style = CameraBlendStyle.EaseInOut;
        AskBack();
        _g.ClearLog();

        Press(Box.leftButton!);

        // No time is run after the press: yes takes the box away at once, whereas the test for no
        // allows 0.7 seconds for the closing.
        Assert.Null(DialogManager.Instance!.CurrentDialog);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        Assert.Equal(1, Hub.menuLoadState);
        Assert.Equal(CameraBlendStyle.Cut, Hub.brain.defaultBlend.style);
        Assert.True(Hub.SettingsButton!.gameObject.activeSelf);
        _g.Host.Frame();
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        Assert.Contains("Scene loaded: MainMenu", _g.Infos);
        Assert.Empty(_g.Errors);

        // Every later opening of the menu uses the activities view too.
        ManageScenes.instance!.ReturnToMenu();
        _g.Host.Frame();
        Assert.Equal(1, Hub.menuLoadState);
    }

    [Fact]
    public void No_only_closes_the_question_and_the_activity_goes_on()
    {
        // A yes would write 1 here, so finding 2 at the end shows that no left the menu view
        // alone.
        Hub.menuLoadState = 2;
        AskBack();

        Press(Box.rightButton!);
        _g.Host.Seconds(0.7f);

        Assert.Null(DialogManager.Instance!.CurrentDialog);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        Assert.Equal(2, Hub.menuLoadState);
        Assert.Equal(["Launch", Shell.Activity], _g.LoadedScenes());
        Assert.True(Hub.BackButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// Both rows start with view 2. A repeat completion overwrites it with 1, while Win leaves it
    /// at 2.
    /// </summary>
    [Theory]
    [InlineData(WinBy.RepeatCompletion, 1)]
    [InlineData(WinBy.Win, 2)]
    public void The_well_done_dialog_plays_the_win_clip_saves_nothing_and_its_button_returns_to_the_menu(WinBy by, int viewAfter)
    {
        // The text below is compared in English, so the locale is set here and not left to
        // whatever was selected before.
        Localization.SelectedLocale = Localization.GetLocale("en");
        // Marks the record complete and collected beforehand, which turns the completion below
        // into a repeat.
        SaveData.prepKit.hasCompleted = true;
        SaveData.prepKit.awardData.collected = true;
        SaveData.Save();
        var before = File.ReadAllText(_g.SavePath);
        Hub.menuLoadState = 2;
        // Cleared after the set-up's own Save, so that its message cannot be mistaken for a save
        // made by the dialog.
        _g.ClearLog();

        if (by == WinBy.RepeatCompletion) Hub.CompleteMinigameConditions(SaveData.prepKit);
        else Hub.Win();
        _g.Host.Frame();

        Assert.Equal("Amazing! You did it again!", Box.dialogMessage!.text);
        // Joins the names of the visible buttons, so the result is exactly "middle" only when the
        // other two are hidden.
        Assert.Equal("middle", string.Join(",", new[] { ("left", Box.leftButton!), ("middle", Box.middleButton!), ("right", Box.rightButton!) }
            .Where(b => b.Item2.gameObject.activeSelf).Select(b => b.Item1)));
        Assert.True(Hub.audioSource!.isPlaying);
        Assert.Same(Hub.amazing, Hub.audioSource.clip);
        Assert.Equal(viewAfter, Hub.menuLoadState);
        Assert.False(AwardsManager.instance!.awardsScreen);
        Settle();

        Press(Box.middleButton!);
        _g.Host.Seconds(0.7f);

        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        // The menu opens on the view menuLoadState names: activities after a repeat completion, and
        // for Win the one it named before (videos here), with that view's camera live.
        var menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        var expected = viewAfter == 1 ? menu.minigamesView : menu.videosView;
        Assert.Same(expected, menu.currentView);
        Assert.Equal(100, expected.view!.priority);
        // The text alone would not reveal a rewrite with the same content, so the log is also
        // checked for a save message.
        Assert.Equal(before, File.ReadAllText(_g.SavePath));
        Assert.DoesNotContain(_g.Infos, m => m.StartsWith("Game saved to", StringComparison.Ordinal));
        Assert.Empty(_g.Errors);
    }
}
