using Raylib_cs;
using SafetyQuest.Platform.Cameras;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Particles;
using RlTexture = Raylib_cs.Texture2D;
using Color = SafetyQuest.Platform.Core.Color;
using Transform = SafetyQuest.Platform.Core.Transform;

namespace SafetyQuest.Platform.Rendering;

/// <summary>
/// The world pass: every enabled camera in depth order draws solid meshes, then sprites, see-through
/// meshes and 3D text back to front. Keeps the lists of cameras, renderers and lights in the
/// headless host too (cameras make rays there); only the windowed host draws, and everything on the
/// GPU is made on the first draw.
/// </summary>
internal sealed class RenderService : EngineService
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<Light> _lights = new();

    private DrawItem[] _items = new DrawItem[64];
    private int _itemCount;

    // Solid meshes drawn after the still picture, in their order; and the frames this service has drawn.
    private readonly List<MeshDraw> _moving = new();
    private int _frame;

    // The camera being drawn, for how big things come out on screen.
    private Vector3 _eye;
    private float _pixelsPerUnit;
    private bool _orthographic;

    private Color _defaultClear;
    private Camera? _clearedByHost;

    /// <summary>Before screen-space canvases and labels.</summary>
    public override int DrawOrder => -1000;

    protected internal override void OnCreated() => _defaultClear = world.clearColor;

    /// <summary>
    /// The window is cleared before any drawing; the first camera's clear colour is handed to that
    /// clear rather than filling the screen a second time (a full-screen fill costs real time in software GL).
    /// </summary>
    protected internal override void AfterLateUpdate()
    {
        SortCamerasByDepth();
        _clearedByHost = null;
        foreach (var c in _cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.clearFlags == CameraClearFlags.SolidColor) _clearedByHost = c;
            break;
        }
        world.clearColor = _clearedByHost != null ? _clearedByHost.backgroundColor : _defaultClear;
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    // ---------------------------------------------------------------- registration

    public void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    public void RemoveCamera(Camera c) => _cameras.Remove(c);

    public Camera? MainCamera()
    {
        Camera? first = null;
        foreach (var c in _cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.CompareTag(Camera.MainCameraTag)) return c;
            first ??= c;
        }
        return first;
    }

    public void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m when !_meshes.Contains(m): _meshes.Add(m); break;
            case SpriteRenderer s when !_sprites.Contains(s): _sprites.Add(s); break;
        }
    }

    public void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: _meshes.Remove(m); break;
            case SpriteRenderer s: _sprites.Remove(s); break;
        }
    }

    public void Add(TextMesh t)
    {
        if (!_texts.Contains(t)) _texts.Add(t);
    }

    public void Remove(TextMesh t) => _texts.Remove(t);

    public void AddLight(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    public void RemoveLight(Light l) => _lights.Remove(l);

    /// <summary>True when drawing or hitting this transform would divide by a zero scale or spread a NaN.</summary>
    internal static bool IsDegenerate(Transform t)
    {
        var s = t.lossyScale;
        if (!MathUtil.IsFinite(s) || MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f || MathF.Abs(s.Z) < 1e-6f) return true;
        return !MathUtil.IsFinite(t.position);
    }

    // ---------------------------------------------------------------- drawing

    protected internal override void Draw()
    {
        if (_cameras.Count == 0) return;
        _frame++;
        var gpu = RenderGpu.Get();
        foreach (var cam in _cameras)
        {
            if (!cam.isActiveAndEnabled) continue;
            DrawCamera(cam, gpu);
        }
    }

    private void SortCamerasByDepth()
    {
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].depth > c.depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private void DrawCamera(Camera cam, RenderGpu gpu)
    {
        if (cam.clearFlags == CameraClearFlags.SolidColor && !ReferenceEquals(cam, _clearedByHost))
            Gfx.Clear(RaylibResources.ToRl(cam.backgroundColor));

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        Gfx.BeginCamera(CameraMath.ToRaylib(proj), CameraMath.ToRaylib(view));

        var light = SetLight(gpu);
        int mask = cam.cullingMask.value;
        var camPos = cam.transform.position;
        _eye = camPos;
        _orthographic = cam.orthographic;
        _pixelsPerUnit = proj.M22 * Raylib.GetRenderHeight() * 0.5f;
        _itemCount = 0;
        var frustum = new Frustum(view * proj);

        // The picture stands in for the host's clear, so only the camera whose clear the host made may use it.
        StillPicture? still = null;
        if (StillPicture.Allowed && ReferenceEquals(cam, _clearedByHost) && !Gfx.Recording)
        {
            still = StillPicture.Get();
            var v = new StillPicture.View
            {
                view = view, projection = proj, lightDir = light.dir, lightColor = light.color, ambient = light.ambient,
                clear = cam.backgroundColor, width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight(),
            };
            if (!still.Begin(v)) still = null;
        }
        _moving.Clear();
        foreach (var m in _meshes)
        {
            if (!Visible(m, mask) || !frustum.MayShow(m.transform, MeshRadius(m))) continue;
            var mat = m.drawMaterial;
            if ((mat != null && (mat.transparent || mat.color.a < 0.999f)) || m.color.a < 0.999f)
            {
                Queue(m, DrawKind.Mesh, m.sortingOrder, camPos);
                continue;
            }
            var d = Describe(m, gpu);
            bool settled = StillPicture.Allowed && StillPicture.Settled(m, d, _frame);
            if (still == null) gpu.Draw(d);
            else if (settled && d.opaque && !d.sprite) still.Add(m, d);
            else _moving.Add(d);
        }
        if (still != null)
        {
            still.Show(gpu);
            foreach (var d in _moving) gpu.Draw(d);
        }
        foreach (var s in _sprites)
            if (Visible(s, mask) && s.sprite != null && frustum.MayShow(s.transform, s.size.Length()))
                Queue(s, DrawKind.Sprite, s.sortingOrder, camPos);
        foreach (var t in _texts)
            if (t.isActiveAndEnabled && (mask & (1 << t.gameObject.layer)) != 0 && !string.IsNullOrEmpty(t.text) && !IsDegenerate(t.transform))
                Queue(t, DrawKind.Text, t.sortingOrder, camPos);

        // Particles test depth against the solid objects but write none, so they come before see-through things.
        var rlCam = new Camera3D(camPos, camPos + cam.transform.forward, cam.transform.up, cam.viewFieldOfView,
            cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        ParticleDrawing.DrawWorldParticles(rlCam);

        if (_itemCount > 0)
        {
            SortItems();
            Gfx.DepthMask(false);
            Gfx.BackfaceCulling(false);
            for (int i = 0; i < _itemCount; i++)
            {
                ref var it = ref _items[i];
                switch (it.kind)
                {
                    case DrawKind.Mesh: DrawMeshRenderer((MeshRenderer)it.obj, gpu); break;
                    case DrawKind.Sprite: DrawSprite((SpriteRenderer)it.obj, gpu); break;
                    case DrawKind.Text: DrawText((TextMesh)it.obj); break;
                }
                it.obj = null!;
            }
            Gfx.Flush();
            Gfx.BackfaceCulling(true);
            Gfx.DepthMask(true);
        }

        Gfx.EndCamera();
    }

    /// <summary>A sphere round a built-in shape at its object's origin, before the object's scale.</summary>
    private static float MeshRadius(MeshRenderer m) => m.MeshKind(out _) switch
    {
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => 1.12f,
        PrimitiveMesh.Cone or PrimitiveMesh.Quad => 0.71f,
        PrimitiveMesh.Plane => 7.08f,
        _ => 0.87f,
    };

    private static bool Visible(Renderer r, int mask)
        => r.isActiveAndEnabled && (mask & (1 << r.gameObject.layer)) != 0 && !IsDegenerate(r.transform);

    private void Queue(Behaviour obj, DrawKind kind, int order, Vector3 camPos)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new DrawItem
        {
            obj = obj,
            kind = kind,
            order = order,
            distance = Vector3.DistanceSquared(camPos, obj.transform.position),
        };
    }

    private (Vector3 dir, Vector3 color, Vector3 ambient) SetLight(RenderGpu gpu)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f));
        Vector3 col = new(0.85f, 0.85f, 0.85f);
        Vector3 amb = new(0.45f, 0.45f, 0.5f);
        foreach (var l in _lights)
        {
            if (!l.isActiveAndEnabled) continue;
            dir = l.transform.forward;
            col = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            amb = new Vector3(l.ambient.r, l.ambient.g, l.ambient.b);
            break;
        }
        gpu.SetLight(dir, col, amb);
        return (dir, col, amb);
    }

    private void DrawMeshRenderer(MeshRenderer r, RenderGpu gpu) => gpu.Draw(Describe(r, gpu));

    /// <summary>Whether a shape of this bounding radius comes out small enough on screen for its coarse build.</summary>
    internal static bool SmallOnScreen(float radius, float distance, float pixelsPerUnit, bool orthographic)
    {
        if (!(radius > 0f) || !float.IsFinite(radius) || !(pixelsPerUnit > 0f)) return false;
        // From inside its bounding sphere a shape can fill the view.
        if (!orthographic && !(distance > radius)) return false;
        float pixels = orthographic ? radius * pixelsPerUnit : radius * pixelsPerUnit / distance;
        return pixels <= MeshData.SmallRadiusPixels;
    }

    private MeshDraw Describe(MeshRenderer r, RenderGpu gpu)
    {
        var mat = r.drawMaterial;
        var kind = ShaderKind.Lit;
        bool shaderKnown = true;
        if (mat != null) kind = mat.Kind(out shaderKnown);
        var meshKind = r.MeshKind(out bool meshKnown);
        var color = mat != null ? mat.color * r.color : r.color;
        var tex = mat?.mainTexture ?? r.texture;
        var d = new MeshDraw
        {
            mesh = meshKind,
            model = r.transform.localToWorldMatrix,
            color = color,
            uvMain = mat != null ? UvRect(mat.mainTextureScale, mat.mainTextureOffset) : new Vector4(1, 1, 0, 0),
            tex = tex != null ? tex.GetGpuTexture() : gpu.White,
            lit = kind == ShaderKind.Lit,
        };
        // A picture that failed to load draws as the checker, which is opaque too.
        d.opaque = tex == null || tex.opaque || Placeholders.IsChecker(d.tex);
        if (MeshData.HasCoarse(meshKind))
        {
            var at = new Vector3(d.model.M41, d.model.M42, d.model.M43);
            d.coarse = SmallOnScreen(MeshRadius(r) * Frustum.MaxScale(d.model), Vector3.Distance(at, _eye), _pixelsPerUnit, _orthographic);
        }
        if (!shaderKnown || !meshKnown)
        {
            d.tex = Placeholders.CheckerTexture();
            d.color = Color.white;
            d.lit = false;
            d.opaque = true;
            kind = ShaderKind.Unlit;
        }
        if (kind == ShaderKind.Sprite)
        {
            d.sprite = true;
            d.shear = ShearOf(mat);
            return d;
        }
        d.useDetail = Slot(mat, ShaderProperties.DetailAlbedoMap, gpu, out d.detail, out d.uvDetail, out bool detailOpaque);
        d.useBump = kind == ShaderKind.Lit & Slot(mat, ShaderProperties.BumpMap, gpu, out d.bump, out d.uvBump, out _);
        d.opaque &= !d.useDetail || detailOpaque;
        return d;
    }

    /// <summary>A material's named texture with its tiling and offset; white and false when it has none.</summary>
    private static bool Slot(Material? mat, string name, RenderGpu gpu, out RlTexture tex, out Vector4 uv, out bool opaque)
    {
        tex = gpu.White;
        uv = new Vector4(1, 1, 0, 0);
        opaque = true;
        var t = mat?.GetTexture(name);
        if (t == null) return false;
        tex = t.GetGpuTexture();
        opaque = t.opaque || Placeholders.IsChecker(tex);
        uv = UvRect(mat!.GetTextureScale(name), mat.GetTextureOffset(name));
        return true;
    }

    private static void DrawSprite(SpriteRenderer r, RenderGpu gpu)
    {
        var sprite = r.sprite!;
        var size = r.size;
        if (!(size.X > 0f) || !(size.Y > 0f)) return;
        var mat = r.drawMaterial;
        bool shaderKnown = true;
        if (mat != null) mat.Kind(out shaderKnown);
        var color = mat != null ? mat.color * r.color : r.color;
        var scale = mat?.mainTextureScale ?? Vector2.One;
        var offset = mat?.mainTextureOffset ?? Vector2.Zero;
        // Mirroring runs the texture backwards across the quad: u' = 1 - u before tiling and offset.
        if (r.flipX)
        {
            offset.X += scale.X;
            scale.X = -scale.X;
        }
        if (r.flipY)
        {
            offset.Y += scale.Y;
            scale.Y = -scale.Y;
        }
        var gpuTex = sprite.GetTexture();
        if (!shaderKnown)
        {
            gpuTex = Placeholders.CheckerTexture();
            color = Color.white;
        }
        var pivot = sprite.pivot;
        var local = Matrix4x4.CreateScale(size.X, size.Y, 1f)
                    * Matrix4x4.CreateTranslation((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0f);
        gpu.DrawSpriteProgram(PrimitiveMesh.Quad, local * r.transform.localToWorldMatrix, gpuTex, color,
            new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShearOf(mat));
    }

    private static Vector4 ShearOf(Material? mat)
    {
        if (mat == null) return new Vector4(0, 0, 0.5f, 0.5f);
        var c = mat.GetVector(ShaderProperties.ShearCenter);
        return new Vector4(mat.GetFloat(ShaderProperties.ShearX), mat.GetFloat(ShaderProperties.ShearY), c.X, c.Y);
    }

    private static Vector4 UvRect(Vector2 scale, Vector2 offset) => new(scale.X, scale.Y, offset.X, offset.Y);

    private static unsafe void DrawText(TextMesh t)
    {
        var font = Fonts.Get(t.fontStyle == FontStyle.Bold ? "Bold" : "Regular");
        var layout = t.layout ??= new WorldTextLayout();
        layout.Update(t, font);
        if (layout.quadCount == 0) return;
        var c = RaylibResources.ToRl(t.color);
        Gfx.Quads(CameraMath.ToRaylib(t.transform.localToWorldMatrix), font.Texture.Id, c, layout.quads, layout.quadCount,
            font.Texture.Width, font.Texture.Height);
        // Keep back-to-front order with the meshes and sprites drawn straight after.
        Gfx.Flush();
    }

    protected internal override void OnShutdown()
    {
        if (StillPicture.Allowed) StillPicture.Get().Forget();
        _cameras.Clear();
        _meshes.Clear();
        _sprites.Clear();
        _texts.Clear();
        _lights.Clear();
    }

    private enum DrawKind : byte { Mesh, Sprite, Text }

    private struct DrawItem
    {
        public Behaviour obj;
        public DrawKind kind;
        public int order;
        public float distance;
    }

    /// <summary>Sorting order first, then far to near. An insertion sort: the list is short, nearly sorted
    /// from one frame to the next, and the library sort would make a comparison delegate every frame.</summary>
    private void SortItems()
    {
        for (int i = 1; i < _itemCount; i++)
        {
            var x = _items[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(_items[j], x))
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = x;
        }
    }

    private static bool DrawsAfter(in DrawItem a, in DrawItem b)
        => a.order != b.order ? a.order > b.order : a.distance < b.distance;
}

