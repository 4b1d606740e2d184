using System.Globalization;
using SafetyQuest;
using SafetyQuest.SaveCrash;

// "SaveCrash DATA_FOLDER": loads the save in the folder given, then saves over and over, each save
// with its own count and a list of a different length, printing each count once it is written.
// "SaveCrash play DATA_FOLDER": plays the whole game on that folder's save (PlayChild).
if (args.Length == 2 && args[0] == "play") return PlayChild.Run(args[1]);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveCrash DATA_FOLDER | SaveCrash play DATA_FOLDER");
    return 2;
}
UserData.UseFolder(args[0]);
Log.WriteToStandardError = false;
Log.Logged += e =>
{
    if (e.Level == LogLevel.Error) Console.Out.WriteLine("error " + e.Message.ReplaceLineEndings(" "));
};

SaveData.Load();
int n = SaveData.fireSafety.timesPlayed;
Console.Out.WriteLine("start " + n.ToString(CultureInfo.InvariantCulture));
while (true)
{
    n++;
    SaveData.fireSafety.timesPlayed = n;
    var awards = SaveData.saveFile.videoAwards;
    awards.Clear();
    for (int i = 0; i < RecordsFor(n); i++) awards.Add(new SaveData.ItemData { name = "Award " + n.ToString(CultureInfo.InvariantCulture) });
    SaveData.Save();
    Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
}

static int RecordsFor(int n) => 5 + n % 40;
