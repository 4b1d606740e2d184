namespace SafetyQuest;

/// <summary>A second shell component kept for the launch scene's data; it does nothing.</summary>
public class GameManager : Behaviour
{
    public void Quit()
    {
    }
}
