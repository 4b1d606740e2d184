/*
 * Checks the built-in meshes, the choice of their coarse builds, and how materials are copied and
 * looked up. The mesh tests work on plain vertex data and need no world, while most of the
 * material tests open a TestWorld for their objects, content and logged errors. The rule for
 * choosing a coarse build and the shape of the coarse sphere depend on each other: the sphere need
 * only look round up to the screen size at which it is still used.
 */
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

    /// <summary>
    /// Lists every shape in its full build, and again as coarse where one exists, so a shape added
    /// to Sizes is tested both ways.
    /// </summary>
    public static TheoryData<PrimitiveMesh, Vector3, bool> Builds()
    {
        var d = new TheoryData<PrimitiveMesh, Vector3, bool>();
        foreach (var row in Sizes)
        {
            var (kind, size) = row.Data;
            d.Add(kind, size, false);
            if (MeshData.HasCoarse(kind)) d.Add(kind, size, true);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void Shapes_are_centred_at_their_size_and_face_outwards(PrimitiveMesh kind, Vector3 size, bool coarse)
    {
        var m = MeshData.Build(kind, coarse);
        // At most half the triangles of the full build, plus 4: a full build of 100 allows 54. The
        // slack keeps low counts from failing on rounding.
        if (coarse) Assert.True(m.triangleCount * 2 <= MeshData.Build(kind).triangleCount + 8, $"{kind}: the coarse build is not coarser");
        // Starts from the opposite extremes, so the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.True(Vector3.Distance(size, max - min) < 1e-3f, $"{kind}: size {max - min}");
        // The sum of the corners is twice the centre, so it is near zero for a centred shape.
        Assert.True((min + max).Length() < 1e-3f, $"{kind}: centre {(min + max) / 2}");
        Assert.All(m.uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));

        // Counter-clockwise seen from outside: each triangle's winding agrees with its vertex normals.
        for (int i = 0; i < m.indices.Count; i += 3)
        {
            int a = m.indices[i], b = m.indices[i + 1], c = m.indices[i + 2];
            var face = Vector3.Cross(m.positions[b] - m.positions[a], m.positions[c] - m.positions[a]);
            // Triangles squeezed to almost no area, as may occur at a pole, have no usable
            // direction.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum need not be normalised, since the sign of the dot product is all that is
            // used.
            var n = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{kind}: triangle {i / 3} winds inwards");
        }
    }
}

public class CoarseShapeTests
{
    /// <summary>
    /// The measure is the radius in pixels, radius x pixels a unit / distance: 0.5 x 771 / 16.1 is
    /// 23.9 and takes the coarse build, while at 15.9 it is 24.2 and does not. Orthographic views
    /// leave the distance out. Unusable input, such as NaN or no projection, falls back to the full
    /// build.
    /// </summary>
    [Theory]
    // bounding radius, distance, pixels a unit at distance 1, orthographic, coarse expected
    [InlineData(0.5f, 20f, 771f, false, true)]     // a small ball far off: 19 pixels
    [InlineData(1.1f, 15f, 771f, false, false)]    // a bush near the stage: 57 pixels
    [InlineData(0.5f, 16.1f, 771f, false, true)]   // just under 24 pixels
    [InlineData(0.5f, 15.9f, 771f, false, false)]  // just over
    [InlineData(2f, 1.5f, 771f, false, false)]     // the camera inside it
    [InlineData(0.5f, 0f, 40f, true, true)]        // orthographic: the size alone counts, 20 pixels
    [InlineData(1f, 0f, 40f, true, false)]         // 40 pixels
    [InlineData(float.NaN, 10f, 771f, false, false)]
    [InlineData(0.5f, 10f, 0f, false, false)]      // no projection yet
    public void Only_shapes_small_on_screen_take_the_coarse_build(float radius, float distance, float pixelsPerUnit, bool orthographic, bool coarse)
        => Assert.Equal(coarse, RenderService.SmallOnScreen(radius, distance, pixelsPerUnit, orthographic));

    [Fact]
    public void A_coarse_sphere_keeps_its_outline_within_a_pixel_at_the_largest_size_it_is_drawn()
    {
        // The widest ring's facets dip inside the true circle most at their middles.
        var m = MeshData.Build(PrimitiveMesh.Sphere, coarse: true);
        // Collects the angles of the vertices on the equator, in order. Near duplicates that
        // Distinct lets through do no harm, as they only add tiny gaps and the largest one is
        // sought.
        var ring = m.positions.Where(p => MathF.Abs(p.Y) < 1e-4f).Select(p => MathF.Atan2(p.Z, p.X)).Distinct().Order().ToList();
        Assert.True(ring.Count >= 8, "no widest ring");
        // The first angle is added again a full turn later, so the gap that closes the ring is
        // measured too.
        float widest = ring.Zip(ring.Skip(1).Append(ring[0] + 2 * MathF.PI), (a, b) => b - a).Max();
        // On a unit circle the middle of a chord across angle w lies 1 - cos(w / 2) inside. A gap
        // of 22.5° gives about 0.019, or 0.46 pixels at a radius of 24.
        float dip = 1f - MathF.Cos(widest / 2f);
        Assert.True(dip * MeshData.SmallRadiusPixels < 1f, $"the outline dips {dip * MeshData.SmallRadiusPixels:0.00} pixels inside");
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

        // The first read of material makes the renderer's own copy, and later reads return that
        // same one. sharedMaterial stays the common instance.
        var own = r1.material;
        Assert.Same(own, r1.material);
        Assert.NotSame(shared, own);
        Assert.Equal(0.25f, own.GetFloat("_ShearX"));

        own.SetFloat("_ShearX", 0.5f);
        own.SetVector("_ShearCenter", new Vector4(0.5f, 0f, 0f, 0f));
        own.SetTextureOffset("_DetailAlbedoMap", new Vector2(2, 3));
        own.mainTextureOffset = new Vector2(0.1f, 0.2f);

        Assert.Equal(0.25f, shared.GetFloat("_ShearX"));
        // Never set on the shared material, so this is the default centre. It shows that the
        // copy's new value did not leak back.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0f), shared.GetVector("_ShearCenter"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_DetailAlbedoMap"));
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        // This copy is made after the first one was changed, and still takes its value from the
        // shared material.
        Assert.Equal(0.25f, r2.material.GetFloat("_ShearX"));
        Assert.Equal(new Vector2(2, 3), own.GetTextureOffset("_DetailAlbedoMap"));
        // The main texture offset is the same value as the offset stored under _MainTex.
        Assert.Equal(new Vector2(0.1f, 0.2f), own.GetTextureOffset("_MainTex"));
    }

    /// <summary>
    /// The answer depends on the shader and not on what has been set: these materials are new and
    /// hold no values of their own.
    /// </summary>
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
        // Loading the same path again gives the same instance, so materials that name one texture
        // share it.
        Assert.Same(t.World.Content.Load<Texture>("art/orange_32x16"), m.GetTexture("_DetailAlbedoMap"));
        var copy = new Material(m);
        // Copying a material duplicates its settings but not the textures it points to.
        Assert.Same(m.mainTexture, copy.mainTexture);
    }

    [Fact]
    public void Unknown_shader_or_mesh_is_reported_once()
    {
        using var t = new TestWorld();
        var m = new Material("Glitter");
        // Asks twice for each unknown name. The total of two errors below is therefore one for the
        // shader and one for the mesh, and asking every frame would not flood the log.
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
