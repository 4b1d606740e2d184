/*
 * Tests the settings panel of the launch scene through what a player does: the world is booted,
 * the panel opened, a button or list entry clicked. The results are read from the game's shared
 * state, such as the mixer's decibels, the selected locale and the screen orientation. The panel
 * is reached through Shell.Hub, and the tests call Boot before they use it. Where a test needs
 * another starting value, it sets it before the step that reads it, be that Boot or the opening of
 * the panel.
 */
namespace SafetyQuest.Tests;

public enum Channel { Music, Sfx, Dial }

/// <summary>The settings panel of the launch scene: its switches against the game's mixer, its language list, its start-up.</summary>
public class SettingsPanelTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private static SettingsManager Panel => Shell.Hub.settings!;

    /// <summary>
    /// Loaded by path rather than taken from the panel. The tests rely on this being the mixer the
    /// switches change, or the decibels would stay at 0.
    /// </summary>
    private AudioMixer Mixer => _g.World.Content.Load<AudioMixer>("mixer/GameMixer")!;

    private static (Button button, Image check, string parameter) Switch(Channel c) => c switch
    {
        Channel.Music => (Panel.musicButton!, Panel.musicCheck!, "MusicVol"),
        Channel.Sfx => (Panel.sfxButton!, Panel.sfxCheck!, "SFXVol"),
        _ => (Panel.dialButton!, Panel.dialCheck!, "DialVol"),
    };

    private float Decibels(string parameter)
    {
        // GetFloat reports whether the parameter exists, so a wrong name fails here instead of
        // passing as 0 decibels.
        Assert.True(Mixer.GetFloat(parameter, out var db));
        return db;
    }

    [Theory]
    [InlineData(Channel.Music)]
    [InlineData(Channel.Sfx)]
    [InlineData(Channel.Dial)]
    public void A_switch_mutes_its_channel_and_hides_its_on_picture_then_restores_both(Channel c)
    {
        _g.Boot();
        _g.OpenSettings();
        var (button, check, parameter) = Switch(c);
        Assert.True(check.enabled);
        Assert.Equal(0f, Decibels(parameter));

        _g.Click(button);
        Assert.Equal(-80f, Decibels(parameter));
        Assert.False(check.enabled);
        foreach (var other in Enum.GetValues<Channel>().Where(o => o != c)) Assert.Equal(0f, Decibels(Switch(other).parameter));

        _g.Click(button);
        Assert.Equal(0f, Decibels(parameter));
        Assert.True(check.enabled);
    }

    [Fact]
    public void A_switch_whose_picture_starts_hidden_comes_into_step_with_the_mixer_at_the_first_press()
    {
        _g.Boot();
        Panel.sfxCheck!.enabled = false;
        _g.OpenSettings();

        // The press goes by the picture, not by the mixer: hidden counts as off, so the first
        // press turns the channel on. The mixer was at 0 already and stays there, the picture
        // appears, and from then on the two agree.
        _g.Click(Panel.sfxButton!);
        Assert.Equal(0f, Decibels("SFXVol"));
        Assert.True(Panel.sfxCheck.enabled);

        _g.Click(Panel.sfxButton!);
        Assert.Equal(-80f, Decibels("SFXVol"));
        Assert.False(Panel.sfxCheck.enabled);
    }

    [Theory]
    [InlineData("en", 0)]
    [InlineData("es", 1)]
    public void The_language_list_shows_every_language_by_name_with_the_selected_one_chosen_and_changes_nothing(string selected, int shown)
    {
        _g.Boot();
        Localization.SelectedLocale = Localization.GetLocale(selected);
        int changes = 0;
        // Added after the locale is chosen, so the count holds only what opening the panel causes:
        // filling the list must not raise a language change.
        Localization.SelectedLocaleChanged.AddListener(_ => changes++);

        _g.OpenSettings();
        _g.Host.Frame();

        var list = Panel.dropdown!;
        Assert.Equal(["English(en)", "Spanish(es)"], list.options);
        Assert.Equal(shown, list.value);
        Assert.Equal(Localization.AvailableLocales[shown].displayName, list.captionText!.text);
        Assert.Equal(0, changes);
        Assert.Equal(selected, Localization.SelectedLocale!.code);
    }

    [Theory]
    [InlineData(0, "en")]
    [InlineData(1, "es")]
    [InlineData(2, "es")]
    [InlineData(-1, "es")]
    public void Picking_an_entry_selects_its_language_and_an_entry_beyond_the_list_does_nothing(int entry, string after)
    {
        _g.Boot();
        // Spanish is selected first, so only entry 0 can show a change. The list has two entries,
        // so 2 is one past the end and -1 lies before the start; both have to leave es selected.
        Localization.SelectedLocale = Localization.GetLocale("es");
        _g.OpenSettings();
        _g.Host.Frame();

        // The list's own change notice, as a pick raises it (the list refuses out-of-range values itself).
        Panel.dropdown!.onValueChanged.Invoke(entry);

        Assert.Equal(after, Localization.SelectedLocale!.code);
    }

    [Fact]
    public void Picking_Spanish_on_the_open_list_turns_the_panel_Spanish()
    {
        _g.Boot();
        Localization.SelectedLocale = Localization.GetLocale("en");
        _g.OpenSettings();
        _g.Host.Frame();
        var list = Panel.dropdown!;

        _g.Click(list);
        Assert.True(list.isExpanded);
        var spanish = EngineObject.FindObjectsByType<Image>().Single(i => i.gameObject.name == "Item 1");
        _g.Click(spanish);

        Assert.Equal("es", Localization.SelectedLocale!.code);
        Assert.Equal(1, list.value);
        var labels = Panel.GetComponentsInChildren<LocalizedTextBinding>(includeInactive: true).Select(b => b.currentText).ToArray();
        Assert.Contains("Ajustes", labels);
        Assert.Contains("Música", labels);
        Assert.Contains("Borrar mi progreso", labels);
    }

    [Fact]
    public void Opening_the_panel_twice_rebuilds_the_list_and_leaves_one_listener_and_closing_leaves_none()
    {
        _g.Boot();
        var list = Panel.dropdown!;
        for (int i = 0; i < 2; i++)
        {
            _g.OpenSettings();
            _g.Host.Frame();
            Assert.Equal(2, list.options.Count);
            // Two openings must not add up: the list has 2 options and not 4, and one listener,
            // because closing takes the listener off.
            Assert.Equal(1, list.onValueChanged.ListenerCount);
            _g.Click(Shell.Hub.settingsExit!);
            Assert.False(Shell.PanelOpen);
            Assert.Equal(0, list.onValueChanged.ListenerCount);
        }
    }

    [Fact]
    public void With_no_languages_the_list_is_empty_and_the_panel_still_opens_and_closes()
    {
        _g.Boot();
        // The localization's own list, emptied as if no locale could be read.
        ((List<Locale>)Localization.AvailableLocales).Clear();

        _g.OpenSettings();
        _g.Host.Frame();
        Assert.Empty(Panel.dropdown!.options);
        Assert.Contains(_g.Warnings, w => w.Contains("no languages are available", StringComparison.Ordinal));
        // Entry 0 is out of range in an empty list, and the notice has to pass without an
        // exception.
        Panel.dropdown.onValueChanged.Invoke(0);

        _g.Click(Shell.Hub.settingsExit!);
        Assert.False(Shell.PanelOpen);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
    }

    [Theory]
    [InlineData("")]
    [InlineData("2025.12-b7")]
    public void The_start_locks_landscape_and_the_build_label_shows_the_build_code(string buildCode)
    {
        // Set before Boot because the label takes the code at start-up. The orientation values
        // below differ from the expected ones, so the checks prove that the start-up changed them.
        GameStateManager.buildCode = buildCode;
        Orientation.current = ScreenOrientation.Portrait;
        Orientation.autorotateToPortrait = true;
        Orientation.autorotateToLandscapeRight = false;
        try
        {
            _g.Boot();
            Assert.Equal(ScreenOrientation.LandscapeLeft, Orientation.current);
            Assert.Equal((false, false, true, true), (Orientation.autorotateToPortrait, Orientation.autorotateToPortraitUpsideDown,
                Orientation.autorotateToLandscapeLeft, Orientation.autorotateToLandscapeRight));
            Assert.Equal(buildCode, Panel.buildText!.text);
        }
        finally
        {
            // buildCode is static and outlives the world, so it is put back even when a check
            // fails, or later tests would see it.
            GameStateManager.buildCode = "";
        }
    }
}
