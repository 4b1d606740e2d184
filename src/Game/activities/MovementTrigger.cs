namespace SafetyQuest;

/// <summary>
/// A push volume, such as the sea: every frame it carries the tappable things inside it along its
/// <see cref="movement"/>'s right axis. Things held still (kinematic: carried, or snapped into a
/// place) and things without a rigid body stay where they are.
/// </summary>
public class MovementTrigger : Behaviour
{
    /// <summary>The tappable things inside, in the order they came in.</summary>
    public List<Interactable> currentInteractables = new();

    /// <summary>Its right axis is the way things are pushed; this object's own when not set.</summary>
    public Transform? movement;

    /// <summary>Units a second.</summary>
    public float speed = 5f;

    protected override void Start()
    {
        if (movement == null) movement = transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var thing = other.gameObject.GetComponent<Interactable>();
        if (thing != null && !currentInteractables.Contains(thing)) currentInteractables.Add(thing);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var thing = other.gameObject.GetComponent<Interactable>();
        if (thing != null) currentInteractables.Remove(thing);
    }

    protected override void Update()
    {
        if (currentInteractables.Count == 0) return;
        var step = movement!.right * (speed * Time.deltaTime);
        for (int i = 0; i < currentInteractables.Count; i++)
        {
            var thing = currentInteractables[i];
            if (thing == null)
            {
                Log.Warning($"MovementTrigger '{gameObject.name}': a thing inside it was destroyed; it is let go.");
                currentInteractables.RemoveAt(i--);
                continue;
            }
            var body = thing.rb;
            if (body == null || body.isKinematic) continue;
            body.position += step;
        }
    }
}
