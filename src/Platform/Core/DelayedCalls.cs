/*
 * Queues component methods by name and runs them once scaled time reaches their due time. Add
 * resolves the method at once through a cache, and Run collects the due entries into a second list
 * before calling any. Called methods may therefore add or cancel entries during the pass. The
 * cancelled flag on the shared entries carries a cancellation from one list to the other.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace SafetyQuest.Platform.Core;

/// <summary>Calls of a component's method by name after a delay in scaled time.</summary>
internal sealed class DelayedCalls
{
    private sealed class Pending
    {
        public required Behaviour owner;
        public required string name;
        public required MethodInfo method;
        public double dueTime;
        public float repeat;
        /// <summary>
        /// Run needs a later frame than this, so even a zero delay never fires in the frame that
        /// added it.
        /// </summary>
        public int addedFrame;
        public bool cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly World _world;
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();

    public DelayedCalls(World world) => _world = world;

    public int Count => _pending.Count;

    public void Add(Behaviour owner, string methodName, float delay, float repeat)
    {
        if (!EngineObject.IsAlive(owner) || owner.DestroyPending) return;
        var method = FindMethod(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"Trying to invoke method {owner.GetType().Name}.{methodName} that does not exist.");
            return;
        }
        _pending.Add(new Pending
        {
            owner = owner,
            name = methodName,
            method = method,
            dueTime = _world.Time.scaledTime + Math.Max(0f, delay),
            repeat = repeat,
            addedFrame = _world.Time.frameCount,
        });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        // Marking comes before removal because Run may still hold the same entries in its due
        // list. A null name matches each call of the owner.
        foreach (var p in _pending)
            if (ReferenceEquals(p.owner, owner) && (methodName == null || p.name == methodName)) p.cancelled = true;
        _pending.RemoveAll(p => p.cancelled);
    }

    public bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var p in _pending)
            if (!p.cancelled && ReferenceEquals(p.owner, owner) && (methodName == null || p.name == methodName)) return true;
        return false;
    }

    public void Run()
    {
        if (_pending.Count == 0) return;
        var t = _world.Time;
        _due.Clear();
        foreach (var p in _pending)
            if (!p.cancelled && p.addedFrame < t.frameCount && t.scaledTime >= p.dueTime) _due.Add(p);
        // Earliest due first; entries with equal due times have no guaranteed order.
        _due.Sort((a, b) => a.dueTime.CompareTo(b.dueTime));
        foreach (var p in _due)
        {
            if (p.cancelled) continue;
            if (!EngineObject.IsAlive(p.owner))
            {
                p.cancelled = true;
                continue;
            }
            // Rescheduling precedes the call, so the method can cancel its own repeat. Stepping
            // from the due time avoids drift: due 1.0, repeat 0.5, run at 1.7 gives 1.5, which
            // fires on the next frame's pass.
            if (p.repeat > 0f) p.dueTime += p.repeat;
            else p.cancelled = true;
            try
            {
                p.method.Invoke(p.owner, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"{p.owner.GetType().Name}.{p.name}");
            }
        }
        _pending.RemoveAll(p => p.cancelled || !EngineObject.IsAlive(p.owner));
    }

    private static MethodInfo? FindMethod(Type type, string name) => MethodCache.GetOrAdd((type, name), key =>
    {
        // Reflection does not return a base type's private methods through a derived type, so each
        // level is searched separately, most derived first. A miss is cached too.
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    });
}
