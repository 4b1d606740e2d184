/*
 * Builds typed values from YAML nodes by recursion. ReadFields matches each key of a mapping to a
 * field found by reflection and hands the node, the field's type and its current value to Read,
 * which chooses a form by type and node; nested mappings come back to ReadFields. A problem is
 * recorded on the BuildContext and reading goes on, so one pass can report several errors. A
 * failed read returns Unset, because null is a valid value. Event listeners take two steps:
 * ReadEvent adds the calls and queues BindListener on ctx.deferred, which fills in their targets
 * and arguments when that queue is run.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using YamlDotNet.RepresentationModel;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Serialization;

/// <summary>Turns YAML nodes into field values of the engine's and game's types.</summary>
public static class ValueReader
{
    /// <summary>
    /// One map per type, built on first request. FieldsOf hands out the cached dictionary itself,
    /// so a caller that changed it would change it for every later read of that type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldMaps = new();

    /// <summary>The fields content files may set: public ones, and others marked [SceneField].</summary>
    public static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldMaps.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType) chain.Add(x);
        // Base types come first, so when a derived type declares a field with the same name, its
        // entry replaces the base one in the map.
        chain.Reverse();
        foreach (var x in chain)
        {
            // Reflection on a derived type does not return the private fields of its bases, so
            // each level is asked only for what it declares itself.
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SceneFieldAttribute))) continue;
                // The storage behind an auto-property has a name like <speed>k__BackingField,
                // which is no sensible key, so it is left out even when it carries [SceneField].
                if (f.Name.Contains('<')) continue;
                map[f.Name] = f;
            }
        }
        return map;
    });

    /// <summary>
    /// Only unquoted scalars count: a key with nothing after it, ~ and null are null, while "null"
    /// or "" in quotes stays text. The match is exact, so Null is text too.
    /// </summary>
    public static bool IsNull(YamlNode node)
        => node is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "~" or "null" or "");

    /// <summary>Sets the fields named in a mapping on an object; every unknown key is an error.</summary>
    public static void ReadFields(object target, YamlMappingNode map, BuildContext ctx, ISet<string> skipKeys, string owner)
    {
        var fields = FieldsOf(target.GetType());
        foreach (var (keyNode, valueNode) in map.Children)
        {
            var key = ctx.KeyOf(keyNode);
            if (key == null) continue;
            // Tested before the field lookup, so a skipped key is neither an error nor written,
            // even if the object has a field of that name.
            if (skipKeys.Contains(key)) continue;
            if (!fields.TryGetValue(key, out var field))
            {
                ctx.Error(keyNode, $"unknown field '{key}' on {owner}.");
                continue;
            }
            // Passing the current value lets a nested object be filled in place: if its defaults
            // are a = 1 and b = 2 and the file gives only b: 5, a stays 1. For a struct the
            // current value is a boxed copy, so the change reaches the target only through
            // SetValue below.
            var value = Read(valueNode, field.FieldType, ctx, key, field.GetValue(target));
            // The error is already recorded; the field keeps the value it had.
            if (value is Unset) continue;
            try
            {
                field.SetValue(target, value);
            }
            catch (ArgumentException e)
            {
                // SetValue throws this when the value does not fit the field's type. Recording it
                // lets the remaining keys still be read.
                ctx.Error(valueNode, $"field '{key}': {e.Message}");
            }
        }
    }

    /// <summary>A read that failed; its error is already recorded.</summary>
    public sealed class Unset
    {
        public static readonly Unset Value = new();
    }

    /// <summary>
    /// The order of the tests matters: references are recognised before the type is looked at, null
    /// before the class cases, and the number types before the general mapping case. The existing
    /// value is used only for events and nested objects.
    /// </summary>
    public static object? Read(YamlNode node, Type type, BuildContext ctx, string field, object? existing = null)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (IsNull(node)) return null;
            // From here on the underlying type is read; reflection accepts a boxed int for an int?
            // field.
            type = nullable;
        }

        // A mapping with exactly one key that names a reference kind is a reference whatever the
        // wanted type is, so such a key cannot be the only one given for a nested object.
        if (node is YamlMappingNode refMap && refMap.Children.Count == 1
            && refMap.Children.First().Key is YamlScalarNode kindNode
            && ReferenceKinds.Find(kindNode.Value ?? "") is { } kind)
        {
            var valueNode = refMap.Children.First().Value;
            if (valueNode is not YamlScalarNode v || string.IsNullOrEmpty(v.Value))
            {
                ctx.Error(node, $"field '{field}': {kind.Kind} needs a text value.");
                return Unset.Value;
            }
            // A null result counts as a failed read, so the field is left alone and not set to
            // null.
            return kind.Resolve(v.Value!, type, node, field, ctx) ?? Unset.Value;
        }

        // Strings go on to ReadScalar, which tells an empty value from null. Value types have no
        // null and go on to be parsed.
        if (IsNull(node) && !type.IsValueType && type != typeof(string)) return null;

        if (typeof(GameEventBase).IsAssignableFrom(type)) return ReadEvent(node, type, ctx, field, existing);

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (IsNull(node)) return null;
            ctx.Error(node, $"field '{field}': a {type.Name} is written as {{ref: id}}, {{asset: path}} or another reference.");
            return Unset.Value;
        }

        if (node is YamlScalarNode scalar) return ReadScalar(scalar, type, ctx, field);

        // These are structs, so without this test a mapping such as {x: 1} would reach the general
        // case below and be filled field by field.
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(LayerMask))
            return ReadNumbers(node, type, ctx, field);

        if (type.IsArray)
        {
            if (node is not YamlSequenceNode seq) return Expect(node, ctx, field, "a list");
            var et = type.GetElementType()!;
            var arr = Array.CreateInstance(et, seq.Children.Count);
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var v = Read(seq.Children[i], et, ctx, $"{field}[{i}]");
                // A failed element keeps the type's default at its index, so the elements after it
                // do not move.
                if (v is not Unset) arr.SetValue(v, i);
            }
            return arr;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node is not YamlSequenceNode seq) return Expect(node, ctx, field, "a list");
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var v = Read(seq.Children[i], et, ctx, $"{field}[{i}]");
                // A default stands in for a failed element, which keeps the list as long as the
                // one in the file and the indexes in later messages right.
                list.Add(v is Unset ? (et.IsValueType ? Activator.CreateInstance(et) : null) : v);
            }
            return list;
        }

        if (node is YamlMappingNode map && (type.IsClass || (type.IsValueType && !type.IsPrimitive)))
        {
            // A class needs a public constructor without parameters, which also turns away
            // strings. A struct can be created without one.
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) == null)
            {
                ctx.Error(node, $"field '{field}': {type.Name} cannot be made from a file.");
                return Unset.Value;
            }
            // The existing object may be of a type derived from the field's; ReadFields goes by
            // the object's own type, so the derived fields can be set too.
            var obj = existing ?? Activator.CreateInstance(type)!;
            ReadFields(obj, map, ctx, EmptySet, type.Name);
            return obj;
        }

        return Expect(node, ctx, field, $"a {type.Name}");
    }

    /// <summary>
    /// Shared by all nested reads, where no key is skipped, so nothing may be added to it.
    /// </summary>
    private static readonly HashSet<string> EmptySet = new();

    private static object Expect(YamlNode node, BuildContext ctx, string field, string what)
    {
        ctx.Error(node, $"field '{field}': expected {what}.");
        return Unset.Value;
    }

    private static object? ReadScalar(YamlScalarNode s, Type type, BuildContext ctx, string field)
    {
        var text = s.Value ?? "";
        var inv = CultureInfo.InvariantCulture;
        // An unquoted ~ or null without a tag gives null; an empty value gives "", and a null
        // tagged as a string stays the text.
        if (type == typeof(string)) return IsNull(s) && s.Tag.IsEmpty && text is "~" or "null" ? null : text;
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) return b;
            if (text is "yes" or "on" or "1") return true;
            if (text is "no" or "off" or "0") return false;
        }
        else if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) return i;
        else if (type == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l)) return l;
        else if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) return f;
        else if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) return d;
        else if (type == typeof(byte) && byte.TryParse(text, NumberStyles.Integer, inv, out var by)) return by;
        else if (type.IsEnum)
        {
            // Names must match in case. A number is accepted even when no member has that value,
            // so 6 can stand for flags 2 and 4 together, but a list of names such as A, B passes
            // only if the combined value is itself defined.
            if (Enum.TryParse(type, text, ignoreCase: false, out var e) && (Enum.IsDefined(type, e!) || int.TryParse(text, out _))) return e;
        }
        else if (type == typeof(Color) && Color.TryParseHex(text, out var c)) return c;
        else if (type == typeof(LayerMask))
        {
            // A number is the whole mask, not a layer index: 5 sets the bits of layers 0 and 2. A
            // name sets one bit, so the name of layer 3 gives 8.
            if (int.TryParse(text, NumberStyles.Integer, inv, out var m)) return new LayerMask(m);
            int layer = Layers.NameToLayer(text);
            if (layer >= 0) return new LayerMask(1 << layer);
        }
        else if (type == typeof(object)) return text;
        // Text that failed its own type's parse falls through to here, as do types with no scalar
        // form.
        ctx.Error(s, $"field '{field}': '{text}' is not a {type.Name}.");
        return Unset.Value;
    }

    private static object ReadNumbers(YamlNode node, Type type, BuildContext ctx, string field)
    {
        if (type == typeof(LayerMask))
        {
            if (node is not YamlSequenceNode names) return Expect(node, ctx, field, "a list of layer names");
            int mask = 0;
            foreach (var n in names)
            {
                var name = (n as YamlScalarNode)?.Value ?? "";
                int layer = Layers.NameToLayer(name);
                // An unknown layer is reported and left out; the mask is still made from the
                // others.
                if (layer < 0) ctx.Error(n, $"field '{field}': unknown layer '{name}'.");
                else mask |= 1 << layer;
            }
            return new LayerMask(mask);
        }
        if (node is not YamlSequenceNode seq) return Expect(node, ctx, field, "a list of numbers");
        var v = new float[seq.Children.Count];
        for (int i = 0; i < v.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode sc || !float.TryParse(sc.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
                return Expect(seq.Children[i], ctx, field, "a number");
        }
        // Checks the count before the elements are indexed, since a short list would otherwise
        // throw.
        bool Need(int min, int max)
        {
            if (v.Length >= min && v.Length <= max) return true;
            ctx.Error(node, $"field '{field}': a {type.Name} takes {min}{(max != min ? $" to {max}" : "")} numbers.");
            return false;
        }
        if (type == typeof(Vector2)) return Need(2, 2) ? new Vector2(v[0], v[1]) : Unset.Value;
        // Two numbers are enough: [1, 2] becomes (1, 2, 0).
        if (type == typeof(Vector3)) return Need(2, 3) ? new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0) : Unset.Value;
        if (type == typeof(Vector4)) return Need(4, 4) ? new Vector4(v[0], v[1], v[2], v[3]) : Unset.Value;
        if (type == typeof(Color)) return Need(3, 4) ? new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f) : Unset.Value;
        // Rotations are written as Euler degrees [x, y, z], or as a quaternion [x, y, z, w].
        if (!Need(3, 4)) return Unset.Value;
        // Normalizing makes up for rounded numbers: [0, 0.7, 0, 0.7] has a length of about 0.99
        // and becomes roughly [0, 0.707, 0, 0.707].
        return v.Length == 3 ? MathUtil.FromEuler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }

    /// <summary>
    /// An event's scene listeners: a list of {target: id or id/Type, method: Name, arg: constant}.
    /// Targets and methods are checked once every object of the file exists.
    /// </summary>
    private static object ReadEvent(YamlNode node, Type type, BuildContext ctx, string field, object? existing)
    {
        // A present event is reused, so listeners from the file are added to those it already
        // holds.
        var ev = (GameEventBase)(existing ?? Activator.CreateInstance(type)!);
        if (IsNull(node)) return ev;
        if (node is not YamlSequenceNode seq) return Expect(node, ctx, field, "a list of listeners");
        foreach (var item in seq)
        {
            if (item is not YamlMappingNode m)
            {
                ctx.Error(item, $"event '{field}': a listener is {{target: id/Type, method: Name}}.");
                continue;
            }
            string? target = null, method = null;
            YamlNode? arg = null;
            foreach (var (k, v) in m.Children)
            {
                var key = ctx.KeyOf(k);
                if (key == null) continue;
                if (key == "target") target = (v as YamlScalarNode)?.Value;
                else if (key == "method") method = (v as YamlScalarNode)?.Value;
                else if (key == "arg") arg = v;
                else ctx.Error(k, $"event '{field}': unknown listener key '{key}'.");
            }
            if (string.IsNullOrEmpty(target) || string.IsNullOrEmpty(method))
            {
                ctx.Error(item, $"event '{field}': a listener needs a target and a method.");
                continue;
            }
            var call = new PersistentCall { method = method! };
            // Added now to keep the listeners in file order; the queued step completes this same
            // call object.
            ev.AddPersistent(call);
            var argNode = arg;
            var itemNode = item;
            ctx.deferred.Add(() => BindListener(call, target!, argNode, itemNode, ctx, field));
        }
        return ev;
    }

    private static void BindListener(PersistentCall call, string target, YamlNode? argNode, YamlNode node, BuildContext ctx, string field)
    {
        // A slash decides the type asked for: door/Lock is looked up as a component, door as a
        // game object.
        var resolved = ctx.ResolveRef(target, target.Contains('/') ? typeof(Component) : typeof(GameObject), node, field);
        if (resolved is not EngineObject obj) return;
        call.target = obj;
        var candidates = obj.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(mi => mi.Name == call.method).ToList();
        if (candidates.Count == 0)
        {
            ctx.Error(node, $"event '{field}': {obj.GetType().Name} has no public method '{call.method}'.");
            return;
        }
        if (argNode == null)
        {
            // No constant: the method takes nothing, or the event's own argument.
            return;
        }
        // When several overloads take one argument, the first that reflection returns is used, and
        // its parameter type decides how the constant is read.
        var withOne = candidates.FirstOrDefault(mi => mi.GetParameters().Length == 1);
        if (withOne == null)
        {
            ctx.Error(argNode, $"event '{field}': {obj.GetType().Name}.{call.method} takes no argument.");
            return;
        }
        var value = Read(argNode, withOne.GetParameters()[0].ParameterType, ctx, field);
        if (value is Unset) return;
        call.argument = value;
        // A separate flag, because a constant may itself be null: arg: null for a string parameter
        // is an argument, not a missing one.
        call.hasArgument = true;
    }
}
