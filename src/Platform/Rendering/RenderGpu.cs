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
    private readonly int _mUvMain, _mUvDetail, _mUvBump, _mLightDir, _mLightColor, _mAmbient, _mLit, _mUseDetail, _mUseBump;
    private readonly int _sUvMain, _sShear;

    public readonly RlTexture White;

    private RenderGpu()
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
        _mUvBump = Raylib.GetShaderLocation(ms, "uvBump");
        _mUseBump = Raylib.GetShaderLocation(ms, "useBump");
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

    private Mesh Mesh(PrimitiveMesh kind)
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
        Gfx.Uniform(s, "mesh", _mLightDir, dir);
        Gfx.Uniform(s, "mesh", _mLightColor, color);
        Gfx.Uniform(s, "mesh", _mAmbient, ambient);
    }

    public void DrawMeshProgram(PrimitiveMesh mesh, in Matrix4x4 model, RlTexture tex, Color color, Vector4 uvMain,
        RlTexture detail, Vector4 uvDetail, bool useDetail, RlTexture bump, Vector4 uvBump, bool useBump, bool lit)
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
        mat.Maps[2].Texture = bump;
        var s = mat.Shader;
        Gfx.Uniform(s, "mesh", _mUvMain, uvMain);
        Gfx.Uniform(s, "mesh", _mUvDetail, uvDetail);
        Gfx.Uniform(s, "mesh", _mUseDetail, useDetail ? 1f : 0f);
        Gfx.Uniform(s, "mesh", _mUvBump, uvBump);
        Gfx.Uniform(s, "mesh", _mUseBump, useBump ? 1f : 0f);
        Gfx.Uniform(s, "mesh", _mLit, lit ? 1f : 0f);
        Gfx.Mesh(mesh, Mesh(mesh), mat, "mesh", CameraMath.ToRaylib(model));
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
        Gfx.Mesh(mesh, Mesh(mesh), mat, "sprite", CameraMath.ToRaylib(model));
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
