using System.Collections;

namespace SafetyQuest;

/// <summary>
/// Runs a staged drag activity: turns the first touch (or the mouse when no finger is down) into
/// lifting, carrying and letting go of <see cref="Draggable3D"/> things, counts each stage's
/// right things as they snap, sends wrong ones back, and opens the next stage a moment after the
/// last right thing is in: new checklist rows, the stage's tutorial, the animations moved on.
/// After the last stage it raises <see cref="onWin"/>.
/// </summary>
public class DragManager : Behaviour
{
    /// <summary>One step of the activity: the things that belong, the ones that do not, and its animation.</summary>
    public class Stage
    {
        /// <summary>Its object is switched on when the stage opens; its flag "complete" is set when the next one opens.</summary>
        public Animator? anim;

        public List<Draggable3D> validDraggables = new();

        /// <summary>Things that do not belong: each is sent back to its start when it snaps.</summary>
        public List<Draggable3D> invalidDraggables = new();

        /// <summary>The right things snapped so far, each once, in snap order.</summary>
        public List<Draggable3D> currentSnappedDraggables = new();

        /// <summary>Raised when the stage opens (never for the first stage, which the scene sets up).</summary>
        public GameEvent OnStageEnter = new();

        public bool complete;

        /// <summary>The first right thing in completes the stage.</summary>
        public bool single;
    }

    public const string DropState = "DROP";
    public const string CompleteFlag = "complete";
    public const string StateParameter = "state";

    /// <summary>The activity's tutorial chains, one per stage by stage index.</summary>
    public TutorialDialogManager? tutorial;

    public Checklist? checklist;

    private Camera? cam;

    /// <summary>The activity's own animation; its integer "state" gets each opening stage's index.</summary>
    public Animator? anim;

    /// <summary>Plays "DROP" at every right snap.</summary>
    public Animator? binAnim;

    private Draggable3D? selectedObject;

    /// <summary>Played at every right snap.</summary>
    public ParticleEmitter? dropPart;

    public List<Stage> stages = new();

    public int stageIndex;

    /// <summary>Stage completions that win the activity.</summary>
    public int stageCompleteCount = 3;

    /// <summary>Seconds between a stage's last right thing and the next stage.</summary>
    public float stageWaitTime = 0.5f;

    public GameEvent onWin = new();

    /// <summary>Depth of the drag plane beyond the camera's near clip plane, in world units.</summary>
    public float distance = 2f;

    // Stages whose completion is already under way: a second right snap in a single stage must not open another stage.
    private readonly HashSet<Stage> _completing = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        cam = Camera.main;
        if (cam == null) Log.Error($"DragManager '{gameObject.name}': no main camera; nothing can be picked up.");
        if (stages.Count < stageCompleteCount)
            Log.Error($"DragManager '{gameObject.name}': {stageCompleteCount} stages win, but only {stages.Count} are set; the activity cannot be won.");
        foreach (var s in stages)
        {
            if (s == null) continue;
            foreach (var v in s.validDraggables)
            {
                if (v == null) continue;
                var thing = v;
                v.OnSnap.AddListener(() => OnValidSnap(s, thing));
            }
            foreach (var i in s.invalidDraggables)
            {
                if (i == null) continue;
                var thing = i;
                i.OnSnap.AddListener(() => thing.ReturnToStart());
            }
        }
        if (tutorial != null)
        {
            if (tutorial.chainedDials.Length > 0) tutorial.InitializeTutorialDialogue(tutorial.chainedDials[0]);
            else Log.Error($"DragManager '{gameObject.name}': the tutorial has no chain for the first stage.");
        }
        if (checklist != null) checklist.PopulateCheckList(0);
    }

    protected override void Update()
    {
        if (GameStateManager.state == GameStateManager.State.Playing)
        {
            if (Input.touchCount > 0) HandleTouch(Input.GetTouch(0));
            else HandleMouse();
        }
        // A carry whose release was never seen (a cancelled touch, or let go while a dialog was
        // up) ends here: the thing drops where it is instead of hanging lifted without a collider.
        if (selectedObject != null && !PointerHeld()) EndCarry();
    }

    private void HandleTouch(Touch touch)
    {
        if (touch.phase == TouchPhase.Began) TrySelectObject(touch.position);
        if (selectedObject != null && touch.phase is TouchPhase.Moved or TouchPhase.Stationary) MoveSelectedObject(touch.position);
        if (touch.phase == TouchPhase.Ended && selectedObject != null) EndCarry();
    }

    private void HandleMouse()
    {
        if (Input.GetMouseButtonDown(0)) TrySelectObject(Input.mousePosition);
        if (selectedObject != null && Input.GetMouseButton(0)) MoveSelectedObject(Input.mousePosition);
        if (Input.GetMouseButtonUp(0) && selectedObject != null) EndCarry();
    }

    private static bool PointerHeld()
    {
        if (Input.touchCount > 0) return Input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        return Input.GetMouseButton(0);
    }

    private void EndCarry()
    {
        var carried = selectedObject;
        selectedObject = null;
        if (carried != null) carried.Drop();
    }

    private void TrySelectObject(Vector2 screenPosition)
    {
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(screenPosition), out var hit)) return;
        var thing = hit.collider.gameObject.GetComponent<Draggable3D>();
        if (thing == null) return;
        selectedObject = thing;
        thing.StartDrag();
    }

    private void MoveSelectedObject(Vector2 screenPosition)
    {
        if (cam == null || selectedObject == null) return;
        var world = cam.ScreenToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y, cam.nearClipPlane + distance));
        selectedObject.Drag(world);
    }

    /// <summary>A right thing of stage <paramref name="s"/> snapped: counted once, with the drop animation and sparkles.</summary>
    public void OnValidSnap(Stage s, Draggable3D d)
    {
        if (s.currentSnappedDraggables.Contains(d)) return;
        s.currentSnappedDraggables.Add(d);
        if (binAnim != null) binAnim.Play(DropState);
        if ((s.currentSnappedDraggables.Count == s.validDraggables.Count || s.single) && _completing.Add(s))
            StartCoroutine(DoCompleteStage(s));
        if (dropPart != null) dropPart.Play();
        else Log.Error($"DragManager '{gameObject.name}': no drop particles (dropPart) are set.");
    }

    /// <summary>Completes a stage after the usual pause; the scene can bind it.</summary>
    public void CompleteStage(Stage s) => StartCoroutine(DoCompleteStage(s));

    public void OnInvalidSnap(Stage s, Draggable3D d) => d.ReturnToStart();

    public void LoadStage(Stage s)
    {
    }

    private IEnumerator DoCompleteStage(Stage s)
    {
        yield return new WaitForSeconds(stageWaitTime);
        s.complete = true;
        stageIndex++;
        if (stageIndex == stageCompleteCount)
        {
            onWin.Invoke();
            yield break;
        }
        if (checklist != null) checklist.PopulateCheckList(stageIndex);
        if (tutorial != null && stageIndex < tutorial.chainedDials.Length && tutorial.chainedDials[stageIndex] != null)
            tutorial.InitializeTutorialDialogue(tutorial.chainedDials[stageIndex]);
        if (s.anim != null) s.anim.SetBool(CompleteFlag, true);
        if (stageIndex >= stages.Count || stages[stageIndex] == null)
        {
            Log.Error($"DragManager '{gameObject.name}': there is no stage {stageIndex} to open; the activity stops here.");
            yield break;
        }
        var next = stages[stageIndex];
        if (next.anim != null) next.anim.gameObject.SetActive(true);
        if (anim != null) anim.SetInteger(StateParameter, stageIndex);
        next.OnStageEnter.Invoke();
    }
}
