/*
 * Sets up a headless world for user-interface tests and tears it down again. The content folder is
 * made once per process, on first use, and then shared by the worlds, while the world, its host
 * and the culture belong to one instance. Build turns YAML into a template file, loads it and
 * instantiates it; Get and ScreenRect then find objects by name. Dispose must run, because the
 * culture and browser overrides are static and would carry over into later tests.
 */
using System.Globalization;

namespace SafetyQuest.Platform.Tests;

/// <summary>
/// A headless world over a small content folder with the real fonts, two locales and a string
/// table; user-interface trees are written as template YAML and made with <see cref="Build"/>.
/// </summary>
public sealed class UiWorld : IDisposable
{
    private static readonly Lazy<string> Content = new(MakeContent);
    /// <summary>
    /// Counts templates across instances, so worlds sharing the folder never write to the same file
    /// name.
    /// </summary>
    private static int _templates;

    public UiWorld(int width = 1920, int height = 1080, string culture = "en-US")
    {
        // Set before the world is created, so the culture is already in place when localization
        // starts.
        LocalizationService.SystemCultureOverride = CultureInfo.GetCultureInfo(culture);
        T = new TestWorld(Content.Value);
        Host.Resize(width, height);
        Host.Start();
    }

    public TestWorld T { get; }
    public Hosting.HeadlessHost Host => T.Host;
    public World World => T.World;
    public static string ContentRoot => Content.Value;

    /// <summary>Makes a user-interface tree from template YAML (one top-level object) and runs a frame.</summary>
    public GameObject Build(string yaml, bool frame = true)
    {
        var name = $"ui{Interlocked.Increment(ref _templates)}";
        File.WriteAllText(Path.Combine(Content.Value, "templates", name + ".yaml"), yaml);
        var template = World.Content.Load<Template>("templates/" + name);
        // Loading reports its trouble through the world's error list, so those messages become the
        // assert's text.
        Assert.True(template != null, string.Join("\n", T.Errors));
        var go = template!.Instantiate();
        if (frame) Host.Frame();
        return go;
    }

    /// <summary>
    /// Fails with the object's name when the object or the component is missing, so callers need no
    /// null check.
    /// </summary>
    public static T Get<T>(string objectName) where T : class
    {
        var go = GameObject.Find(objectName);
        Assert.True(go != null, $"no object '{objectName}'");
        var c = go!.GetComponent<T>();
        Assert.True(c != null, $"'{objectName}' has no {typeof(T).Name}");
        return c!;
    }

    /// <summary>Where an object's rectangle is on the screen.</summary>
    public static Rect ScreenRect(string objectName) => Get<RectTransform>(objectName).GetScreenRect();

    public void Dispose()
    {
        T.Dispose();
        LocalizationService.SystemCultureOverride = null;
        Browser.startOverride = null;
    }

    private static string MakeContent()
    {
        // Leftovers of an earlier run are deleted first, otherwise old templates would stay in the
        // folder.
        var root = Path.Combine(AppContext.BaseDirectory, "ui-content");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        foreach (var d in new[] { "scenes", "templates", "fonts", "strings/en", "strings/es" })
            Directory.CreateDirectory(Path.Combine(root, d));
        var realFonts = Path.Combine(ContentStore.Locate(), "fonts");
        foreach (var f in Directory.GetFiles(realFonts, "*.ttf")) File.Copy(f, Path.Combine(root, "fonts", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(root, "scenes", "build.yaml"), "scenes:\n  - Boot\n");
        File.WriteAllText(Path.Combine(root, "scenes", "Boot.yaml"), "objects: []\n");
        File.WriteAllText(Path.Combine(root, "strings", "locales.yaml"),
            "locales:\n  - code: en\n    name: English(en)\n  - code: es\n    name: Spanish(es)\n");
        // The key onlyEnglish has no Spanish entry, which gives tests a string missing from one
        // locale.
        File.WriteAllText(Path.Combine(root, "strings", "en", "Test.yaml"),
            "hello: Hello, friend!\nbye: See you soon\nonlyEnglish: Only here\n");
        File.WriteAllText(Path.Combine(root, "strings", "es", "Test.yaml"),
            "hello: ¡Hola, amigo!\nbye: Hasta pronto\n");
        return root;
    }
}
