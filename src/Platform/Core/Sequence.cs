/*
 * Runs iterator routines as cooperative sequences that belong to a Behaviour. Start runs a routine
 * at once up to its first wait and keeps it only if it is still running; ResumeFrame and
 * ResumeEndOfFrame later test the recorded wait and call Advance, which steps the routine and
 * records the next one. Stopping only clears IsRunning, and Prune drops the finished entries after
 * each pass. The passes walk a snapshot, so a routine may start or stop sequences while it is
 * being resumed.
 */
using System.Collections;

namespace SafetyQuest.Platform.Core;

/// <summary>Waits a number of scaled seconds; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Waits a number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Waits until the condition holds, checked once a frame after the per-frame calls.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>
/// The reverse of WaitUntil: it waits as long as the condition holds. Both become
/// WaitKind.Condition, told apart by conditionWhile.
/// </summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>
    /// The wait carries no data and Advance matches it by type, so one shared object serves all
    /// sequences.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running sequence. Yield null for the next frame, a wait object, a nested routine or another sequence.</summary>
public sealed class Sequence
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The innermost routine is on top; the ones below are paused at the yield that started it.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    /// <summary>
    /// Measured on the scaled or the unscaled clock depending on wait, so it has meaning only for
    /// the two seconds kinds.
    /// </summary>
    internal double waitUntilTime;
    internal Func<bool>? condition;
    internal bool conditionWhile;
    internal Sequence? waitingFor;
    /// <summary>
    /// The frame of the last yield. ResumeFrame skips a sequence stamped with the current frame, so
    /// a wait of zero seconds still lasts until the next frame.
    /// </summary>
    internal int stampFrame;

    internal Sequence(Behaviour owner) => this.owner = owner;

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Selects the test ResumeFrame applies; EndOfFrame is left to ResumeEndOfFrame.
/// </summary>
internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, Condition, EndOfFrame, Other }

