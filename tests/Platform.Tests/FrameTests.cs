/*
 * Checks the order in which the engine calls components, by reading a journal that Recorder
 * components write as "name.Call" entries. xUnit makes a new instance of the class for each test,
 * so each one has its own TestWorld, while Recorder.Journal is static and has to be cleared in the
 * constructor. A test first calls LoadOrder, mostly clears the journal again to drop the creation
 * entries, then runs frames and compares what was written.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>The frame order, first-frame calls, destruction and exceptions, through a real scene file.</summary>
public class FrameTests : IDisposable
{
    private readonly TestWorld _t = new();

    public FrameTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// LoadSceneAsync only asks for the load; the frame completes it. A frame of zero seconds lets
    /// no game time pass, so the journal holds no FixedUpdate from loading.
    /// </summary>
    private Scene LoadOrder()
    {
        _t.World.Scenes.LoadSceneAsync("Order");
        _t.Host.Frame(0f);
        return _t.World.Scenes.GetSceneByName("Order")!;
    }

    private static Recorder Find(string objectName) => GameObject.Find(objectName)!.GetComponent<Recorder>()!;

    [Fact]
    public void Creation_runs_at_load_and_the_first_frame_starts_before_updates()
    {
        LoadOrder();
        // The load completes at the start of the frame, so first-frame calls run in that same frame.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable",
             "a.Start", "a1.Start", "b.Start",
             "a.Update", "a1.Update", "b.Update",
             "a.LateUpdate", "a1.LateUpdate", "b.LateUpdate"],
            Recorder.Journal);
    }

    [Fact]
    public void One_frame_runs_fixed_steps_then_updates_then_sequences_then_late_updates_then_end_of_frame()
    {
        LoadOrder();
        var a = Find("A");
        Recorder.Journal.Clear();
        // The hook clears itself first, so the sequence and the delayed call are started in the
        // first frame only.
        a.onUpdate = r =>
        {
            r.onUpdate = null;
            // The null resumes step1 in the next frame after Update, and WaitForEndOfFrame puts
            // step2 behind that frame's LateUpdate. The zero-delay Invoke also waits for the
            // second frame and runs after the sequences.
            r.StartCoroutine(r.Steps(null, WaitForEndOfFrame.Instance));
            r.Invoke(nameof(Recorder.Delayed), 0f);
        };
        _t.Host.Frame(0.02f);
        _t.Host.Frame(0.02f);
        // The dot in the prefix keeps the entries of A1 out.
        var a1 = Recorder.Journal.Where(e => e.StartsWith("a.")).ToList();
        Assert.Equal(
            ["a.FixedUpdate", "a.Update", "a.step0", "a.LateUpdate",
             "a.FixedUpdate", "a.Update", "a.step1", "a.Delayed", "a.LateUpdate", "a.step2"],
            a1);
    }

    [Fact]
    public void Scene_references_and_bound_events_point_at_the_loaded_objects()
    {
        LoadOrder();
        var a = Find("A");
        var b = Find("B");
        Assert.Same(b, a.partner);
        Assert.Equal(new Vector3(1, 2, 3), b.transform.position);
        Recorder.Journal.Clear();
        // A listener added in code runs after the one bound in the scene file.
        a.OnPing.AddListener(() => Recorder.Journal.Add("code listener"));
        a.OnPing.Invoke();
        Assert.Equal(["b.Note(from scene)", "code listener"], Recorder.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_first_and_stops_sequences()
    {
        LoadOrder();
        var a = Find("A");
        var a1 = Find("A1");
        // The sequence and the delayed call both fall due after 0.5 s, so the full second run
        // later would show either one if it outlived its object.
        a.StartCoroutine(a.Steps(new WaitForSeconds(0.5f)));
        a.Invoke(nameof(Recorder.Delayed), 0.5f);
        Recorder.Journal.Clear();
        bool aliveDuringFrame = false;
        // Destroys A from B's Update, in the middle of a frame, to show that A still counts as
        // alive until the frame ends.
        Find("B").onUpdate = r =>
        {
            r.onUpdate = null;
            EngineObject.Destroy(a.gameObject);
            aliveDuringFrame = a.gameObject != null && a != null;
        };
        _t.Host.Frame();
        Assert.True(aliveDuringFrame);
        // The variables still hold references, so it is the engine's own comparison that makes a
        // destroyed object equal null; Assert.Null would not use it.
        Assert.True(a.gameObject == null);
        Assert.True(a1 == null);
        var ends = Recorder.Journal.Where(e => e.Contains("OnDisable") || e.Contains("OnDestroy")).ToList();
        Assert.Equal(["a1.OnDisable", "a1.OnDestroy", "a.OnDisable", "a.OnDestroy"], ends);

        Recorder.Journal.Clear();
        _t.Host.Seconds(1f);
        Assert.DoesNotContain(Recorder.Journal, e => e.StartsWith("a."));
        Assert.Null(a.StartCoroutine(a.Steps()));
    }

    [Fact]
    public void An_exception_in_a_call_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        LoadOrder();
        // The hook is never cleared and throws in each Update, so exactly one frame may run for
        // Assert.Single to hold.
        Find("A").onUpdate = r => r.Boom();
        Recorder.Journal.Clear();
        _t.Host.Frame();
        Assert.Contains("b.Update", Recorder.Journal);
        Assert.Contains("a.LateUpdate", Recorder.Journal);
        var error = Assert.Single(_t.Errors, e => e.Contains("boom"));
        Assert.Contains("Recorder.Update on 'A'", error);
        Assert.Contains(nameof(Recorder.Boom), error);
    }

    [Fact]
    public void Deactivating_disables_children_and_reactivating_enables_without_a_second_start()
    {
        LoadOrder();
        var a = Find("A");
        Recorder.Journal.Clear();
        a.gameObject.SetActive(false);
        // SetActive makes these calls before it returns, parent first, whereas destruction goes
        // children first.
        Assert.Equal(["a.OnDisable", "a1.OnDisable"], Recorder.Journal);
        Recorder.Journal.Clear();
        a.gameObject.SetActive(true);
        _t.Host.Frame();
        Assert.Equal(["a.OnEnable", "a1.OnEnable"], Recorder.Journal.Take(2));
        Assert.DoesNotContain("a.Start", Recorder.Journal);
    }

    [Fact]
    public void Instantiated_templates_are_created_at_once_and_start_on_the_next_frame()
    {
        LoadOrder();
        var parent = GameObject.Find("B")!.transform;
        var template = _t.World.Content.Load<Template>("templates/Pair")!;
        Recorder.Journal.Clear();
        var go = template.Instantiate(parent);
        // The calls on the new objects come before Instantiate returns, and the parent hears of
        // its new child last.
        Assert.Equal(["top.Awake", "top.OnEnable", "bottom.Awake", "bottom.OnEnable", "b.ChildrenChanged"], Recorder.Journal);
        var top = go.GetComponent<Recorder>()!;
        Assert.Same(go.transform.Find("Bottom")!.GetComponent<Recorder>(), top.partner);
        Assert.Same(parent, go.transform.parent);
        Recorder.Journal.Clear();
        _t.Host.Frame();
        Assert.Equal(["top.Start", "bottom.Start"], Recorder.Journal.Where(e => e.EndsWith("Start")));

        // Copying a live object must point partner at the copy's own Bottom, not at the one it was
        // copied from.
        var copy = EngineObject.Instantiate(go, parent);
        var copyTop = copy.GetComponent<Recorder>()!;
        Assert.Same(copy.transform.Find("Bottom")!.GetComponent<Recorder>(), copyTop.partner);
    }
}
