namespace SafetyQuest;

/// <summary>Something the hub's tap ray can tap without knowing what it is.</summary>
public interface IInteractable
{
    void Interact()
    {
    }
}
