/*
 * Journals lifecycle calls, so that tests can compare the order of calls across several
 * components. Recorders are told apart by their label, which has to be set before the first call
 * that matters.
 */
using System.Collections;

namespace SafetyQuest.Platform.Tests;

/// <summary>Writes every lifecycle call it gets into one shared journal, as "label.Call".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries from all recorders interleave in true order. Nothing here empties it, so
    /// a test must start from a cleared list.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string label = "";
    public Recorder? partner;
    public GameEvent OnPing = new();
    public Action<Recorder>? onUpdate;

    private void Note(string call) => Journal.Add($"{label}.{call}");

    /// <summary>
    /// Outside callers reach this overload even with a string, since the other is private.
    /// </summary>
    public void Note(object? what) => Journal.Add($"{label}.Note({what})");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void Update()
    {
        Note("Update");
        onUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTransformChildrenChanged() => Note("ChildrenChanged");

    public void Delayed() => Note("Delayed");

    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Runs nothing until first advanced. Two waits journal step0, step1 and step2, each step after
    /// its wait has ended.
    /// </summary>
    public IEnumerator Steps(params object?[] waits)
    {
        Note("step0");
        int i = 1;
        foreach (var w in waits)
        {
            yield return w;
            Note("step" + i++);
        }
    }
}
