/*
 * Boots a game for each case and calls the launch scene's AudioManager directly, then reads its
 * audio sources, labels and the log. The player has separate sources for effects, music and
 * dialog, but PlayDialog uses the effects source and so inherits its pitch. The log is cleared
 * after booting, so the warnings checked come from the call under test.
 */
namespace SafetyQuest.Tests;

/// <summary>The launch scene's sound player: pitch, interface sounds, music and its twin of the narration tags.</summary>
public class DialogSoundTests : IDisposable
{
    private readonly GameWorld _g = new();

    public DialogSoundTests()
    {
        _g.Boot();
        _g.ClearLog();
    }

    public void Dispose() => _g.Dispose();

    private static AudioManager Player => AudioManager.instance!;

    private static AudioClip Clip(string path) => World.Current.Content.Load<AudioClip>(path)!;

    /// <summary>
    /// A range r allows pitches from 1 - |r| to 1 + |r|, so 0.2 and -0.2 both give 0.8 to 1.2. From
    /// 1 up the low end would reach zero, so the range is cut to 0.9 with a warning, giving 0.1 to
    /// 1.9. NaN also warns and leaves the pitch at 1. Without randomize the range is ignored, even
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f, 1f, 1f, false)]
    [InlineData(false, 5f, 1f, 1f, false)]
    [InlineData(true, 0f, 1f, 1f, false)]
    [InlineData(true, 0.2f, 0.8f, 1.2f, false)]
    [InlineData(true, -0.2f, 0.8f, 1.2f, false)]
    [InlineData(true, 1f, 0.1f, 1.9f, true)]
    [InlineData(true, 3f, 0.1f, 1.9f, true)]
    [InlineData(true, float.NaN, 1f, 1f, true)]
    public void The_effect_pitch_stays_within_its_range_and_above_zero(bool randomize, float range, float low, float high, bool warned)
    {
        var pop = Clip("audio/sfx/pop");
        // The pitch is drawn at random, so one call proves little; 40 draws make a value outside
        // the bounds likely to show. The small margin allows for float rounding.
        for (int i = 0; i < 40; i++)
        {
            Player.PlaySoundFX(pop, randomize, range);
            Assert.InRange(Player.sfx!.pitch, low - 1e-5f, high + 1e-5f);
        }
        Assert.Equal(warned, _g.Warnings.Any(w => w.Contains("pitch range")));
        Assert.True(Player.sfx!.isPlaying);
    }

    [Fact]
    public void A_dialog_clip_plays_at_the_pitch_the_last_effect_set()
    {
        Player.PlaySoundFX(Clip("audio/sfx/pop"), true, 0.2f);
        float pitch = Player.sfx!.pitch;
        Player.PlayDialog(Clip("audio/voice/amazing_en"));
        Assert.Equal(pitch, Player.sfx.pitch);
        _g.Host.Seconds(0.5f);
        Assert.True(Player.sfx.isPlaying, "the dialog clip is not playing on the effects source");
    }

    /// <summary>
    /// Index 4 plays and 5 does not, so the list holds five sounds.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void An_interface_sound_outside_the_list_is_logged_and_not_played(int index, bool plays)
    {
        // Silences the source first, so that isPlaying tells only what this call did.
        Player.sfx!.Stop();
        Player.PlayUISounds(index, false, 0f);
        Assert.Equal(plays, Player.sfx.isPlaying);
        Assert.Equal(!plays, _g.Warnings.Any(w => w.Contains($"no interface sound {index}")));
    }

    [Fact]
    public void Music_starts_from_the_top_of_the_clip_it_is_given_through_the_music_channel()
    {
        var theme = Clip("audio/music/quiz_theme");
        Player.PlayMusic(theme);
        Assert.Same(theme, Player.music!.clip);
        Assert.True(Player.music.isPlaying);
        Assert.Equal("Music", Player.music.outputAudioMixerGroup!.name);
        Assert.Equal("SFX", Player.sfx!.outputAudioMixerGroup!.name);
        Assert.Equal("Dialog", Player.dialog!.outputAudioMixerGroup!.name);
        // GetFloat returns true only for a parameter the mixer exposes under that name.
        Assert.True(Player.audioMixer!.GetFloat("DialVol", out _));
    }

    /// <summary>
    /// The path is built as Audio, locale code, key: "es" with demo_message gives
    /// Audio/es/demo_message. A null path stands for text without a tag, which must log nothing.
    /// </summary>
    [Theory]
    [InlineData("en", "Tap here", "Tap here", null)]
    [InlineData("es", "Toca <audio>demo_message</audio>aquí", "Toca aquí", "Audio/es/demo_message")]
    [InlineData("en", "<audio>amazing</audio>Wow", "Wow", "Audio/en/amazing")]
    public void The_players_narration_has_no_voice_folder(string code, string text, string shown, string? path)
    {
        // The locale is switched before the log is cleared, so lines from the switch cannot upset
        // the check for an empty log.
        Localization.SelectedLocale = Localization.GetLocale(code);
        _g.ClearLog();
        var label = new GameObject("Label").AddComponent<Text>();
        var source = Player.dialog!;
        Player.ParseTextForAudio(text, label, source);
        Assert.Equal(shown, label.text);
        if (path == null) Assert.Empty(_g.Logs);
        else Assert.Contains("AudioManager: narration clip not found: Resources/" + path, _g.Warnings);
        // No clip is found at these paths, so the source stays silent, yet the tag is still taken
        // out of the label.
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void GetAudioFromText_logs_the_key_and_plays_nothing()
    {
        Player.GetAudioFromText(new LocalizedString("DemoDialogs", "demoMessage"), Player.dialog);
        Assert.Equal(["demoMessage"], _g.Infos);
        Assert.False(Player.dialog!.isPlaying);
    }
}
