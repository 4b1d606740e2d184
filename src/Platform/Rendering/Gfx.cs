using System.Globalization;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Rendering;

/// <summary>
/// Every draw call the engine makes goes through here, so a frame can be counted and, on request,
/// written down call by call: the bench replays such a recording in a bare raylib loop to tell the
/// engine's own cost from raylib's and the GPU's.
/// </summary>
internal static class Gfx
{
    private static FrameRecording? _rec;

    /// <summary>Called by the host at the start of each drawn frame.</summary>
    public static void BeginFrame()
    {
        DrawStats.Reset();
        _rec = FrameRecording.TakeRequest();
    }

    /// <summary>Called by the host after the frame is drawn, before the buffer swap.</summary>
    public static void EndFrame()
    {
        if (_rec == null) return;
        _rec.Finish();
        _rec = null;
    }

    /// <summary>This frame is being written down: it is drawn whole, with nothing taken from kept pictures.</summary>
    public static bool Recording => _rec != null;

    /// <summary>How to make a GPU texture again outside the engine: a file, or pixels written beside the recording.</summary>
    public static void NoteTexture(RlTexture t, string source) => TextureSources.Note(t.Id, source);

    // ---------------------------------------------------------------- 2D

    public static void Clear(RlColor c)
    {
        Raylib.ClearBackground(c);
        _rec?.Op("clear", C(c));
    }

    public static void TexturePro(RlTexture tex, Rectangle src, Rectangle dst, Vector2 origin, float degrees, RlColor tint)
    {
        Raylib.DrawTexturePro(tex, src, dst, origin, degrees, tint);
        DrawStats.UseTexture(tex.Id);
        DrawStats.shapes++;
        _rec?.Op("tex", _rec.Tex(tex), R(src), R(dst), V(origin), F(degrees), C(tint));
    }

    public static void RectanglePro(Rectangle rect, Vector2 origin, float degrees, RlColor c)
    {
        Raylib.DrawRectanglePro(rect, origin, degrees, c);
        DrawStats.UseTexture(Rlgl.GetTextureIdDefault());
        DrawStats.shapes++;
        _rec?.Op("rect", R(rect), V(origin), F(degrees), C(c));
    }

    public static void RectangleRounded(Rectangle rect, float roundness, int segments, RlColor c)
    {
        Raylib.DrawRectangleRounded(rect, roundness, segments, c);
        DrawStats.UseTexture(Rlgl.GetTextureIdDefault());
        DrawStats.shapes++;
        _rec?.Op("rounded", R(rect), F(roundness), segments.ToString(CultureInfo.InvariantCulture), C(c));
    }

    public static void Circle(Vector2 centre, float radius, RlColor c)
    {
        Raylib.DrawCircleV(centre, radius, c);
        DrawStats.UseTexture(Rlgl.GetTextureIdDefault());
        DrawStats.shapes++;
        _rec?.Op("circle", V(centre), F(radius), C(c));
    }

    public static void TextCodepoint(Font font, int codepoint, Vector2 at, float size, RlColor c)
    {
        Raylib.DrawTextCodepoint(font, codepoint, at, size, c);
        DrawStats.UseTexture(font.Texture.Id);
        DrawStats.shapes++;
        _rec?.Op("glyph", _rec.Font(font), codepoint.ToString(CultureInfo.InvariantCulture), V(at), F(size), C(c));
    }

    public static void TextEx(Font font, string text, Vector2 at, float size, float spacing, RlColor c)
    {
        Raylib.DrawTextEx(font, text, at, size, spacing, c);
        DrawStats.UseTexture(font.Texture.Id);
        DrawStats.shapes += text.Length;
        _rec?.Op("text", _rec.Font(font), V(at), F(size), F(spacing), C(c), Uri.EscapeDataString(text));
    }

    // ---------------------------------------------------------------- 3D

    public static void Billboard(Camera3D cam, RlTexture tex, Rectangle src, Vector3 at, Vector3 up, Vector2 size, Vector2 origin, float degrees, RlColor tint)
    {
        Raylib.DrawBillboardPro(cam, tex, src, at, up, size, origin, degrees, tint);
        DrawStats.UseTexture(tex.Id);
        DrawStats.shapes++;
        _rec?.Op("billboard", V3(cam.Position), V3(cam.Target), V3(cam.Up), F(cam.FovY), ((int)cam.Projection).ToString(CultureInfo.InvariantCulture),
            _rec.Tex(tex), R(src), V3(at), V3(up), V(size), V(origin), F(degrees), C(tint));
    }

