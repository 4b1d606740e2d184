/*
 * Checks resource loading, JSON and file writing in one class, and events, transforms and Euler
 * angles in the other. Both keep a TestWorld in a field; xUnit makes a new instance for each test
 * case, so each case gets a fresh world that Dispose closes. The tests reach that world through
 * statics such as Resources and UserData without passing it along, and read its Errors and
 * Warnings to see what was logged.
 */
namespace SafetyQuest.Platform.Tests;

public class ContentTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("/etc/passwd", "rooted path")]
    [InlineData("../secret", "'..'")]
    [InlineData("notes/../../x", "'..'")]
    [InlineData("notes\\hello", "backslash")]
    [InlineData("C:/Windows/win", "drive letter")]
    [InlineData("", "empty path")]
    public void Resource_paths_that_could_leave_the_store_are_refused_and_logged(string path, string reason)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        // The reason may be logged as an error or a warning, so both lists are searched. For the
        // empty path a plain "not found" is accepted too.
        Assert.Contains(_t.Errors.Concat(_t.Warnings), e => e.Contains(reason) || (path == "" && e.Contains("not found")));
    }

    [Fact]
    public void Text_resources_load_by_path_without_extension_and_missing_ones_are_none()
    {
        Assert.Equal("hello", Resources.Load<TextAsset>("notes/hello")!.text.Trim());
        Assert.Null(Resources.Load<TextAsset>("notes/absent"));
        // Asking again must still give null, but without a second warning for the same path.
        Assert.Null(Resources.Load<TextAsset>("notes/absent"));
        Assert.Single(_t.Warnings, w => w.Contains("notes/absent"));
    }

    /// <summary>
    /// Used both as a single member and as a list element, so nested reading is covered in both
    /// places. The initialisers are the fresh values expected for absent data.
    /// </summary>
    public class Inner
    {
        public string label = "";
        public List<int> counts = new();
    }

    /// <summary>
    /// Kept apart from Record so that the written order shows whether base fields come before
    /// derived ones.
    /// </summary>
    public class BaseRecord
    {
        public string first = "";
        public int number;
    }

    public class Record : BaseRecord
    {
        public string second = "";
        public Inner inner = new();
        public List<Inner> items = new();
        public float ratio;
    }

    [Fact]
    public void Json_writes_base_fields_first_indented_and_reads_missing_or_null_members_as_fresh_values()
    {
        var r = new Record { first = "a", number = 3, second = null!, ratio = 0.5f };
        r.items.Add(new Inner { label = "x", counts = [1, 2] });
        var json = Json.ToJson(r, indented: true);
        // Exactly four spaces before the quote picks out top-level keys only; label and counts are
        // indented deeper and do not match.
        var keys = System.Text.RegularExpressions.Regex.Matches(json, "^    \"(\\w+)\"", System.Text.RegularExpressions.RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(["first", "number", "second", "inner", "items", "ratio"], keys);
        Assert.Contains("\"second\": \"\"", json);

        var back = Json.FromJson<Record>(json);
        Assert.Equal("x", back.items[0].label);
        Assert.Equal([1, 2], back.items[0].counts);

        // Covers three cases at once: members given as null, members left out such as second, and
        // a name the type does not have, which is ignored.
        var sparse = Json.FromJson<Record>("{\"first\": null, \"inner\": null, \"unknown\": 5, \"items\": null}");
        Assert.Equal("", sparse.first);
        Assert.NotNull(sparse.inner);
        Assert.Empty(sparse.items);
        Assert.Equal("", sparse.second);

        Assert.Throws<System.Text.Json.JsonException>(() => Json.FromJson<Record>("{\"number\": \"three\"}"));
        // ThrowsAny also accepts a subclass, which System.Text.Json throws for text that breaks
        // off; Throws above demands the exact type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json.FromJson<Record>("{\"first\": "));
    }

    [Fact]
    public void Atomic_writes_replace_the_file_whole_and_leave_no_temporary_files()
    {
        var path = Path.Combine(UserData.Folder, "thing.json");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        // The log shares this folder and is filtered out, so any other leftover beside thing.json
        // fails the test.
        Assert.Equal(["thing.json"], Directory.GetFiles(UserData.Folder).Select(Path.GetFileName).Where(f => f != "SafetyQuest.log").ToArray()!);
    }
}

public class EventAndTransformTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Listeners_added_or_removed_while_firing_count_from_the_next_firing_and_remove_all_spares_scene_ones()
    {
        var target = new GameObject("T").AddComponent<Recorder>();
        target.label = "t";
        // The journal is static and outlives a test, so old entries are cleared before counting.
        Recorder.Journal.Clear();
        var ev = new GameEvent();
        ev.AddPersistent(new PersistentCall { target = target, method = "Note", argument = "bound", hasArgument = true });
        var log = new List<string>();
        // Declared before it has a value because the first listener captures the variable, not its
        // content; it is filled in before Invoke runs.
        Action? second = null;
        Action first = null!;
        first = () =>
        {
            log.Add("first");
            ev.RemoveListener(first);
            ev.AddListener(second!);
        };
        second = () => log.Add("second");
        ev.AddListener(first);
        // This firing runs only first, which swaps itself for second; the next runs only second.
        // If the swap took effect at once, second would be logged twice.
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(["first", "second"], log);
        ev.RemoveAllListeners();
        ev.Invoke();
        // Three firings give three notes, the last of them after RemoveAllListeners, so the
        // persistent call survived it.
        Assert.Equal(["t.Note(bound)", "t.Note(bound)", "t.Note(bound)"], Recorder.Journal.Where(j => j.StartsWith("t.Note")));
        Assert.Equal(1, ev.GetPersistentEventCount());
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked_and_sibling_order_is_kept()
    {
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("C");
        child.transform.position = new Vector3(1, 2, 3);
        child.transform.SetParent(parent.transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), child.transform.position);
        // Keeping the world pose under a parent scaled by 2 means the local scale has to become
        // 0.5.
        AssertNear(Vector3.One * 0.5f, child.transform.localScale);

        var other = new GameObject("D");
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        // Without keeping the pose, the local position stays at zero, so the child lands on its
        // parent at x = 10.
        AssertNear(new Vector3(10, 0, 0), other.transform.position);
        // D was attached after C, so moving it to index 0 pushes C to 1.
        other.transform.SetSiblingIndex(0);
        Assert.Equal(0, other.transform.GetSiblingIndex());
        Assert.Equal(1, child.transform.GetSiblingIndex());
        Assert.Same(child.transform, parent.transform.Find("C"));

        var roots = parent.scene.GetRootGameObjects();
        Assert.Contains(parent, roots);
        Assert.DoesNotContain(child, roots);
        child.transform.SetParent(null);
        Assert.Contains(child, parent.scene.GetRootGameObjects());
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        // Rotations are compared instead of angles, since different angles can describe the same
        // turn. Abs is needed because q and -q are the same rotation.
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
        var t = new GameObject("E").transform;
        t.eulerAngles = new Vector3(0, 180, 0);
        // Forward is -Z when unturned, so half a turn about Y gives +Z.
        AssertNear(new Vector3(0, 0, 1), t.forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
