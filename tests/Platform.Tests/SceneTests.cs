/*
 * Drives scene loads and unloads through a started TestWorld and checks when they take effect,
 * what stays loaded and what gets logged. A request does nothing at the call and is carried out by
 * the next Host.Frame, so the tests issue requests, run one frame and then assert on the
 * operation, the loaded scenes and the messages. xUnit builds a new instance per test case, which
 * gives each one a fresh world. Tests about faulty files write their own content folder and open a
 * second TestWorld on it.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>Scene requests, the build list and what a bad scene file does.</summary>
public class SceneTests : IDisposable
{
    private readonly TestWorld _t = new();

    public SceneTests()
    {
        // The journal belongs to the Recorder type and outlives a test instance, so entries left
        // by an earlier test would break the check that a bad scene journals nothing.
        Recorder.Journal.Clear();
        _t.Host.Start();
    }

    public void Dispose() => _t.Dispose();

    private SceneManager Scenes => _t.World.Scenes;

    /// <summary>
    /// Keeps the order of LoadedScenes, so comparing the result with a list also checks the order
    /// of the scenes.
    /// </summary>
    private string[] LoadedNames() => Scenes.LoadedScenes.Select(s => s.name).ToArray();

    [Fact]
    public void Requests_complete_in_order_at_the_start_of_the_next_frame()
    {
        var load = Scenes.LoadSceneAsync("Second");
        Assert.False(load.isDone);
        // Until a frame runs, the pending scene cannot even be found by name.
        Assert.Null(Scenes.GetSceneByName("Second"));
        _t.Host.Frame();
        Assert.True(load.isDone);
        Assert.True(Scenes.GetSceneByName("Second")!.isLoaded);

        // An unload, then a load of the same name, in one frame: the reload completes after the unload.
        var unload = Scenes.UnloadSceneAsync("Second");
        // Four requests are now queued for one frame: unload, load, unload, load. Run in that
        // order they leave exactly one Second; merged or reordered they could leave none or two.
        Scenes.LoadSceneAsync("Second");
        Scenes.UnloadSceneAsync("Second");
        Scenes.LoadSceneAsync("Second");
        _t.Host.Frame();
        Assert.True(unload.succeeded);
        Assert.Equal(["Boot", "Second"], LoadedNames());
        // A single Recorder shows that the objects of the unloaded copies are gone too, not just
        // their entries in the scene list.
        Assert.Single(GameObject.FindObjectsByType<Recorder>());
    }

    [Theory]
    [InlineData("Boot", "launch scene")]
    [InlineData("Order", "is not loaded")]
    public void Unloads_that_cannot_be_done_are_logged_not_thrown(string name, string reason)
    {
        // Boot is refused because it is the launch scene, and Order because it was never loaded.
        // Neither call throws; the refusal shows only as succeeded being false and a warning
        // holding both the name and the reason.
        var op = Scenes.UnloadSceneAsync(name);
        _t.Host.Frame();
        Assert.False(op.succeeded);
        Assert.Contains(_t.Warnings, w => w.Contains(name) && w.Contains(reason));
        Assert.Contains("Boot", LoadedNames());
    }

    [Theory]
    [InlineData("Broken", "content/scenes/Broken.yaml:12: unknown field 'noSuchField' on Recorder.")]
    [InlineData("BadRef", "content/scenes/BadRef.yaml:5: unknown component type 'NoSuchComponent'.")]
    [InlineData("BadRef", "content/scenes/BadRef.yaml:10: field 'partner': unknown object id 'nobody'.")]
    [InlineData("NotThere", "content/scenes/NotThere.yaml: file not found.")]
    [InlineData("Nowhere", "'Nowhere' is not in the build list")]
    public void A_bad_scene_names_file_and_line_and_loads_nothing_while_the_game_goes_on(string scene, string error)
    {
        var op = Scenes.LoadSceneAsync(scene);
        _t.Host.Frame();
        Assert.False(op.succeeded);
        Assert.Contains(_t.Errors, e => e.Contains(error));
        Assert.Null(Scenes.GetSceneByName(scene));
        // An empty journal shows that no Recorder of the rejected scene got as far as running a
        // callback.
        Assert.Empty(Recorder.Journal);
        // A good scene requested after the failure must still load, which shows the failed request
        // did not block the queue.
        Scenes.LoadSceneAsync("Second");
        _t.Host.Frame();
        Assert.NotNull(GameObject.Find("SecondRoot"));
    }

    [Fact]
    public void A_yaml_syntax_error_names_its_line()
    {
        var dir = Path.Combine(_t.DataFolder, "content", "scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes:\n  - Boot\n");
        File.WriteAllText(Path.Combine(dir, "Boot.yaml"), "objects:\n  - id: a\n    name: [unclosed\n");
        using var other = new TestWorld(Path.Combine(_t.DataFolder, "content"));
        other.Host.Start();
        Assert.Contains(other.Errors, e => e.StartsWith("content/scenes/Boot.yaml:3") || e.Contains("Boot.yaml:4"));
        // The world has to survive a frame even though its launch scene failed to load.
        other.Host.Frame();
    }

    [Theory]
    // Cut where the rest still parses: the cut is named before the reference it breaks.
    [InlineData("objects:\n  - id: a\n    parent: late\n  - id: la", "content/scenes/Boot.yaml ends early at line 4: its last line is cut off.")]
    // Cut where the parser stops: the cut is named, with the parser's reason.
    [InlineData("objects:\n  - id: a\n    name: [A, B", "content/scenes/Boot.yaml ends early at line 3 (")]
    [InlineData("", "content/scenes/Boot.yaml is empty.")]
    [InlineData("obj\u0000\u0001ects", "content/scenes/Boot.yaml is not a text file (it holds binary data).")]
    public void A_scene_file_cut_short_or_not_text_says_so_first_and_loads_nothing(string text, string first)
    {
        var dir = Path.Combine(_t.DataFolder, "content", "scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes:\n  - Boot\n");
        File.WriteAllText(Path.Combine(dir, "Boot.yaml"), text);
        using var other = new TestWorld(Path.Combine(_t.DataFolder, "content"));
        other.Host.Start();
        // Only the first error is checked, since a cut can cause others. In the first row the last
        // id is cut to 'la', so parent 'late' matches no object, but the cut must be reported
        // before that.
        Assert.StartsWith(first, other.Errors.First());
        Assert.Null(other.World.Scenes.GetSceneByName("Boot"));
        other.Host.Frame();
    }

    [Fact]
    public void Components_are_found_on_children_depth_first_and_in_every_loaded_scene()
    {
        Scenes.LoadSceneAsync("Order");
        Scenes.LoadSceneAsync("Second");
        _t.Host.Frame();
        var a = GameObject.Find("A")!;
        // The search includes the object it starts from, so A's own recorder comes before its
        // child's.
        Assert.Equal(["a", "a1"], a.GetComponentsInChildren<Recorder>().Select(r => r.label));
        GameObject.Find("A1")!.SetActive(false);
        Assert.Equal(["a"], a.GetComponentsInChildren<Recorder>().Select(r => r.label));
        Assert.Equal(["a", "a1"], a.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.label));
        // Order() sorts the labels, so the test does not depend on the order the search returns.
        // The label a1 is missing because A1 was switched off above.
        Assert.Equal(["a", "b", "second"], GameObject.FindObjectsByType<Recorder>().Select(r => r.label).Order());
    }

    /// <summary>
    /// Writes each text under a new, uniquely named temp folder and returns that folder. Keys are
    /// paths relative to it, missing subfolders are created, and deleting the folder is left to the
    /// caller.
    /// </summary>
    private static string MakeContent(Dictionary<string, string> files)
    {
        var root = Path.Combine(Path.GetTempPath(), "sq-content-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    [Fact]
    public void Bad_content_and_throwing_listeners_are_logged_and_the_later_requests_still_complete()
    {
        var root = MakeContent(new()
        {
            ["scenes/build.yaml"] = "scenes:\n  - Boot\n  - ListKey\n  - Loop\n  - Fine\n",
            ["scenes/Boot.yaml"] = "objects: []\n",
            ["scenes/ListKey.yaml"] = "objects:\n  - name: X\n    ? [a, b]\n    : 1\n",
            ["scenes/Loop.yaml"] = "objects:\n  - name: A\n    template: templates/loop\n",
            ["templates/loop.yaml"] = "objects:\n  - name: L\n    children:\n      - template: templates/loop\n",
            ["scenes/Fine.yaml"] = "objects:\n  - name: FineRoot\n",
        });
        using var w = new TestWorld(root);
        w.Host.Start();
        // The listener runs although ListKey fails to load, and its exception must be caught and
        // logged so that Loop and Fine, queued behind it, still get their turn in the same frame.
        Platform.Core.Scenes.LoadAdditive("ListKey").completed += _ => throw new InvalidOperationException("listener boom");
        Platform.Core.Scenes.LoadAdditive("Loop");
        var fine = Platform.Core.Scenes.LoadAdditive("Fine");
        w.Host.Frame();
        Assert.True(fine.succeeded);
        Assert.Contains(w.Errors, e => e.Contains("ListKey.yaml:3: a key must be plain text."));
        // templates/loop has a child built from templates/loop, so expanding it would never end;
        // the loader has to detect this and reject the scene.
        Assert.Contains(w.Errors, e => e.Contains("includes itself"));
        Assert.Contains(w.Errors, e => e.Contains("listener boom"));
        Assert.Null(w.World.Scenes.GetSceneByName("Loop"));
        Directory.Delete(root, true);
    }
}
