using Raylib_cs;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace SafetyQuest.Platform.Particles;

/// <summary>
/// Draws screen-space shapes and particles over the frame. The soft dot every particle is drawn
/// with is made on the first draw, so the headless host never needs it.
/// </summary>
public sealed class ScreenEffectsPass : EngineService
{
    private readonly ActiveList<ScreenShape> _shapes = new();

    /// <summary>Over the scene and the canvases, under the plain screen labels.</summary>
    public override int DrawOrder => 900;

    internal void AddShape(ScreenShape s) => _shapes.Add(s);

    internal void RemoveShape(ScreenShape s) => _shapes.Remove(s);

    protected internal override void Draw()
    {
        float sx = world.screenWidth / 1920f;
        float sy = world.screenHeight / 1080f;
        float size = MathF.Min(sx, sy);
        foreach (var s in _shapes.Snapshot())
        {
            if (!s.isActiveAndEnabled || s.color.a <= 0f) continue;
            var p = s.transform.position;
            var scale = s.transform.lossyScale;
            float w = s.size.X * MathF.Abs(scale.X) * size;
            float h = s.size.Y * MathF.Abs(scale.Y) * size;
            if (w < 0.5f || h < 0.5f) continue;
            var centre = new Vector2(p.X * sx, p.Y * sy);
            var rl = RaylibResources.ToRl(s.color);
            switch (s.shape)
            {
                case ScreenShapeKind.Circle:
                    Gfx.Circle(centre, MathF.Min(w, h) / 2f, rl);
                    break;
                case ScreenShapeKind.Rectangle:
                    Gfx.RectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2f, h / 2f), s.transform.eulerAngles.Z, rl);
                    break;
                default:
                    Gfx.RectangleRounded(new Rectangle(centre.X - w / 2f, centre.Y - h / 2f, w, h), Math.Clamp(s.roundness, 0f, 1f), 12, rl);
                    break;
            }
        }

        var particles = world.FindService<ParticleService>();
        if (particles == null) return;
        var dot = ParticleTexture.Get();
        var src = new Rectangle(0, 0, dot.Width, dot.Height);
        foreach (var e in particles.Emitters.Snapshot())
        {
            if (!e.isActiveAndEnabled || e.space != ParticleSpace.Screen || e.particleCount == 0) continue;
            for (int i = 0; i < e.particleCount; i++)
            {
                ref var p = ref e.particles[i];
                float d = e.SizeOf(p) * size;
                if (d < 0.5f) continue;
                var dst = new Rectangle(p.position.X * sx, p.position.Y * sy, d, d);
                Gfx.TexturePro(dot, src, dst, new Vector2(d / 2f, d / 2f), 0f, RaylibResources.ToRl(e.ColorOf(p)));
            }
        }
    }

    /// <summary>
    /// Draws the world-space particles as quads facing the camera. The 3D pass calls this between
    /// its begin and end of 3D mode, after the opaque objects.
    /// </summary>
    public static void DrawWorldParticles(in Camera3D camera)
    {
        if (!World.HasCurrent) return;
        var particles = World.Current.FindService<ParticleService>();
        if (particles == null || particles.Emitters.Count == 0) return;
        var dot = ParticleTexture.Get();
        var src = new Rectangle(0, 0, dot.Width, dot.Height);
        var up = Vector3.Normalize(camera.Up);
        // Soft edges must not hide the particles behind them: test depth, but do not write it.
        Gfx.Flush();
        Gfx.DepthMask(false);
        foreach (var e in particles.Emitters.Snapshot())
        {
            if (!e.isActiveAndEnabled || e.space != ParticleSpace.World || e.particleCount == 0) continue;
            for (int i = 0; i < e.particleCount; i++)
            {
                ref var p = ref e.particles[i];
                float d = e.SizeOf(p);
                if (d <= 0f) continue;
                var quad = new Vector2(d, d);
                Gfx.Billboard(camera, dot, src, p.position, up, quad, quad / 2f, 0f, RaylibResources.ToRl(e.ColorOf(p)));
            }
        }
        Gfx.Flush();
        Gfx.DepthMask(true);
    }
}

/// <summary>A round dot with a soft edge, white so particles tint it.</summary>
internal static class ParticleTexture
{
    private static Texture2D _dot;
    private static bool _made;

    public static Texture2D Get()
    {
        if (_made) return _dot;
        const int n = 64;
        var image = Raylib.GenImageColor(n, n, new RlColor(255, 255, 255, 0));
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Solid middle, soft rim.
                float a = Math.Clamp((1f - r) / 0.35f, 0f, 1f);
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor(255, 255, 255, (int)(a * 255f)));
            }
        }
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        Gfx.NoteTexture(_dot, "bilinear");
        _made = true;
        RaylibResources.OnUnload(() =>
        {
            Raylib.UnloadTexture(_dot);
            _made = false;
        });
        return _dot;
    }
}
