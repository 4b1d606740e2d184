/*
 * Checks which object hears a press and its release, from simulated mouse and touch input. Setup
 * puts box A under the screen centre and box B to its right, each with a PressLog, and the tests
 * queue input on the Host and run a frame to have it delivered. The object pressed owns the
 * release, wherever the pointer has gone by then. PressLog stamps entries with the frame number,
 * so a list shows the order within a frame as well as across frames.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>Records pointer notices, and what the per-frame step saw of them.</summary>
public sealed class PressLog : Behaviour
{
    public readonly List<string> seen = new();

    protected internal override void OnPointerPress() => seen.Add($"press@{Time.frameCount}{(Pointer.isTouch ? " touch" : "")}");

    protected internal override void OnPointerRelease() => seen.Add($"release@{Time.frameCount} {Pointer.position.X:0}");

    /// <summary>
    /// Adds an entry just when the latest notice came in this same frame, which proves that the
    /// notice reached the object before its Update. A notice delivered after Update would leave no
    /// such entry.
    /// </summary>
    protected internal override void Update()
    {
        if (seen.Count > 0 && seen[^1].Contains($"@{Time.frameCount}")) seen.Add($"update@{Time.frameCount}");
    }
}

public class PointerTests
{
    private sealed class Setup : IDisposable
    {
        public readonly TestWorld t = new();
        public readonly PressLog a;
        public readonly PressLog b;

        // The camera looks down -z from z = 10: A sits at the centre of the screen, B off to the right.
        public const float AX = 640, AY = 360, BX = 1100, Empty = 100;

        public Setup()
        {
            var cam = new GameObject("Cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, 10);
            cam.AddComponent<Camera>();
            a = Things.Box("A", Vector3.Zero).gameObject.AddComponent<PressLog>();
            // The third value is the distance from the camera. At 10 it lands on the plane z = 0,
            // so B lies exactly under screen point (BX, AY).
            var right = cam.GetComponent<Camera>()!.ScreenToWorldPoint(new Vector3(BX, AY, 10));
            b = Things.Box("B", right).gameObject.AddComponent<PressLog>();
            // Brings the camera and the boxes into play before any input arrives.
            t.Host.Frame();
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void Press_on_A_and_release_off_A_both_go_to_A_before_the_per_frame_step()
    {
        using var s = new Setup();
        s.t.Host.MousePress(Setup.AX, Setup.AY);
        s.t.Host.Frame();
        int pressFrame = Time.frameCount;
        s.t.Host.MouseMove(Setup.BX, Setup.AY);
        s.t.Host.Frame();
        s.t.Host.MouseRelease(Setup.BX, Setup.AY);
        s.t.Host.Frame();
        int releaseFrame = Time.frameCount;

        // A hears the release even though the pointer is over B by then, and the logged x of 1100
        // is where the release happened.
        Assert.Equal([$"press@{pressFrame}", $"update@{pressFrame}", $"release@{releaseFrame} {Setup.BX}", $"update@{releaseFrame}"], s.a.seen);
        Assert.Empty(s.b.seen);
    }

    [Fact]
    public void Press_on_nothing_then_release_over_A_tells_nobody()
    {
        using var s = new Setup();
        s.t.Host.MousePress(Setup.Empty, Setup.AY);
        s.t.Host.Frame();
        s.t.Host.MouseRelease(Setup.AX, Setup.AY);
        s.t.Host.Frame();
        // A release goes to the object that took the press. Here there was none, so being under
        // the pointer is not enough.
        Assert.Empty(s.a.seen);
    }

    [Fact]
    public void The_first_touch_presses_and_releases_like_the_mouse()
    {
        using var s = new Setup();
        s.t.Host.TouchDown(Setup.AX, Setup.AY);
        s.t.Host.Frame();
        int down = Time.frameCount;
        s.t.Host.TouchMove(Setup.Empty, Setup.AY);
        s.t.Host.Frame();
        // Lifting the finger carries no position, so the release reports the last one the touch
        // moved to, x = 100.
        s.t.Host.TouchUp();
        s.t.Host.Frame();
        Assert.Equal([$"press@{down} touch", $"update@{down}", $"release@{Time.frameCount} {Setup.Empty}", $"update@{Time.frameCount}"], s.a.seen);
    }

    [Fact]
    public void A_cancelled_touch_is_not_a_release()
    {
        using var s = new Setup();
        s.t.Host.TouchDown(Setup.AX, Setup.AY);
        s.t.Host.Frame();
        s.t.Host.TouchCancel();
        // The frames give a wrongly sent release time to show up.
        s.t.Host.Frames(2);
        Assert.Single(s.a.seen, x => x.StartsWith("press"));
        Assert.DoesNotContain(s.a.seen, x => x.StartsWith("release"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_mouse_can_be_ignored_while_a_finger_is_down(bool ignore, bool expectPress)
    {
        using var s = new Setup();
        Pointer.ignoreMouseWhileTouching = ignore;
        // The finger rests on empty screen, so any press A hears has come from the mouse click.
        s.t.Host.TouchDown(Setup.Empty, Setup.AY, finger: 3);
        s.t.Host.Frame();
        s.t.Host.Click(Setup.AX, Setup.AY);
        Assert.Equal(expectPress, s.a.seen.Any(x => x.StartsWith("press")));
        Assert.Equal(expectPress, s.a.seen.Any(x => x.StartsWith("release")));
    }

    [Fact]
    public void A_pressed_object_destroyed_before_the_release_hears_nothing_more()
    {
        using var s = new Setup();
        s.t.Host.MousePress(Setup.AX, Setup.AY);
        s.t.Host.Frame();
        EngineObject.Destroy(s.a.gameObject);
        // Lets the destruction finish before the button is released. The log can still be read, as
        // the component remains an ordinary managed object.
        s.t.Host.Frame();
        s.t.Host.MouseRelease(Setup.AX, Setup.AY);
        s.t.Host.Frame();
        Assert.DoesNotContain(s.a.seen, x => x.StartsWith("release"));
        Assert.Empty(s.t.Errors);
    }
}