    /// <summary>A mesh with one of the engine's programs; the program's uniforms are already set.</summary>
    /// <param name="coarse">The shape's coarse build, for when it is small on screen.</param>
    public static void Mesh(PrimitiveMesh kind, bool coarse, Mesh mesh, RlMaterial mat, string program, in Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, mat, transform);
        DrawStats.meshes++;
        DrawStats.Flushed();
        if (_rec == null) return;
        unsafe
        {
            _rec.Op("mesh", coarse ? kind + ":coarse" : kind.ToString(), program, _rec.Tex(mat.Maps[0].Texture), C(mat.Maps[0].Color), _rec.Tex(mat.Maps[1].Texture), _rec.Tex(mat.Maps[2].Texture), M(transform));
        }
    }

    public static void Uniform(Shader s, string program, int loc, Vector4 v)
    {
        Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
        DrawStats.uniforms++;
        _rec?.Op("uniform", program, loc.ToString(CultureInfo.InvariantCulture), "4", F(v.X), F(v.Y), F(v.Z), F(v.W));
    }

    public static void Uniform(Shader s, string program, int loc, Vector3 v)
    {
        Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
        DrawStats.uniforms++;
        _rec?.Op("uniform", program, loc.ToString(CultureInfo.InvariantCulture), "3", F(v.X), F(v.Y), F(v.Z), "0");
    }

    public static void Uniform(Shader s, string program, int loc, float v)
    {
        Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
        DrawStats.uniforms++;
        _rec?.Op("uniform", program, loc.ToString(CultureInfo.InvariantCulture), "1", F(v), "0", "0", "0");
    }

    // ---------------------------------------------------------------- state

    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        DrawStats.Flushed();
        _rec?.Op("flush");
    }

    public static void BeginCamera(in Matrix4x4 projection, in Matrix4x4 view)
    {
        Flush();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        _rec?.Op("camera", M(projection), M(view));
    }

    public static void EndCamera()
    {
        Flush();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        _rec?.Op("endcamera");
    }

    public static void DepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        _rec?.Op("depthmask", on ? "1" : "0");
    }

    public static void BackfaceCulling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _rec?.Op("cull", on ? "1" : "0");
    }

    /// <summary>Textured quads in a model's plane (3D text): four corners and texture coordinates per quad.</summary>
    public static void Quads(in Matrix4x4 model, uint texture, RlColor c, ReadOnlySpan<float> quads, int count, float texW, float texH)
    {
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(model);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i < count; i++)
        {
            int k = i * 8;
            float x0 = quads[k], y0 = quads[k + 1], x1 = quads[k + 2], y1 = quads[k + 3];
            float u0 = quads[k + 4] / texW, v0 = quads[k + 5] / texH, u1 = quads[k + 6] / texW, v1 = quads[k + 7] / texH;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        DrawStats.UseTexture(texture);
        DrawStats.shapes += count;
        if (_rec == null) return;
        var parts = new List<string> { M(model), _rec.TexId(texture), C(c), F(texW), F(texH), count.ToString(CultureInfo.InvariantCulture) };
        for (int i = 0; i < count * 8; i++) parts.Add(F(quads[i]));
        _rec.Op("quads", parts.ToArray());
    }

    // ---------------------------------------------------------------- formatting

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    private static string V(Vector2 v) => $"{F(v.X)} {F(v.Y)}";
    private static string V3(Vector3 v) => $"{F(v.X)} {F(v.Y)} {F(v.Z)}";
    private static string R(Rectangle r) => $"{F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)}";
    private static string C(RlColor c) => $"{c.R} {c.G} {c.B} {c.A}";

    private static string M(in Matrix4x4 m) => string.Join(' ',
        F(m.M11), F(m.M12), F(m.M13), F(m.M14), F(m.M21), F(m.M22), F(m.M23), F(m.M24),
        F(m.M31), F(m.M32), F(m.M33), F(m.M34), F(m.M41), F(m.M42), F(m.M43), F(m.M44));
}

/// <summary>What the last drawn frame cost in draw work, counted as it was drawn.</summary>
public static class DrawStats
{
    /// <summary>Quads, rectangles, circles and glyphs put in raylib's batch.</summary>
    public static int shapes { get; internal set; }

    /// <summary>Meshes drawn with their own draw call.</summary>
    public static int meshes { get; internal set; }

