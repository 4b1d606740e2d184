using System.Globalization;
using SafetyQuest.Tests;

namespace SafetyQuest.SaveCrash;

/// <summary>
/// Plays the whole game headless on the save in a folder, the way the whole-game test does, from
/// wherever that save stands, telling the test on its output how far each save has come:
/// <list type="bullet">
/// <item>"saved P" after each write of save.json, P its progress (<see cref="WholeGame.Progress"/>);
/// the game then holds until a line comes on the input, so the test can kill it just after any save;</item>
/// <item>"start P" once the game has loaded the save; "error ..." for each error logged;</item>
/// <item>"done P" when every award is earned, or "failed ..." when the playthrough could not go on.</item>
/// </list>
/// </summary>
internal static class PlayChild
{
    public static int Run(string folder)
    {
        using var g = new GameWorld(dataFolder: folder);
        Log.Logged += e =>
        {
            if (e.Level == LogLevel.Error) Say("error " + e.Message.ReplaceLineEndings(" "));
            else if (e.Message.StartsWith("Game saved to: ", StringComparison.Ordinal))
            {
                Say("saved " + Progress());
                Console.In.ReadLine();
            }
        };
        try
        {
            var game = new WholeGame(g);
            game.Launch();
            Say("start " + Progress());
            game.PlayWhatIsLeft();
            Say("done " + Progress());
            return 0;
        }
        catch (Exception e)
        {
            Say("failed " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    private static string Progress() => WholeGame.Progress(SaveData.saveFile).ToString(CultureInfo.InvariantCulture);

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
