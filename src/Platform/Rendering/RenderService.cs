using Raylib_cs;
using SafetyQuest.Platform.Cameras;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Particles;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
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
        var gpu = Gpu.Get();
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

    private void DrawCamera(Camera cam, Gpu gpu)
    {
        if (cam.clearFlags == CameraClearFlags.SolidColor && !ReferenceEquals(cam, _clearedByHost))
            Raylib.ClearBackground(RaylibResources.ToRl(cam.backgroundColor));

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(CameraMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(CameraMath.ToRaylib(view));
        Rlgl.EnableDepthTest();

        SetLight(gpu);
        int mask = cam.cullingMask.value;
        var camPos = cam.transform.position;
        _itemCount = 0;
        var frustum = new Frustum(view * proj);

        foreach (var m in _meshes)
        {
            if (!Visible(m, mask) || !frustum.MayShow(m.transform, MeshRadius(m))) continue;
            var mat = m.drawMaterial;
            if ((mat != null && (mat.transparent || mat.color.a < 0.999f)) || m.color.a < 0.999f)
            {
                Queue(m, DrawKind.Mesh, m.sortingOrder, camPos);
                continue;
            }
            DrawMeshRenderer(m, gpu);
        }
        foreach (var s in _sprites)
            if (Visible(s, mask) && s.sprite != null && frustum.MayShow(s.transform, s.size.Length()))
                Queue(s, DrawKind.Sprite, s.sortingOrder, camPos);
        foreach (var t in _texts)
            if (t.isActiveAndEnabled && (mask & (1 << t.gameObject.layer)) != 0 && !string.IsNullOrEmpty(t.text) && !IsDegenerate(t.transform))
                Queue(t, DrawKind.Text, t.sortingOrder, camPos);

        // Particles test depth against the solid objects but write none, so they come before see-through things.
        var rlCam = new Camera3D(camPos, camPos + cam.transform.forward, cam.transform.up, cam.fieldOfView,
            cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        ScreenEffectsPass.DrawWorldParticles(rlCam);

        if (_itemCount > 0)
        {
            SortItems();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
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
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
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

    private void SetLight(Gpu gpu)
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
    }

    private static void DrawMeshRenderer(MeshRenderer r, Gpu gpu)
    {
        var mat = r.drawMaterial;
        var kind = ShaderKind.Lit;
        bool shaderKnown = true;
        if (mat != null) kind = mat.Kind(out shaderKnown);
        var meshKind = r.MeshKind(out bool meshKnown);
        var color = mat != null ? mat.color * r.color : r.color;
        var tex = mat?.mainTexture ?? r.texture;
        var uvMain = mat != null ? UvRect(mat.mainTextureScale, mat.mainTextureOffset) : new Vector4(1, 1, 0, 0);
        RlTexture gpuTex = tex != null ? tex.GetGpuTexture() : gpu.White;
        if (!shaderKnown || !meshKnown)
        {
            gpuTex = Placeholders.CheckerTexture();
            color = Color.white;
            kind = ShaderKind.Unlit;
        }
        var model = r.transform.localToWorldMatrix;
        var mesh = gpu.Mesh(meshKind);
        if (kind == ShaderKind.Sprite)
        {
            gpu.DrawSpriteProgram(mesh, model, gpuTex, color, uvMain, ShearOf(mat));
            return;
        }
        RlTexture detail = gpu.White;
        var uvDetail = new Vector4(1, 1, 0, 0);
        bool useDetail = false;
        if (mat != null)
        {
            var d = mat.GetTexture(ShaderProperties.DetailAlbedoMap);
            if (d != null)
            {
                detail = d.GetGpuTexture();
                useDetail = true;
                uvDetail = UvRect(mat.GetTextureScale(ShaderProperties.DetailAlbedoMap), mat.GetTextureOffset(ShaderProperties.DetailAlbedoMap));
            }
        }
        gpu.DrawMeshProgram(mesh, model, gpuTex, color, uvMain, detail, uvDetail, useDetail, kind == ShaderKind.Lit);
    }

    private static void DrawSprite(SpriteRenderer r, Gpu gpu)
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
        gpu.DrawSpriteProgram(gpu.Mesh(PrimitiveMesh.Quad), local * r.transform.localToWorldMatrix, gpuTex, color,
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
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(CameraMath.ToRaylib(t.transform.localToWorldMatrix));
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        var q = layout.quads;
        for (int i = 0; i < layout.quadCount; i++)
        {
            int k = i * 8;
            float x0 = q[k], y0 = q[k + 1], x1 = q[k + 2], y1 = q[k + 3];
            float u0 = q[k + 4] / tw, v0 = q[k + 5] / th, u1 = q[k + 6] / tw, v1 = q[k + 7] / th;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        // Keep back-to-front order with the meshes and sprites drawn straight after.
        Rlgl.DrawRenderBatchActive();
    }

    protected internal override void OnShutdown()
    {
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

    // ---------------------------------------------------------------- GPU side

    /// <summary>Programs, raylib materials and primitive meshes, made on the first draw and freed with the window.</summary>
    private sealed unsafe class Gpu
    {
        private static Gpu? _instance;

        public static Gpu Get()
        {
            if (_instance != null) return _instance;
            _instance = new Gpu();
            RaylibResources.OnUnload(() =>
            {
                _instance?.Unload();
                _instance = null;
            });
            return _instance;
        }

        private readonly RlMaterial _meshMat;
        private readonly RlMaterial _spriteMat;
        private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<PrimitiveMesh>().Length];
        private readonly bool[] _uploaded = new bool[Enum.GetValues<PrimitiveMesh>().Length];
        private readonly bool _meshOk, _spriteOk;
        private readonly int _mUvMain, _mUvDetail, _mLightDir, _mLightColor, _mAmbient, _mLit, _mUseDetail;
        private readonly int _sUvMain, _sShear;

        public readonly RlTexture White;

        private Gpu()
        {
            White = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _meshMat = MakeMaterial(Shaders.MeshVertex, Shaders.MeshFragment, "mesh", out _meshOk);
            _spriteMat = MakeMaterial(Shaders.SpriteVertex, Shaders.SpriteFragment, "sprite", out _spriteOk);
            var ms = _meshMat.Shader;
            _mUvMain = Raylib.GetShaderLocation(ms, "uvMain");
            _mUvDetail = Raylib.GetShaderLocation(ms, "uvDetail");
            _mLightDir = Raylib.GetShaderLocation(ms, "lightDir");
            _mLightColor = Raylib.GetShaderLocation(ms, "lightColor");
            _mAmbient = Raylib.GetShaderLocation(ms, "ambientColor");
            _mLit = Raylib.GetShaderLocation(ms, "lit");
            _mUseDetail = Raylib.GetShaderLocation(ms, "useDetail");
            var ss = _spriteMat.Shader;
            _sUvMain = Raylib.GetShaderLocation(ss, "uvMain");
            _sShear = Raylib.GetShaderLocation(ss, "shear");
        }

        private static RlMaterial MakeMaterial(string vs, string fs, string what, out bool ok)
        {
            var mat = Raylib.LoadMaterialDefault();
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            ok = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
            if (ok) mat.Shader = shader;
            else Log.Error($"The {what} shader did not compile; {what}es are drawn as placeholders.");
            return mat;
        }

        public Mesh Mesh(PrimitiveMesh kind)
        {
            int i = (int)kind;
            if (_uploaded[i]) return _meshes[i];
            var data = MeshData.Build(kind);
            var mesh = new Mesh(data.vertexCount, data.triangleCount);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var uv = mesh.TexCoordsAs<Vector2>();
            var idx = mesh.IndicesAs<ushort>();
            for (int k = 0; k < data.vertexCount; k++)
            {
                v[k] = data.positions[k];
                n[k] = data.normals[k];
                uv[k] = data.uvs[k];
            }
            for (int k = 0; k < data.indices.Count; k++) idx[k] = data.indices[k];
            Raylib.UploadMesh(ref mesh, false);
            _meshes[i] = mesh;
            _uploaded[i] = true;
            return mesh;
        }

        public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient)
        {
            var s = _meshMat.Shader;
            Raylib.SetShaderValue(s, _mLightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _mLightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _mAmbient, ambient, ShaderUniformDataType.Vec3);
        }

        public void DrawMeshProgram(Mesh mesh, in Matrix4x4 model, RlTexture tex, Color color, Vector4 uvMain,
            RlTexture detail, Vector4 uvDetail, bool useDetail, bool lit)
        {
            if (!_meshOk)
            {
                tex = Placeholders.CheckerTexture();
                color = Color.white;
            }
            var mat = _meshMat;
            mat.Maps[0].Texture = tex;
            mat.Maps[0].Color = RaylibResources.ToRl(color);
            mat.Maps[1].Texture = detail;
            var s = mat.Shader;
            Raylib.SetShaderValue(s, _mUvMain, uvMain, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, _mUvDetail, uvDetail, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, _mUseDetail, useDetail ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, _mLit, lit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.DrawMesh(mesh, mat, CameraMath.ToRaylib(model));
        }

        public void DrawSpriteProgram(Mesh mesh, in Matrix4x4 model, RlTexture tex, Color color, Vector4 uvMain, Vector4 shear)
        {
            if (!_spriteOk)
            {
                tex = Placeholders.CheckerTexture();
                color = Color.white;
            }
            var mat = _spriteMat;
            mat.Maps[0].Texture = tex;
            mat.Maps[0].Color = RaylibResources.ToRl(color);
            mat.Maps[1].Texture = White;
            var s = mat.Shader;
            Raylib.SetShaderValue(s, _sUvMain, uvMain, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, _sShear, shear, ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(mesh, mat, CameraMath.ToRaylib(model));
        }

        private void Unload()
        {
            for (int i = 0; i < _meshes.Length; i++)
                if (_uploaded[i]) Raylib.UnloadMesh(_meshes[i]);
            // The materials' maps are raylib's; their textures belong to the textures that made them.
            if (_meshOk) Raylib.UnloadShader(_meshMat.Shader);
            if (_spriteOk) Raylib.UnloadShader(_spriteMat.Shader);
            Raylib.MemFree(_meshMat.Maps);
            Raylib.MemFree(_spriteMat.Maps);
        }
    }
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

    /// <summary>False only when a sphere of that radius (in the object's units) round its origin lies wholly outside a side.</summary>
    public bool MayShow(Transform t, float radius)
    {
        var w = t.localToWorldMatrix;
        float scale = MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(),
            MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));
        var c = new Vector4(w.M41, w.M42, w.M43, 1f);
        float r = radius * scale;
        if (!float.IsFinite(r)) return true;
        return Vector4.Dot(_left, c) >= -r && Vector4.Dot(_right, c) >= -r
            && Vector4.Dot(_bottom, c) >= -r && Vector4.Dot(_top, c) >= -r;
    }
}
