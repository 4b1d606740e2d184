/*
 * Reads the frame.txt of a recorded frame and draws that same frame over and over while timing it.
 * Run opens the window, then walks the file: resource lines load a texture or a font at once, and
 * the other lines each become an Op holding ready-parsed arguments. The timed loop hands those Ops
 * to Replay in file order, so parsing and loading stay outside the measured time. Order carries
 * meaning throughout, because Replay changes matrices, depth and culling state that later Ops
 * inherit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SafetyQuest.Platform;
using SafetyQuest.Platform.Rendering;
using RlColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace SafetyQuest.Bench;

/// <summary>
/// A bare raylib loop that replays, every frame, the very frame the engine drew: the draw calls
/// recorded from the engine's draw layer (meshes, programs and their uniforms, textures, transforms,
/// quads, glyphs), with the same window flags and size, and none of the engine around it. Its frame
/// time is the floor the engine is measured against.
/// </summary>
public static unsafe class BareRun
{
    private enum Kind { Clear, Tex, Rect, Rounded, Circle, Glyph, Text, Billboard, Mesh, Uniform, Flush, Camera, EndCamera, DepthMask, Cull, Quads }

    /// <summary>
    /// One flat shape serves every kind of call, so the meaning of a field depends on kind. The
    /// parsing switch in Run and the switch in Replay must agree on it: change them together.
    /// </summary>
    private sealed class Op
    {
        public Kind kind;
        public RlColor color;
        public Texture2D tex;
        public Font font;
        /// <summary>
        /// Tex uses a as the source and b as the destination rectangle; Rect, Rounded and Billboard
        /// use a alone.
        /// </summary>
        public Rectangle a, b;
        public Vector2 v, w;
        public Vector3 p, q;
        /// <summary>
        /// For Text these are the font size and the spacing; for Quads they are the divisors that
        /// turn texel coordinates into the 0 to 1 range. Elsewhere f is a rotation, a radius, a
        /// roundness or a glyph size, and g is unused.
        /// </summary>
        public float f, g;
        /// <summary>
        /// For Uniform, i is the shader location and n the number of components; for Quads, n is
        /// the number of quads. DepthMask and Cull read i as a switch, where zero means off.
        /// </summary>
        public int i, n;
        /// <summary>
        /// Camera holds the projection in m and the model-view in m2; Mesh and Quads hold their
        /// transform in m.
        /// </summary>
        public Matrix4x4 m, m2;
        public Camera3D cam;
        public Mesh mesh;
        public Material mat;
        public Texture2D tex1;
        public Texture2D tex2;
        public Vector4 u;
        public string text = "";
        /// <summary>
        /// Eight floats a quad: left x, first y, right x, second y, then the two texture corners in
        /// the same order, not yet divided by f and g.
        /// </summary>
        public float[] quads = [];
    }

    /// <summary>
    /// Throws when no record folder is given. The window has to open before any shader, texture,
    /// font or mesh is loaded, since each of them needs its graphics context, and they are released
    /// before it closes.
    /// </summary>
    public static Result Run(Options o)
    {
        var folder = o.record ?? throw new InvalidOperationException("The bare loop replays a recorded frame: give --record FOLDER.");
        var lines = File.ReadAllLines(Path.Combine(folder, "frame.txt"));
        // The first line is a word followed by the width and height; the word itself is not
        // checked.
        var size = lines[0].Split(' ');
        int width = int.Parse(size[1], CultureInfo.InvariantCulture), height = int.Parse(size[2], CultureInfo.InvariantCulture);
        var flags = ConfigFlags.ResizableWindow;
        // As the game's window: multisampled on a graphics card, not on a software renderer (or as --edges says).
        var msaa = Multisampling.Prepare(o.edges, ref flags);
        // Raylib reads these flags when it creates the window, so they must be complete, including
        // what Prepare put into them, before InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare raylib bench");
        Console.Error.WriteLine("bare replay: edges drawn with " + msaa.Open(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        // SAFETYQUEST_BENCH_FPS=60 holds the replay to a frame rate, to weigh an idle window's whole cost.
        Raylib.SetTargetFPS(int.TryParse(Environment.GetEnvironmentVariable("SAFETYQUEST_BENCH_FPS"), out var fps) ? fps : 0);

        // The sources are reached by reflection, so renaming the type or one of the members named
        // below still compiles and fails only when the bench runs.
        var shaders = typeof(Camera).Assembly.GetType("SafetyQuest.Platform.Rendering.Shaders")!;
        // GetRawConstantValue works on const fields only; turning a source into a static readonly
        // field would make this throw.
        string Src(string f) => (string)shaders.GetField(f)!.GetRawConstantValue()!;
        var programs = new Dictionary<string, Material> { ["sprite"] = Program(Src("SpriteVertex"), Src("SpriteFragment")) };
        // The engine's mesh programs, from the same sources.
        var meshSource = shaders.GetMethod("Mesh")!;
        foreach (var name in (string[])shaders.GetField("MeshPrograms")!.GetValue(null)!)
        {
            var (vs, fs) = ((string, string))meshSource.Invoke(null, [name])!;
            programs[name] = Program(vs, fs);
        }
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var textures = new Dictionary<string, Texture2D> { ["white"] = white };
        var fonts = new Dictionary<string, Font>();
        var fontByPath = new Dictionary<string, Font>();
        var meshes = new Dictionary<string, Mesh>();

        // Cached by path, so several recorded names for one font share a single atlas, and a
        // texture line with a font: source gets the same texture that the glyphs are drawn from.
        Font FontAt(string path)
        {
            if (fontByPath.TryGetValue(path, out var f)) return f;
            f = path == "default" ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, Fonts.AtlasSize, Fonts.Codepoints(), Fonts.Codepoints().Length);
            if (path != "default") Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fontByPath[path] = f;
            return f;
        }

        Texture2D Make(string source)
        {
            if (source.StartsWith("file:", StringComparison.Ordinal))
            {
                // As the engine loads a picture: mipmaps, trilinear filtering, repeating.
                var t = SafetyQuest.Platform.Rendering.Texture.Upload(source[5..]);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
                return t;
            }
            if (source.StartsWith("font:", StringComparison.Ordinal)) return FontAt(source[5..]).Texture;
            if (source.StartsWith("png:", StringComparison.Ordinal))
            {
                // The form is png:name:filter. For example, png:a.png:point loads a.png from the
                // record folder with point filtering and repeat wrapping; any other filter word
                // gives bilinear and leaves the wrapping alone. The file name cannot contain a
                // colon.
                var parts = source.Split(':');
                var t = Raylib.LoadTexture(Path.Combine(folder, parts[1]));
                Raylib.SetTextureFilter(t, parts[2] == "point" ? TextureFilter.Point : TextureFilter.Bilinear);
                if (parts[2] == "point") Raylib.SetTextureWrap(t, TextureWrap.Repeat);
                return t;
            }
            // A source with none of the known prefixes is drawn as plain white instead of failing.
            return white;
        }

        // The name is a PrimitiveMesh value, optionally followed by :coarse. Each name is built
        // and uploaded once, and later mesh lines reuse it.
        Mesh MeshOf(string name)
        {
            if (meshes.TryGetValue(name, out var m)) return m;
            var kind = name.Split(':');
            var d = MeshData.Build(Enum.Parse<PrimitiveMesh>(kind[0]), coarse: kind.Length > 1 && kind[1] == "coarse");
            m = new Mesh(d.vertexCount, d.triangleCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            // These are views over the native memory allocated just above, so they must be filled
            // after the Alloc calls and before UploadMesh copies their contents to the graphics
            // card.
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
            meshes[name] = m;
            return m;
        }

        var ops = new List<Op>();
        for (int li = 1; li < lines.Length; li++)
        {
            var t = lines[li].Split(' ');
            // Cursor into the words of the line, starting past the call name. Each helper below
            // advances it. C# evaluates arguments and object initialisers from left to right, so
            // the order of members in every case is the order of fields in the file: reordering an
            // initialiser misreads the line.
            int k = 1;
            float F() => float.Parse(t[k++], CultureInfo.InvariantCulture);
            int I() => int.Parse(t[k++], CultureInfo.InvariantCulture);
            Vector2 V() => new(F(), F());
            Vector3 V3() => new(F(), F(), F());
            Rectangle R() => new(F(), F(), F(), F());
            RlColor C() => new((byte)I(), (byte)I(), (byte)I(), (byte)I());
            Matrix4x4 M() => new(F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F());
            // The name must come from a texture or font line earlier in the file; otherwise the
            // lookup throws.
            Texture2D T() => textures[t[k++]];
            switch (t[0])
            {
                case "texture": textures[t[1]] = Make(Uri.UnescapeDataString(t[2])); break;
                case "font":
                {
                    var source = Uri.UnescapeDataString(t[2]);
                    var f = FontAt(source.StartsWith("font:", StringComparison.Ordinal) ? source[5..] : "default");
                    // Registered under both tables, so that glyph and text lines find the font
                    // while quads and other textured calls can use its atlas by the same name.
                    fonts[t[1]] = f;
                    textures[t[1]] = f.Texture;
                    break;
                }
                case "clear": ops.Add(new Op { kind = Kind.Clear, color = C() }); break;
                case "tex": ops.Add(new Op { kind = Kind.Tex, tex = T(), a = R(), b = R(), v = V(), f = F(), color = C() }); break;
                case "rect": ops.Add(new Op { kind = Kind.Rect, a = R(), v = V(), f = F(), color = C() }); break;
                case "rounded": ops.Add(new Op { kind = Kind.Rounded, a = R(), f = F(), i = I(), color = C() }); break;
                case "circle": ops.Add(new Op { kind = Kind.Circle, v = V(), f = F(), color = C() }); break;
                case "glyph": ops.Add(new Op { kind = Kind.Glyph, font = fonts[t[k++]], i = I(), v = V(), f = F(), color = C() }); break;
                // The text is stored escaped, so its spaces survive the split and it remains one
                // word.
                case "text": ops.Add(new Op { kind = Kind.Text, font = fonts[t[k++]], v = V(), f = F(), g = F(), color = C(), text = Uri.UnescapeDataString(t[k]) }); break;
                case "billboard":
                {
                    var cam = new Camera3D(V3(), V3(), V3(), F(), (CameraProjection)I());
                    ops.Add(new Op { kind = Kind.Billboard, cam = cam, tex = T(), a = R(), p = V3(), q = V3(), v = V(), w = V(), f = F(), color = C() });
                    break;
                }
                case "mesh":
                {
                    var mesh = MeshOf(t[k++]);
                    var mat = programs[t[k++]];
                    ops.Add(new Op { kind = Kind.Mesh, mesh = mesh, mat = mat, tex = T(), color = C(), tex1 = T(), tex2 = T(), m = M() });
                    break;
                }
                case "uniform":
                {
                    var mat = programs[t[k++]];
                    // Four values are read whatever n is; Replay picks the ones it needs. The
                    // location is used as recorded, so it must mean the same uniform in the
                    // program built here.
                    ops.Add(new Op { kind = Kind.Uniform, mat = mat, i = I(), n = I(), u = new Vector4(F(), F(), F(), F()) });
                    break;
                }
                case "flush": ops.Add(new Op { kind = Kind.Flush }); break;
                case "camera": ops.Add(new Op { kind = Kind.Camera, m = M(), m2 = M() }); break;
                case "endcamera": ops.Add(new Op { kind = Kind.EndCamera }); break;
                case "depthmask": ops.Add(new Op { kind = Kind.DepthMask, i = I() }); break;
                case "cull": ops.Add(new Op { kind = Kind.Cull, i = I() }); break;
                case "quads":
                {
                    // The count is read last, just before the data it sizes: n = 3 means that 24
                    // floats follow.
                    var op = new Op { kind = Kind.Quads, m = M(), tex = T(), color = C(), f = F(), g = F(), n = I() };
                    op.quads = new float[op.n * 8];
                    for (int q = 0; q < op.quads.Length; q++) op.quads[q] = F();
                    ops.Add(op);
                    break;
                }
                case "end": break;
                default: throw new InvalidDataException($"Unknown recorded call '{t[0]}' on line {li + 1}.");
            }
        }
        var all = ops.ToArray();

        // Sized for the whole run, and the loop stops at that count, so adding a sample never
        // grows a list and adds no allocation to the figures.
        var frame = new List<double>(o.frames);
        var alloc = new List<double>(o.frames);
        var cpu = new List<double>(o.frames);
        double lastCpu = 0;
        var clock = Stopwatch.StartNew();
        long last = 0, lastAlloc = 0;
        int gcAtStart = -1;
        double processCpuStart = 0, processWallStart = 0;
        // A short warm-up: the replay has no scene to open.
        double warmup = Math.Min(o.warmupSeconds, 2.0);
        while (!Raylib.WindowShouldClose() && frame.Count < o.frames)
        {
            // A sample runs from the top of one pass to the top of the next, so it covers drawing
            // and presenting. The first pass only sets the starting marks, which is why last must
            // be non-zero.
            long now = Stopwatch.GetTimestamp();
            double cpuNow = ThreadClock.Milliseconds();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            bool measuring = clock.Elapsed.TotalSeconds >= warmup;
            if (measuring && last != 0)
            {
                // The process-wide baselines are taken once, with the first sample, leaving
                // start-up and warm-up out.
                if (gcAtStart < 0)
                {
                    gcAtStart = GC.CollectionCount(0);
                    processCpuStart = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
                    processWallStart = clock.Elapsed.TotalSeconds;
                }
                frame.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                cpu.Add(cpuNow - lastCpu);
                alloc.Add(bytes - lastAlloc);
            }
            last = now;
            // Allocation and CPU time are read again here so that the bookkeeping above is not
            // charged to the next frame. Wall time continues from now instead, leaving no gap
            // between samples.
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            lastCpu = ThreadClock.Milliseconds();

            Raylib.BeginDrawing();
            msaa.BeginFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            for (int i = 0; i < all.Length; i++) Replay(all[i]);
            msaa.EndFrame();
            Raylib.EndDrawing();
            // The count stands at one for a single pass, so one picture is saved, to compare with
            // the recorded frame.
            if (frame.Count == 1)
            {
                var shot = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(shot, Path.Combine(folder, "replay.png"));
                Raylib.UnloadImage(shot);
            }
        }

        // Sampled while the window and its resources are still loaded, so the figures include
        // them.
        var memory = ProcessMemory.Sample();
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        msaa.Close();
        Raylib.CloseWindow();
        return new Result
        {
            name = "bare raylib",
            machine = o.machine,
            frameMs = frame.ToArray(),
            cpuMs = cpu.ToArray(),
            allocBytes = alloc.ToArray(),
            processCores = (Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - processCpuStart) / (clock.Elapsed.TotalSeconds - processWallStart),
            gcCount = gcAtStart < 0 ? 0 : GC.CollectionCount(0) - gcAtStart,
            rssMb = memory.rssMb,
            heapMb = memory.heapMb,
        };
    }

    /// <summary>
    /// Each program gets a material of its own, with its own set of maps, and only the shader is
    /// replaced.
    /// </summary>
    private static Material Program(string vs, string fs)
    {
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = Raylib.LoadShaderFromMemory(vs, fs);
        return mat;
    }

    private static void Replay(Op o)
    {
        switch (o.kind)
        {
            case Kind.Clear: Raylib.ClearBackground(o.color); break;
            case Kind.Tex: Raylib.DrawTexturePro(o.tex, o.a, o.b, o.v, o.f, o.color); break;
            case Kind.Rect: Raylib.DrawRectanglePro(o.a, o.v, o.f, o.color); break;
            case Kind.Rounded: Raylib.DrawRectangleRounded(o.a, o.f, o.i, o.color); break;
            case Kind.Circle: Raylib.DrawCircleV(o.v, o.f, o.color); break;
            case Kind.Glyph: Raylib.DrawTextCodepoint(o.font, o.i, o.v, o.f, o.color); break;
            case Kind.Text: Raylib.DrawTextEx(o.font, o.text, o.v, o.f, o.g, o.color); break;
            case Kind.Billboard: Raylib.DrawBillboardPro(o.cam, o.tex, o.a, o.p, o.q, o.v, o.w, o.f, o.color); break;
            case Kind.Mesh:
            {
                // This copies the struct, but Maps is a pointer shared by all Ops of the same
                // program. Every draw therefore sets the colour and all three textures again, or
                // it would inherit those of the previous mesh.
                var mat = o.mat;
                mat.Maps[0].Texture = o.tex;
                mat.Maps[0].Color = o.color;
                mat.Maps[1].Texture = o.tex1;
                mat.Maps[2].Texture = o.tex2;
                Raylib.DrawMesh(o.mesh, mat, o.m);
                break;
            }
            case Kind.Uniform:
                // Any count other than 4 or 3 sends the first component alone, as a float.
                switch (o.n)
                {
                    case 4: Raylib.SetShaderValue(o.mat.Shader, o.i, o.u, ShaderUniformDataType.Vec4); break;
                    case 3: Raylib.SetShaderValue(o.mat.Shader, o.i, new Vector3(o.u.X, o.u.Y, o.u.Z), ShaderUniformDataType.Vec3); break;
                    default: Raylib.SetShaderValue(o.mat.Shader, o.i, o.u.X, ShaderUniformDataType.Float); break;
                }
                break;
            case Kind.Flush: Rlgl.DrawRenderBatchActive(); break;
            case Kind.Camera:
                // Shapes still waiting in the batch belong to the previous matrices, so they are
                // drawn before those change. The projection is pushed for EndCamera to pop, so the
                // two calls must come in pairs; the model-view is not saved and goes back to
                // identity there.
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(o.m);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(o.m2);
                Rlgl.EnableDepthTest();
                break;
            case Kind.EndCamera:
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                break;
            // The switch acts at once, while batched shapes are drawn later, so recorded flush
            // calls must keep their place around it.
            case Kind.DepthMask:
                if (o.i != 0) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
                break;
            case Kind.Cull:
                if (o.i != 0) Rlgl.EnableBackfaceCulling();
                else Rlgl.DisableBackfaceCulling();
                break;
            case Kind.Quads:
            {
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(o.m);
                Rlgl.SetTexture(o.tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(o.color.R, o.color.G, o.color.B, o.color.A);
                Rlgl.Normal3f(0, 0, 1);
                var q = o.quads;
                for (int i = 0; i < o.n; i++)
                {
                    int k = i * 8;
                    // Texel positions become fractions of the texture size: 64 with a divisor of
                    // 512 gives 0.125.
                    float u0 = q[k + 4] / o.f, v0 = q[k + 5] / o.g, u1 = q[k + 6] / o.f, v1 = q[k + 7] / o.g;
                    // The corners go round the quad in one direction; changing their order would
                    // flip its facing, which matters while culling is on.
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(q[k], q[k + 1], 0);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(q[k], q[k + 3], 0);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(q[k + 2], q[k + 3], 0);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(q[k + 2], q[k + 1], 0);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.PopMatrix();
                break;
            }
        }
    }
}
