/*
 * Checks the generated shapes, the merging of parts into one mesh, and the rules Mesh enforces on
 * its own data. The shape tests share the rows in Primitives, whose names Make turns into meshes.
 * Facing is tested by comparing the cross product of two triangle edges with the stored normals
 * and with the direction away from the origin. Edits that do not fit the mesh must throw and leave
 * it as it was.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class RenderingMeshTests
{
    /// <summary>
    /// Vertices come first, then triangles. Faces with hard edges keep their own vertices: a box
    /// has 6 * 4 = 24. The cylinder has 4 for each of 8 sides plus two caps of a centre and 8 rim
    /// points, 32 + 18 = 50. A sphere starts with 20 triangles and each level splits them into
    /// four, so level 2 has 20 * 16 = 320, with three vertices apiece.
    /// </summary>
    public static TheoryData<string, int, int> Primitives => new()
    {
        { "box", 24, 12 },
        { "plane 2x3", 12, 12 },
        { "cylinder 8", 8 * 4 + 2 * 9, 8 * 2 + 2 * 8 },
        { "cone 7", 7 * 3 + 8, 7 + 7 },
        { "frustum 6", 6 * 4 + 2 * 7, 6 * 2 + 2 * 6 },
        { "sphere 0", 60, 20 },
        { "sphere 2", 320 * 3, 320 },
    };

    /// <summary>
    /// The names must match the rows in Primitives; an unknown one throws, so a mistyped row fails.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(2f, 3f, 4f),
        "plane 2x3" => MeshBuilder.Plane(4f, 6f, 2, 3),
        "cylinder 8" => MeshBuilder.Cylinder(1f, 2f, 8),
        "cone 7" => MeshBuilder.Cone(1f, 2f, 7),
        "frustum 6" => MeshBuilder.Frustum("f", 1f, 0.5f, 2f, 6),
        "sphere 0" => MeshBuilder.Sphere(1.5f, 0),
        "sphere 2" => MeshBuilder.Sphere(1.5f, 2),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_the_expected_counts_and_unit_normals(string name, int vertices, int triangles)
    {
        var m = Make(name);
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(triangles, m.triangleCount);
        Assert.Equal(m.vertexCount, m.normals.Length);
        foreach (var n in m.normals) Assert.InRange(n.magnitude, 0.9999f, 1.0001f);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_triangle_winds_towards_its_normal_and_closed_shapes_face_outwards(string name, int _, int __)
    {
        var m = Make(name);
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The order of the corners decides which way this cross product points. Its length is
            // twice the triangle's area, so a value near zero means corners that coincide or lie
            // on one line.
            var face = Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.sqrMagnitude > 1e-12f, $"{name}: degenerate triangle {i / 3}");
            for (int k = 0; k < 3; k++) Assert.True(Vec3.Dot(face, n[t[i + k]]) > 0f, $"{name}: triangle {i / 3} winds away from its normal");
            // A plane has no inside, so it only has to face up.
            if (name.StartsWith("plane")) { Assert.True(face.y > 0f); continue; }
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // For a convex shape with the origin inside, an outward face points the same way as
            // its centroid. A shape standing with its base at the origin would fail here, because
            // the dot product for the base would be 0.
            Assert.True(Vec3.Dot(face, centroid) > 0f, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Bounds_match_the_requested_sizes()
    {
        var box = MeshBuilder.Box(2f, 3f, 4f).bounds;
        Assert.Equal(Vec3.zero, box.center);
        Assert.Equal(new Vec3(2f, 3f, 4f), box.size);

        var cyl = MeshBuilder.Cylinder(1f, 2f, 8).bounds;
        Assert.Equal(new Vec3(2f, 2f, 2f), cyl.size);

        var plane = MeshBuilder.Plane(4f, 6f, 2, 3).bounds;
        Assert.Equal(new Vec3(4f, 0f, 6f), plane.size);

        var sphere = MeshBuilder.Sphere(1.5f, 2);
        foreach (var p in sphere.vertices) Assert.InRange(p.magnitude, 1.4999f, 1.5001f);
        // The sphere is made of flat facets and need not have a vertex exactly on the x axis, so
        // its extent may fall slightly short of 1.5.
        Assert.True(sphere.bounds.extents.x <= 1.5001f && sphere.bounds.extents.x > 1.45f);
    }

    [Fact]
    public void Compound_places_colours_and_splits_parts_into_sub_meshes()
    {
        var red = new Rgba(1f, 0f, 0f);
        var part = MeshBuilder.Box(1f, 1f, 1f);
        var m = new CompoundMeshBuilder()
            .Add(part, new Vec3(0f, 0.5f, 0f), red, subMesh: 0)
            .Add(part, new Vec3(3f, 0.5f, 0f), Quat.Euler(0f, 45f, 0f), new Vec3(2f, 1f, 1f), Rgba.white, subMesh: 1)
            .Build("two");

        Assert.Equal(48, m.vertexCount);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(36, m.GetTriangles(0).Length);
        Assert.Equal(36, m.GetTriangles(1).Length);
        // The indices of the second part are moved up by the 24 vertices of the first, so they run
        // from 24 to 47; vertex 30 below therefore has the second part's colour.
        Assert.All(m.GetTriangles(1), i => Assert.InRange(i, 24, 47));
        Assert.Equal(red, m.colors[0]);
        Assert.Equal(Rgba.white, m.colors[30]);
        Assert.Equal(0f, m.bounds.min.y, 4);
        // The second box is 2 x 1 turned by 45 degrees, so it reaches (1 + 0.5) * 0.707, about
        // 1.06, from its centre at x = 3.
        Assert.True(m.bounds.max.x > 3f + 1f && m.bounds.max.x < 3f + 1.5f);
        foreach (var n in m.normals) Assert.InRange(n.magnitude, 0.9999f, 1.0001f);
    }

    [Fact]
    public void A_mirroring_scale_keeps_merged_faces_pointing_out()
    {
        // A negative scale on one axis reverses the order of the corners, so the builder has to
        // swap it back or the faces would point inwards.
        var m = new CompoundMeshBuilder().Add(MeshBuilder.Cone(1f, 2f, 6), Vec3.zero, Quat.identity, new Vec3(-1f, 1f, 1f)).Build();
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vec3.Dot(face, n[t[i]]) > 0f);
            Assert.True(Vec3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) > 0f);
        }
    }

    /// <summary>
    /// These edits are applied to a box with 24 vertices and one sub-mesh, so index 99 and sub-mesh
    /// 1 do not exist.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadEdits => new()
    {
        { "index past the end", m => m.SetTriangles(new[] { 0, 1, 99 }, 0) },
        { "negative index", m => m.SetTriangles(new[] { 0, -1, 2 }, 0) },
        { "partial triangle", m => m.triangles = new[] { 0, 1 } },
        { "normals of another count", m => m.normals = new Vec3[3] },
        { "colours of another count", m => m.colors = new Rgba[5] },
        { "missing sub-mesh", m => m.SetTriangles(new[] { 0, 1, 2 }, 1) },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void Inconsistent_mesh_data_is_refused(string _, Action<Mesh> edit)
    {
        var m = MeshBuilder.Box(1f, 1f, 1f);
        int version = m.version;
        Assert.ThrowsAny<ArgumentException>(() => edit(m));
        // The version and the triangles must be untouched, which means the data is checked before
        // anything is stored.
        Assert.Equal(version, m.version);
        Assert.Equal(12, m.triangleCount);
    }

    [Fact]
    public void A_sub_mesh_set_from_part_of_a_buffer_holds_only_that_part()
    {
        var m = new Mesh { vertices = new[] { Vec3.zero, new Vec3(0, 0, 1), new Vec3(1, 0, 0), new Vec3(0, 1, 0) } };
        // past the count the buffer holds an index no vertex has: it must not count or be checked
        var buffer = new[] { 0, 1, 2, 0, 2, 3, 99, 99, 99 };
        // The second argument is how many entries to use: 6 of the 9, which makes two triangles.
        m.SetTriangles(buffer, 6, 0);
        Assert.Equal(2, m.triangleCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.triangles);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.TriangleSpan(0).ToArray());
        m.RecalculateNormals();
        // Vertex 3 belongs only to the triangle 0, 2, 3, whose edges along x and y give a normal
        // along z.
        Assert.Equal(Vec3.forward, m.normals[3]);

        int version = m.version;
        buffer[0] = 3; buffer[1] = 2; buffer[2] = 1;
        // A shorter list must replace the longer one completely, and a clone must take over the
        // new count as well.
        m.SetTriangles(buffer, 3, 0);
        Assert.Equal(new[] { 3, 2, 1 }, m.GetTriangles(0));
        Assert.Equal(1, m.Clone().triangleCount);
        Assert.True(m.version > version);
        // Nine entries would take in the 99s and ten is more than the buffer holds; both are
        // refused and the single triangle stays.
        Assert.ThrowsAny<ArgumentException>(() => m.SetTriangles(buffer, 9, 0));
        Assert.ThrowsAny<ArgumentException>(() => m.SetTriangles(buffer, 10, 0));
        Assert.Equal(1, m.triangleCount);
    }

    [Fact]
    public void Recalculated_normals_of_a_shared_corner_average_its_faces()
    {
        var m = new Mesh { vertices = new[] { Vec3.zero, new Vec3(0, 0, 1), new Vec3(1, 0, 0), new Vec3(0, 1, 0) } };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        Assert.Equal(Vec3.up, m.normals[1]);
        Assert.Equal(Vec3.forward, m.normals[3]);
        var avg = m.normals[0];
        // Corner 0 lies on one face pointing up and one of equal size pointing forward, so its
        // normal is about (0, 0.707, 0.707).
        Assert.True(avg.y > 0.6f && avg.z > 0.6f, avg.ToString());
    }

    [Fact]
    public void A_filters_own_mesh_is_a_copy_that_leaves_the_shared_one_alone()
    {
        using var host = new HeadlessHost();
        var shared = MeshBuilder.Box(1f, 1f, 1f);
        var a = new GameObject("a").AddComponent<MeshFilter>();
        var b = new GameObject("b").AddComponent<MeshFilter>();
        a.sharedMesh = shared; b.sharedMesh = shared;
        var own = a.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.mesh);
        // The positions are changed in a cloned array and reach the mesh only through the
        // assignment, which must also update the bounds.
        var moved = own.vertices.Clone() as Vec3[];
        for (int i = 0; i < moved.Length; i++) moved[i] += Vec3.up;
        own.vertices = moved;
        Assert.Equal(0f, shared.bounds.center.y);
        Assert.Equal(1f, own.bounds.center.y, 5);
        Assert.Same(shared, b.sharedMesh);
    }
}
