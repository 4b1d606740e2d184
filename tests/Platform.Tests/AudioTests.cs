/*
 * Drives the audio layer through a TestWorld: fixture clips are loaded, an AudioSource plays them,
 * and t.Host.Frame() moves time on by one frame per call. Timing is therefore checked by counting
 * frames against the known lengths of the clips. Where the calls to the device matter, a test
 * hands the AudioService another backend with UseBackend before anything plays. The remaining
 * tests read sound headers, turn decibels into gain, and load mixers, both good and broken. The
 * world has to be made first, because sources and clips are created inside it.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>Remembers what the service asked of the device.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Entries are a verb and the clip's name in call order, so tests match exact text such as
    /// "restart beep". Volume changes are not listed here.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Starts at -1, which no gain can be, so a volume that was never sent cannot pass for silence
    /// at 0.
    /// </summary>
    public float lastVolume = -1f;

    /// <summary>
    /// The voice must carry a clip, since its name is read without a null check. The pitch is not
    /// kept.
    /// </summary>
    public void Play(AudioVoice v, float volume, float pitch)
    {
        calls.Add("play " + v.clip!.name);
        lastVolume = volume;
    }

    public void Stop(AudioVoice v) => calls.Add("stop " + v.clip!.name);
    public void Pause(AudioVoice v) => calls.Add("pause " + v.clip!.name);
    public void Resume(AudioVoice v) => calls.Add("resume " + v.clip!.name);
    public void Restart(AudioVoice v) => calls.Add("restart " + v.clip!.name);
    /// <summary>
    /// Overwrites the value whichever voice it is for, so lastVolume means something only while a
    /// single voice plays.
    /// </summary>
    public void SetVolumeAndPitch(AudioVoice v, float volume, float pitch) => lastVolume = volume;
    /// <summary>
    /// Nothing runs out in here, so with this backend the ends and loops of clips must come from
    /// the caller's own clock.
    /// </summary>
    public void Update() { }
    public void Shutdown() { }
}

public class AudioTests
{
    /// <summary>
    /// The length one Host.Frame() is taken to have. If the host's step differed, every count of
    /// frames below would turn into the wrong number of seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static AudioClip Clip(TestWorld t, string name)
    {
        // The name has no extension. The check for null sits here so that a missing fixture fails
        // at the load and not later in the test.
        var clip = t.World.Content.Load<AudioClip>("audio/" + name);
        Assert.NotNull(clip);
        return clip;
    }

    private static AudioSource Source(string name = "Speaker")
    {
        var go = new GameObject(name);
        var s = go.AddComponent<AudioSource>();
        // The default is to play when enabled, so this is turned off before a test assigns a clip;
        // only an explicit Play then starts it.
        s.playOnAwake = false;
        return s;
    }

    /// <summary>Frames until the source goes quiet; the seconds that took.</summary>
    private static float SecondsUntilQuiet(TestWorld t, AudioSource s, float limit = 20f)
    {
        // The answer is a whole number of frames: a 0.5 s clip gives 30. A source already quiet
        // gives 0, and one that never stops gives about the limit, which fails the caller's
        // comparison instead of hanging the run.
        int frames = 0;
        while (s.isPlaying && frames * Dt < limit)
        {
            t.Host.Frame();
            frames++;
        }
        return frames * Dt;
    }

    public static TheoryData<string, float, int, int, bool> Headers => new()
    {
        // file, seconds, rate, channels, streamed
        { "beep", 0.5f, 22050, 1, false },
        { "tone", 1.25f, 44100, 2, false },
        { "long", 12f, 22050, 1, true },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Lengths_come_from_the_file_headers(string file, float seconds, int rate, int channels, bool streamed)
    {
        using var t = new TestWorld();
        var clip = Clip(t, file);
        Assert.Equal(seconds, clip.length, 3);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(streamed, clip.streamed);
    }

    [Theory]
    [InlineData("tone.mp3")]
    [InlineData("tone_noxing.mp3")]
    public void Mp3_length_is_found_with_or_without_a_frame_count_header(string file)
    {
        // One second of tone; the encoder adds under a frame (26 ms) at each end.
        var (rate, channels, frames, cut) = AudioHeader.Read(Path.Combine(TestWorld.FixtureContent, "audio", file));
        Assert.Null(cut);
        Assert.Equal(44100, rate);
        Assert.Equal(1, channels);
        // Padding under 26 ms at each end adds less than 0.052 s to the one second, hence the
        // upper bound of 1.06. The cast keeps the fraction in the division.
        Assert.InRange(frames / (double)rate, 1.0, 1.06);
    }

    [Theory]
    [InlineData("beep.wav")]
    [InlineData("long.ogg")]
    [InlineData("tone.mp3")]
    [InlineData("tone_noxing.mp3")]
    public void A_sound_file_cut_short_says_so_and_plays_what_is_there(string file)
    {
        var whole = File.ReadAllBytes(Path.Combine(TestWorld.FixtureContent, "audio", file));
        // The random name keeps theory rows and parallel runs from writing over each other's copy,
        // and the extension stays as it was on the whole file.
        var path = Path.Combine(Path.GetTempPath(), "sq-cut-" + Guid.NewGuid().ToString("N") + Path.GetExtension(file));
        try
        {
            // Keeps the first 60 % of the bytes, so the start of the file survives and its tail is
            // lost. Multiplying before dividing matters: 6 / 10 alone is 0 in whole numbers.
            File.WriteAllBytes(path, whole[..(whole.Length * 6 / 10)]);
            var (_, _, wholeFrames, wholeCut) = AudioHeader.Read(Path.Combine(TestWorld.FixtureContent, "audio", file));
            var (_, _, frames, cut) = AudioHeader.Read(path);
            // The uncut file must report nothing, which shows that the message for the copy comes
            // from the cut.
            Assert.Null(wholeCut);
            Assert.NotNull(cut);
            // At least one frame has to remain, and fewer than the whole file holds.
            Assert.InRange(frames, 1, wholeFrames - 1);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_that_is_not_sound_is_an_error_naming_it_and_a_silent_clip_stands_in()
    {
        using var t = new TestWorld();
        var clip = t.World.Content.Load<AudioClip>("audio/broken");
        Assert.True(clip is { isStandIn: true, length: 0f });
        Assert.Single(t.Errors, e => e.Contains("audio/broken") && e.Contains("not a WAV, OGG Vorbis or MP3") && e.EndsWith("a silent clip stands in for it.", StringComparison.Ordinal));
        // A missing file is treated differently from a broken one: the result is null and the log
        // gets a warning, not an error.
        Assert.Null(Resources.Load<AudioClip>("Audio/none/en/missing"));
        Assert.Contains(t.Warnings, w => w.Contains("Audio/none/en/missing"));
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void Playing_ends_when_the_clip_has_run_its_length_over_the_pitch(float pitch, float expected)
    {
        using var t = new TestWorld();
        var s = Source();
        s.clip = Clip(t, "beep");
        s.pitch = pitch;
        s.Play();
        Assert.True(s.isPlaying);
        // Expected time is 0.5 s divided by the pitch, so pitch 2 takes 15 frames, or 0.25 s.
        // Rounding to two places leaves no room for an extra frame, as 16 frames would read 0.27.
        Assert.Equal(expected, SecondsUntilQuiet(t, s), 2);
    }

    [Fact]
    public void Sound_keeps_time_while_the_game_is_paused()
    {
        using var t = new TestWorld();
        var s = Source();
        s.clip = Clip(t, "beep");
        // A scale of zero stops scaled game time, so the clip can only finish in 0.5 s if audio
        // advances on unscaled time.
        Time.timeScale = 0f;
        s.Play();
        Assert.Equal(0.5f, SecondsUntilQuiet(t, s), 2);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_leave_it_alone()
    {
        using var t = new TestWorld();
        var s = Source();
        var tone = Clip(t, "tone");
        var beep = Clip(t, "beep");
        s.clip = tone;
        s.Play();
        s.PlayOneShot(beep);
        s.PlayOneShot(beep);
        var audio = t.World.GetService<AudioService>();
        // One voice for the main clip and one for each of the two one-shots.
        Assert.Equal(3, audio.activeVoices);
        Assert.Same(tone, s.clip);

        for (int i = 0; i < 36; i++) t.Host.Frame(); // 0.6 s: the beeps are over
        Assert.Equal(1, audio.activeVoices);
        Assert.True(s.isPlaying);
        // Only the 1.25 s tone is left after 36 frames, and the source's time follows it, not the
        // beeps.
        Assert.Equal(0.6f, s.time, 2);

        s.Play(); // the main clip starts over; it does not stack
        Assert.Equal(1, audio.activeVoices);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Pause_holds_the_place_and_resume_only_unpauses()
    {
        using var t = new TestWorld();
        var s = Source();
        s.clip = Clip(t, "beep");
        s.Play();
        // Twelve frames play 0.2 s of the 0.5 s beep. The 60 paused frames below must add nothing,
        // which leaves 0.3 s, or 18 frames, after UnPause.
        for (int i = 0; i < 12; i++) t.Host.Frame();
        s.Pause();
        Assert.False(s.isPlaying);
        for (int i = 0; i < 60; i++) t.Host.Frame();
        Assert.Equal(0.2f, s.time, 3);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, SecondsUntilQuiet(t, s), 2);

        // A stopped source is not brought back by resuming it.
        s.Play();
        s.Stop();
        s.UnPause();
        Assert.False(s.isPlaying);
        Assert.Equal(0, t.World.GetService<AudioService>().activeVoices);
    }

    [Fact]
    public void Stop_silences_one_shots_too_and_disabling_stops_everything()
    {
        using var t = new TestWorld();
        var s = Source();
        var beep = Clip(t, "beep");
        // The source has no clip of its own here, so what Stop has to silence is the one-shot
        // alone.
        s.PlayOneShot(beep);
        s.Stop();
        Assert.False(s.isPlaying);
        s.PlayOneShot(beep);
        // Switching the object off while the second beep sounds must remove its voice; a voice
        // merely left paused might still be counted.
        s.gameObject.SetActive(false);
        Assert.Equal(0, t.World.GetService<AudioService>().activeVoices);
    }

    [Fact]
    public void A_looping_clip_starts_over_until_stopped()
    {
        using var t = new TestWorld();
        var rec = new RecordingBackend();
        // The recorder goes in before Play, so it hears about the voice from its first call.
        t.World.GetService<AudioService>().UseBackend(rec);
        var s = Source();
        s.clip = Clip(t, "beep");
        s.loop = true;
        s.Play();
        for (int i = 0; i < 75; i++) t.Host.Frame(); // 1.25 s
        Assert.True(s.isPlaying);
        // In 1.25 s the 0.5 s beep wraps at 0.5 and at 1.0, which makes two restarts and leaves
        // the place at 0.25 s.
        Assert.Equal(0.25f, s.time, 2);
        Assert.Equal(2, rec.calls.Count(c => c == "restart beep"));
        // Clearing the flag midway lets the current pass run out instead of cutting it: 0.25 s
        // remain, or 15 frames.
        s.loop = false;
        Assert.Equal(0.25f, SecondsUntilQuiet(t, s), 2);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_enabled()
    {
        using var t = new TestWorld();
        var go = new GameObject("Music");
        // The object is inactive while the component is added, so the clip can be set before the
        // source is first enabled. On an active object it would be enabled with nothing to play.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(t, "tone");
        go.SetActive(true);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Playing_without_a_clip_warns_once()
    {
        using var t = new TestWorld();
        var s = Source("Empty");
        s.Play();
        s.Play();
        // Three requests with nothing to play may leave only one warning of this text, so a call
        // repeated in game code does not flood the log.
        s.PlayOneShot(null);
        Assert.False(s.isPlaying);
        Assert.Single(t.Warnings, w => w.Contains("'Empty' has no clip"));
    }

    /// <summary>
    /// Gain is 10^(dB / 20), so -20 dB gives 0.1. From -80 dB down the result is exactly 0, where
    /// the formula alone would give 0.0001; four decimal places are enough to tell these apart.
    /// </summary>
    public static TheoryData<float, float> Decibels => new()
    {
        { 0f, 1f },
        { -6.0206f, 0.5f },
        { -20f, 0.1f },
        { -40f, 0.01f },
        { 6.0206f, 2f },
        { -80f, 0f },
        { -120f, 0f },
    };

    [Theory]
    [MemberData(nameof(Decibels))]
    public void Decibels_turn_into_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToLinear(db), 4);
        // Silence is left out of the way back, because -80 and -120 both become 0 and the gain
        // cannot say which it was.
        if (gain > 0f) Assert.Equal(db, AudioMixer.LinearToDecibels(gain), 3);
    }

    [Fact]
    public void A_source_plays_at_its_volume_times_every_group_above_it()
    {
        using var t = new TestWorld();
        var template = t.World.Content.Load<Template>("templates/Speaker");
        Assert.NotNull(template);
        // The source comes from a template already wired to a mixer group, with its own volume at
        // 0.5. Decibels along the chain add up as their gains multiply: -20 and -6 make -26 dB, a
        // gain of about 0.0501, so the output is about 0.0251.
        var s = template.Instantiate().GetComponent<AudioSource>()!;
        var mixer = s.outputAudioMixerGroup!.mixer;
        Assert.Equal("Quiet", s.outputAudioMixerGroup.name);

        // Quiet (-20 dB) feeds SFX (-6 dB) feeds Master (0 dB).
        Assert.Equal(0.5f * MathF.Pow(10f, -26f / 20f), s.outputVolume, 5);

        var rec = new RecordingBackend();
        t.World.GetService<AudioService>().UseBackend(rec);
        s.Play();
        Assert.Equal(s.outputVolume, rec.lastVolume, 5);

        // The settings panel's switch: off is -80 dB, and the playing sound follows at once.
        Assert.True(mixer.SetFloat("SFXVol", -80f));
        // A mixer change reaches a sounding voice when the next frame runs, so lastVolume is read
        // only after it.
        t.Host.Frame();
        Assert.Equal(0f, rec.lastVolume);
        Assert.True(mixer.GetFloat("SFXVol", out var db));
        Assert.Equal(-80f, db);

        Assert.True(mixer.SetFloat("SFXVol", 0f));
        t.Host.Frame();
        // With SFX at 0 dB only Quiet's -20 dB is left: 0.5 times 0.1 is 0.05.
        Assert.Equal(0.05f, rec.lastVolume, 4);
    }

    [Fact]
    public void Unknown_mixer_parameters_are_refused_with_one_warning()
    {
        using var t = new TestWorld();
        var mixer = t.World.Content.Load<AudioMixer>("mixer/TestMixer")!;
        // The sort puts the names in a fixed order, so the file's order does not matter, while an
        // extra or missing name still fails.
        Assert.Equal(["MusicVol", "SFXVol", "DialVol"], mixer.exposedParameters.OrderBy(p => p == "MusicVol" ? 0 : p == "SFXVol" ? 1 : 2));
        // Names are matched by case, so "musicvol" does not find MusicVol. The write and the read
        // are both refused and share one warning.
        Assert.False(mixer.SetFloat("musicvol", -80f));
        Assert.False(mixer.GetFloat("musicvol", out _));
        Assert.Single(t.Warnings, w => w.Contains("'musicvol'"));
        // A value below the floor is accepted but held at -80, so -200 reads back as -80.
        Assert.True(mixer.SetFloat("MusicVol", -200f));
        Assert.True(mixer.GetFloat("MusicVol", out var clamped));
        Assert.Equal(-80f, clamped);
    }

    /// <summary>
    /// Each row is the YAML placed after the type line, and a piece of the reason the log must
    /// give.
    /// </summary>
    public static TheoryData<string, string> BrokenMixers => new()
    {
        { "groups: [{name: A}, {name: A}]", "group 'A' is listed twice" },
        { "groups: [{name: A, parent: B}]", "unknown parent 'B'" },
        { "groups: [{name: A, parent: B}, {name: B, parent: A}]", "its own ancestor" },
        { "groups: [{name: A, exposedVolume: V}, {name: B, exposedVolume: V}]", "'V' is exposed twice" },
        { "groups: [{name: A, volume: loud}]", "'loud' is not a Single" },
        // A file cut off after its first lines.
        { "groups:", "it has no groups" },
    };

    [Theory]
    [MemberData(nameof(BrokenMixers))]
    public void A_broken_mixer_says_why_and_one_that_passes_sound_through_stands_in(string body, string expected)
    {
        using var t = new TestWorld();
        // The bad file goes into the world's data folder and is read by a store of its own, which
        // leaves the fixture content untouched.
        var root = Path.Combine(t.DataFolder, "content");
        Directory.CreateDirectory(Path.Combine(root, "mixer"));
        File.WriteAllText(Path.Combine(root, "mixer", "Bad.yaml"), "type: AudioMixer\n" + body + "\n");
        var mixer = new ContentStore(root).Load<AudioMixer>("mixer/Bad")!;
        Assert.Contains(t.Errors, e => e.Contains("content/mixer/Bad.yaml") && e.Contains(expected));
        Assert.Contains(t.Errors, e => e.Contains("content/mixer/Bad.yaml") && e.EndsWith("stands in for it.", StringComparison.Ordinal));
        Assert.Empty(mixer.exposedParameters);
        Assert.Equal(1f, mixer.FindGroup("Music")!.linearGain);
    }

    [Fact]
    public void The_device_backend_keeps_the_same_timing_or_runs_silent_saying_so_once()
    {
        // With ALSA_CONFIG_PATH naming a null device this drives real raylib sound; without a
        // device it must fall back to silence with one warning and the same timing.
        using var t = new TestWorld();
        var audio = t.World.GetService<AudioService>();
        audio.UseBackend(new RaylibAudioBackend());
        var sfx = Source("Sfx");
        var music = Source("Music");
        sfx.clip = Clip(t, "beep");
        music.clip = Clip(t, "long");
        music.loop = true;

        music.Play();
        sfx.Play();
        sfx.PlayOneShot(sfx.clip);
        sfx.PlayOneShot(Clip(t, "tone"));
        music.Pause();
        t.Host.Frame();
        music.UnPause();
        music.volume = 0.3f;
        // One frame passed before counting began, so Dt is added back. The tone is the longest of
        // the three sfx voices and sets the 1.25 s.
        Assert.Equal(1.25f, SecondsUntilQuiet(t, sfx) + Dt, 2);
        sfx.PlayOneShot(sfx.clip);
        Assert.True(music.isPlaying);
        music.Stop();
        // A one-shot has just started, so the host shuts down with a live voice, and errors from
        // that count in the check below.
        t.Host.Dispose();

        Assert.Empty(t.Errors);
        Assert.True(t.Warnings.Count(w => w.Contains("runs silent")) <= 1);
    }

    [Fact]
    public void A_scene_unload_lets_go_of_sounds_not_playing_and_a_later_play_decodes_them_again()
    {
        using var t = new TestWorld();
        t.Host.Start();
        var audio = t.World.GetService<AudioService>();
        audio.UseBackend(new RaylibAudioBackend());
        var music = Source("Music");
        music.clip = Clip(t, "beep");
        music.loop = true;
        var sfx = Source("Sfx");
        sfx.clip = Clip(t, "tone");
        music.Play();
        sfx.Play();
        t.Host.Frame();
        // A count of zero after two plays and a frame means nothing could be decoded for a device,
        // so the numbers below could not hold.
        if (audio.decodedSounds == 0) Assert.Skip("no sound device here");
        Assert.Equal(2, audio.decodedSounds);

        // The tap sound has finished; the music still plays through the scene change.
        sfx.Stop();
        t.World.Scenes.LoadSceneAsync("Second");
        t.Host.Frame();
        // Loading a scene drops nothing. The unload below then releases the stopped tone and keeps
        // the playing beep, taking the count from 2 to 1.
        Assert.Equal(2, audio.decodedSounds);
        t.World.Scenes.UnloadSceneAsync("Second");
        t.Host.Frame();
        Assert.Equal(1, audio.decodedSounds);
        Assert.True(music.isPlaying);

        sfx.Play();
        t.Host.Frame();
        Assert.Equal(2, audio.decodedSounds);
        Assert.True(sfx.isPlaying);
        Assert.Empty(t.Errors);
    }
}
