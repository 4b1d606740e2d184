using System.Reflection;

namespace SafetyQuest;

/// <summary>
/// The statics the game keeps for a whole run (in state/, shell/ and dialog/), and how a fresh
/// run (a new world in the tests) puts them back.
/// </summary>
internal static class GameStatics
{
    /// <summary>
    /// Every type of the game that keeps state in statics. One with its own ResetForNewRun is put
    /// back by it; the others hold only service instances, which a fresh run clears.
    /// </summary>
    internal static readonly Type[] Holders =
    [
        typeof(GameStateManager),
        typeof(SaveData),
        typeof(GameEventManager),
        typeof(AwardsManager),
        typeof(ManageScenes),
        typeof(DialogManager),
        typeof(AudioManager),
        typeof(WaterSafetyManager),
    ];

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Puts every static of the game back to its start-of-run value.</summary>
    internal static void ResetForNewRun()
    {
        foreach (var type in Holders)
        {
            var own = type.GetMethod(nameof(ResetForNewRun), Statics, Type.EmptyTypes);
            if (own != null)
            {
                own.Invoke(null, null);
                continue;
            }
            foreach (var field in MutableStatics(type)) field.SetValue(null, null);
        }
    }

    /// <summary>The static fields of a type that can change during a run.</summary>
    internal static IEnumerable<FieldInfo> MutableStatics(Type type)
        => type.GetFields(Statics).Where(f => !f.IsLiteral && !f.IsInitOnly);
}
