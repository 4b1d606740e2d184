/*
 * Plays the home view in a real window through a WindowScript and takes the pose of three things
 * twice: the roof's position, the shear of Wuzzo's material and the cloud's position. The first
 * pose waits until the view has settled and the second comes 40 checks later. The asserts after
 * the run demand that the roof's height, the shear and the cloud's X all differ.
 */
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>The home view at rest, twice, a moment apart: the tappable things bob, Wuzzo sways, the clouds drift.</summary>
public class MotionWindowTests
{
    private static string Shot(string name) => Path.Combine(WindowTests.ScreenshotFolder, name + ".png");

    private static MenuStateManager Menu => EngineObject.FindAnyObjectByType<MenuStateManager>()!;

    [Fact]
    public void The_home_view_moves_at_rest()
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        var director = () => Camera.main!.gameObject.GetComponent<CameraDirector>()!;
        int still = 0;
        bool Settled()
        {
            var m = Menu;
            // A failed condition puts the count back to 0, so 45 means 45 good checks in a row;
            // the null test stands first because the others read the menu.
            still = m != null && !director().isBlending && ReferenceEquals(m.currentView, m.homeView) && !m.splashScreen!.isPlaying ? still + 1 : 0;
            return still >= 45;
        }
        Transform Part(string path) => Menu.homeView.menuParent!.transform.Find(path)!;
        (Vector3 tent, float shear, Vector3 cloud) Pose()
        {
            var wuzzo = Part("Wuzzo/Picture").gameObject.GetComponent<SpriteRenderer>()!.material.GetFloat("_ShearX");
            var cloud = EngineObject.FindObjectsByType<SineSway>().First(s => s.gameObject.name == "Cloud").transform.position;
            return (Part("Things/Activities/Roof").position, wuzzo, cloud);
        }
        var poses = new List<(Vector3 tent, float shear, Vector3 cloud)>();
        int wait = 0;
        var script = new WindowScript()
            .Step("home", Settled, () => poses.Add(Pose()), shot: Shot("motion-home-a"))
            .Step("a moment later", () => ++wait >= 40, () => poses.Add(Pose()), shot: Shot("motion-home-b"))
            .Step("end", () => true);
        try
        {
            script.Run(new WindowOptions { MaxFrames = 3000 });
        }
        finally
        {
            UserData.UseFolder(null);
        }
        // Must come before the poses are read: a run cut off after one step holds a single pose,
        // and poses[1] would throw instead of naming the steps done.
        Assert.True(script.Finished, "the run stopped after: " + string.Join(", ", script.Done));
        var (a, b) = (poses[0], poses[1]);
        Assert.NotEqual(a.tent.Y, b.tent.Y);
        Assert.NotEqual(a.shear, b.shear);
        Assert.NotEqual(a.cloud.X, b.cloud.X);
        foreach (var name in new[] { "motion-home-a", "motion-home-b" })
            Assert.True(new FileInfo(Shot(name)).Length > 10_000, name + " is missing or empty");
    }
}
