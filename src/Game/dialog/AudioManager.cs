namespace SafetyQuest;

/// <summary>
/// The game's general sound player: music, effects and interface sounds through the game's mixer,
/// whose channel volumes the settings panel switches. Lives in the launch scene; scene data binds
/// its play calls to events.
/// </summary>
public class AudioManager : Behaviour
{
    public AudioSource? music;

    /// <summary>Effects, interface sounds and <see cref="PlayDialog"/> clips, at the pitch last set by <see cref="PlaySoundFX"/>.</summary>
    public AudioSource? sfx;

    public AudioSource? dialog;

    // ---- SFX ----

    /// <summary>Interface sounds, picked by index.</summary>
    public AudioClip[] uiSounds = [];

    public static AudioManager? instance;

    /// <summary>The mixer whose exposed volumes ("MusicVol", "SFXVol", "DialVol") the settings panel sets.</summary>
    public AudioMixer? audioMixer;

    /// <summary>The widest pitch range that keeps the pitch above zero.</summary>
    public const float MaxPitchRange = 0.9f;

    private static readonly Random Pitches = new();

    protected override void Awake() => instance = this;

    /// <summary>Plays a clip once on the effects source, over whatever it plays, at 1 or a random pitch within the range.</summary>
    public void PlaySoundFX(AudioClip? clip, bool randomizePitch, float pitchRange)
    {
        if (sfx == null)
        {
            Log.Error("AudioManager: no effects source; sound not played.");
            return;
        }
        float pitch = 1f;
        if (randomizePitch)
        {
            float range = SafeRange(pitchRange);
            pitch = 1f - range + (float)Pitches.NextDouble() * 2f * range;
        }
        sfx.pitch = pitch;
        sfx.PlayOneShot(clip);
    }

    /// <summary>Makes a clip the music and plays it from its start.</summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (music == null)
        {
            Log.Error("AudioManager: no music source; music not played.");
            return;
        }
        music.clip = clip;
        music.Play();
    }

    /// <summary>Plays the interface sound at an index of <see cref="uiSounds"/>, counted from 0.</summary>
    public void PlayUISounds(int index, bool randomizePitch, float pitchRange)
    {
        if (index < 0 || index >= uiSounds.Length)
        {
            Log.Warning($"AudioManager: no interface sound {index} (there are {uiSounds.Length}); nothing played.");
            return;
        }
        PlaySoundFX(uiSounds[index], randomizePitch, pitchRange);
    }

    /// <summary>Plays a clip once on the effects source at its current pitch.</summary>
    public void PlayDialog(AudioClip? clip)
    {
        if (sfx == null)
        {
            Log.Error("AudioManager: no effects source; sound not played.");
            return;
        }
        sfx.PlayOneShot(clip);
    }

    /// <summary>
    /// Takes the narration tags out of a text, shows it, and plays the first tag's clip from
    /// "Audio/" + locale + "/" + name (no voice folder, unlike the dialog box).
    /// </summary>
    public void ParseTextForAudio(string? text, Text? dialogMessage, AudioSource? audioSource)
    {
        var shown = Narration.Strip(text, out var clipName);
        if (dialogMessage != null) dialogMessage.text = shown;
        if (clipName == null) return;
        var code = Narration.LocaleCode(Localization.SelectedLocale);
        var path = "Audio/" + code + "/" + clipName;
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Warning($"AudioManager: narration clip not found: Resources/{path}");
            return;
        }
        if (audioSource == null)
        {
            Log.Error($"AudioManager: no sound source for narration {clipName}.");
            return;
        }
        audioSource.clip = clip;
        audioSource.Play();
        Log.Info("Playing audio: " + clipName + " for locale: " + code);
    }

    /// <summary>Logs the key of a text's table entry; plays nothing.</summary>
    public void GetAudioFromText(LocalizedString? text, AudioSource? audioSource)
        => Log.Info(text?.key ?? "");

    // A range of 1 or more would give a pitch of zero or below; such a range is narrowed.
    private static float SafeRange(float pitchRange)
    {
        if (!float.IsFinite(pitchRange))
        {
            Log.Warning($"AudioManager: pitch range {pitchRange} is not a number; the pitch stays 1.");
            return 0f;
        }
        float range = MathF.Abs(pitchRange);
        if (range <= MaxPitchRange) return range;
        Log.Warning($"AudioManager: pitch range {pitchRange} would make the pitch zero or negative; {MaxPitchRange} is used.");
        return MaxPitchRange;
    }
}