/// <summary>Glyph quads of a text in its object's plane, rebuilt only when the text or its settings change.</summary>
internal sealed class WorldTextLayout
{
    public float[] quads = new float[8 * 32];
    public int quadCount;

    private string? _text;
    private float _size, _spacing;
    private TextAnchor _anchor;
    private TextAlignment _alignment;
    private FontStyle _style;
    private uint _fontTexture;
    private readonly List<float> _lineWidths = new();

    public const float LineAdvance = 1.2f;

    public unsafe void Update(TextMesh t, Font font)
    {
        if (ReferenceEquals(_text, t.text) && _size == t.fontSize && _spacing == t.lineSpacing && _anchor == t.anchor
            && _alignment == t.alignment && _style == t.fontStyle && _fontTexture == font.Texture.Id) return;
        _text = t.text;
        _size = t.fontSize;
        _spacing = t.lineSpacing;
        _anchor = t.anchor;
        _alignment = t.alignment;
        _style = t.fontStyle;
        _fontTexture = font.Texture.Id;
        quadCount = 0;
        var text = t.text ?? "";
        float baseSize = Math.Max(1, font.BaseSize);
        float scale = t.fontSize / baseSize;
        float lineHeight = baseSize * LineAdvance * t.lineSpacing;
        float pad = font.GlyphPadding;

        // Line widths first, in font pixels.
        _lineWidths.Clear();
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                _lineWidths.Add(w);
                w = 0f;
                continue;
            }
            int g = Raylib.GetGlyphIndex(font, cp);
            w += font.Glyphs[g].AdvanceX != 0 ? font.Glyphs[g].AdvanceX : font.Recs[g].Width;
        }
        _lineWidths.Add(w);
        float blockW = 0f;
        foreach (var lw in _lineWidths) blockW = MathF.Max(blockW, lw);
        float blockH = _lineWidths.Count * lineHeight;

        int col = (int)t.anchor % 3, row = (int)t.anchor / 3;
        float left = col switch { 0 => 0f, 1 => -blockW * 0.5f, _ => -blockW };
        float top = row switch { 0 => 0f, 1 => -blockH * 0.5f, _ => -blockH };

        int line = 0;
        float pen = LineStart(left, blockW, _lineWidths[0], t.alignment);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                line++;
                pen = LineStart(left, blockW, _lineWidths[line], t.alignment);
                continue;
            }
            int g = Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[g];
            var rec = font.Recs[g];
            if (cp != ' ' && rec.Width > 0 && rec.Height > 0)
            {
                float x0 = pen + glyph.OffsetX - pad;
                float y0 = top + line * lineHeight + glyph.OffsetY - pad;
                float x1 = x0 + rec.Width + 2 * pad;
                float y1 = y0 + rec.Height + 2 * pad;
                Ensure(quadCount + 1);
                int k = quadCount * 8;
                // Font pixels run y down; the object's plane runs y up.
                quads[k] = x0 * scale;
                quads[k + 1] = -y0 * scale;
                quads[k + 2] = x1 * scale;
                quads[k + 3] = -y1 * scale;
                quads[k + 4] = rec.X - pad;
                quads[k + 5] = rec.Y - pad;
                quads[k + 6] = rec.X + rec.Width + pad;
                quads[k + 7] = rec.Y + rec.Height + pad;
                quadCount++;
            }
            pen += glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;
        }
    }

    private static float LineStart(float left, float blockW, float lineW, TextAlignment a) => a switch
    {
        TextAlignment.Center => left + (blockW - lineW) * 0.5f,
        TextAlignment.Right => left + blockW - lineW,
        _ => left,
    };

    private static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    private void Ensure(int n)
    {
        if (n * 8 <= quads.Length) return;
        Array.Resize(ref quads, Math.Max(quads.Length * 2, n * 8));
    }
}

