using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SafetyQuest;

/// <summary>
/// The game's one store of progress: the live records of the three activities and the quiz, the
/// video-award records, and save.json in the user data folder that holds them all.
/// </summary>
public static class SaveData
{
    public const string FileName = "save.json";

    public const string FireSafetyAward = "Fire Safety Award";
    public const string WaterSafetyAward = "Water Safety Award";
    public const string PrepKitAward = "Prep Kit Award";
    public const string WuzzoQuizAward = "Wuzzo Quiz Award";

    /// <summary>The root of save.json. A fresh one has no records and an empty video-award list.</summary>
    public class SaveFile
    {
        public MinigameData? fireSafety;
        public MinigameData? waterSafety;
        public MinigameData? prepKit;
        public QuizData? wuzzoQuiz;

        /// <summary>Entry i belongs to the i-th video of the library and the i-th video award of the catalogue.</summary>
        public List<ItemData> videoAwards = new();
    }

    /// <summary>Progress of one activity.</summary>
    public class MinigameData
    {
        public bool hasCompleted;
        public int progress;
        public string? dateCompleted;
        public int timesPlayed;
        public ItemData awardData = new();

        /// <summary>Records a completion: the first one is dated, an award not yet earned is shown and earned; always saves.</summary>
        public void Complete()
        {
            if (!hasCompleted)
            {
                hasCompleted = true;
                dateCompleted = DateTime.Now.ToString(CultureInfo.CurrentCulture);
            }
            try
            {
                if (!awardData.collected) CompleteAward();
            }
            finally
            {
                Save();
            }
        }

        /// <summary>Shows the award (when the catalogue knows its name) and marks it earned.</summary>
        public void CompleteAward()
        {
            Log.Info("completing award");
            try
            {
                if (AwardsManager.instance != null) AwardsManager.instance.FindAwardToDisplay(awardData.name);
            }
            finally
            {
                // A pop-up that fails to show must not cost the player the award itself.
                awardData.Complete();
            }
        }
    }

    /// <summary>The quiz's progress: where it resumes and how it is doing in this pass.</summary>
    public class QuizData : MinigameData
    {
        public int roundNumber;
        public int correctAnswers;
    }

    /// <summary>One award: its catalogue name, whether it has been earned, and when.</summary>
    public class ItemData
    {
        public string? name;
        public bool collected;
        public string? dateCollected;
        public string? description;

        /// <summary>Marks the award earned, without saving.</summary>
        public void Complete()
        {
            collected = true;
            dateCollected = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        }
    }

    /// <summary>The root record, and the one home of the four live records below.</summary>
    public static SaveFile saveFile = new();

    // The four live records by the names the rest of the game uses. They are saveFile's own
    // records, so there is nothing to copy in before a save or out after a load.
    public static MinigameData fireSafety { get => saveFile.fireSafety ??= new MinigameData(); set => saveFile.fireSafety = value; }
    public static MinigameData waterSafety { get => saveFile.waterSafety ??= new MinigameData(); set => saveFile.waterSafety = value; }
    public static MinigameData prepKit { get => saveFile.prepKit ??= new MinigameData(); set => saveFile.prepKit = value; }
    public static QuizData wuzzoQuiz { get => saveFile.wuzzoQuiz ??= new QuizData(); set => saveFile.wuzzoQuiz = value; }

    /// <summary>
    /// The component a new save runs its waiting on; the hub hands itself over when it is made.
    /// Without one a new save still makes its records, but cannot wait for the award catalogue.
    /// </summary>
    public static Behaviour? sequenceHost;

    /// <summary>One of the four activity and quiz records of the file: its key, its award and how to make a fresh one.</summary>
    private sealed record Slot(string key, string award, Func<SaveFile, MinigameData?> get, Action<SaveFile, MinigameData> set, Func<MinigameData> make)
    {
        public MinigameData Fresh()
        {
            var record = make();
            record.awardData.name = award;
            return record;
        }
    }

    private static readonly Slot[] Slots =
    [
        new("fireSafety", FireSafetyAward, f => f.fireSafety, (f, r) => f.fireSafety = r, () => new MinigameData()),
        new("waterSafety", WaterSafetyAward, f => f.waterSafety, (f, r) => f.waterSafety = r, () => new MinigameData()),
        new("prepKit", PrepKitAward, f => f.prepKit, (f, r) => f.prepKit = r, () => new MinigameData()),
        new("wuzzoQuiz", WuzzoQuizAward, f => f.wuzzoQuiz, (f, r) => f.wuzzoQuiz = (QuizData)r, () => new QuizData()),
    ];

