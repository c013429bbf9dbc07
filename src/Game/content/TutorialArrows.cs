using Engine;
using Zelkit;

/// <summary>
/// The guides of the game scene: the arrows over the first trees and over the shop's price zone, the
/// path arrows from the shop to the upgrade hut (flat chevrons pointing along +z) and the pointer to
/// the next thing the player can afford.
/// </summary>
public static class TutorialArrows
{
    /// <summary>Amber with a deep orange tip: it stands out on grass, sand and water.</summary>
    static readonly Rgba GuideAmber = Models.Hex(0xffb300), GuideTip = Models.Hex(0xff7a00);

    public static ArrowPathSystem Build()
    {
        var go = new GameObject("ArrowPathSystem");
        var path = go.AddComponent<ArrowPathSystem>();
        path.arrowTemplate = new Template("PathArrow", Chevron);

        var arrow = new Template("GuideArrow", DownArrow);
        var trees = new GameObject("TutoArrowTrees").AddComponent<TutoArrowTrees>();
        trees.arrowTemplate = arrow;
        var shop = new GameObject("TutoArrowShop").AddComponent<TutoArrowShop>();
        shop.arrowTemplate = arrow;
        shop.treeGuide = trees;

        var pointer = new GameObject("NextBuyPointer").AddComponent<NextBuyPointer>();
        var ground = new GameObject("GroundArrow", pointer.transform);
        GroundChevron(ground);
        ground.transform.localScale = new Vec3(1.5f, 1f, 1.5f);
        pointer.groundArrow = ground;
        var marker = arrow.Instantiate(pointer.transform);
        marker.name = "TargetMarker";
        marker.transform.localScale = new Vec3(0.7f, 0.7f, 0.7f);
        pointer.targetMarker = marker;
        return path;
    }

    /// <summary>
    /// A thick flat arrow pointing down, its face turned up toward the game camera so it reads as an
    /// arrow from above, amber on a dark rim, bobbing; its tip's point is at the root.
    /// </summary>
    static void DownArrow(GameObject root)
    {
        var bob = Models.Node(root.transform, "Bob", Vec3.zero);
        bob.AddComponent<GuideArrowBob>().amplitude = 0.15f;
        var face = Models.Node(bob.transform, "Face", Vec3.zero, new Vec3(FaceTilt, 0f, 0f));
        var slab = Models.MeshOf("GuideArrowSlab", () => ArrowSlab(0.16f));
        Models.Part(face.transform, "Arrow", slab, Models.Mat("GuideArrow", GuideAmber), Vec3.zero, Vec3.one);
        // The rim: the same arrow a size larger just behind it, its tip a little lower.
        Models.Part(face.transform, "Rim", slab, Models.Mat("GuideArrowRim", GuideRim), new Vec3(0f, -0.1f, 0.09f), new Vec3(1.28f, 1.16f, 1f));
        DrawnPlain(root);
    }

    /// <summary>Tilt of the arrow's face toward the camera, which looks down at about this angle.</summary>
    const float FaceTilt = 42f;

    static readonly Rgba GuideRim = Models.Hex(0x5a2a00);

    /// <summary>The arrow outline (tip at the origin, pointing down, 1.15 tall) extruded <paramref name="depth"/> along z.</summary>
    static Mesh ArrowSlab(float depth)
    {
        var outline = new[]
        {
            new Vec2(0f, 0f), new Vec2(0.52f, 0.56f), new Vec2(0.2f, 0.56f), new Vec2(0.2f, 1.15f),
            new Vec2(-0.2f, 1.15f), new Vec2(-0.2f, 0.56f), new Vec2(-0.52f, 0.56f),
        };
        float zf = -depth * 0.5f, zb = depth * 0.5f;
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var t = new List<int>();
        void Tri(Vec3 a, Vec3 b, Vec3 c, Vec3 normal)
        {
            // Wound so the face's front is on the normal's side.
            if (Vec3.Dot(Vec3.Cross(b - a, c - a), normal) < 0f) (b, c) = (c, b);
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c);
            n.Add(normal); n.Add(normal); n.Add(normal);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
        }
        Vec3 P(int k, float z) => new(outline[k].x, outline[k].y, z);
        foreach (var (z, normal) in new[] { (zf, new Vec3(0f, 0f, -1f)), (zb, new Vec3(0f, 0f, 1f)) })
        {
            Tri(P(0, z), P(1, z), P(6, z), normal);               // the head
            Tri(P(5, z), P(2, z), P(3, z), normal);               // the shaft, two halves
            Tri(P(5, z), P(3, z), P(4, z), normal);
        }
        for (int k = 0; k < outline.Length; k++)
        {
            int j = (k + 1) % outline.Length;
            var e = outline[j] - outline[k];
            // The outline runs counter-clockwise in x-y: the outward side is to each edge's right.
            var side = new Vec3(e.y, -e.x, 0f).normalized;
            Tri(P(k, zf), P(j, zf), P(j, zb), side);
            Tri(P(k, zf), P(j, zb), P(k, zb), side);
        }
        return new Mesh("GuideArrowSlab") { vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>A flat white chevron on a dark rim, lying on the ground and pointing along +z: it reads on grass, road and sand.</summary>
    static void GroundChevron(GameObject root)
    {
        var face = Models.Mat("GuideChevron", Rgba.white);
        var rim = Models.Mat("GuideChevronRim", GuideRim);
        Models.Part(root.transform, "Left", Models.Cube, face, new Vec3(-0.3f, 0.02f, 0f), new Vec3(0.24f, 0.05f, 1.0f), new Vec3(0f, 45f, 0f));
        Models.Part(root.transform, "Right", Models.Cube, face, new Vec3(0.3f, 0.02f, 0f), new Vec3(0.24f, 0.05f, 1.0f), new Vec3(0f, -45f, 0f));
        Models.Part(root.transform, "LeftRim", Models.Cube, rim, new Vec3(-0.3f, 0f, -0.02f), new Vec3(0.42f, 0.05f, 1.2f), new Vec3(0f, 45f, 0f));
        Models.Part(root.transform, "RightRim", Models.Cube, rim, new Vec3(0.3f, 0f, -0.02f), new Vec3(0.42f, 0.05f, 1.2f), new Vec3(0f, -45f, 0f));
        DrawnPlain(root);
    }

    // Guides never hide the lumberjack, and they cast no shadow.
    static void DrawnPlain(GameObject root)
    {
        var parts = root.GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].fadesWhenHiding = false;
            parts[i].shadowCastingMode = ShadowCastingMode.Off;
        }
    }

    static void Chevron(GameObject root)
    {
        var mat = Models.Mat("PathArrow", new Rgba(0.24f, 1f, 0.42f, 1f), true);
        var fin = Models.Part(root.transform, "Left", Models.Cube, mat, new Vec3(-0.32f, 0f, 0f), new Vec3(0.28f, 0.04f, 1.1f), new Vec3(0f, 45f, 0f));
        Models.Part(fin.transform.parent, "Right", Models.Cube, mat, new Vec3(0.32f, 0f, 0f), new Vec3(0.28f, 0.04f, 1.1f), new Vec3(0f, -45f, 0f));
        // The renderer the path fades comes first.
        fin.transform.SetAsFirstSibling();
    }
}
