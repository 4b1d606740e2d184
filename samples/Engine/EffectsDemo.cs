using System.Collections;
using SafetyQuest.Platform.Audio;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Particles;
using SafetyQuest.Platform.Rendering;
using SafetyQuest.Platform.Tweens;

namespace SafetyQuest.Samples;

/// <summary>
/// Drives the effects demo scene: a card animated in and out by triggers, a shake, a bouncing
/// move, sparkles and sounds through the mixer. Keys: Space card in/out, E shake, W sparkles,
/// S sound, A music on/off. Until a key is pressed it runs through everything by itself.
/// </summary>
public sealed class EffectsDemo : Behaviour
{
    public Animator? card;
    public string inTrigger = "PanelIn";
    public string outTrigger = "PanelOut";
    public Transform? shakeTarget;
    public Transform? boat;
    public Vector2 boatRange = new(1160f, 1300f);
    public ParticleEmitter? sparkles;
    public AudioSource? sfx;
    public AudioSource? music;
    public AudioClip? popClip;
    public AudioClip? whooshClip;
    public AudioClip? sparkleClip;
    public AudioMixer? mixer;
    public ScreenLabel? status;
    public bool autoPlay = true;

    private bool _shown = true;
    private bool _musicOn;
    private Sequence? _auto;

    protected override void Start()
    {
        sfx?.PlayOneShot(whooshClip);
        SailRight();
        if (autoPlay) _auto = StartCoroutine(AutoPlay());
        ShowStatus();
    }

    protected override void Update()
    {
        bool any = true;
        if (Input.GetKeyDown(Key.Space)) ToggleCard();
        else if (Input.GetKeyDown(Key.E)) Shake();
        else if (Input.GetKeyDown(Key.W)) Sparkle();
        else if (Input.GetKeyDown(Key.S)) PlaySound();
        else if (Input.GetKeyDown(Key.A)) ToggleMusic();
        else any = false;
        if (any && _auto != null)
        {
            StopCoroutine(_auto);
            _auto = null;
        }
    }

    public void ToggleCard()
    {
        if (card == null) return;
        _shown = !_shown;
        card.SetTrigger(_shown ? inTrigger : outTrigger);
        sfx?.PlayOneShot(whooshClip);
        ShowStatus();
    }

    public void Shake()
    {
        if (shakeTarget == null) return;
        Tween.KillTweensOf(shakeTarget, complete: true);
        Tween.ShakeScale(shakeTarget, 0.4f, 0.3f, vibrato: 10, randomness: 90f, fadeOut: true);
        sfx?.PlayOneShot(popClip);
    }

    public void Sparkle()
    {
        sparkles?.Play();
        sfx?.PlayOneShot(sparkleClip, 0.8f);
    }

    public void PlaySound()
    {
        if (sfx == null) return;
        // A little higher or lower each time, so repeats do not sound canned.
        sfx.pitch = 0.85f + 0.3f * Random.Shared.NextSingle();
        sfx.PlayOneShot(popClip);
    }

    /// <summary>First press starts the music; after that the mixer switches it off and on.</summary>
    public void ToggleMusic()
    {
        if (music == null) return;
        _musicOn = !_musicOn;
        if (_musicOn && !music.isPlaying) music.Play();
        mixer?.SetFloat("MusicVol", _musicOn ? 0f : AudioMixer.SilentDecibels);
        ShowStatus();
    }

    private void SailRight()
    {
        if (boat == null) return;
        Tween.MoveX(boat, boatRange.Y, 1.6f).SetEase(Ease.InOutQuint).OnComplete(SailLeft);
    }

    private void SailLeft()
    {
        if (boat == null) return;
        Tween.MoveX(boat, boatRange.X, 1.6f).SetEase(Ease.OutBounce).OnComplete(SailRight);
    }

    private void ShowStatus()
    {
        if (status == null) return;
        float db = 0f;
        mixer?.GetFloat("MusicVol", out db);
        status.text = $"Card: {(_shown ? "in" : "out")}   Music: {(_musicOn ? "on" : "off")} ({db:0} dB)";
    }

    private IEnumerator AutoPlay()
    {
        while (true)
        {
            yield return new WaitForSeconds(1.5f);
            Sparkle();
            yield return new WaitForSeconds(1f);
            Shake();
            yield return new WaitForSeconds(2.5f);
            ToggleCard();
            yield return new WaitForSeconds(1f);
            ToggleCard();
        }
    }
}