/// <summary>
/// The four side planes of a camera's view, to skip things wholly outside it. Only the sides are
/// tested (no near or far plane), with a sphere round each thing, so nothing that could show is skipped.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top;

    /// <summary>From the view and projection in the engine's row-vector convention (clip = v * M).</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalized(c3 + c0);
        _right = Normalized(c3 - c0);
        _bottom = Normalized(c3 + c1);
        _top = Normalized(c3 - c1);
    }

    private static Vector4 Normalized(Vector4 p)
    {
        float n = new Vector3(p.X, p.Y, p.Z).Length();
        return n > 1e-12f ? p / n : Vector4.Zero;
    }

    /// <summary>The largest stretch of an object's axes in the world.</summary>
    public static float MaxScale(in Matrix4x4 w)
        => MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(),
            MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));

    /// <summary>False only when a sphere of that radius (in the object's units) round its origin lies wholly outside a side.</summary>
    public bool MayShow(Transform t, float radius)
    {
        var w = t.localToWorldMatrix;
        var c = new Vector4(w.M41, w.M42, w.M43, 1f);
        float r = radius * MaxScale(w);
        if (!float.IsFinite(r)) return true;
        return Vector4.Dot(_left, c) >= -r && Vector4.Dot(_right, c) >= -r
            && Vector4.Dot(_bottom, c) >= -r && Vector4.Dot(_top, c) >= -r;
    }
}
