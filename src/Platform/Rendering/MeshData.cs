namespace SafetyQuest.Platform.Rendering;

/// <summary>The built-in shapes a mesh renderer can draw.</summary>
public enum PrimitiveMesh
{
    /// <summary>1 x 1 x 1, centred.</summary>
    Cube,

    /// <summary>Diameter 1, centred.</summary>
    Sphere,

    /// <summary>Diameter 1, height 2 along y, centred.</summary>
    Cylinder,

    /// <summary>Diameter 1, height 2 along y (caps included), centred.</summary>
    Capsule,

    /// <summary>Base diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    Cone,

    /// <summary>10 x 10 on the xz plane, facing up.</summary>
    Plane,

    /// <summary>1 x 1 on the xy plane, facing +z (towards a camera that looks down -z).</summary>
    Quad,
}

/// <summary>
/// Triangle data of a mesh on the CPU: positions, normals, texture coordinates (v up, 0 at the
/// bottom) and counter-clockwise triangles as seen from outside. Built here so it can be checked
/// without a GPU; the renderer uploads it on first draw.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<ushort> indices = new();

    public int vertexCount => positions.Count;
    public int triangleCount => indices.Count / 3;

    private ushort Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(Vector3.Normalize(n));
        uvs.Add(uv);
        return (ushort)(positions.Count - 1);
    }

    private void Tri(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    /// <summary>A quad a, b, c, d given counter-clockwise from outside.</summary>
    private void QuadIdx(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>
    /// A round shape drawn no bigger than this on screen (its bounding radius, in pixels) takes the
    /// coarse build, half the facets: its outline then lies within a pixel of the fine one's, and a
    /// software renderer pays for every triangle.
    /// </summary>
    public const float SmallRadiusPixels = 24f;

    /// <summary>Shapes with a coarse build for when they are small on screen.</summary>
    public static bool HasCoarse(PrimitiveMesh kind) => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule or PrimitiveMesh.Cone;

    /// <param name="coarse">Half the facets round the shape, for when it is small on screen (round shapes only).</param>
    public static MeshData Build(PrimitiveMesh kind, bool coarse)
    {
        if (!coarse || !HasCoarse(kind)) return Build(kind);
        return kind switch
        {
            PrimitiveMesh.Sphere => Sphere(0.5f, 8, 12),
            PrimitiveMesh.Cylinder => Cylinder(0.5f, 2f, 12),
            PrimitiveMesh.Capsule => Capsule(0.5f, 2f, 4, 12),
            _ => Cone(0.5f, 1f, 12),
        };
    }

    public static MeshData Build(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Cube(),
        PrimitiveMesh.Sphere => Sphere(0.5f, 16, 24),
        PrimitiveMesh.Cylinder => Cylinder(0.5f, 2f, 24),
        PrimitiveMesh.Capsule => Capsule(0.5f, 2f, 8, 24),
        PrimitiveMesh.Cone => Cone(0.5f, 1f, 24),
        PrimitiveMesh.Plane => Plane(10f),
        PrimitiveMesh.Quad => Quad(),
        _ => Cube(),
    };

    public static MeshData Cube()
    {
        var m = new MeshData();
        // Each face: normal, and the face's right and up axes as seen from outside.
        (Vector3 n, Vector3 r, Vector3 u)[] faces =
        [
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            var c = n * 0.5f;
            int a = m.Add(c - r * 0.5f - u * 0.5f, n, new Vector2(0, 0));
            int b = m.Add(c + r * 0.5f - u * 0.5f, n, new Vector2(1, 0));
            int d = m.Add(c + r * 0.5f + u * 0.5f, n, new Vector2(1, 1));
            int e = m.Add(c - r * 0.5f + u * 0.5f, n, new Vector2(0, 1));
            m.QuadIdx(a, b, d, e);
        }
        return m;
    }

    public static MeshData Quad()
    {
        var m = new MeshData();
        var n = Vector3.UnitZ;
        int a = m.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int b = m.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int c = m.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int d = m.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        m.QuadIdx(a, b, c, d);
        return m;
    }

    public static MeshData Plane(float size)
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        float h = size * 0.5f;
        int a = m.Add(new Vector3(-h, 0, h), n, new Vector2(0, 0));
        int b = m.Add(new Vector3(h, 0, h), n, new Vector2(1, 0));
        int c = m.Add(new Vector3(h, 0, -h), n, new Vector2(1, 1));
        int d = m.Add(new Vector3(-h, 0, -h), n, new Vector2(0, 1));
        m.QuadIdx(a, b, c, d);
        return m;
    }

    public static MeshData Sphere(float radius, int rings, int slices)
    {
        var m = new MeshData();
        for (int i = 0; i <= rings; i++)
        {
            float v = (float)i / rings;
            float phi = MathF.PI * v; // 0 at the bottom pole
            float y = -MathF.Cos(phi), r = MathF.Sin(phi);
            for (int j = 0; j <= slices; j++)
            {
                float u = (float)j / slices;
                float theta = 2f * MathF.PI * u;
                var n = new Vector3(r * MathF.Sin(theta), y, r * MathF.Cos(theta));
                m.Add(n * radius, n, new Vector2(u, v));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                if (i > 0) m.Tri(a, b, c);
                if (i < rings - 1) m.Tri(a, c, d);
            }
        return m;
    }

    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var m = new MeshData();
        float h = height * 0.5f;
        for (int j = 0; j <= slices; j++)
        {
            float u = (float)j / slices;
            float theta = 2f * MathF.PI * u;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            m.Add(n * radius + new Vector3(0, -h, 0), n, new Vector2(u, 0));
            m.Add(n * radius + new Vector3(0, h, 0), n, new Vector2(u, 1));
        }
        for (int j = 0; j < slices; j++)
        {
            int a = j * 2, b = a + 2, c = a + 3, d = a + 1;
            m.QuadIdx(a, b, c, d);
        }
        m.Disc(radius, h, slices, up: true);
        m.Disc(radius, -h, slices, up: false);
        return m;
    }

    public static MeshData Cone(float radius, float height, int slices)
    {
        var m = new MeshData();
        float h = height * 0.5f;
        float slope = radius / height;
        for (int j = 0; j < slices; j++)
        {
            float u0 = (float)j / slices, u1 = (float)(j + 1) / slices;
            float t0 = 2f * MathF.PI * u0, t1 = 2f * MathF.PI * u1, tm = (t0 + t1) * 0.5f;
            var d0 = new Vector3(MathF.Sin(t0), 0, MathF.Cos(t0));
            var d1 = new Vector3(MathF.Sin(t1), 0, MathF.Cos(t1));
            var dm = new Vector3(MathF.Sin(tm), 0, MathF.Cos(tm));
            int a = m.Add(d0 * radius + new Vector3(0, -h, 0), d0 + Vector3.UnitY * slope, new Vector2(u0, 0));
            int b = m.Add(d1 * radius + new Vector3(0, -h, 0), d1 + Vector3.UnitY * slope, new Vector2(u1, 0));
            int c = m.Add(new Vector3(0, h, 0), dm + Vector3.UnitY * slope, new Vector2((u0 + u1) * 0.5f, 1));
            m.Tri(a, b, c);
        }
        m.Disc(radius, -h, slices, up: false);
        return m;
    }

    /// <summary>Half-spheres on a cylinder; height counts the caps.</summary>
    public static MeshData Capsule(float radius, float height, int capRings, int slices)
    {
        var m = new MeshData();
        float half = MathF.Max(height * 0.5f - radius, 0f);
        int rings = capRings * 2 + 1; // bottom cap rings, one straight band, top cap rings
        int row = slices + 1;
        for (int i = 0; i <= rings; i++)
        {
            float phi, yOff;
            if (i <= capRings)
            {
                phi = MathF.PI * 0.5f * i / capRings;
                yOff = -half;
            }
            else
            {
                phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (i - capRings - 1) / capRings;
                yOff = half;
            }
            float y = -MathF.Cos(phi), r = MathF.Sin(phi);
            for (int j = 0; j <= slices; j++)
            {
                float u = (float)j / slices;
                float theta = 2f * MathF.PI * u;
                var n = new Vector3(r * MathF.Sin(theta), y, r * MathF.Cos(theta));
                var p = n * radius + new Vector3(0, yOff, 0);
                float v = (p.Y + height * 0.5f) / height;
                m.Add(p, n, new Vector2(u, v));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                if (i > 0) m.Tri(a, b, c);
                if (i < rings - 1) m.Tri(a, c, d);
            }
        return m;
    }

    private void Disc(float radius, float y, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2f * MathF.PI * j / slices;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            Add(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int j = 0; j < slices; j++)
        {
            if (up) Tri(centre, first + j, first + j + 1);
            else Tri(centre, first + j + 1, first + j);
        }
    }
}
