namespace SafetyQuest.Platform.Tests;

/// <summary>The world pass skips only what lies wholly outside the camera's sides.</summary>
public class CullTests
{
    public static TheoryData<float, float, float, float, float, bool> Cases => new()
    {
        // camera yaw, object x, y, z, object scale, may show
        { 0, 0, 0, -10, 1, true },
        { 0, 30, 0, -10, 1, false },
        { 0, -30, 0, -10, 1, false },
        { 0, 0, 12, -10, 1, false },
        { 0, 8.9f, 0, -10, 1, true },   // half out of the right side
        { 0, 0, 0, 10, 1, false },     // behind the camera
        { 0, 30, 0, -10, 40, true },   // big enough to reach into view
        { 90, -10, 0, 0, 1, true },    // turned left, looking down -x
        { 90, 0, 0, -10, 1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_things_wholly_beside_the_view_are_skipped(float yaw, float x, float y, float z, float scale, bool shows)
    {
        using var t = new TestWorld();
        var camObject = new GameObject("Cam");
        camObject.transform.localRotation = MathUtil.FromEuler(new Vector3(0, yaw, 0));
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        var thing = new GameObject("Thing");
        thing.transform.position = new Vector3(x, y, z);
        thing.transform.localScale = new Vector3(scale);

        var frustum = new Frustum(cam.worldToCameraMatrix * cam.projectionMatrix);

        Assert.Equal(shows, frustum.MayShow(thing.transform, 0.87f));
        // Whatever projects onto the screen is never skipped.
        var p = cam.WorldToScreenPoint(thing.transform.position);
        if (p.Z > 0 && p.X is >= 0 and <= 1280 && p.Y is >= 0 and <= 720) Assert.True(shows);
    }
}
