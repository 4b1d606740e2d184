/*
 * Turns described meshes and sprites into raylib draws. Get makes one shared instance on demand;
 * its constructor loads five mesh programs and one sprite program, so a GL context must already be
 * open. SetLight puts the light into the programs that use it and has to run before the lit draws
 * that depend on it. Draw then takes the sprite or the mesh path, each of which picks a program,
 * fills the material's maps and uniforms, and passes Gfx a mesh that is built and uploaded the
 * first time its shape and detail level are asked for.
 */
using Raylib_cs;
using SafetyQuest.Platform.Cameras;
using SafetyQuest.Platform.Core;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using Color = SafetyQuest.Platform.Core.Color;

namespace SafetyQuest.Platform.Rendering;

/// <summary>
/// The world pass's GPU half: programs, raylib materials and primitive meshes, made on the first
/// draw and freed with the window, and the draw calls that set a program's uniforms and draw a mesh.
/// </summary>
internal sealed unsafe class RenderGpu
{
    private static RenderGpu? _instance;

    public static RenderGpu Get()
    {
        if (_instance != null) return _instance;
        _instance = new RenderGpu();
        // UnloadAll empties its list after running it, so each new instance registers itself here.
        // Clearing the field lets a later Get build fresh resources instead of returning freed
        // ones.
        RaylibResources.OnUnload(() =>
        {
            _instance?.Unload();
            _instance = null;
        });
        return _instance;
    }

    /// <summary>A mesh program with the places of its uniforms (-1 where it has none).</summary>
    private sealed class MeshProgram
    {
        public required string name;
        public RlMaterial mat;
        public bool ok;
        public int uvMain, uvDetail, uvBump, lightDir, lightColor, ambient, lit, useDetail, useBump;
    }

