namespace SafetyQuest.Platform.Tests;

/// <summary>
/// Screen items (labels, shapes, screen particles, on-screen video) draw in canvas order: under a
/// canvas with it, in hierarchy order; on their own between the canvases, by their sorting order.
/// Screen particles under a canvas live in that canvas's pixels.
/// </summary>
public class ScreenOrderTests
{
    /// <summary>A screen item that writes down when it is drawn, and where.</summary>
    private sealed class DrawProbe : Behaviour, IScreenLayer
    {
        public static readonly List<string> Drawn = new();
        public int order;

        public int sortingOrder => order;
        public bool isContainer => false;
        public Component component => this;

        public void DrawOnScreen(in ScreenPlace place) => Drawn.Add(place.inCanvas ? $"{gameObject.name} in canvas" : gameObject.name);

        protected internal override void OnEnable() => World.Current.GetService<ScreenPass>().Add(this);

        protected internal override void OnDisable() => World.Current.GetService<ScreenPass>().Remove(this);
    }

    private static GameObject Canvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    private static DrawProbe Probe(string name, int order = 0, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        var p = go.AddComponent<DrawProbe>();
        p.order = order;
        return p;
    }

    [Fact]
    public void Loose_items_draw_between_canvases_by_order_and_items_under_a_canvas_draw_with_it_in_hierarchy_order()
    {
        using var ui = new UiWorld();
        // Made out of order on purpose: enabling order must not decide.
        var high = Canvas("High", 30);
        Probe("under high", parent: high);
        Probe("loose 20", 20);
        var low = Canvas("Low", 10);
        var first = Probe("low first", 99, low);
        Probe("low nested", parent: first.gameObject);
        Probe("low last", parent: low);
        Probe("loose 10", 10);
        Probe("loose 0");
        ui.Host.Frame();

        DrawProbe.Drawn.Clear();
        ui.World.GetService<ScreenPass>().Draw();
        Assert.Equal(
            ["loose 0", "low first in canvas", "low nested in canvas", "low last in canvas", "loose 10", "loose 20", "under high in canvas"],
            DrawProbe.Drawn);

        // Hidden with its canvas, and back on its own once taken out of it.
        low.SetActive(false);
        DrawProbe.Drawn.Clear();
        ui.World.GetService<ScreenPass>().Draw();
        Assert.DoesNotContain("low last in canvas", DrawProbe.Drawn);
        GameObject.Find("under high")!.transform.SetParent(null, false);
        DrawProbe.Drawn.Clear();
        ui.World.GetService<ScreenPass>().Draw();
        // Ties keep the order items were enabled in.
        Assert.Equal(["under high", "loose 0", "loose 10", "loose 20"], DrawProbe.Drawn);
    }

    [Theory]
    // window, emitter position in window pixels, particles' start in canvas pixels
    [InlineData(1920, 1080, 960f, 540f, 960f, 540f)]
    [InlineData(1280, 720, 640f, 360f, 960f, 540f)]
    [InlineData(1024, 768, 512f, 384f, 831.2f, 623.4f)]
    public void Screen_particles_under_a_canvas_start_in_its_pixels(int width, int height, float x, float y, float cx, float cy)
    {
        using var ui = new UiWorld(width, height);
        var canvas = Canvas("Canvas", 0);
        ui.Host.Frame();
        var go = new GameObject("Burst");
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        go.transform.position = new Vector3(x, y, 0f);
        var e = go.AddComponent<ParticleEmitter>();
        e.space = ParticleSpace.Screen;
        e.burst = 5;
        e.radius = 0f;
        e.speed = Vector2.Zero;
        go.SetActive(true);

        float scale = canvas.GetComponent<Canvas>()!.scaleFactor;
        Assert.Equal(5, e.particleCount);
        Assert.Equal(cx, e.particles[0].position.X, 0.5f);
        Assert.Equal(cy, e.particles[0].position.Y, 0.5f);
        // Drawn back at the emitter: canvas pixels times the canvas's scale.
        Assert.Equal(x, e.particles[0].position.X * scale, 0.5f);
    }

    [Fact]
    public void Loose_screen_particles_keep_reference_pixels()
    {
        using var ui = new UiWorld(1280, 720);
        var go = new GameObject("Loose");
        go.SetActive(false);
        go.transform.position = new Vector3(430f, 360f, 0f);
        var e = go.AddComponent<ParticleEmitter>();
        e.space = ParticleSpace.Screen;
        e.burst = 1;
        e.radius = 0f;
        go.SetActive(true);
        Assert.Equal(new Vector3(430f, 360f, 0f), e.particles[0].position);
    }
}
