using Raylib_cs;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace SafetyQuest.Platform.Particles;

/// <summary>
/// Draws particles: world-space ones as quads facing the camera in the 3D pass, screen-space ones
/// when the screen pass reaches their emitter. Each particle is the emitter's sprite, or a soft dot
/// made on the first draw, so the headless host never needs it.
/// </summary>
public static class ParticleDrawing
{
    /// <summary>One screen-space emitter's particles: in its canvas's pixels when under a canvas, else in reference pixels.</summary>
    internal static void DrawScreen(ParticleEmitter e, in ScreenPlace place)
    {
        if (e.space != ParticleSpace.Screen || e.particleCount == 0) return;
        var w = World.Current;
        float sx, sy, size;
        if (place.inCanvas) sx = sy = size = place.scale;
        else
        {
            sx = w.screenWidth / 1920f;
            sy = w.screenHeight / 1080f;
            size = MathF.Min(sx, sy);
        }
        var tex = TextureOf(e, out var src);
        float aspect = src.Height > 0f ? src.Width / src.Height : 1f;
        for (int i = 0; i < e.particleCount; i++)
        {
            ref var p = ref e.particles[i];
            float d = e.SizeOf(p) * size;
            if (d < 0.5f) continue;
            // The size is the particle's height; a sprite keeps its proportions.
            float dw = d * aspect;
            var dst = new Rectangle(p.position.X * sx, p.position.Y * sy, dw, d);
            Gfx.TexturePro(tex, src, dst, new Vector2(dw / 2f, d / 2f), 0f, RaylibResources.ToRl(e.ColorOf(p)));
        }
    }

    /// <summary>The emitter's picture and the part of it to draw: its sprite, else the soft dot.</summary>
    private static Texture2D TextureOf(ParticleEmitter e, out Rectangle src)
    {
        if (e.sprite is { } sprite)
        {
            var t = sprite.GetTexture();
            if (t.Id != 0)
            {
                src = new Rectangle(0, 0, t.Width, t.Height);
                return t;
            }
        }
        var dot = ParticleTexture.Get();
        src = new Rectangle(0, 0, dot.Width, dot.Height);
        return dot;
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
        var up = Vector3.Normalize(camera.Up);
        // Soft edges must not hide the particles behind them: test depth, but do not write it.
        Gfx.Flush();
        Gfx.DepthMask(false);
        foreach (var e in particles.Emitters.Snapshot())
        {
            if (!e.isActiveAndEnabled || e.space != ParticleSpace.World || e.particleCount == 0) continue;
            var tex = TextureOf(e, out var src);
            float aspect = src.Height > 0f ? src.Width / src.Height : 1f;
            for (int i = 0; i < e.particleCount; i++)
            {
                ref var p = ref e.particles[i];
                float d = e.SizeOf(p);
                if (d <= 0f) continue;
                var quad = new Vector2(d * aspect, d);
                Gfx.Billboard(camera, tex, src, p.position, up, quad, quad / 2f, 0f, RaylibResources.ToRl(e.ColorOf(p)));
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
