/*
 * Plays the game from an empty save to its nine awards, then boots a second game on the same data
 * folder to see what was kept. WholeGame does the playing, and the helpers here boil the save and
 * the shelf down to plain values that can be compared. The order matters: the first world is
 * disposed before the second opens the folder, and the second quiz needs the awards the first run
 * earned.
 */
using QuizEngine;

namespace SafetyQuest.Tests;

/// <summary>The whole game played through from a fresh save with the mouse, to all nine awards, then started again on that save.</summary>
public class WholeGameTests : IDisposable
{
    /// <summary>
    /// Shared by both worlds of the test, which is how the save outlives the restart; the new Guid
    /// keeps one run from finding another's save.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "sq-whole-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleaning up does not fail the test then either.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Listed in the order the save holds them, which is compared as it stands; the shelf's tiles
    /// are compared sorted.
    /// </summary>
    private static readonly string[] Videos = ["Swim Safe Award", "Fire Escape Award", "Go Bag Award", "Smoke Alarm Award", "Sun Safe Award"];

    /// <summary>
    /// Turns the records into tuples, the four games first and then the videos. Tuples compare by
    /// value, so lists read from two separate saves can be checked for equality, dates included.
    /// </summary>
    private static (string name, bool collected, string? date)[] Awards(SaveData.SaveFile f)
        => new[] { f.prepKit!, f.waterSafety!, f.fireSafety!, f.wuzzoQuiz! }.Select(r => r.awardData)
            .Concat(f.videoAwards).Select(a => (a.name!, a.collected, a.dateCollected)).ToArray();

    /// <summary>The four medals shown on the shelf, and the names on its video tiles.</summary>
    private static (string[] medals, string[] tiles) Shelf(AwardMenuManager shelf)
        => (new[] { shelf.prepKitAward!, shelf.waterSafetyAward!, shelf.fireSafetyAward!, shelf.wuzzoQuizAward! }
                .Where(m => m.gameObject.activeSelf).Select(m => m.award!.name).ToArray(),
            shelf.videoAwards.Select(t => t.GetComponent<AwardMenuVisual>()!.award!.name).Order().ToArray());

    [Fact]
    public void A_child_earns_all_nine_awards_and_the_save_keeps_them_across_a_restart_and_a_second_quiz()
    {
        (string[] medals, string[] tiles) shelf;
        string[] gameAwards = [SaveData.PrepKitAward, SaveData.WaterSafetyAward, SaveData.FireSafetyAward, SaveData.WuzzoQuizAward];
        using (var g = new GameWorld(dataFolder: _data))
        {
            var game = new WholeGame(g);
            game.Launch();
            Assert.Equal(0, WholeGame.Progress(g.ReadSave()));
            game.PlayWhatIsLeft();

            shelf = Shelf(game.OpenShelf());
            Assert.Equal(gameAwards, shelf.medals);
            Assert.Equal(Videos.Order(), shelf.tiles);
            var file = g.ReadSave();
            Assert.All(Awards(file), a => Assert.True(a.collected && !string.IsNullOrEmpty(a.date), a.name + " is not collected with its date"));
            Assert.All(new[] { file.prepKit!, file.waterSafety!, file.fireSafety!, file.wuzzoQuiz! }, r => Assert.True(r.hasCompleted && !string.IsNullOrEmpty(r.dateCompleted)));
            Assert.Equal(Videos, file.videoAwards.Select(v => v.name));
            Assert.Empty(g.Errors);
            Assert.Empty(g.Warnings);
        }

        using (var g = new GameWorld(dataFolder: _data))
        {
            var game = new WholeGame(g);
            game.Launch();
            // Taken after the restart and before the quiz, so a changed date or a lost award shows
            // up as a difference at the end.
            var before = Awards(g.ReadSave());
            var again = Shelf(game.OpenShelf());
            Assert.Equal(shelf.medals, again.medals);
            Assert.Equal(shelf.tiles, again.tiles);

            // A second pass through the quiz, all answered right: well done, and no award changes.
            var quiz = new QuizRun(g);
            quiz.EnterFromMenu();
            quiz.DismissTutorial();
            quiz.PlayToGameOver(_ => QuizRun.Move.Right);
            // The pattern fails on a null dialog as well as on one being destroyed, so the wait
            // goes on until a live one is up.
            Assert.True(g.Host.RunUntil(() => DialogManager.Instance!.CurrentDialog is { destroying: false }, 3f), "no well-done dialog");
            g.Host.Seconds(0.7f);
            var dialog = DialogManager.Instance!.CurrentDialog!;
            Assert.Equal(Narration.Strip(Shell.Hub.winKey.GetLocalizedString(), out _), dialog.dialogMessage!.text);
            Assert.Null(GettingHome.Popup());
            GettingHome.CloseDialog(g, dialog);
            Assert.True(g.Host.RunUntil(() => g.LoadedScenes().Contains("MainMenu"), 5f), "the well-done dialog did not lead back to the menu");

            var after = g.ReadSave();
            Assert.Equal(before, Awards(after));
            // Game over puts the quiz's counters back to 0, so a finished second pass leaves no
            // half-played quiz in the save.
            Assert.Equal((0, 0), (after.wuzzoQuiz!.roundNumber, after.wuzzoQuiz.correctAnswers));
            Assert.Empty(g.Errors);
            Assert.Empty(g.Warnings);
        }
    }
}
