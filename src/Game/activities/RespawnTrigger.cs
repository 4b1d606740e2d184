namespace SafetyQuest;

/// <summary>A respawn volume: a tappable thing that comes into it is put back where it started.</summary>
public class RespawnTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var thing = other.gameObject.GetComponent<Interactable>();
        if (thing != null) thing.Respawn();
    }
}