    private const string VideoAwardsKey = "videoAwards";

    // The start-up records are nameless placeholders; until a load or a new save has replaced
    // them, a save would overwrite real progress with them.
    private static bool _recordsReady;

    // Set when an unreadable file could not be moved aside: it is then never written over.
    private static bool _fileUntouchable;

    private static Sequence? _waitRun;
    private static Behaviour? _waitOwner;

    /// <summary>Frames between the notes a waiting new save writes to the log.</summary>
    private const int WaitNoteFrames = 300;

    private static string saveFilePath => UserData.PathOf(FileName);

    /// <summary>Writes every record to the file, replacing it whole.</summary>
    public static void Save()
    {
        var path = saveFilePath;
        if (!_recordsReady)
        {
            Log.Error("Game not saved: the progress records have not been loaded yet, so " + path + " is left as it is.");
            return;
        }
        if (_fileUntouchable)
        {
            Log.Error("Game not saved: " + path + " could not be read or moved aside, so it is left as it is.");
            return;
        }
        foreach (var slot in Slots)
            if (slot.get(saveFile) == null) slot.set(saveFile, slot.make());
        var json = Json.ToJson(saveFile, indented: true);
        try
        {
            AtomicFile.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Game could not be saved to: " + path + " (" + e.Message + ")");
            return;
        }
        Log.Info("Game saved to: " + path);
    }

