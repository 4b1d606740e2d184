/*
 * Converts plain records to JSON text and back by walking their fields with reflection. ToJson
 * hands the value to WriteValue and FromJson hands the parsed root to ReadValue; both treat simple
 * values, vectors, colours and lists directly and recurse for nested records. Both take their
 * fields from ValueReader.FieldsOf, so names agree in the two directions, and both skip fields
 * that hold engine objects or game events. FromJsonOverwrite enters at ReadFields with an existing
 * object. The path passed along while reading, such as $.items[2].name, serves the error messages.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Files;

/// <summary>
/// JSON of plain records: keys are the field names, in declaration order with a base class's
/// fields first. Reading ignores unknown keys, and a missing or null member reads as a fresh value
/// (empty text, empty list, a new record).
/// </summary>
public static class Json
{
    public static string ToJson(object? value, bool indented = false)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that flushes its last
        // bytes. The relaxed encoder keeps accented letters and signs such as & readable instead
        // of escaping them.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, IndentSize = 4, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            if (value == null) w.WriteNullValue();
            else WriteValue(w, value, value.GetType());
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a record; throws <see cref="JsonException"/> when the text is not JSON or a member has the wrong kind.</summary>
    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T))!;

    public static object? FromJson(string text, Type type)
    {
        // Comments and trailing commas are accepted here, while FromJsonOverwrite parses strictly.
        // A root of null gives a fresh value, not a null record.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        return ReadValue(doc.RootElement, type, "$");
    }

    /// <summary>Fills an existing record's fields from JSON.</summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        using var doc = JsonDocument.Parse(text);
        // Checked first because looking up a property on anything but an object throws a different
        // exception. Fields are then set one by one, so an error halfway leaves the earlier ones
        // changed.
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("$: expected an object");
        ReadFields(doc.RootElement, target, "$");
    }

    /// <summary>
    /// The declared type matters only when the value is null; otherwise the runtime type decides.
    /// Records must form a tree, with no field leading back to a record being written.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, Type declared)
    {
        switch (v)
        {
            case null:
                if (declared == typeof(string)) w.WriteStringValue("");
                else w.WriteNullValue();
                return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            // JSON has no form for NaN or infinity and the writer would throw, so they become 0.
            case float f: w.WriteNumberValue(float.IsFinite(f) ? f : 0f); return;
            case double d: w.WriteNumberValue(double.IsFinite(d) ? d : 0d); return;
            case byte by: w.WriteNumberValue(by); return;
            // Enums are written as numbers; the reader accepts a number or a name.
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case Vector2 v2:
                w.WriteStartObject(); w.WriteNumber("x", v2.X); w.WriteNumber("y", v2.Y); w.WriteEndObject(); return;
            case Vector3 v3:
                w.WriteStartObject(); w.WriteNumber("x", v3.X); w.WriteNumber("y", v3.Y); w.WriteNumber("z", v3.Z); w.WriteEndObject(); return;
            case Color c:
                w.WriteStartObject(); w.WriteNumber("r", c.r); w.WriteNumber("g", c.g); w.WriteNumber("b", c.b); w.WriteNumber("a", c.a); w.WriteEndObject(); return;
            case IList list:
            {
                // Needed for null items: in a list of strings they are written as empty text, in
                // other lists as null.
                var et = ElementType(v.GetType());
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, et);
                w.WriteEndArray();
                return;
            }
        }
        w.WriteStartObject();
        foreach (var (name, f) in ValueReader.FieldsOf(v.GetType()))
        {
            if (typeof(EngineObject).IsAssignableFrom(f.FieldType) || typeof(GameEventBase).IsAssignableFrom(f.FieldType)) continue;
            w.WritePropertyName(name);
            WriteValue(w, f.GetValue(v), f.FieldType);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Both int[] and List&lt;int&gt; give int; a list that is neither an array nor generic gives
    /// object.
    /// </summary>
    private static Type ElementType(Type listType)
        => listType.IsArray ? listType.GetElementType()! : listType.IsGenericType ? listType.GetGenericArguments()[0] : typeof(object);

    /// <summary>
    /// Strings and arrays come first because they have no parameterless constructor. Engine objects
    /// stay null, as does a class without a public parameterless constructor.
    /// </summary>
    private static object? Fresh(Type type)
    {
        if (type == typeof(string)) return "";
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (typeof(EngineObject).IsAssignableFrom(type)) return null;
        return type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : null;
    }

    private static object? ReadValue(JsonElement e, Type type, string path)
    {
        // Tested before the type, so a null for an int reads as 0 and one for a list as an empty
        // list.
        if (e.ValueKind == JsonValueKind.Null) return Fresh(type);
        try
        {
            // Other kinds are kept as their source text: the number 12 reads as the text 12.
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            if (type == typeof(bool)) return e.GetBoolean();
            if (type == typeof(int)) return e.GetInt32();
            if (type == typeof(long)) return e.GetInt64();
            if (type == typeof(float)) return e.GetSingle();
            if (type == typeof(double)) return e.GetDouble();
            if (type == typeof(byte)) return e.GetByte();
            if (type.IsEnum)
                return e.ValueKind == JsonValueKind.String ? Enum.Parse(type, e.GetString()!) : Enum.ToObject(type, e.GetInt64());
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new JsonException($"{path}: expected a {type.Name}, found {e.ValueKind}");
        }
        if (type == typeof(Vector2)) return new Vector2(Num(e, "x"), Num(e, "y"));
        if (type == typeof(Vector3)) return new Vector3(Num(e, "x"), Num(e, "y"), Num(e, "z"));
        // A missing part reads as 0, except alpha, which defaults to 1: an object with only r set
        // to 1 gives opaque red.
        if (type == typeof(Color)) return new Color(Num(e, "r"), Num(e, "g"), Num(e, "b"), e.TryGetProperty("a", out _) ? Num(e, "a") : 1f);
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (e.ValueKind != JsonValueKind.Array) throw new JsonException($"{path}: expected a list, found {e.ValueKind}");
            var et = ElementType(type);
            // Items are gathered first because an array needs its length when it is made.
            var items = new List<object?>();
            int i = 0;
            foreach (var item in e.EnumerateArray()) items.Add(ReadValue(item, et, $"{path}[{i++}]"));
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"{path}: expected an object, found {e.ValueKind}");
        // The constructor runs, so the record's own field defaults hold for members the text
        // leaves out.
        var obj = Activator.CreateInstance(type) ?? throw new JsonException($"{path}: {type.Name} cannot be made");
        ReadFields(e, obj, path);
        return obj;
    }

    private static void ReadFields(JsonElement e, object target, string path)
    {
        foreach (var (name, f) in ValueReader.FieldsOf(target.GetType()))
        {
            if (typeof(EngineObject).IsAssignableFrom(f.FieldType) || typeof(GameEventBase).IsAssignableFrom(f.FieldType)) continue;
            // A member in the text replaces the field, even when it is null, which gives a fresh
            // value. A member left out keeps what the field holds, and only a null field is
            // filled: a count of 5 stays 5, while a null list becomes an empty one.
            if (e.TryGetProperty(name, out var member)) f.SetValue(target, ReadValue(member, f.FieldType, path + "." + name));
            else if (f.GetValue(target) == null) f.SetValue(target, Fresh(f.FieldType));
        }
    }

    private static float Num(JsonElement e, string key)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;
}
