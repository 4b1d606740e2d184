using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SafetyQuest.Platform;
using RlColor = Raylib_cs.Color;

namespace SafetyQuest.Bench;

/// <summary>
/// The demo's front view drawn straight with raylib: the same meshes, textures, programs, window
/// flags and resolution, with none of the engine around it. Its frame time is the floor the engine
/// is measured against.
/// </summary>
public static unsafe class BareRun
{
    private sealed class Item
    {
        public PrimitiveMesh mesh;
        public Vector3 position;
        public Vector3 euler;
        public Vector3 scale = Vector3.One;
        public RlColor color = RlColor.White;
        public Texture2D? texture;
        public Vector4 uv = new(1, 1, 0, 0);
        public bool transparent;
        public Vector3 spinAxis;
        public float spin;
    }

    public static Result Run(Options o)
    {
        var content = ContentStore.Locate();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(o.width, o.height, "bare raylib bench");
        Raylib.SetTargetFPS(0);

        var shaders = typeof(Camera).Assembly.GetType("SafetyQuest.Platform.Rendering.Shaders")!;
        string Src(string f) => (string)shaders.GetField(f)!.GetRawConstantValue()!;
        var meshMat = Raylib.LoadMaterialDefault();
        meshMat.Shader = Raylib.LoadShaderFromMemory(Src("MeshVertex"), Src("MeshFragment"));
        var spriteMat = Raylib.LoadMaterialDefault();
        spriteMat.Shader = Raylib.LoadShaderFromMemory(Src("SpriteVertex"), Src("SpriteFragment"));
        int mUv = Raylib.GetShaderLocation(meshMat.Shader, "uvMain"), mUv2 = Raylib.GetShaderLocation(meshMat.Shader, "uvDetail");
        int mLit = Raylib.GetShaderLocation(meshMat.Shader, "lit"), mDetail = Raylib.GetShaderLocation(meshMat.Shader, "useDetail");
        int mDir = Raylib.GetShaderLocation(meshMat.Shader, "lightDir"), mCol = Raylib.GetShaderLocation(meshMat.Shader, "lightColor");
        int mAmb = Raylib.GetShaderLocation(meshMat.Shader, "ambientColor");
        int sUv = Raylib.GetShaderLocation(spriteMat.Shader, "uvMain"), sShear = Raylib.GetShaderLocation(spriteMat.Shader, "shear");

        var meshes = new Dictionary<PrimitiveMesh, Mesh>();
        Mesh MeshOf(PrimitiveMesh k)
        {
            if (meshes.TryGetValue(k, out var m)) return m;
            var d = MeshData.Build(k);
            m = new Mesh(d.vertexCount, d.triangleCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            var v = m.VerticesAs<Vector3>();
            var n = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < d.vertexCount; i++)
            {
                v[i] = d.positions[i];
                n[i] = d.normals[i];
                uv[i] = d.uvs[i];
            }
            for (int i = 0; i < d.indices.Count; i++) idx[i] = d.indices[i];
            Raylib.UploadMesh(ref m, false);
            meshes[k] = m;
            return m;
        }

        Texture2D Tex(string path)
        {
            var t = Raylib.LoadTexture(Path.Combine(content, path));
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            return t;
        }

        var floorTex = Tex("demo/floor_tiles.png");
        var waterTex = Tex("demo/water_waves.png");
        var wuzzo = Tex("art/characters/wuzzo.png");
        var jacket = Tex("art/items/life_jacket.png");
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var font = Raylib.LoadFontEx(Path.Combine(content, "fonts/Andika-Bold.ttf"), Fonts.AtlasSize, Fonts.Codepoints(), Fonts.Codepoints().Length);
        var fontRegular = Raylib.LoadFontEx(Path.Combine(content, "fonts/Andika-Regular.ttf"), Fonts.AtlasSize, Fonts.Codepoints(), Fonts.Codepoints().Length);

        Item[] items =
        [
            new() { mesh = PrimitiveMesh.Plane, scale = new(2, 1, 2), texture = floorTex, uv = new(10, 10, 0, 0) },
            new() { mesh = PrimitiveMesh.Plane, position = new(0, 0.02f, -4), scale = new(2, 1, 0.3f), texture = waterTex, uv = new(4, 1, 0, 0) },
            new() { mesh = PrimitiveMesh.Cube, position = new(-4, 0.5f, 0), euler = new(0, 30, 0), color = new RlColor(255, 138, 61, 255) },
            new() { mesh = PrimitiveMesh.Sphere, position = new(-2.2f, 0.6f, 1), scale = new(1.2f), color = new RlColor(79, 195, 247, 255) },
            new() { mesh = PrimitiveMesh.Cylinder, position = new(-0.5f, 0.75f, -1), scale = new(0.9f, 0.75f, 0.9f), color = new RlColor(174, 213, 129, 255) },
            new() { mesh = PrimitiveMesh.Capsule, position = new(2.2f, 1, 1), color = new RlColor(240, 98, 146, 255), spinAxis = Vector3.UnitZ, spin = 25 },
            new() { mesh = PrimitiveMesh.Cone, position = new(4, 0.75f, 0), scale = new(1.2f, 1.5f, 1.2f), color = new RlColor(255, 213, 79, 255), spinAxis = Vector3.UnitY, spin = 40 },
            new() { mesh = PrimitiveMesh.Cube, position = new(-1.2f, 0.4f, 2.6f), euler = new(0, 30, 0), scale = new(0.8f), color = new RlColor(176, 122, 74, 255) },
            new() { mesh = PrimitiveMesh.Cube, position = new(-1.2f, 3, 2.6f), scale = new(1.8f, 1.2f, 1.8f), color = new RlColor(255, 230, 115, 102), transparent = true },
        ];

        var camPos = new Vector3(0, 4, 10);
        var forward = Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEuler(-17, 0, 0));
        var camera = new Camera3D(camPos, camPos + forward, Vector3.UnitY, 50f, CameraProjection.Perspective);
        var lightDir = Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEuler(-50, -30, 0));

        void DrawItem(Item it, float t)
        {
            var rot = MathUtil.FromEuler(it.euler);
            if (it.spin != 0f) rot *= Quaternion.CreateFromAxisAngle(it.spinAxis, it.spin * MathUtil.Deg2Rad * t);
            var model = Matrix4x4.CreateScale(it.scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(it.position);
            meshMat.Maps[0].Texture = it.texture ?? white;
            meshMat.Maps[0].Color = it.color;
            meshMat.Maps[1].Texture = white;
            var uv = it.uv;
            if (it.texture is { } tx && tx.Id == waterTex.Id) uv = new Vector4(uv.X, uv.Y, 0.2f * t, 0.05f * t);
            Raylib.SetShaderValue(meshMat.Shader, mUv, uv, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(meshMat.Shader, mUv2, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(meshMat.Shader, mDetail, 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(meshMat.Shader, mLit, 1f, ShaderUniformDataType.Float);
            Raylib.DrawMesh(MeshOf(it.mesh), meshMat, Matrix4x4.Transpose(model));
        }

        void DrawSprite(Texture2D tex, Vector3 at, float ppu, float shearX)
        {
            var size = new Vector2(tex.Width, tex.Height) / ppu;
            var model = Matrix4x4.CreateScale(size.X, size.Y, 1) * Matrix4x4.CreateTranslation(at);
            spriteMat.Maps[0].Texture = tex;
            spriteMat.Maps[0].Color = RlColor.White;
            Raylib.SetShaderValue(spriteMat.Shader, sUv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(spriteMat.Shader, sShear, new Vector4(shearX, 0, 0.5f, 0f), ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(MeshOf(PrimitiveMesh.Quad), spriteMat, Matrix4x4.Transpose(model));
        }

        var frame = new List<double>(o.frames);
        var alloc = new List<double>(o.frames);
        var cpu = new List<double>(o.frames);
        double lastCpu = 0;
        var clock = Stopwatch.StartNew();
        long last = 0, lastAlloc = 0;
        int gcAtStart = -1;
        var sky = new RlColor(158, 216, 245, 255);
        var ink = new RlColor(30, 75, 122, 255);
        while (!Raylib.WindowShouldClose() && frame.Count < o.frames)
        {
            long now = Stopwatch.GetTimestamp();
            double cpuNow = ThreadClock.Milliseconds();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            bool measuring = clock.Elapsed.TotalSeconds >= o.warmupSeconds;
            if (measuring && last != 0)
            {
                if (gcAtStart < 0) gcAtStart = GC.CollectionCount(0);
                frame.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                cpu.Add(cpuNow - lastCpu);
                alloc.Add(bytes - lastAlloc);
            }
            last = now;
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            lastCpu = ThreadClock.Milliseconds();

            float t = (float)clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValue(meshMat.Shader, mDir, lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(meshMat.Shader, mCol, new Vector3(0.8f, 0.77f, 0.7f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(meshMat.Shader, mAmb, new Vector3(0.49f, 0.52f, 0.6f), ShaderUniformDataType.Vec3);
            foreach (var it in items)
                if (!it.transparent) DrawItem(it, t);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            DrawSprite(jacket, new Vector3(-3.4f, 0.9f, 2.6f), 150f, 0.25f * MathF.Sin(2.5f * t));
            foreach (var it in items)
                if (it.transparent) DrawItem(it, t);
            DrawSprite(wuzzo, new Vector3(0.8f, 1.3f, 1.8f), 200f, 0f);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Raylib.DrawTextEx(font, "SafetyQuest 3D", new Vector2(532, 128), 36, 0, ink);
            Raylib.DrawTextEx(font, "¡Hola! Hello!", new Vector2(556, 184), 36, 0, ink);
            Raylib.DrawTextEx(fontRegular, "Space or click the sky: other view  ·  click a shape  ·  Esc: back", new Vector2(410, 676), 26, 0, ink);
            Raylib.EndDrawing();
        }

        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        return new Result
        {
            name = "bare raylib",
            machine = o.machine,
            frameMs = frame.ToArray(),
            cpuMs = cpu.ToArray(),
            allocBytes = alloc.ToArray(),
            gcCount = gcAtStart < 0 ? 0 : GC.CollectionCount(0) - gcAtStart,
        };
    }
}
