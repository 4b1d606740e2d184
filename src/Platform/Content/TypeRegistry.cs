/*
 * Gathers the platform and game assemblies once, on first use, and answers lookups over their
 * types. Find reads ByName, whose first use runs BuildNames over AllTypes, which in turn fills
 * Assemblies. ConcreteTypesOf bypasses the name table and filters AllTypes again on each
 * enumeration. An assembly loaded after the list is built is not seen.
 */
using System.Reflection;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Content;

/// <summary>
/// The types content files may name: components and data assets of the engine and the game,
/// by simple name ("ManageScenes") or full name ("QuizEngine.QuizManager").
/// </summary>
public static class TypeRegistry
{
    private static readonly Lazy<Assembly[]> Assemblies = new(FindAssemblies);
    private static readonly Lazy<Dictionary<string, Type>> ByName = new(BuildNames);

    private static Assembly[] FindAssemblies()
    {
        var platform = typeof(TypeRegistry).Assembly;
        var list = new List<Assembly> { platform };
        // Game assemblies sit beside the binary; load them so their types can be named before first use.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "SafetyQuest*.dll"))
        {
            try
            {
                var asm = Assembly.LoadFrom(file);
                if (!list.Contains(asm)) list.Add(asm);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                Log.Warning($"Assembly {Path.GetFileName(file)} skipped: {e.Message}");
            }
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (list.Contains(asm)) continue;
            // Picks up loaded assemblies the file pattern did not match, provided they reference
            // the platform.
            if (asm.GetReferencedAssemblies().Any(r => r.Name == platform.GetName().Name)) list.Add(asm);
        }
        return list.ToArray();
    }

    private static IEnumerable<Type> AllTypes()
    {
        foreach (var asm in Assemblies.Value)
        {
            Type[] types;
            // When some types fail to load, the exception still carries the others, with null in
            // place of each failure.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types) yield return t;
        }
    }

    private static Dictionary<string, Type> BuildNames()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>();
        foreach (var t in AllTypes())
        {
            if (!typeof(EngineObject).IsAssignableFrom(t) && !t.IsDefined(typeof(SerializableAttribute), false)) continue;
            if (t.FullName != null) map[t.FullName.Replace('+', '.')] = t;
            var simple = t.IsNested ? t.DeclaringType!.Name + "." + t.Name : t.Name;
            if (map.TryGetValue(simple, out var existing) && existing != t) ambiguous.Add(simple);
            else map[simple] = t;
            // Adds a new key only for deeper nesting: C inside B inside A in namespace N is
            // already "N.A.B.C" and "B.C", and gains "N.B.C" here.
            if (t.Namespace != null && !t.Namespace.StartsWith("SafetyQuest", StringComparison.Ordinal))
                map[t.Namespace + "." + simple] = t;
        }
        // Removal waits for the end of the scan: dropped at the second match, a simple name would
        // be entered again by a third type as if unique.
        foreach (var a in ambiguous) map.Remove(a);
        return map;
    }

    /// <summary>
    /// Case matters, and null means either an unknown name or a simple name that several types
    /// share.
    /// </summary>
    public static Type? Find(string name) => ByName.Value.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<Type> ConcreteTypesOf<T>()
        => AllTypes().Where(t => typeof(T).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null);
}
