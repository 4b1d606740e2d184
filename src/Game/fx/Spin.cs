namespace SafetyQuest;

/// <summary>Turns an object about one of its own axes at a steady rate (degrees a second of game time).</summary>
public class RotateContinuous : Behaviour
{
    public float rotationSpeed = 10f;
    public Vector3 rotationAxis = new(0f, 0f, 1f);

    protected override void Update() => transform.Rotate(rotationAxis, rotationSpeed * Time.deltaTime);
}

/// <summary>
/// Turns an object in its own space by a set of Euler angles per unit of <see cref="speed"/> and
/// game time; a scene event can change the speed (a wheel that speeds up, a fan switched off).
/// </summary>
public class Rotate : Behaviour
{
    public float xAngle;
    public float yAngle;
    public float zAngle;
    private float amt;
    public float speed = 1f;

    public void SetSpeed(float _speed) => speed = _speed;

    protected override void Update()
    {
        amt = speed * Time.deltaTime;
        // A still frame makes no turn at all, so nothing else that writes the rotation is disturbed.
        if (amt == 0f) return;
        transform.Rotate(new Vector3(xAngle * amt, yAngle * amt, zAngle * amt));
    }
}

/// <summary>
/// Keeps an object at a fixed offset from the main camera (a far sky, a sign or a light that travels
/// with the view). It follows after the camera director has placed the camera for the frame, so
/// what rides along never trails the view by a frame.
/// </summary>
public class ParentToCamera : Behaviour
{
    [SceneField] private Vector3 offset = new(0f, 0f, 100f);
    private bool warned;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null)
        {
            if (!warned) Log.Warning($"ParentToCamera on '{gameObject.name}' finds no main camera to follow.");
            warned = true;
            return;
        }
        warned = false;
        transform.position = cam.transform.position + offset;
    }
}
