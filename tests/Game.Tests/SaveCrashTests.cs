/*
 * Starts a saving child process over and over, kills it at a random moment and checks the file it
 * leaves. The work is split over parallel lanes, each with its own folder, and a lane's runs
 * follow one another on the same save.json, so each child must carry on from the count the last
 * one left. A lane gathers failures instead of throwing, and the test asserts on them once all
 * lanes are done. The child's printed lines tell which save was last reported, and the file is
 * compared with that.
 */
using System.Diagnostics;
using System.Globalization;

namespace SafetyQuest.Tests;

/// <summary>
/// Kills a process that saves in a loop (tests/SaveCrash) at random moments: whatever instant the
/// kill lands on, save.json must read and hold one whole save, the last one written or the next.
/// </summary>
public class SaveCrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// Must be a multiple of Lanes: each lane makes Kills / Lanes runs, here 50, and the total is
    /// later compared with Kills exactly.
    /// </summary>
    private const int Kills = 200;
    private const int Lanes = 4;

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_records_whole()
    {
        var root = Path.Combine(Path.GetTempPath(), "sq-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lanes = Enumerable.Range(0, Lanes).Select(i => new Lane(Path.Combine(root, "lane" + i), seed: 1000 + i)).ToArray();
            var watch = Stopwatch.StartNew();
            Parallel.ForEach(lanes, lane =>
            {
                // A lane is used by one thread at a time, so its counters and failure list need no
                // lock.
                for (int k = 0; k < Kills / Lanes; k++) lane.KillOnce();
            });
            watch.Stop();

            foreach (var lane in lanes)
                Assert.True(lane.Failures.Count == 0, string.Join("\n", lane.Failures));
            Assert.Equal(Kills, lanes.Sum(l => l.Kills));
            int midWrite = lanes.Sum(l => l.MidWrites);
            output.WriteLine($"{Kills} kills in {watch.Elapsed.TotalSeconds:F1} s; {lanes.Sum(l => l.SavesSeen)} saves reported; {midWrite} kills landed inside a write (temporary file left behind)");
            Assert.True(midWrite > 0, "no kill landed inside a write, so the test proved nothing");
        }
        finally
        {
            // A failed cleanup must not replace the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private sealed class Lane
    {
        private readonly string _folder;
        private readonly Random _random;

        public Lane(string folder, int seed)
        {
            _folder = folder;
            // A fixed seed repeats the sequence of delays, though the exact instant of a kill
            // still depends on the machine.
            _random = new Random(seed);
            Directory.CreateDirectory(folder);
            // The first run starts from a fresh save, whose count is 0.
            File.WriteAllText(SavePath, GameWorld.FreshSave);
        }

        private string SavePath => Path.Combine(_folder, SaveData.FileName);

        public List<string> Failures { get; } = new();
        public int Kills { get; private set; }
        public int SavesSeen { get; private set; }

        /// <summary>Kills that landed inside a write, leaving its temporary file behind.</summary>
        public int MidWrites { get; private set; }

        public void KillOnce()
        {
            int before = ReadCount("before the run");
            var lines = new List<string>();
            var firstSave = new ManualResetEventSlim();
            using var p = CrashChild.Make(input: false, _folder);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // Output arrives on another thread, so the list is guarded both here and where it
                // is copied.
                lock (lines) lines.Add(e.Data);
                if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) firstSave.Set();
            };
            p.Start();
            p.BeginOutputReadLine();
            // Waiting for a reported save ensures that the saved list below has a last element.
            if (!firstSave.Wait(TimeSpan.FromSeconds(20)))
            {
                p.Kill();
                p.WaitForExit();
                Failures.Add($"the saver never saved: {string.Join(" | ", lines)}");
                return;
            }
            // Somewhere in the loop: a save takes a fraction of a millisecond, so this lands anywhere in one.
            Thread.Sleep(_random.Next(0, 8));
            // Adds a random part of a millisecond (10,000 ticks are 1 ms) to the 0 to 7 whole
            // milliseconds slept, since a sleep alone is too coarse to spread the kills within one
            // save.
            SpinWait.SpinUntil(() => false, TimeSpan.FromTicks(_random.Next(0, 10_000)));
            if (p.HasExited)
            {
                Failures.Add("the saver stopped by itself: " + string.Join(" | ", lines));
                return;
            }
            p.Kill();
            // Without a timeout this also waits for the redirected output to be read to its end,
            // so the lines are complete when copied.
            p.WaitForExit();
            Kills++;

            string[] seen;
            lock (lines) seen = lines.ToArray();
            foreach (var l in seen.Where(l => l.StartsWith("error ", StringComparison.Ordinal))) Failures.Add(l);
            if (seen.Length == 0 || seen[0] != "start " + before)
            {
                Failures.Add($"the saver did not start from the file's count {before}: {seen.FirstOrDefault()}");
                return;
            }
            var saved = seen.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..], CultureInfo.InvariantCulture)).ToArray();
            SavesSeen += saved.Length;
            int last = saved[^1];
            int now = ReadCount("after a kill");
            // The child can die after the file is replaced but before it reports so: with 41 the
            // last reported, the file may hold 41 or 42. Anything lower is a lost save.
            if (now != last && now != last + 1)
                Failures.Add($"after a kill the file holds save {now}; the last save written was {last}");
            if (Directory.GetFiles(_folder, "save-damaged-*").Length > 0) Failures.Add("a save file was found damaged");
            // The next start clears what a killed write left, so at most the last one's is there.
            int temps = Directory.GetFiles(_folder, "*.tmp").Length;
            // A leftover temporary file shows that the kill fell between its creation and its
            // renaming or removal.
            if (temps > 0) MidWrites++;
            if (temps > 1) Failures.Add($"{temps} temporary files of cut-short writes have piled up");
        }

        /// <summary>The count the file holds, checking the records all belong to that one save.</summary>
        private int ReadCount(string when)
        {
            var text = File.ReadAllText(SavePath);
            if (!SaveData.TryParse(text, out var file, out var problem))
            {
                Failures.Add($"{when}: save.json does not read ({problem}): {text.Length} chars");
                // No save has this count, so the caller's comparisons fail too.
                return -1;
            }
            int n = file.fireSafety!.timesPlayed;
            // Count 0 is the fresh save, which the rule below doesn't cover. For count 83 it asks
            // for 5 + 83 % 40 = 8 video records, each named "Award 83".
            if (n == 0) return 0;
            // The saver writes 5 + n % 40 video records named after the save's count.
            if (file.videoAwards.Count != 5 + n % 40 || file.videoAwards.Any(a => a.name != "Award " + n))
                Failures.Add($"{when}: save {n} holds records of another save");
            return n;
        }
    }
}
