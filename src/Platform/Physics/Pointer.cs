using SafetyQuest.Platform.Cameras;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Physics;

/// <summary>
/// Press and release notices for objects in the world. When the mouse button or the first touch
/// goes down, the main camera's ray through the pointer finds the object under it (the hit's rigid
/// body object, else the collider's), and that object gets <see cref="Behaviour.OnPointerPress"/>;
/// when that same pointer goes up it gets <see cref="Behaviour.OnPointerRelease"/>, wherever the
/// pointer is by then. Notices come at the start of the frame, before first-frame and per-frame calls.
/// </summary>
public static class Pointer
{
    private static PointerService S => World.Current.GetService<PointerService>();

    /// <summary>Screen position (pixels, top-left origin) of the pointer of the notice being delivered, or of the last one.</summary>
    public static Vector2 position => S.position;

    /// <summary>The finger of the notice being delivered; -1 for the mouse.</summary>
    public static int fingerId => S.fingerId;

    public static bool isTouch => S.fingerId >= 0;

    /// <summary>While a finger is on the screen the mouse raises no press (on by default), so a touch that also moves the mouse is not counted twice.</summary>
    public static bool ignoreMouseWhileTouching
    {
        get => S.ignoreMouseWhileTouching;
        set => S.ignoreMouseWhileTouching = value;
    }
}

internal sealed class PointerService : EngineService
{
    private GameObject? _mousePressed;
    private GameObject? _touchPressed;
    private int _touchFinger = -1;

    public Vector2 position;
    public int fingerId = -1;
    public bool ignoreMouseWhileTouching = true;

    /// <summary>Before user-interface events.</summary>
    public override int Order => -100;

    protected internal override void InputPhase()
    {
        var input = world.Input;
        var touches = input.touches;

        if (_touchFinger >= 0)
        {
            bool seen = false;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.fingerId != _touchFinger) continue;
                seen = true;
                if (t.phase == TouchPhase.Ended) Release(ref _touchPressed, t.position, t.fingerId);
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    // A cancelled touch is not a release: the press is simply forgotten.
                    _touchPressed = null;
                    _touchFinger = -1;
                }
                break;
            }
            if (!seen)
            {
                _touchPressed = null;
                _touchFinger = -1;
            }
        }
        if (touches.Count > 0 && _touchFinger < 0)
        {
            var first = touches[0];
            if (first.phase == TouchPhase.Began)
            {
                _touchPressed = Press(first.position, first.fingerId);
                if (_touchPressed != null) _touchFinger = first.fingerId;
            }
        }

        bool fingerDown = false;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) fingerDown = true;

        if (input.MouseUp(0) && _mousePressed is not null) Release(ref _mousePressed, input.mousePosition, -1);
        if (input.MouseDown(0) && !(ignoreMouseWhileTouching && fingerDown)) _mousePressed = Press(input.mousePosition, -1);
    }

    private GameObject? Press(Vector2 screen, int finger)
    {
        position = screen;
        fingerId = finger;
        var cam = Camera.main;
        if (cam == null) return null;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit)) return null;
        var target = hit.gameObject;
        Deliver(target, press: true);
        return target;
    }

    private void Release(ref GameObject? pressed, Vector2 screen, int finger)
    {
        var target = pressed;
        pressed = null;
        position = screen;
        fingerId = finger;
        if (target is null || target.IsDestroyed) return;
        Deliver(target, press: false);
    }

    private static void Deliver(GameObject go, bool press)
    {
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                if (press) b.OnPointerPress();
                else b.OnPointerRelease();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.{(press ? "OnPointerPress" : "OnPointerRelease")} on '{go.name}'");
            }
        }
    }
}
