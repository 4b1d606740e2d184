using System.Globalization;

namespace SafetyQuest;

/// <summary>
/// The hub's tap: a touch that begins (the first finger) or a mouse press casts a ray from the
/// camera through that point, and the first object it meets on the given layers has its
/// <see cref="IInteractable.Interact"/> called. It looks at no control of the user interface, so a
/// tap over a button also taps the object behind it.
/// </summary>
internal sealed class TapRay
{
    private const float Distance = 10000f;

    /// <summary>Where the ray starts; when this camera is gone the main camera of the moment is taken.</summary>
    public Camera? camera;

    private bool _warnedNoCamera;

    /// <summary>Taps at a touch that began this frame, else at a mouse press of this frame.</summary>
    public void Poll(LayerMask layers)
    {
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began) Tap(touch.position, layers);
        }
        else if (Input.GetMouseButtonDown(0))
        {
            var mouse = Input.mousePosition;
            Tap(new Vector2(mouse.X, mouse.Y), layers);
        }
    }

    /// <summary>Taps whatever tappable object on <paramref name="layers"/> lies under a screen point.</summary>
    public void Tap(Vector2 screen, LayerMask layers)
    {
        if (camera == null)
        {
            // The camera of the first frame is gone (or there never was one): use the main camera now.
            camera = Camera.main;
            if (camera == null)
            {
                if (!_warnedNoCamera) Log.Warning("GameEventManager: no main camera, so taps reach no object.");
                _warnedNoCamera = true;
                return;
            }
        }
        var ray = camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f));
        if (!Physics.Raycast(ray, out var hit, Distance, layers)) return;
        var target = hit.collider.gameObject.GetComponent<IInteractable>();
        if (target == null)
        {
            Log.Warning("GameEventManager: '" + hit.collider.gameObject.name + "' is on a tappable layer (" + hit.collider.gameObject.layerName + ") but has nothing to tap.");
            return;
        }
        var p = hit.point;
        Log.Info("Interactable found: " + target + " at " + string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})",
            p.X.ToString("F2", CultureInfo.InvariantCulture), p.Y.ToString("F2", CultureInfo.InvariantCulture), p.Z.ToString("F2", CultureInfo.InvariantCulture)));
        target.Interact();
    }
}