    // The full program (detail and normal maps, light on each pixel), then the plain ones by [textured + 2 * lit].
    private readonly MeshProgram _full;
    /// <summary>
    /// A textured, unlit draw takes index 1 and a textured, lit one index 3; the constructor must
    /// fill the slots in that order.
    /// </summary>
    private readonly MeshProgram[] _plain = new MeshProgram[4];
    private readonly RlMaterial _spriteMat;
    // Each shape's fine build, then its coarse one: [kind * 2 + coarse].
    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<PrimitiveMesh>().Length * 2];
    private readonly bool[] _uploaded = new bool[Enum.GetValues<PrimitiveMesh>().Length * 2];
    private readonly bool _spriteOk;
    private readonly int _sUvMain, _sShear;

    /// <summary>
    /// Wraps raylib's own default texture, so it isn't unloaded here. Its id doubles as the mark of
    /// an untextured draw in DrawMeshProgram.
    /// </summary>
    public readonly RlTexture White;

    private RenderGpu()
    {
        White = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _full = MakeMeshProgram("mesh");
        _plain[0] = MakeMeshProgram("mesh-flat");
        _plain[1] = MakeMeshProgram("mesh-tex");
        _plain[2] = MakeMeshProgram("mesh-lit");
        _plain[3] = MakeMeshProgram("mesh-lit-tex");
        _spriteMat = MakeMaterial(Shaders.SpriteVertex, Shaders.SpriteFragment, "sprite", out _spriteOk);
        var ss = _spriteMat.Shader;
        _sUvMain = Raylib.GetShaderLocation(ss, "uvMain");
        _sShear = Raylib.GetShaderLocation(ss, "shear");
    }

    private static MeshProgram MakeMeshProgram(string name)
    {
        var (vs, fs) = Shaders.Mesh(name);
        // Only the full program passes a name to log, because nothing can stand in for it; a
        // failed plain program just leaves ok false.
        var p = new MeshProgram { name = name, mat = MakeMaterial(vs, fs, name == "mesh" ? "mesh" : null, out bool ok), ok = ok };
        var s = p.mat.Shader;
        p.uvMain = Raylib.GetShaderLocation(s, "uvMain");
        p.uvDetail = Raylib.GetShaderLocation(s, "uvDetail");
        p.uvBump = Raylib.GetShaderLocation(s, "uvBump");
        p.lightDir = Raylib.GetShaderLocation(s, "lightDir");
        p.lightColor = Raylib.GetShaderLocation(s, "lightColor");
        p.ambient = Raylib.GetShaderLocation(s, "ambientColor");
        p.lit = Raylib.GetShaderLocation(s, "lit");
        p.useDetail = Raylib.GetShaderLocation(s, "useDetail");
        p.useBump = Raylib.GetShaderLocation(s, "useBump");
        return p;
    }

    /// <param name="what">Named in the error when it does not compile; null for the plain mesh programs, which give way to the full one.</param>
    private static RlMaterial MakeMaterial(string vs, string fs, string? what, out bool ok)
    {
        var mat = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // On a compile failure raylib can hand back its default shader instead of id 0, so both
        // ids count as failure. The material then keeps the default shader it was loaded with.
        ok = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (ok) mat.Shader = shader;
        else if (what != null) Log.Error($"The {what} shader did not compile; {what}es are drawn as placeholders.");
        return mat;
    }

    private Mesh Mesh(PrimitiveMesh kind, bool coarse = false)
    {
        // Dropping the flag for shapes without a coarse build makes both requests share one slot:
        // a coarse Cube uses 0, while a coarse Sphere uses 1 * 2 + 1 = 3.
        coarse &= MeshData.HasCoarse(kind);
        int i = (int)kind * 2 + (coarse ? 1 : 0);
        if (_uploaded[i]) return _meshes[i];
        var data = MeshData.Build(kind, coarse);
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
        // Uploading writes the GPU buffer ids into the struct, so the copy kept in the cache must
        // be taken after this call.
        Raylib.UploadMesh(ref mesh, false);
        _meshes[i] = mesh;
        _uploaded[i] = true;
        return mesh;
    }

    public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient)
    {
        // The other two plain programs, at 0 and 1, are the unlit ones and get no light.
        SetLight(_full, dir, color, ambient);
        SetLight(_plain[2], dir, color, ambient);
        SetLight(_plain[3], dir, color, ambient);
    }

    private static void SetLight(MeshProgram p, Vector3 dir, Vector3 color, Vector3 ambient)
    {
        if (!p.ok) return;
        var s = p.mat.Shader;
        // A location is -1 when the linked shader has no such uniform, so each one is tested
        // before it is set.
        if (p.lightDir >= 0) Gfx.Uniform(s, p.name, p.lightDir, dir);
        if (p.lightColor >= 0) Gfx.Uniform(s, p.name, p.lightColor, color);
        if (p.ambient >= 0) Gfx.Uniform(s, p.name, p.ambient, ambient);
    }

    /// <summary>One solid mesh as the world pass described it.</summary>
    public void Draw(in MeshDraw d)
    {
        // The sprite path ignores the detail, bump, lit and coarse fields, and the mesh path
        // ignores shear. The opaque flag affects neither.
        if (d.sprite) DrawSpriteProgram(d.mesh, d.model, d.tex, d.color, d.uvMain, d.shear);
        else DrawMeshProgram(d.mesh, d.model, d.tex, d.color, d.uvMain, d.detail, d.uvDetail, d.useDetail, d.bump, d.uvBump, d.useBump, d.lit, d.coarse);
    }

    public void DrawMeshProgram(PrimitiveMesh mesh, in Matrix4x4 model, RlTexture tex, Color color, Vector4 uvMain,
        RlTexture detail, Vector4 uvDetail, bool useDetail, RlTexture bump, Vector4 uvBump, bool useBump, bool lit, bool coarse = false)
    {
        // The full program's failure decides this alone: the checker and white replace the
        // caller's look even if a plain program compiled.
        if (!_full.ok)
        {
            tex = Placeholders.CheckerTexture();
            color = Color.white;
        }
        bool textured = tex.Id != White.Id;
        // Detail or bump maps need the full program. Otherwise the cheapest match is taken, and if
        // that one did not compile the full program replaces it, with its switches set below to
        // give the same features.
        var p = useDetail || useBump ? _full : _plain[(textured ? 1 : 0) + (lit ? 2 : 0)];
        if (!p.ok) p = _full;
        // This copies the struct, but Maps is a pointer, so the writes below change the program's
        // shared maps. They last until the next draw, which is why every draw sets each slot
        // again.
        var mat = p.mat;
        mat.Maps[0].Texture = tex;
        mat.Maps[0].Color = RaylibResources.ToRl(color);
        mat.Maps[1].Texture = detail;
        mat.Maps[2].Texture = bump;
        var s = mat.Shader;
        // The plain untextured programs sample nothing, so they need no tiling and offset.
        if (textured || p == _full) Gfx.Uniform(s, p.name, p.uvMain, uvMain);
        if (p == _full)
        {
            Gfx.Uniform(s, p.name, p.uvDetail, uvDetail);
            Gfx.Uniform(s, p.name, p.useDetail, useDetail ? 1f : 0f);
            Gfx.Uniform(s, p.name, p.uvBump, uvBump);
            Gfx.Uniform(s, p.name, p.useBump, useBump ? 1f : 0f);
            Gfx.Uniform(s, p.name, p.lit, lit ? 1f : 0f);
        }
        Gfx.Mesh(mesh, coarse, Mesh(mesh, coarse), mat, p.name, CameraMath.ToRaylib(model));
    }

    public void DrawSpriteProgram(PrimitiveMesh mesh, in Matrix4x4 model, RlTexture tex, Color color, Vector4 uvMain, Vector4 shear)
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
        Gfx.Uniform(s, "sprite", _sUvMain, uvMain);
        Gfx.Uniform(s, "sprite", _sShear, shear);
        // Sprites leave coarse at its default, so they use the fine build.
        Gfx.Mesh(mesh, false, Mesh(mesh), mat, "sprite", CameraMath.ToRaylib(model));
    }

    private void Unload()
    {
        // Slots never drawn hold an empty struct with nothing to free.
        for (int i = 0; i < _meshes.Length; i++)
            if (_uploaded[i]) Raylib.UnloadMesh(_meshes[i]);
        // The materials' maps are raylib's; their textures belong to the textures that made them.
        foreach (var p in _plain.Append(_full))
        {
            // A failed program's material still holds raylib's shared default shader, which must
            // not be unloaded here. Its maps array was allocated for this material alone, so that
            // is freed either way.
            if (p.ok) Raylib.UnloadShader(p.mat.Shader);
            Raylib.MemFree(p.mat.Maps);
        }
        if (_spriteOk) Raylib.UnloadShader(_spriteMat.Shader);
        Raylib.MemFree(_spriteMat.Maps);
    }
}

