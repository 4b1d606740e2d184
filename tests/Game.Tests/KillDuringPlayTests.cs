using System.Diagnostics;
using System.Globalization;

namespace SafetyQuest.Tests;

/// <summary>
/// The whole game played in a child process (tests/SaveCrash, "play") and killed at random moments,
/// some at a random time, some just after a random save; each restart goes on from the save the
/// kill left. Whatever moment the kill lands on, the next start must load that save whole, with at
/// least the progress of the last save the game finished and at most one save more: nothing earned
/// or answered is ever lost, and no file is ever damaged.
/// <para>KILL_SEED runs another seed: <c>KILL_SEED=7 dotnet test tests/Game.Tests --filter KillDuringPlay</c>.</para>
/// </summary>
public class KillDuringPlayTests(ITestOutputHelper output)
{
    private const int Kills = 100;
    // Games side by side, each on its own save; a few cores are left to the rest of the machine.
    private static readonly int Lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    [Fact]
    public async Task Killing_the_game_at_any_moment_of_a_playthrough_never_costs_an_award_or_an_answer()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KILL_SEED"), out var s) ? s : 20261227;
        var root = Path.Combine(Path.GetTempPath(), "sq-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lanes = Enumerable.Range(0, Lanes).Select(i => new Lane(i, Path.Combine(root, "lane" + i), seed + i)).ToArray();
            var watch = Stopwatch.StartNew();
            // A thread of its own per lane: each spends its time waiting on its game.
            var stop = TestContext.Current.CancellationToken;
            await Task.WhenAll(lanes.Select(lane => Task.Factory.StartNew(() =>
            {
                while (lane.Kills < (Kills + Lanes - 1) / Lanes && lane.Failures.Count == 0 && !stop.IsCancellationRequested) lane.RunOnce();
            }, stop, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
            watch.Stop();

            var failures = lanes.SelectMany(l => l.Failures.Select(f => $"lane {l.Index} (seed {seed + l.Index}), run {f}")).ToArray();
            Assert.True(failures.Length == 0, $"seed {seed}:\n" + string.Join("\n", failures));
            output.WriteLine($"seed {seed}: {lanes.Sum(l => l.Kills)} kills ({lanes.Sum(l => l.KillsAfterSave)} just after a save) in {watch.Elapsed.TotalSeconds:F1} s; "
                + $"{lanes.Sum(l => l.SavesSeen)} saves reported; {lanes.Sum(l => l.Finished)} playthroughs finished to all nine awards");
            // Kills that only ever hit the start would prove little: the lanes must have got through games.
            Assert.True(lanes.Sum(l => l.Finished) >= Lanes, $"seed {seed}: only {lanes.Sum(l => l.Finished)} playthroughs reached the end");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private sealed class Lane(int index, string folder, int seed)
    {
        private readonly Random _random = new(seed);
        private int _runs;

        public int Index { get; } = index;
        public List<string> Failures { get; } = new();
        public int Kills { get; private set; }
        public int KillsAfterSave { get; private set; }
        public int SavesSeen { get; private set; }
        public int Finished { get; private set; }

        private string SavePath => Path.Combine(folder, SaveData.FileName);

        public void RunOnce()
        {
            _runs++;
            Directory.CreateDirectory(folder);
            int before = File.Exists(SavePath) ? Read("before the run") : -1;
            if (before < -1) return;
            if (before >= 0 && WholeGame.AllEarned(ReadFile()))
            {
                // A game played to the end: the next one starts on a fresh save.
                File.Delete(SavePath);
                before = -1;
            }

            // Half the runs are killed at a moment in their first few seconds (a whole run takes about five),
            // half just after their k-th save.
            int killAfterSave = _random.Next(2) == 0 ? _random.Next(1, 15) : 0;
            int killAfterMs = _random.Next(0, 3500);
            var lines = new List<string>();
            var killNow = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var p = CrashChild.Make(input: true, "play", folder);
            int saves = 0;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (!e.Data.StartsWith("saved ", StringComparison.Ordinal)) return;
                // The child holds after each save until it hears from us; the chosen save is the last it makes.
                if (++saves == killAfterSave) killNow.TrySetResult();
                else
                {
                    try
                    {
                        p.StandardInput.WriteLine("go");
                        p.StandardInput.Flush();
                    }
                    catch (IOException)
                    {
                        // Killed meanwhile.
                    }
                }
            };
            p.Start();
            p.BeginOutputReadLine();
            var moment = killAfterSave > 0 ? killNow.Task : Task.Delay(killAfterMs);
            int first = Task.WaitAny([moment, p.WaitForExitAsync()], TimeSpan.FromSeconds(120));
            bool reached = first == 0;
            // Held at its save, still running, or stuck: killed now, unless it has finished by itself.
            if (first != 1)
            {
                try { p.Kill(); } catch (InvalidOperationException) { /* it finished in the meantime */ }
            }
            p.WaitForExit();
            string[] seen = Snapshot(lines);
            if (seen.LastOrDefault()?.StartsWith("done ", StringComparison.Ordinal) == true) Finished++;
            else if (reached)
            {
                Kills++;
                if (killAfterSave > 0) KillsAfterSave++;
            }
            else if (first != 1) Failures.Add($"{_runs}: save {killAfterSave} never came: {Tail(seen)}");
            else Failures.Add($"{_runs}: the game stopped by itself: {Tail(seen)}");
            Check(before, seen);
        }

        private static string[] Snapshot(List<string> lines)
        {
            lock (lines) return lines.ToArray();
        }

        private static string Tail(string[] lines) => string.Join(" | ", lines.TakeLast(6));

        /// <summary>What the run told and what it left: the save it started on loaded, nothing lost, nothing damaged.</summary>
        private void Check(int before, string[] lines)
        {
            var at = $"{_runs} ({Tail(lines)})";
            foreach (var l in lines.Where(l => l.StartsWith("error ", StringComparison.Ordinal) || l.StartsWith("failed ", StringComparison.Ordinal)))
                Failures.Add($"{at}: {l}");
            if (Directory.GetFiles(folder, "save-damaged-*").Length > 0) Failures.Add($"{at}: a save file was found damaged and kept aside");

            int Value(string l) => int.Parse(l[(l.IndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            var start = lines.FirstOrDefault(l => l.StartsWith("start ", StringComparison.Ordinal));
            if (start != null && Value(start) != Math.Max(before, 0))
                Failures.Add($"{at}: the game started on progress {Value(start)}, but the save it was given holds {before}");

            // The progress the game told it had saved never goes down, and the file holds the last of it or one save more.
            var saved = lines.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(Value).ToArray();
            SavesSeen += saved.Length;
            int last = before;
            foreach (var v in saved)
            {
                if (v < last) Failures.Add($"{at}: a save went back from progress {last} to {v}");
                last = Math.Max(last, v);
            }
            if (!File.Exists(SavePath))
            {
                if (last >= 0) Failures.Add($"{at}: save.json is gone after progress {last} was saved");
                return;
            }
            int now = Read("after the kill");
            if (now < -1) return;
            bool oneMore = now == last + 1 || now / 100 == last / 100 + 1;
            if (now != last && !(now > last && oneMore))
                Failures.Add($"{at}: after the kill the file holds progress {now}; the last save the game finished held {last}");
        }

        private SaveData.SaveFile ReadFile()
        {
            SaveData.TryParse(File.ReadAllText(SavePath), out var file, out _);
            return file;
        }

        /// <summary>The file's progress; -2 (and a failure) when it does not read whole.</summary>
        private int Read(string when)
        {
            var text = File.ReadAllText(SavePath);
            if (!SaveData.TryParse(text, out var file, out var problem))
            {
                Failures.Add($"{_runs}: {when}, save.json does not read ({problem}): {text.Length} chars");
                return -2;
            }
            return WholeGame.Progress(file);
        }
    }
}
