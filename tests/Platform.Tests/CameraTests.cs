/*
 * Checks the camera maths by round trips, by geometry worked out by hand and against raylib's own
 * matrices. MakeCamera places a tagged camera in a world the test has already made, and the test
 * then converts points between world and screen. Screen points are pixels from the top left with y
 * going down, and their Z is the depth along the view. Unless a test sets another size, its
 * numbers assume a 1280 by 720 window with its centre at 640, 360.
 */
using Raylib_cs;

namespace SafetyQuest.Platform.Tests;

public class CameraTests
{
    /// <summary>
    /// Needs a live TestWorld. Angles are in degrees. Both the field of view and the orthographic
    /// size are set, and the flag picks which one counts.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false)
    {
        var go = new GameObject("Cam") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = 50f;
        cam.orthographicSize = 4f;
        return cam;
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    [InlineData(1600, 600)]
    [InlineData(2560, 1080)]
    public void A_narrow_window_keeps_the_16_by_9_width_and_a_wide_one_the_height(int w, int h)
    {
        using var t = new TestWorld();
        World.Current.screenWidth = w;
        World.Current.screenHeight = h;
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.keepWidthDownToAspect = 16f / 9f;
        float halfTan(float fov) => MathF.Tan(fov * MathUtil.Deg2Rad / 2f);
        // These are half the view's width and height at distance 1. At 1024 by 768 the width must
        // reach 0.4663 * 16 / 9 = 0.829, so the height grows to 0.622; at 1600 by 600 the height
        // stays at 0.4663.
        float across = halfTan(cam.viewFieldOfView) * cam.aspect, up = halfTan(cam.viewFieldOfView);
        // Never narrower than 16:9 shows at 50 degrees, never shorter than 50 degrees.
        Assert.True(across >= halfTan(50f) * 16f / 9f - 1e-4f, $"across {across}");
        Assert.True(up >= halfTan(50f) - 1e-4f, $"up {up}");
        // One of the two limits must be met exactly, so the view opens no further than it has to.
        // At 1280 by 720 both are.
        Assert.True(MathF.Abs(across - halfTan(50f) * 16f / 9f) < 1e-4f || MathF.Abs(up - halfTan(50f)) < 1e-4f);
        // A point at the 16:9 view's left edge is still on screen.
        var edge = cam.WorldToScreenPoint(new Vector3(-halfTan(50f) * 16f / 9f * 10f * 0.999f, 0f, -10f));
        Assert.InRange(edge.X, -0.5f, w);
    }

    public static TheoryData<bool, float, float, float> ScreenPoints => new()
    {
        { false, 640, 360, 5 },
        { false, 0, 0, 2.5f },
        { false, 1280, 720, 40 },
        { false, 100, 650, 0.5f },
        { true, 640, 360, 5 },
        { true, 10, 700, 12 },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_to_world_and_back_is_the_same_point(bool ortho, float x, float y, float depth)
    {
        using var t = new TestWorld();
        var cam = MakeCamera(new Vector3(1, 4, 9), new Vector3(-20, 15, 5), ortho);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);

        // The ray through the same pixel starts on the near plane and passes through that point.
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(cam.nearClipPlane, cam.WorldToScreenPoint(ray.origin).Z, 3);
        var toPoint = world - ray.origin;
        // The cross product of two unit vectors is near zero when they lie on one line, but also
        // when they point opposite ways; the dot product below rules out a point behind the ray.
        Assert.True(Vector3.Cross(Vector3.Normalize(toPoint), ray.direction).Length() < 1e-3f);
        Assert.True(Vector3.Dot(toPoint, ray.direction) > 0f);
    }

    [Fact]
    public void Top_left_of_the_screen_is_up_and_left_of_where_an_unturned_camera_looks()
    {
        using var t = new TestWorld();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(-Vector3.UnitZ, centre.direction);
        var topLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.True(topLeft.X < 0 && topLeft.Y > 0 && topLeft.Z < 0, topLeft.ToString());
        // A point straight above the view's centre, at the edge of the field of view, sits on the top edge.
        float halfHeight = 10f * MathF.Tan(25f * MathUtil.Deg2Rad);
        // At distance 10 half the view is 10 * tan 25°, about 4.66 units high, so this point lands
        // on y = 0.
        var top = cam.WorldToScreenPoint(new Vector3(0, halfHeight, -10));
        Assert.Equal(640f, top.X, 2);
        Assert.Equal(0f, top.Y, 2);
    }

    [Fact]
    public void A_wider_window_widens_the_view_instead_of_stretching_it()
    {
        using var t = new TestWorld();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var p = new Vector3(1, 1, -10);
        var before = cam.WorldToScreenPoint(p);
        // Only the width changes, from 1280 to 2560, which moves the centre from x = 640 to 1280.
        t.Host.Resize(2560, 720);
        var after = cam.WorldToScreenPoint(p);
        // The vertical field of view holds: the same height on screen, and the same pixel offset from the centre sideways.
        Assert.Equal(before.Y, after.Y, 2);
        Assert.Equal(before.X - 640f, after.X - 1280f, 2);
    }

    [Fact]
    public void Matrices_handed_to_raylib_match_its_own()
    {
        // raylib's matrix maths is the reference for what the GPU side expects.
        var eye = new Vector3(2, 3, 8);
        var target = new Vector3(0, 1, 0);
        // View takes a rotation where raylib takes a target, so the direction from eye to target
        // is turned into one first.
        var rot = MathUtil.LookRotation(target - eye, Vector3.UnitY);
        var ours = CameraMath.ToRaylib(CameraMath.View(eye, rot));
        var theirs = Raymath.MatrixLookAt(eye, target, Vector3.UnitY);
        AssertClose(theirs, ours);

        // Our field of view is in degrees and raylib's is in radians, hence the conversion on its
        // side.
        var proj = CameraMath.ToRaylib(CameraMath.Perspective(50f, 16f / 9f, 0.3f, 1000f));
        AssertClose(Raymath.MatrixPerspective(50.0 * Math.PI / 180.0, 16.0 / 9.0, 0.3, 1000.0), proj);

        // The size is half the height and the second argument the aspect: 4 and 2 give 4 up and 8
        // across, the bounds passed to raylib below.
        var ortho = CameraMath.ToRaylib(CameraMath.Orthographic(4f, 2f, 0.3f, 100f));
        AssertClose(Raymath.MatrixOrtho(-8, 8, -4, 4, 0.3, 100), ortho);

        // System.Numerics applies the left factor first: scale, then turn, then move. The raylib
        // product is built in the same order, as another order would move the translation.
        var model = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var rlModel = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(2, 2, 2),
            Raymath.QuaternionToMatrix(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f))), Raymath.MatrixTranslate(1, 2, 3));
        AssertClose(rlModel, CameraMath.ToRaylib(model));
    }

    /// <summary>
    /// Compares cell by cell with a small tolerance, as raylib computes some of these in doubles. A
    /// failure names the cell and prints both matrices.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}] expected {expected[r, c]} got {actual[r, c]}\n{expected}\n{actual}");
    }

    [Fact]
    public void Main_camera_is_the_tagged_one()
    {
        using var t = new TestWorld();
        // Made first and left untagged, so being the oldest camera is not enough to be chosen
        // while a tagged one is enabled.
        var other = new GameObject("Other").AddComponent<Camera>();
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.main);
        // Once the tagged camera is disabled, the lookup falls back to an enabled one without the
        // tag.
        main.enabled = false;
        Assert.Same(other, Camera.main);
    }
}
