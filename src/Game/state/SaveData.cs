using System.Collections;
using System.Globalization;
using System.Text.Json;
using SafetyQuest.Platform.Serialization;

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

    public static SaveFile saveFile = new();
    public static MinigameData fireSafety = new();
    public static MinigameData waterSafety = new();
    public static MinigameData prepKit = new();
    public static QuizData wuzzoQuiz = new();

    // The start-up records are nameless placeholders; until a load or a new save has replaced
    // them, a save would overwrite real progress with them.
    private static bool _recordsReady;

    // Set when an unreadable file could not be moved aside: it is then never written over.
    private static bool _fileUntouchable;

    private static Sequence? _newSaveRun;
    private static Behaviour? _newSaveOwner;

    /// <summary>Frames between the notes a waiting new save writes to the log.</summary>
    private const int WaitNoteFrames = 300;

    private static string saveFilePath => UserData.PathOf(FileName);

    /// <summary>Writes every record to the file, replacing it whole.</summary>
    public static void Save()
    {
        SaveMinigames();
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

    /// <summary>Reads the file into the records; without a file (or with one that cannot be read) a new save begins.</summary>
    public static void Load()
    {
        var path = saveFilePath;
        if (!File.Exists(path))
        {
            Log.Info("No save file found. Creating new save data.");
            StartNewSave();
            return;
        }
        if (TryRead(path, out var file, out var problem))
        {
            saveFile = file;
            LoadMinigames();
            _recordsReady = true;
            _fileUntouchable = false;
            Log.Info("Game loaded successfully.");
            return;
        }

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
        fireSafety = new MinigameData();
        waterSafety = new MinigameData();
        prepKit = new MinigameData();
        wuzzoQuiz = new QuizData();
        fireSafety.awardData.name = FireSafetyAward;
        waterSafety.awardData.name = WaterSafetyAward;
        prepKit.awardData.name = PrepKitAward;
        wuzzoQuiz.awardData.name = WuzzoQuizAward;
        _recordsReady = true;

        if (AwardsManager.instance == null)
        {
            Log.Info("New save: waiting for the award catalogue.");
            int frames = 0;
            while (AwardsManager.instance == null)
            {
                yield return null;
                frames++;
                if (frames % WaitNoteFrames == 0)
                    Log.Warning("New save: still waiting for the award catalogue (" + frames.ToString(CultureInfo.InvariantCulture) + " frames).");
            }
            Log.Info("New save: award catalogue found after " + frames.ToString(CultureInfo.InvariantCulture) + (frames == 1 ? " frame." : " frames."));
        }

        // Fill up to the catalogue's count rather than append blindly, so records already there
        // (from a file loaded while this waited) are never doubled.
        var videoAwards = AwardsManager.instance.videoAwards;
        for (int i = saveFile.videoAwards.Count; i < videoAwards.Count; i++)
            saveFile.videoAwards.Add(new ItemData { name = videoAwards[i].name });
        Save();
    }

    private static void StartNewSave()
    {
        if (_newSaveRun is { IsRunning: true })
        {
            Log.Warning("New save: the earlier one was still waiting and starts over.");
            if (_newSaveOwner != null) _newSaveOwner.StopCoroutine(_newSaveRun);
        }
        _newSaveRun = null;
        _newSaveOwner = null;

        var routine = NewSave();
        var hub = GameEventManager.instance;
        if (hub != null && hub.gameObject.activeInHierarchy)
        {
            _newSaveRun = hub.StartCoroutine(routine);
            _newSaveOwner = hub;
            return;
        }
        // Without the hub there is nothing to wait on: make the records, and finish at once if the catalogue is there.
        Log.Error("New save: the hub (GameEventManager) is missing, so the new save runs without it.");
        if (routine.MoveNext())
            Log.Error("New save: the award catalogue is missing too; the file gets no video awards.");
    }

    private static void SaveMinigames()
    {
        saveFile.fireSafety = fireSafety;
        saveFile.waterSafety = waterSafety;
        saveFile.prepKit = prepKit;
        saveFile.wuzzoQuiz = wuzzoQuiz;
    }

    private static void LoadMinigames()
    {
        fireSafety = saveFile.fireSafety!;
        waterSafety = saveFile.waterSafety!;
        prepKit = saveFile.prepKit!;
        wuzzoQuiz = saveFile.wuzzoQuiz!;
    }

    private static bool TryRead(string path, out SaveFile file, out string problem)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null!;
            problem = e.Message;
            return false;
        }
        return TryParse(text, out file, out problem);
    }

    /// <summary>Reads save-file text; false, with the reason, when it is empty, not JSON, not a save or holds a null record.</summary>
    internal static bool TryParse(string text, out SaveFile file, out string problem)
    {
        file = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the file is empty";
            return false;
        }
        try
        {
            using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    problem = "it holds " + Describe(doc.RootElement.ValueKind) + " instead of a save";
                    return false;
                }
                if (NullRecordAt(doc.RootElement, typeof(SaveFile), "$") is { } at)
                {
                    problem = at + " is null";
                    return false;
                }
            }
            file = Json.FromJson<SaveFile>(text);
        }
        catch (JsonException e)
        {
            problem = "not a readable save: " + e.Message;
            return false;
        }
        problem = "";
        return true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        _ => "null",
    };

    /// <summary>The path of the first record or list written as null, or null when there is none.</summary>
    private static string? NullRecordAt(JsonElement e, Type type, string path)
    {
        if (type == typeof(string) || type.IsValueType) return null;
        if (e.ValueKind == JsonValueKind.Null) return path;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) return null;
            var itemType = type.GetGenericArguments()[0];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (NullRecordAt(item, itemType, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]") is { } at) return at;
                i++;
            }
            return null;
        }
        if (e.ValueKind != JsonValueKind.Object) return null;
        foreach (var (name, field) in ValueReader.FieldsOf(type))
            if (e.TryGetProperty(name, out var member) && NullRecordAt(member, field.FieldType, path + "." + name) is { } at)
                return at;
        return null;
    }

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

    /// <summary>Back to the start of a run: nameless records, nothing loaded (a fresh world in tests).</summary>
    internal static void ResetForNewRun()
    {
        saveFile = new SaveFile();
        fireSafety = new MinigameData();
        waterSafety = new MinigameData();
        prepKit = new MinigameData();
        wuzzoQuiz = new QuizData();
        _recordsReady = false;
        _fileUntouchable = false;
        _newSaveRun = null;
        _newSaveOwner = null;
    }
}