/// <summary>Everything one solid mesh's draw sends to the GPU, so a frame's draw can be told from the last one's.</summary>
internal struct MeshDraw
{
    public PrimitiveMesh mesh;
    public Matrix4x4 model;
    public RlTexture tex, detail, bump;
    public Color color;
    public Vector4 uvMain, uvDetail, uvBump, shear;
    public bool useDetail, useBump, lit, sprite;

    /// <summary>Drawn with the shape's coarse build: it is small on screen.</summary>
    public bool coarse;

    /// <summary>Nothing behind it shows through: its colour and every texture it samples are fully opaque.</summary>
    public bool opaque;

    /// <summary>
    /// Textures are compared by id, so new pixels in the same texture still count as the same draw.
    /// Numbers must match exactly. A field added to this struct has to be added here too, or a
    /// change in it goes unnoticed.
    /// </summary>
    public readonly bool SameAs(in MeshDraw o)
        => mesh == o.mesh && model == o.model && tex.Id == o.tex.Id && detail.Id == o.detail.Id && bump.Id == o.bump.Id
           && color == o.color && uvMain == o.uvMain && uvDetail == o.uvDetail && uvBump == o.uvBump && shear == o.shear
           && useDetail == o.useDetail && useBump == o.useBump && lit == o.lit && sprite == o.sprite && opaque == o.opaque
           && coarse == o.coarse;
}
