/*
 * Copies a live object tree in two passes. Clone first has CopyTree build the objects and bare
 * components, recording each original with its copy in a shared map, then runs CopyFields over the
 * collected component pairs. CopyValue and CopyEvent look references up in that map, so it must be
 * complete before the first field is copied. Only after that is the new root parented and
 * committed to the world.
 */
using System.Collections;
using System.Reflection;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Content;

/// <summary>
/// Copies a live object tree with its components' file-settable fields. References to objects and
/// components inside the copied tree are pointed at their copies; others are kept.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// worldPositionStays matters only with a parent; without one, the copy goes to the active
    /// scene.
    /// </summary>
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var world = World.Current;
        var scene = parent != null ? parent.gameObject.scene : world.Scenes.ActiveScene;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyTree(original, scene, map, pairs);
        // A component may refer to one further down the tree. Copying fields during CopyTree would
        // not find that copy yet and would leave the reference on the original.
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        root.ownScene = scene;
        if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        world.CommitTree(root);
        if (parent != null) world.NotifyChildrenChanged(parent);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Scene scene, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.name, scene, building: true) { tag = src.tag, layer = src.layer };
        go.SetActiveWhileBuilding(src.activeSelf);
        go.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        go.transform.localScale = src.transform.localScale;
        map[src] = go;
        map[src.transform] = go.transform;
        foreach (var c in src.components)
        {
            // The new object already has its Transform, filled in above. A destroyed component
            // gets no map entry, so references to it are kept as they are.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            go.AttachComponent(copy);
            if (c is Behaviour b && copy is Behaviour cb) cb.SetEnabledWhileBuilding(b.enabled);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            if (child.gameObject.IsDestroyed) continue;
            var cc = CopyTree(child.gameObject, scene, map, pairs);
            // Passing false keeps the local values just copied: a child at local x 2 under a
            // parent at x 5 stays at local x 2.
            cc.transform.SetParent(go.transform, false);
        }
        return go;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        // Fields that FieldsOf leaves out keep what the new component's constructor gave them.
        foreach (var f in ValueReader.FieldsOf(from.GetType()).Values)
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
    }

    private static object? CopyValue(object? v, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null:
                return null;
            case EngineObject eo:
                // Tested before the general class copy below, so an asset or an object outside the
                // tree is shared, not duplicated.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return v;
            case GameEventBase ev:
                return CopyEvent(ev, map);
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType:
            {
                var et = v.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, et, map));
                return copy;
            }
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return v;
        if (t.IsValueType)
        {
            // Structs are copied by value; only ones holding references need a field-by-field copy.
            var fields = ValueReader.FieldsOf(t).Values;
            // A struct of two floats returns here unchanged. One with a list field goes on, since
            // a plain copy would share that list with the original.
            if (!fields.Any(f => !f.FieldType.IsValueType)) return v;
            var boxed = v;
            // SetValue writes into the box itself, so the struct stays boxed until its fields are
            // replaced.
            foreach (var f in fields) f.SetValue(boxed, CopyValue(f.GetValue(v), f.FieldType, map));
            return boxed;
        }
        if (t.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(t)!;
            foreach (var f in ValueReader.FieldsOf(t).Values) f.SetValue(copy, CopyValue(f.GetValue(v), f.FieldType, map));
            return copy;
        }
        // With no public parameterless constructor to call, the clone shares this instance with
        // the original.
        return v;
    }

    private static GameEventBase CopyEvent(GameEventBase ev, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = (GameEventBase)Activator.CreateInstance(ev.GetType())!;
        foreach (var call in ev.persistent)
        {
            // A new call object is made so that pointing the clone's event at a copied target
            // leaves the original's event alone.
            copy.AddPersistent(new PersistentCall
            {
                target = call.target != null && map.TryGetValue(call.target, out var t) ? t : call.target,
                method = call.method,
                argument = call.argument,
                hasArgument = call.hasArgument,
            });
        }
        return copy;
    }
}
