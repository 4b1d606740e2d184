/*
 * Looks up awardName in the award catalogue once at start and has the catalogue display it; a
 * missing catalogue or an unknown name is logged and nothing is shown.
 */
namespace SafetyQuest.Samples;

/// <summary>The award sample: shows one award's pop-up when the scene opens.</summary>
public class AwardDemo : Behaviour
{
    public string awardName = SaveData.FireSafetyAward;

    protected override void Start()
    {
        var catalogue = AwardsManager.instance;
        if (catalogue == null)
        {
            Log.Error("Award demo: there is no award catalogue.");
            return;
        }
        var award = catalogue.GetAwardByName(awardName);
        if (award == null)
        {
            Log.Error("Award demo: no award named '" + awardName + "' in the catalogue.");
            return;
        }
        catalogue.DisplayAward(award);
    }
}
