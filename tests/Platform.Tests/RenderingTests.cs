namespace SafetyQuest.Platform.Tests;

public class MeshDataTests
{
    public static TheoryData<PrimitiveMesh, Vector3> Sizes => new()
    {
        { PrimitiveMesh.Cube, new Vector3(1, 1, 1) },
        { PrimitiveMesh.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveMesh.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveMesh.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveMesh.Cone, new Vector3(1, 1, 1) },
        { PrimitiveMesh.Plane, new Vector3(10, 0, 10) },
        { PrimitiveMesh.Quad, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Shapes_are_centred_at_their_size_and_face_outwards(PrimitiveMesh kind, Vector3 size)
    {
        var m = MeshData.Build(kind);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.True(Vector3.Distance(size, max - min) < 1e-3f, $"{kind}: size {max - min}");
        Assert.True((min + max).Length() < 1e-3f, $"{kind}: centre {(min + max) / 2}");
        Assert.All(m.uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));

        // Counter-clockwise seen from outside: each triangle's winding agrees with its vertex normals.
        for (int i = 0; i < m.indices.Count; i += 3)
        {
            int a = m.indices[i], b = m.indices[i + 1], c = m.indices[i + 2];
            var face = Vector3.Cross(m.positions[b] - m.positions[a], m.positions[c] - m.positions[a]);
            if (face.LengthSquared() < 1e-12f) continue;
            var n = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{kind}: triangle {i / 3} winds inwards");
        }
    }
}

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_a_copy_that_leaves_the_file_alone()
    {
        using var t = new TestWorld();
        var shared = new Material("Shear");
        shared.SetFloat("_ShearX", 0.25f);
        var r1 = new GameObject("One").AddComponent<SpriteRenderer>();
        var r2 = new GameObject("Two").AddComponent<SpriteRenderer>();
        r1.sharedMaterial = shared;
        r2.sharedMaterial = shared;

        var own = r1.material;
        Assert.Same(own, r1.material);
        Assert.NotSame(shared, own);
        Assert.Equal(0.25f, own.GetFloat("_ShearX"));

        own.SetFloat("_ShearX", 0.5f);
        own.SetVector("_ShearCenter", new Vector4(0.5f, 0f, 0f, 0f));
        own.SetTextureOffset("_DetailAlbedoMap", new Vector2(2, 3));
        own.mainTextureOffset = new Vector2(0.1f, 0.2f);

        Assert.Equal(0.25f, shared.GetFloat("_ShearX"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0f), shared.GetVector("_ShearCenter"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_DetailAlbedoMap"));
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        Assert.Equal(0.25f, r2.material.GetFloat("_ShearX"));
        Assert.Equal(new Vector2(2, 3), own.GetTextureOffset("_DetailAlbedoMap"));
        Assert.Equal(new Vector2(0.1f, 0.2f), own.GetTextureOffset("_MainTex"));
    }

    [Theory]
    [InlineData("Shear", "_ShearX", true)]
    [InlineData("Shear", "_ShearCenter", true)]
    [InlineData("Shear", "_BumpMap", false)]
    [InlineData("Lit", "_BumpMap", true)]
    [InlineData("Lit", "_DetailAlbedoMap", true)]
    [InlineData("Lit", "_ShearY", false)]
    [InlineData("Sprite", "_MainTex", true)]
    public void A_material_has_the_properties_its_shader_reads(string shader, string property, bool has)
        => Assert.Equal(has, new Material(shader).HasProperty(property));

    [Fact]
    public void A_material_file_gives_its_properties_and_shares_its_textures()
    {
        using var t = new TestWorld();
        var m = t.World.Content.Load<Material>("materials/scroll");
        Assert.NotNull(m);
        Assert.Equal("Lit", m!.shader);
        Assert.Equal(new Vector2(4, 1), m.mainTextureScale);
        Assert.Equal(0.3f, m.GetFloat("_Glow"));
        Assert.Equal(new Vector2(0.5f, 0f), m.GetTextureOffset("_BumpMap"));
        Assert.Same(t.World.Content.Load<Texture>("art/orange_32x16"), m.GetTexture("_DetailAlbedoMap"));
        var copy = new Material(m);
        Assert.Same(m.mainTexture, copy.mainTexture);
    }

    [Fact]
    public void Unknown_shader_or_mesh_is_reported_once()
    {
        using var t = new TestWorld();
        var m = new Material("Glitter");
        m.Kind(out bool known);
        m.Kind(out _);
        Assert.False(known);
        var r = new GameObject("Thing").AddComponent<MeshRenderer>();
        r.mesh = "Teapot";
        r.MeshKind(out bool meshKnown);
        r.MeshKind(out _);
        Assert.False(meshKnown);
        Assert.Equal(2, t.Errors.Count(e => e.Contains("placeholder")));
    }
}
