namespace SafetyQuest;

/// <summary>A tappable prop that says or plays its clip each time it is tapped; it can switch to another clip.</summary>
public class PlayAudioFromTextInteractable : Interactable
{
    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public LocalizedTextBinding? text;

    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public TextMesh? textMesh;

    public AudioSource? audioSource;

    /// <summary>The clip played from the first frame on.</summary>
    public AudioClip? clip;

    /// <summary>The clip <see cref="AltClip"/> switches to.</summary>
    public AudioClip? altClip;

    public PlayAudioFromTextInteractable()
    {
        scrollThreshold = 20f;
    }

    protected override void Start()
    {
        base.Start();
        if (audioSource != null) audioSource.clip = clip;
        else Log.Error("PlayAudioFromTextInteractable on '" + gameObject.name + "': no audio source set; it stays silent.");
        OnInteract.AddListener(PlayAudioFromText);
    }

    /// <summary>Plays the current clip from its start.</summary>
    public void PlayAudioFromText()
    {
        if (audioSource != null) audioSource.Play();
    }

    /// <summary>Makes the alternate clip the one played from now on; plays nothing itself.</summary>
    public void AltClip()
    {
        if (audioSource != null) audioSource.clip = altClip;
    }
}