    /// <summary>
    /// Reads the file into the records. Records that do not read are replaced and those missing are
    /// filled (the file is then written again); without a file, or with one that does not read at
    /// all, a new save begins.
    /// </summary>
    public static void Load()
    {
        var path = saveFilePath;
        RemoveStaleWrites(path);
        if (!File.Exists(path))
        {
            Log.Info("No save file found. Creating new save data.");
            StartNewSave();
            return;
        }
        var read = ReadFile(path);
        if (read.file == null)
        {
            LoadUnreadable(path, read.problem);
            return;
        }

        var earlier = _recordsReady ? saveFile : null;
        _fileUntouchable = false;
        if (read.damaged.Count > 0)
        {
            var kept = KeepAside(path);
            if (kept == null)
            {
                // Nothing may be written over the file, so what did read is used as it stands.
                _fileUntouchable = true;
                Log.Error("Save file " + path + " has records that could not be read (" + string.Join(", ", read.damaged) + ") and could not be moved aside; it is left untouched and progress is not saved this run.");
            }
            else Log.Error("Save file could not be read whole (" + string.Join(", ", read.damaged) + "); it is kept as " + kept + ".");
        }
        var file = read.file;
        var replaced = new List<string>();
        var filled = new List<string>();
        foreach (var slot in Slots)
        {
            if (slot.get(file) != null) continue;
            bool wasDamaged = read.damagedKeys.Contains(slot.key);
            var from = earlier != null ? slot.get(earlier) : null;
            slot.set(file, from ?? slot.Fresh());
            (wasDamaged ? replaced : filled).Add(slot.key);
        }
        foreach (var (slot, record) in Slots.Select(s => (s, s.get(file)!)))
        {
            if (record.awardData is not null) continue;
            record.awardData = (earlier != null ? slot.get(earlier)?.awardData : null) ?? new ItemData { name = slot.award };
            (read.damagedKeys.Contains(slot.key + ".awardData") ? replaced : filled).Add(slot.key + ".awardData");
        }
        var unnamed = new List<int>();
        for (int i = 0; i < file.videoAwards.Count; i++)
        {
            if (file.videoAwards[i] is not null) continue;
            var from = earlier != null && i < earlier.videoAwards.Count ? earlier.videoAwards[i] : null;
            file.videoAwards[i] = from ?? new ItemData();
            if (from == null) unnamed.Add(i);
            replaced.Add(VideoAwardsKey + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
        }
        if (read.videoListMissing)
        {
            if (earlier != null) file.videoAwards = earlier.videoAwards;
            (read.damagedKeys.Contains(VideoAwardsKey) ? replaced : filled).Add(VideoAwardsKey);
        }

        saveFile = file;
        _recordsReady = true;
        if (replaced.Count == 0 && filled.Count == 0)
        {
            Log.Info("Game loaded successfully.");
            return;
        }
        var by = earlier != null ? "the ones already loaded in this run" : "fresh ones";
        if (replaced.Count > 0) Log.Warning("Game loaded; records replaced by " + by + ": " + string.Join(", ", replaced) + ".");
        if (filled.Count > 0) Log.Warning("Game loaded; missing records filled with " + by + ": " + string.Join(", ", filled) + ".");
        // Video records take their names from the catalogue, as a new save's do, once it is there.
        if (read.videoListMissing || unnamed.Count > 0) RunOnHost(WithCatalogue("Save repair", unnamed, addMissing: read.videoListMissing));
        else Save();
    }

    /// <summary>A file that does not read at all: it is kept aside and the run goes on with what it has, or a new save.</summary>
    private static void LoadUnreadable(string path, string problem)
    {
        var kept = KeepAside(path);
        if (kept == null)
        {
            _fileUntouchable = true;
            Log.Error("Save file " + path + " could not be read (" + problem + ") nor moved aside; it is left untouched and progress is not saved this run.");
        }
        else Log.Error("Save file could not be read (" + problem + "); it is kept as " + kept + ".");

        if (_recordsReady)
        {
            // Progress loaded earlier in this run is still in memory: keep it rather than start over.
            Log.Warning("Keeping the progress already loaded in this run.");
            Save();
            return;
        }
        Log.Info("Creating new save data.");
        StartNewSave();
    }

    /// <summary>Deletes the file and begins a new save.</summary>
    public static void DeleteSave()
    {
        var path = saveFilePath;
        if (File.Exists(path))
        {
            try
            {
                File.Delete(path);
                _fileUntouchable = false;
                Log.Info("Save file deleted.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Save file could not be deleted: " + path + " (" + e.Message + ")");
            }
        }
        StartNewSave();
    }

    /// <summary>
    /// The new-save sequence: fresh named records at once; then, once the award catalogue exists,
    /// one video-award record per catalogue video award, and a save.
    /// </summary>
    public static IEnumerator NewSave()
    {
        saveFile = new SaveFile();
        foreach (var slot in Slots) slot.set(saveFile, slot.Fresh());
        _recordsReady = true;
        var rest = WithCatalogue("New save", [], addMissing: true);
        while (rest.MoveNext()) yield return rest.Current;
    }

    /// <summary>
    /// Waits for the award catalogue; then names the video records at those places after the
    /// catalogue's video awards, gives the list one record per catalogue video award when asked,
    /// and saves.
    /// </summary>
    private static IEnumerator WithCatalogue(string what, List<int> toName, bool addMissing)
    {
        if (AwardsManager.instance == null)
        {
            Log.Info(what + ": waiting for the award catalogue.");
            int frames = 0;
            while (AwardsManager.instance == null)
            {
                yield return null;
                frames++;
                if (frames % WaitNoteFrames == 0)
                    Log.Warning(what + ": still waiting for the award catalogue (" + frames.ToString(CultureInfo.InvariantCulture) + " frames).");
            }
            Log.Info(what + ": award catalogue found after " + frames.ToString(CultureInfo.InvariantCulture) + (frames == 1 ? " frame." : " frames."));
        }

        var videoAwards = AwardsManager.instance.videoAwards;
        var records = saveFile.videoAwards;
        foreach (var i in toName)
            if (i < records.Count && i < videoAwards.Count && string.IsNullOrEmpty(records[i].name)) records[i].name = videoAwards[i].name;
        // Fill up to the catalogue's count rather than append blindly, so records already there
        // (from a file loaded while this waited) are never doubled.
        if (addMissing)
            for (int i = records.Count; i < videoAwards.Count; i++)
                records.Add(new ItemData { name = videoAwards[i].name });
        Save();
    }

    private static void StartNewSave() => RunOnHost(NewSave());

    /// <summary>Runs a save routine on the sequence host; one that was still waiting starts over.</summary>
    private static void RunOnHost(IEnumerator routine)
    {
        if (_waitRun is { IsRunning: true })
        {
            Log.Warning("New save: the earlier one was still waiting and starts over.");
            if (_waitOwner != null) _waitOwner.StopCoroutine(_waitRun);
        }
        _waitRun = null;
        _waitOwner = null;

        var host = sequenceHost;
        if (host != null && host.gameObject.activeInHierarchy)
        {
            _waitRun = host.StartCoroutine(routine);
            _waitOwner = host;
            return;
        }
        // Without a host there is nothing to wait on: make the records, and finish at once if the catalogue is there.
        Log.Error("New save: there is no hub to run on, so the new save runs without it.");
        if (routine.MoveNext())
            Log.Error("New save: the award catalogue is missing too; the file gets no video awards.");
    }

    /// <summary>Removes what writes of the save cut short by a crash left behind.</summary>
    private static void RemoveStaleWrites(string path)
    {
        try
        {
            var left = AtomicFile.RemoveStaleTemps(path);
            if (left.Count > 0) Log.Warning("Unfinished save writes could not be removed: " + string.Join(", ", left));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Unfinished save writes could not be looked for: " + e.Message);
        }
    }

    /// <summary>What reading a save's text gave: the records that read (null when nothing did) and what did not.</summary>
    internal sealed class SaveRead
    {
        public SaveFile? file;
        public string problem = "";
        /// <summary>The records that were there but did not read, each with what was found.</summary>
        public readonly List<string> damaged = new();
        public readonly HashSet<string> damagedKeys = new();
        public bool videoListMissing;

        public void Damaged(string key, string found)
        {
            damaged.Add(key + " (" + found + ")");
            damagedKeys.Add(key);
        }
    }

    private static SaveRead ReadFile(string path)
    {
        try
        {
            return Read(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveRead { problem = e.Message };
        }
    }

    /// <summary>Reads save-file text; false, with the reason, when it does not read whole.</summary>
    internal static bool TryParse(string text, out SaveFile file, out string problem)
    {
        var read = Read(text);
        file = read.file!;
        problem = read.file == null ? read.problem : string.Join(", ", read.damaged);
        return read.file != null && read.damaged.Count == 0;
    }

    /// <summary>
    /// Reads save-file text record by record: each activity record, its award record and each
    /// video-award record stands on its own, so one that does not read costs only itself. Records
    /// that are missing or did not read are left null for the caller to fill.
    /// </summary>
    internal static SaveRead Read(string text)
    {
        var read = new SaveRead();
        if (string.IsNullOrWhiteSpace(text))
        {
            read.problem = "the file is empty";
            return read;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                read.problem = "it holds " + Describe(root.ValueKind) + " instead of a save";
                return read;
            }
            var file = new SaveFile();
            foreach (var slot in Slots)
                if (root.TryGetProperty(slot.key, out var e) && ReadRecord(e, slot, read) is { } record) slot.set(file, record);
            if (!root.TryGetProperty(VideoAwardsKey, out var list)) read.videoListMissing = true;
            else if (list.ValueKind != JsonValueKind.Array)
            {
                read.Damaged(VideoAwardsKey, Describe(list.ValueKind));
                read.videoListMissing = true;
            }
            else
            {
                int i = 0;
                foreach (var item in list.EnumerateArray())
                {
                    var key = VideoAwardsKey + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                    file.videoAwards.Add(ReadPart<ItemData>(item, key, read)!);
                    i++;
                }
            }
            read.file = file;
        }
        catch (JsonException e)
        {
            read.problem = "not a readable save: " + e.Message;
        }
        return read;
    }

    /// <summary>An activity record; its award record reads on its own, so a bad award keeps the activity's progress.</summary>
    private static MinigameData? ReadRecord(JsonElement e, Slot slot, SaveRead read)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            read.Damaged(slot.key, Describe(e.ValueKind));
            return null;
        }
        var members = JsonNode.Parse(e.GetRawText())!.AsObject();
        bool hasAward = members.Remove("awardData", out var awardNode);
        MinigameData record;
        try
        {
            record = (MinigameData)Json.FromJson(members.ToJsonString(), slot.make().GetType())!;
        }
        catch (JsonException x)
        {
            read.Damaged(slot.key, x.Message);
            return null;
        }
        record.awardData = null!;
        if (hasAward && e.TryGetProperty("awardData", out var award))
            record.awardData = ReadPart<ItemData>(award, slot.key + ".awardData", read)!;
        return record;
    }

    /// <summary>A record read on its own; null (and noted) when it is null or does not read.</summary>
    private static T? ReadPart<T>(JsonElement e, string key, SaveRead read) where T : class
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            read.Damaged(key, Describe(e.ValueKind));
            return null;
        }
        try
        {
            return Json.FromJson<T>(e.GetRawText());
        }
        catch (JsonException x)
        {
            read.Damaged(key, x.Message);
            return null;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        JsonValueKind.Object => "a record",
        _ => "null",
    };

    /// <summary>Moves an unreadable save beside itself under a dated name; the new path, or null when it cannot be moved.</summary>
    private static string? KeepAside(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var stem = Path.GetFileNameWithoutExtension(FileName) + "-damaged-" + stamp;
        var target = Path.Combine(dir, stem + ".json");
        for (int n = 2; File.Exists(target); n++) target = Path.Combine(dir, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Back to the start of a run: nameless records, nothing loaded, no host (a fresh world in tests).</summary>
    internal static void ResetForNewRun()
    {
        saveFile = new SaveFile();
        sequenceHost = null;
        _recordsReady = false;
        _fileUntouchable = false;
        _waitRun = null;
        _waitOwner = null;
    }
}
