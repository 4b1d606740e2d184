namespace SafetyQuest;

/// <summary>
/// One beach thing's answer to its drags: its pick-up sound when lifted; when it goes into its own
/// place, the new pictures, the place's narration and the thing's text there; when it lands on
/// another thing's place, the beach's wrong-answer pause.
/// </summary>
public class DragEventSpriteSwap : Behaviour
{
    public Draggable3D? drag;

    /// <summary>The thing's own picture.</summary>
    public SpriteRenderer? spriteA;

    /// <summary>The place's picture; the beach sets it.</summary>
    public SpriteRenderer? spriteB;

    public Sprite? spriteToReplaceA;

    /// <summary>The place's picture once the thing is in; the beach sets it.</summary>
    public Sprite? spriteToReplaceB;

    /// <summary>The place's response text; the beach sets it.</summary>
    public LocalizedTextBinding? stringToReplace;

    /// <summary>What the thing is for, shown at its place and at a wrong place during the pause.</summary>
    public LocalizedString replacementString = new();

    /// <summary>The pick-up sound.</summary>
    public AudioSource? audioSource;

    protected override void Start()
    {
        if (drag == null)
        {
            Log.Error($"DragEventSpriteSwap '{gameObject.name}': no draggable thing is set; it reacts to nothing.");
            return;
        }
        drag.OnSnap.AddListener(OnSnap);
        drag.OnWrongSnap.AddListener(OnWrongSnap);
        drag.OnStartDrag.AddListener(OnDrag);
    }

    private void OnDrag()
    {
        if (audioSource != null) audioSource.Play();
    }

    private void OnSnap()
    {
        if (spriteA != null) spriteA.sprite = spriteToReplaceA;
        if (spriteB != null)
        {
            spriteB.sprite = spriteToReplaceB;
            var voice = FirstActiveNarration(spriteB.gameObject);
            if (voice != null)
            {
                voice.AltClip();
                if (voice.audioSource != null) voice.audioSource.Play();
            }
            else Log.Error($"DragEventSpriteSwap '{gameObject.name}': place '{spriteB.gameObject.name}' has no PlayAudioFromTextInteractable; it says nothing.");
        }
        if (stringToReplace != null)
        {
            stringToReplace.stringReference = replacementString;
            stringToReplace.RefreshString();
            var text = stringToReplace.GetComponent<TextMesh>();
            if (text != null) text.enabled = true;
        }
    }

    private static PlayAudioFromTextInteractable? FirstActiveNarration(GameObject place)
    {
        foreach (var voice in place.GetComponentsInChildren<PlayAudioFromTextInteractable>())
            if (voice.isActiveAndEnabled) return voice;
        return null;
    }

    private void OnWrongSnap()
    {
        var beach = WaterSafetyManager.instance;
        if (beach == null)
        {
            Log.Error($"DragEventSpriteSwap '{gameObject.name}': no WaterSafetyManager is running; the wrong drop has no pause.");
            return;
        }
        StartCoroutine(beach.OnWrong(drag!.wrongSnapObj, replacementString));
    }
}