    /// <summary>Times the batch changed texture: each change ends a draw call.</summary>
    public static int textureSwitches { get; internal set; }

    /// <summary>Explicit batch flushes (a mesh draw or a pass boundary).</summary>
    public static int flushes { get; internal set; }

    public static int uniforms { get; internal set; }

    /// <summary>The batched draw calls and mesh draws together: roughly the GL draw calls of the frame.</summary>
    public static int drawCalls => textureSwitches + meshes;

    private static uint _texture;

    internal static void Reset()
    {
        shapes = meshes = textureSwitches = flushes = uniforms = 0;
        _texture = 0;
    }

    internal static void UseTexture(uint id)
    {
        if (id == _texture) return;
        _texture = id;
        textureSwitches++;
    }

    internal static void Flushed()
    {
        flushes++;
        _texture = 0;
    }
}

/// <summary>Where each GPU texture came from, so a recording can name it.</summary>
internal static class TextureSources
{
    private static readonly Dictionary<uint, string> Sources = new();

    public static void Note(uint id, string source)
    {
        if (id != 0) Sources[id] = source;
    }

    public static string? Of(uint id) => Sources.TryGetValue(id, out var s) ? s : null;

    public static void Forget(uint id) => Sources.Remove(id);
}

/// <summary>
/// One frame's draw calls written to a folder: frame.txt, one call a line, and the pictures of
/// textures made in memory. Asked for by the bench; the host records the next frame it draws.
/// </summary>
public sealed class FrameRecording
{
    private static string? _requested;
    private readonly string _folder;
    private readonly StreamWriter _out;
    private readonly Dictionary<uint, string> _textures = new();
    private readonly Dictionary<uint, string> _fonts = new();

    private FrameRecording(string folder)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
        _out = new StreamWriter(Path.Combine(folder, "frame.txt"));
        _out.WriteLine($"size {Raylib.GetScreenWidth()} {Raylib.GetScreenHeight()}");
    }

    /// <summary>Asks for the next drawn frame to be written to this folder.</summary>
    public static void RecordNextFrame(string folder) => _requested = folder;

    /// <summary>True once a requested frame has been written.</summary>
    public static bool Written { get; private set; }

    internal static FrameRecording? TakeRequest()
    {
        if (_requested == null) return null;
        var r = new FrameRecording(_requested);
        _requested = null;
        Written = false;
        return r;
    }

    internal void Op(string op, params string[] args)
    {
        _out.Write(op);
        foreach (var a in args)
        {
            _out.Write(' ');
            _out.Write(a);
        }
        _out.WriteLine();
    }

    internal string Tex(RlTexture t) => TexId(t.Id, t);

    internal string TexId(uint id) => TexId(id, null);

    private string TexId(uint id, RlTexture? t)
    {
        if (_textures.TryGetValue(id, out var name)) return name;
        if (id == Rlgl.GetTextureIdDefault()) name = "white";
        else if (TextureSources.Of(id) is { } source && source.StartsWith("file:", StringComparison.Ordinal)) name = "t" + id;
        else name = "t" + id;
        _textures[id] = name;
        if (name != "white")
        {
            var source = TextureSources.Of(id);
            if (source == null || !source.StartsWith("file:", StringComparison.Ordinal))
            {
                // Made in memory (a soft dot, the checker, a video picture): its pixels go beside the recording.
                if (t is { } known)
                {
                    var image = Raylib.LoadImageFromTexture(known);
                    var png = Path.Combine(_folder, name + ".png");
                    Raylib.ExportImage(image, png);
                    Raylib.UnloadImage(image);
                    source = $"png:{name}.png:{source ?? "bilinear"}";
                }
                else source ??= "missing";
            }
            _out.WriteLine($"texture {name} {Uri.EscapeDataString(source)}");
        }
        return name;
    }

    internal string Font(Font f)
    {
        if (_fonts.TryGetValue(f.Texture.Id, out var name)) return name;
        name = "f" + f.Texture.Id;
        _fonts[f.Texture.Id] = name;
        var source = TextureSources.Of(f.Texture.Id) ?? "font:default";
        _out.WriteLine($"font {name} {Uri.EscapeDataString(source)}");
        _textures[f.Texture.Id] = name;
        return name;
    }

    internal void Finish()
    {
        // What the engine drew, to set beside the replay's picture.
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(shot, Path.Combine(_folder, "engine.png"));
        Raylib.UnloadImage(shot);
        _out.WriteLine("end");
        _out.Dispose();
        Written = true;
    }
}