/// <summary>Runs every sequence of the world: resumed after the per-frame calls, or at the end of the frame.</summary>
internal sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _snapshot = new();

    public SequenceRunner(World world) => _world = world;

    public int Count => _running.Count;

    public Sequence? Start(Behaviour owner, IEnumerator routine)
    {
        if (!EngineObject.IsAlive(owner) || owner.DestroyPending || routine == null) return null;
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Sequence not started: {owner.GetType().Name} on '{owner.gameObject.name}' is inactive.");
            return null;
        }
        var s = new Sequence(owner);
        s.stack.Push(routine);
        // The first step runs inside this call, before the caller gets the Sequence back. A
        // routine that ends without waiting is returned with IsRunning already false and is not
        // added to the list.
        Advance(s);
        if (s.IsRunning) _running.Add(s);
        return s;
    }

    /// <summary>
    /// Only clears the flag. The list entry stays until the next Prune, which makes this usable
    /// while a pass is under way.
    /// </summary>
    public void Stop(Sequence? s)
    {
        if (s == null) return;
        s.IsRunning = false;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var s in _running)
            if (ReferenceEquals(s.owner, owner)) s.IsRunning = false;
    }

    /// <summary>Stops every sequence whose owner sits on this object or below it.</summary>
    public void StopAllUnder(GameObject go)
    {
        // IsAttached is tested before the transform is read. IsChildOf is true for the object
        // itself, so its own sequences stop too.
        foreach (var s in _running)
            if (s.IsRunning && s.owner.IsAttached && s.owner.transform.IsChildOf(go.transform)) s.IsRunning = false;
    }

    /// <summary>Resumes sequences after the per-frame calls.</summary>
    public void ResumeFrame()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        var t = _world.Time;
        foreach (var s in _snapshot)
        {
            // Checked per entry, not once before the loop, because a sequence resumed earlier in
            // this pass may have stopped this one or destroyed its owner.
            if (!Alive(s) || s.wait == WaitKind.EndOfFrame || s.stampFrame >= t.frameCount) continue;
            bool ready = s.wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledSeconds => t.scaledTime >= s.waitUntilTime,
                WaitKind.RealSeconds => t.unscaledTime >= s.waitUntilTime,
                WaitKind.Condition => CheckCondition(s),
                WaitKind.Other => s.waitingFor == null || !s.waitingFor.IsRunning,
                _ => false,
            };
            if (ready) Advance(s);
        }
        Prune();
    }

    /// <summary>Resumes sequences waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        // Collected before any is resumed, so a routine that yields another end-of-frame wait runs
        // once per call and not in an endless loop.
        _snapshot.Clear();
        foreach (var s in _running)
            if (s.wait == WaitKind.EndOfFrame) _snapshot.Add(s);
        foreach (var s in _snapshot)
            if (Alive(s)) Advance(s);
        Prune();
    }

    /// <summary>
    /// Also ends a sequence whose owner has been destroyed, so that Prune removes it and sequences
    /// waiting for it can go on.
    /// </summary>
    private static bool Alive(Sequence s)
    {
        if (!s.IsRunning) return false;
        if (!EngineObject.IsAlive(s.owner))
        {
            s.IsRunning = false;
            return false;
        }
        return true;
    }

    private static bool CheckCondition(Sequence s)
    {
        try
        {
            bool v = s.condition!();
            return s.conditionWhile ? !v : v;
        }
        catch (Exception e)
        {
            // A condition that throws ends its sequence, so the error is logged once and not in
            // every frame.
            Log.Exception(e, $"Sequence condition of {s.owner.GetType().Name}");
            s.IsRunning = false;
            return false;
        }
    }

    private void Prune()
    {
        // Runs backwards so that a removal does not shift entries still to be checked.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (!_running[i].IsRunning) _running.RemoveAt(i);
    }

    /// <summary>
    /// Steps the routine until it yields a real wait or ends. Entering and leaving nested routines
    /// loops around without returning, so neither costs a frame.
    /// </summary>
    private void Advance(Sequence s)
    {
        var t = _world.Time;
        while (s.IsRunning)
        {
            var top = s.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested routine ends the whole sequence; the routines below it
                // on the stack are not resumed.
                Log.Exception(e, $"Sequence of {s.owner.GetType().Name} on '{SafeName(s.owner)}'");
                s.IsRunning = false;
                return;
            }
            // The step just run may have stopped this sequence or destroyed its owner, in which
            // case what it yielded is ignored.
            if (!s.IsRunning || !EngineObject.IsAlive(s.owner))
            {
                s.IsRunning = false;
                return;
            }
            if (!more)
            {
                s.stack.Pop();
                if (s.stack.Count == 0) s.IsRunning = false;
                continue;
            }
            s.stampFrame = t.frameCount;
            // Cleared so that nothing from the previous wait stays referenced or is tested by the
            // next one.
            s.condition = null;
            s.waitingFor = null;
            switch (top.Current)
            {
                case null:
                    s.wait = WaitKind.NextFrame;
                    return;
                case IEnumerator nested:
                    s.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    s.wait = WaitKind.ScaledSeconds;
                    // Counted from the clock at the yield: 0.5 seconds yielded at 2.0 is due in
                    // the first pass with scaledTime at 2.5 or more.
                    s.waitUntilTime = t.scaledTime + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    s.wait = WaitKind.RealSeconds;
                    s.waitUntilTime = t.unscaledTime + w.seconds;
                    return;
                case WaitUntil w:
                    s.wait = WaitKind.Condition;
                    s.condition = w.condition;
                    s.conditionWhile = false;
                    return;
                case WaitWhile w:
                    s.wait = WaitKind.Condition;
                    s.condition = w.condition;
                    s.conditionWhile = true;
                    return;
                case WaitForEndOfFrame:
                    s.wait = WaitKind.EndOfFrame;
                    return;
                case Sequence other:
                    s.wait = WaitKind.Other;
                    s.waitingFor = other;
                    return;
                // A yielded object of an unknown type waits one frame, like null.
                default:
                    s.wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private static string SafeName(Behaviour b) => b.IsAttached ? b.gameObject.name : "?";
}
