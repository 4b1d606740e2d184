/*
 * Fires events to two kinds of listener: calls bound by target and method name, run through
 * reflection, and delegates added by code. GameEventBase keeps the bound calls, and the three
 * event types differ in how many values they pass. Their delegate arrays are replaced on each
 * change and never edited in place, so a loop already running keeps its old array. Exceptions
 * thrown inside a listener are logged one by one, and the remaining listeners still run.
 */
using System.Reflection;

namespace SafetyQuest.Platform.Core;

/// <summary>A listener bound in scene data: a target, one of its methods, at most one constant argument.</summary>
public sealed class PersistentCall
{
    public EngineObject? target;
    public string method = "";
    public object? argument;
    public bool hasArgument;

    private MethodInfo? _resolved;
    /// <summary>
    /// Tells "not looked up yet" from "looked up and not found", so a missing method is searched
    /// for and logged only once. Target, method and argument should be set before the first firing,
    /// since later changes do not trigger a new lookup.
    /// </summary>
    private bool _resolveTried;

    internal void Invoke(object? dynamicArg, bool hasDynamic)
    {
        if (!EngineObject.IsAlive(target)) return;
        var m = Resolve(dynamicArg, hasDynamic);
        if (m == null) return;
        var ps = m.GetParameters();
        // A parameterless method takes no argument array. Otherwise the constant from the scene
        // data wins over the value passed by the event.
        object?[]? args = ps.Length == 0 ? null : new[] { hasArgument ? argument : dynamicArg };
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the listener threw, so the inner exception is the one worth
            // logging.
            Log.Exception(e.InnerException ?? e, $"Event listener {target!.GetType().Name}.{method}");
        }
    }

    private MethodInfo? Resolve(object? dynamicArg, bool hasDynamic)
    {
        if (_resolveTried) return _resolved;
        _resolveTried = true;
        // The constant's type is used first, then the event value's. A null argument has no type
        // and therefore fits any single parameter.
        _resolved = FindMethod(target!.GetType(), method, hasArgument ? argument?.GetType() : hasDynamic ? dynamicArg?.GetType() : null, hasArgument || hasDynamic);
        if (_resolved == null) Log.Error($"Event listener not found: {target.GetType().Name}.{method}");
        return _resolved;
    }

    /// <summary>A public method with no parameter, or one whose single parameter fits the argument.</summary>
    public static MethodInfo? FindMethod(Type type, string name, Type? argType, bool withArgument)
    {
        // Kept only as a fallback, so the order of overloads does not matter: with a string
        // argument, Open(string) is chosen over Open(), and Open() is used if no one-parameter
        // overload fits.
        MethodInfo? noArg = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (withArgument && ps.Length == 1 && (argType == null || ps[0].ParameterType.IsAssignableFrom(argType) || Convertible(argType, ps[0].ParameterType)))
                return m;
            if (ps.Length == 0) noArg = m;
        }
        return noArg;
    }

    private static bool Convertible(Type from, Type to) =>
        (from == typeof(long) || from == typeof(int) || from == typeof(double)) && (to == typeof(int) || to == typeof(float) || to == typeof(double));
}

/// <summary>
/// A list of listeners: those bound in scene data run first, then those added by code.
/// Adding or removing while the event fires affects the next firing only.
/// </summary>
public abstract class GameEventBase
{
    internal List<PersistentCall> persistent = new();

    public int GetPersistentEventCount() => persistent.Count;

    internal void AddPersistent(PersistentCall call) => persistent.Add(call);

    protected void InvokePersistent(object? dynamicArg, bool hasDynamic)
    {
        if (persistent.Count == 0) return;
        // Iterates over a copy, because a listener that adds a bound call would otherwise
        // invalidate the enumeration.
        foreach (var call in persistent.ToArray()) call.Invoke(dynamicArg, hasDynamic);
    }
}

public sealed class GameEvent : GameEventBase
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    /// <summary>
    /// Duplicates are kept: an action added twice is called twice and needs two removals.
    /// </summary>
    public void AddListener(Action a) => _listeners = [.. _listeners, a];

    public void RemoveListener(Action a)
    {
        // Delegates compare by target and method, so passing the same method group again finds the
        // earlier entry. An unknown listener is ignored.
        int i = Array.IndexOf(_listeners, a);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    /// <summary>Removes the listeners added by code; those bound in scene data stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        InvokePersistent(null, false);
        // The array is read here, after the bound calls have run, and stays fixed for the rest of
        // the loop.
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "Event listener"); }
        }
    }
}

/// <summary>
/// Passes one value to its listeners. A bound call receives it too, unless it carries its own
/// constant or resolves to a parameterless method.
/// </summary>
public sealed class GameEvent<T> : GameEventBase
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> a) => _listeners = [.. _listeners, a];

    public void RemoveListener(Action<T> a)
    {
        int i = Array.IndexOf(_listeners, a);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        // Boxing the value only when a scene-bound listener needs it keeps plain events free of garbage.
        if (persistent.Count > 0) InvokePersistent(value, true);
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "Event listener"); }
        }
    }
}

/// <summary>
/// Passes two values, but only to listeners added by code.
/// </summary>
public sealed class GameEvent<T1, T2> : GameEventBase
{
    private Action<T1, T2>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T1, T2> a) => _listeners = [.. _listeners, a];

    public void RemoveListener(Action<T1, T2> a)
    {
        int i = Array.IndexOf(_listeners, a);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T1 a, T2 b)
    {
        // A bound call takes at most one argument, so neither value is handed on; it runs with its
        // own constant or with none.
        InvokePersistent(null, false);
        foreach (var l in _listeners)
        {
            try { l(a, b); }
            catch (Exception e) { Log.Exception(e, "Event listener"); }
        }
    }
}
