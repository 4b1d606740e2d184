/*
 * Guards the reset of static state between runs from two sides. One test uses reflection to
 * compare the types that hold mutable statics with the list in GameStatics; the other dirties a
 * booted game, resets it and inspects what is left.
 */
using System.Runtime.CompilerServices;

namespace SafetyQuest.Tests;

/// <summary>The statics the game keeps for a run: every one is known, and a fresh run puts them all back.</summary>
public class GameStaticsTests
{
    [Fact]
    public void Every_game_type_that_keeps_statics_is_reset_for_a_fresh_run()
    {
        // Compiler-generated types are skipped because they hold caches for lambdas and the like,
        // not game state. Both sides are sorted by full name, so a difference means a type missing
        // from Holders or one listed there without mutable statics.
        var holders = typeof(SaveData).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .Where(t => GameStatics.MutableStatics(t).Any())
            .Select(t => t.FullName)
            .Order();

        Assert.Equal(GameStatics.Holders.Select(t => t.FullName).Order(), holders);
    }

    [Fact]
    public void A_fresh_run_finds_no_instances_nameless_records_and_nothing_loaded()
    {
        // The checks stay inside the block because Dispose resets the statics too.
        using (var g = new GameWorld())
        {
            g.Boot();
            SaveData.prepKit.Complete();
            GameStateManager.SetState(GameStateManager.State.Interacting);
            Assert.NotNull(SaveData.sequenceHost);

            GameStatics.ResetForNewRun();

            foreach (var type in GameStatics.Holders)
                foreach (var field in GameStatics.MutableStatics(type).Where(f => typeof(EngineObject).IsAssignableFrom(f.FieldType)))
                    Assert.True(field.GetValue(null) is null, type.Name + "." + field.Name + " still holds an instance");
            Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
            Assert.Null(SaveData.sequenceHost);
            Assert.False(SaveData.prepKit.hasCompleted);
            Assert.Null(SaveData.prepKit.awardData.name);
            Assert.Empty(SaveData.saveFile.videoAwards);
            // Both names must lead to one object, or a completion set through one would be missing
            // from the other.
            Assert.Same(SaveData.saveFile.prepKit, SaveData.prepKit);
            g.ClearLog();
            SaveData.Save();
            Assert.StartsWith("Game not saved: the progress records have not been loaded yet", Assert.Single(g.Errors));
        }
    }
}
