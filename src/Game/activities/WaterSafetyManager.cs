using System.Collections;

namespace SafetyQuest;

/// <summary>
/// The beach: each safety thing has one place where it belongs. At its first frame it reads each
/// place's object (its picture, snap point, header and response text) and hands place i to thing
/// reaction i. A wrong place shows the panel and the thing's text there for
/// <see cref="wrongPauseLength"/> seconds; a second after the drag manager's last stage the hub
/// finishes the activity.
/// </summary>
public class WaterSafetyManager : Behaviour
{
    /// <summary>A place as the scene gives it.</summary>
    public class SnapPointParent
    {
        /// <summary>The place's object: its own transform first, then its snap point, header, name and response.</summary>
        public GameObject? parent;

        public LocalizedString promptHeader = new();

        /// <summary>The place's picture from the start.</summary>
        public Sprite? snapSprite;

        /// <summary>The place's picture once its own thing is in.</summary>
        public Sprite? snapSpriteReplacement;

        public Vector3 localPosition;
    }

    /// <summary>A place as play uses it, read from its object at the first frame.</summary>
    public class SnapPoint
    {
        public GameObject? parent;
        public Transform? snap;
        public TextMesh? promptText;
        public LocalizedTextBinding? promptHeader;
        public LocalizedTextBinding? promptResponse;
        public SpriteRenderer? spriteRenderer;
        public Sprite? sprite;
    }

    /// <summary>Transforms a place object needs: itself, snap point, header, name, response.</summary>
    public const int PlaceTransforms = 5;

    public DragManager? dragManager;

    /// <summary>Thing reactions; entry i belongs to place i.</summary>
    public DragEventSpriteSwap[] spriteSwaps = [];

    /// <summary>The wrong-answer panel, up only during a wrong-answer pause.</summary>
    public GameObject? wrongParent;

    public SnapPointParent[] snapPointParents = [];

    public List<SnapPoint> snapPoints = new();

    public static WaterSafetyManager? instance;

    public float wrongPauseLength = 2f;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var chain = new List<Transform>();
        for (int k = 0; k < snapPointParents.Length; k++)
        {
            var p = snapPointParents[k];
            var point = new SnapPoint { parent = p?.parent };
            snapPoints.Add(point);
            if (p == null || p.parent == null)
            {
                Log.Error($"WaterSafetyManager '{gameObject.name}': place {k} has no object; its thing has nowhere to go.");
                continue;
            }
            chain.Clear();
            ActiveTransforms(p.parent.transform, chain);
            if (chain.Count < PlaceTransforms)
            {
                Log.Error($"WaterSafetyManager '{gameObject.name}': place '{p.parent.name}' has {chain.Count} active transforms; it needs {PlaceTransforms} (itself, snap point, header, name, response), so it is left out.");
                continue;
            }
            point.snap = chain[1];
            point.promptHeader = chain[2].gameObject.GetComponent<LocalizedTextBinding>();
            Log.Info(chain[3].gameObject.name);
            point.promptText = chain[4].gameObject.GetComponent<TextMesh>();
            point.promptResponse = chain[4].gameObject.GetComponent<LocalizedTextBinding>();
            point.spriteRenderer = p.parent.GetComponent<SpriteRenderer>();
            point.sprite = p.snapSprite;
            if (point.spriteRenderer != null) point.spriteRenderer.sprite = p.snapSprite;
            p.parent.transform.localPosition = p.localPosition;
        }

        for (int i = 0; i < snapPoints.Count; i++)
        {
            var p = snapPointParents[i];
            var point = snapPoints[i];
            if (point.snap == null) continue;
            var swap = i < spriteSwaps.Length ? spriteSwaps[i] : null;
            if (swap == null || swap.drag == null)
            {
                Log.Error($"WaterSafetyManager '{gameObject.name}': place '{point.parent!.name}' has no thing reaction at {i} in spriteSwaps ({spriteSwaps.Length} set); nothing can be put there.");
                continue;
            }
            swap.spriteToReplaceB = p.snapSpriteReplacement;
            swap.drag.snapPoint = point.snap;
            swap.stringToReplace = point.promptResponse;
            swap.spriteB = point.spriteRenderer;
            swap.drag.specificDropZone = point.parent!.GetComponent<Collider>();
            if (point.promptText != null) point.promptText.enabled = false;
            if (point.promptHeader != null)
            {
                point.promptHeader.stringReference = p.promptHeader;
                point.promptHeader.RefreshString();
            }
        }

        SaveData.waterSafety.timesPlayed++;
        if (dragManager != null) dragManager.onWin.AddListener(OnWin);
        else Log.Error($"WaterSafetyManager '{gameObject.name}': no drag manager is set; the activity cannot be won.");
    }

    // The place object, then its active descendants depth-first (each before its children).
    private static void ActiveTransforms(Transform t, List<Transform> into)
    {
        into.Add(t);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) ActiveTransforms(children[i], into);
    }

    /// <summary>The drag manager's last stage is done.</summary>
    public void OnWin() => StartCoroutine(Win());

    private IEnumerator Win()
    {
        yield return new WaitForSeconds(1f);
        if (GameEventManager.instance != null) GameEventManager.instance.CompleteMinigameConditions(SaveData.waterSafety);
        else Log.Error("WaterSafetyManager: no hub is running; the win is not recorded.");
    }

    /// <summary>
    /// The wrong-answer pause for a thing dropped on another thing's place <paramref name="obj"/>:
    /// the panel and the thing's text there, then back to play. Not started here; the thing's
    /// reaction runs it.
    /// </summary>
    public IEnumerator OnWrong(GameObject? obj, LocalizedString replacementString)
    {
        if (wrongParent != null) wrongParent.SetActive(true);
        SnapPoint? found = null;
        foreach (var point in snapPoints)
        {
            if (obj != null && ReferenceEquals(point.parent, obj))
            {
                found = point;
                break;
            }
        }
        if (found != null)
        {
            if (found.promptText != null) found.promptText.enabled = true;
            if (found.promptResponse != null)
            {
                found.promptResponse.stringReference = replacementString;
                found.promptResponse.RefreshString();
            }
        }
        Log.Info("WRONG!!!");
        GameStateManager.SetState(GameStateManager.State.Interacting);
        yield return new WaitForSeconds(wrongPauseLength);
        if (wrongParent != null) wrongParent.SetActive(false);
        if (found?.promptText != null) found.promptText.enabled = false;
        GameStateManager.SetState(GameStateManager.State.Playing);
    }
}
