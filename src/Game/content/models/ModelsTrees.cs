/*
 * Builds choppable trees from one table of pieces per shape. BuildTree turns the tree type into a
 * shape and a colour with Describe, then uses the table twice: merged into a trunk mesh and a
 * foliage mesh for the standing tree, and piece by piece for the hidden chunks. Because both come
 * from the same entries, the chunks lie exactly where the standing tree shows them. The colliders,
 * renderers, chunks and animator are then handed to a ResourceController and a TreeRig on the
 * root.
 */
using Engine;

/// <summary>Trees of the four shapes in four colours, each built of chunks that fall when it is chopped.</summary>
public static partial class Models
{
    /// <summary>
    /// The numeric order matters, because Describe casts a computed number to this type. A new
    /// shape also needs an entry in treePieces, or the lookup by shape throws.
    /// </summary>
    public enum TreeShape { Tree, Palm, Sphere, Long }

    /// <summary>One piece of a tree: trunk or foliage, its primitive, place, size and tilt.</summary>
    readonly record struct TreePiece(bool foliage, string mesh, Vec3 position, Vec3 scale, Vec3 euler);

    /// <summary>
    /// Any name without a case gives a cube. That is how "box" works, and it also means a misspelt
    /// name shows up as a box and raises no error.
    /// </summary>
    static Mesh Primitive(string name) => name switch
    {
        "cyl" => Cyl6,
        "cone" => Cone6,
        "ball" => Ball,
        _ => Cube,
    };

    /// <summary>
    /// Positions are centres measured from the tree's foot, and pieces are stacked so that they
    /// meet. In Long, the trunk covers 0 to 0.6 and the three foliage cylinders 0.6 to 1.4, 1.4 to
    /// 2.2 and 2.2 to 3.0. Changing an entry changes the standing tree and its chunks together.
    /// </summary>
    static readonly Dictionary<TreeShape, TreePiece[]> treePieces = new()
    {
        [TreeShape.Tree] = new TreePiece[]
        {
            new(false, "cyl", new Vec3(0f, 0.35f, 0f), new Vec3(0.4f, 0.7f, 0.4f), default),
            new(false, "cyl", new Vec3(0f, 1.0f, 0f), new Vec3(0.34f, 0.6f, 0.34f), default),
            new(true, "cone", new Vec3(0f, 1.6f, 0f), new Vec3(1.7f, 1.0f, 1.7f), default),
            new(true, "cone", new Vec3(0f, 2.2f, 0f), new Vec3(1.35f, 0.9f, 1.35f), default),
            new(true, "cone", new Vec3(0f, 2.75f, 0f), new Vec3(0.95f, 0.8f, 0.95f), default),
        },
        [TreeShape.Palm] = new TreePiece[]
        {
            new(false, "cyl", new Vec3(0f, 0.4f, 0f), new Vec3(0.3f, 0.8f, 0.3f), default),
            new(false, "cyl", new Vec3(0.05f, 1.15f, 0f), new Vec3(0.26f, 0.75f, 0.26f), new Vec3(0f, 0f, -4f)),
            new(false, "cyl", new Vec3(0.12f, 1.85f, 0f), new Vec3(0.22f, 0.7f, 0.22f), new Vec3(0f, 0f, -8f)),
            new(true, "box", new Vec3(0.6f, 2.25f, 0f), new Vec3(1.2f, 0.08f, 0.4f), new Vec3(0f, 0f, -18f)),
            new(true, "box", new Vec3(-0.4f, 2.25f, 0f), new Vec3(1.2f, 0.08f, 0.4f), new Vec3(0f, 0f, 18f)),
            new(true, "box", new Vec3(0.1f, 2.25f, 0.55f), new Vec3(0.4f, 0.08f, 1.2f), new Vec3(18f, 0f, 0f)),
            new(true, "box", new Vec3(0.1f, 2.25f, -0.55f), new Vec3(0.4f, 0.08f, 1.2f), new Vec3(-18f, 0f, 0f)),
        },
        [TreeShape.Sphere] = new TreePiece[]
        {
            new(false, "cyl", new Vec3(0f, 0.4f, 0f), new Vec3(0.36f, 0.8f, 0.36f), default),
            new(false, "cyl", new Vec3(0f, 1.1f, 0f), new Vec3(0.3f, 0.6f, 0.3f), default),
            new(true, "ball", new Vec3(0f, 1.9f, 0f), new Vec3(1.6f, 1.5f, 1.6f), default),
            new(true, "ball", new Vec3(0.5f, 2.45f, 0.2f), new Vec3(0.8f, 0.8f, 0.8f), default),
            new(true, "ball", new Vec3(-0.35f, 2.6f, -0.25f), new Vec3(0.7f, 0.7f, 0.7f), default),
        },
        [TreeShape.Long] = new TreePiece[]
        {
            new(false, "cyl", new Vec3(0f, 0.3f, 0f), new Vec3(0.32f, 0.6f, 0.32f), default),
            new(true, "cyl", new Vec3(0f, 1.0f, 0f), new Vec3(0.9f, 0.8f, 0.9f), default),
            new(true, "cyl", new Vec3(0f, 1.8f, 0f), new Vec3(0.85f, 0.8f, 0.85f), default),
            new(true, "cyl", new Vec3(0f, 2.6f, 0f), new Vec3(0.75f, 0.8f, 0.75f), default),
            new(true, "ball", new Vec3(0f, 3.05f, 0f), new Vec3(0.75f, 0.6f, 0.75f), default),
        },
    };

    /// <summary>
    /// Types count from 1, with four colours to each shape. Type 6 gives (6 - 1) / 4 = 1, Palm, and
    /// (6 - 1) % 4 = 1, Blue; type 16 gives Long and Purple. From 17 on, the shape would have no
    /// name and no pieces.
    /// </summary>
    public static (TreeShape shape, string colour) Describe(Platform.eTreeType type)
    {
        int v = (int)type;
        // Zero and below must be caught first: for 0 the division would still give Tree, but the
        // remainder would be -1 and fall through to Purple.
        if (v <= 0) return (TreeShape.Tree, "Green");
        var shape = (TreeShape)((v - 1) / 4);
        string colour = ((v - 1) % 4) switch { 0 => "Green", 1 => "Blue", 2 => "Red", _ => "Purple" };
        return (shape, colour);
    }

    /// <summary>
    /// The key names the shape and the part, such as "TreePalmFoliage", but not the colour, since
    /// the geometry is the same for all four and the colour comes from the material. The pieces
    /// keep their places inside the mesh, so BuildTree can add it at zero offset and full scale.
    /// </summary>
    static Mesh TreePartMesh(TreeShape shape, bool foliage) => MeshOf("Tree" + shape + (foliage ? "Foliage" : "Trunk"), () =>
    {
        var b = new CompoundMeshBuilder();
        foreach (var p in treePieces[shape])
            if (p.foliage == foliage) b.Add(Primitive(p.mesh), p.position, Quat.Euler(p.euler), p.scale);
        return b.Build();
    });


    /// <summary>The tree's animator: a short shake on "hit", a growth on "respawn".</summary>
    public static AnimatorController TreeController()
    {
        // Both actions start from any state, so a hit can interrupt growth and the other way
        // round. Each plays through once and returns to Idle.
        var c = new AnimatorController("Tree");
        c.AddTrigger("hit").AddTrigger("respawn");
        var l = c.BaseLayer;
        var idle = l.AddState("Idle", 1f);
        var hit = l.AddState(TreeRig.HitState, 0.25f, false);
        var grow = l.AddState(TreeRig.RespawnState, 0.5f, false);
        l.AddAnyStateTransition(hit).When("hit");
        l.AddAnyStateTransition(grow).When("respawn");
        hit.AddTransition(idle).AfterExitTime(1f);
        grow.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    /// <summary>Fills a scene object with a tree of the given kind and colour.</summary>
    public static ResourceController BuildTree(GameObject root, Platform.eTreeType type)
    {
        var (shape, colour) = Describe(type);
        root.name = "Tree_" + shape + colour;
        root.layer = Layers.Tree;
        var t = root.transform;

        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.direction = 1;
        trigger.radius = 0.9f;
        trigger.height = 3f;
        // Half the height of 3 puts the trigger's lower end at the ground. It sits on the root, so
        // shaking or scaling Visual does not move it.
        trigger.center = new Vec3(0f, 1.5f, 0f);

        var anm = root.AddComponent<Animator>();
        anm.runtimeAnimatorController = TreeController();

        // First child: the visible tree, also the anchor of the golden sparkle.
        var visual = Node(t, "Visual", Vec3.zero);
        // Shared by the merged foliage and the foliage chunks, so the colour does not change when
        // one takes the place of the other.
        var foliageMat = Foliage(colour);
        // The stump is a renderer apart from the trunk, so it can stay visible when the trunk is
        // hidden. At 0.5 it is wider than the thickest trunk, 0.4, and shows around its foot.
        var baseR = Part(visual.transform, "Base", Cyl6, WoodCut, new Vec3(0f, 0.08f, 0f), new Vec3(0.5f, 0.16f, 0.5f)).GetComponent<MeshRenderer>();
        var trunkR = Part(visual.transform, "Trunk", TreePartMesh(shape, false), Wood, Vec3.zero, Vec3.one).GetComponent<MeshRenderer>();
        var foliageR = Part(visual.transform, "Foliage", TreePartMesh(shape, true), foliageMat, Vec3.zero, Vec3.one).GetComponent<MeshRenderer>();
        // Under the crown, so a felled tree leaves only its stump and the shadow grows back with it.
        Shadow(foliageR.transform, 1.15f, 0f, 0.3f);

        var rc = root.AddComponent<ResourceController>();
        rc.mainCollider = trigger;
        rc.anm = anm;
        rc.baseMeshRenderer = baseR;
        rc.trunkMeshRenderer = trunkR;
        rc.foliageMeshRenderer = foliageR;
        rc.goldMaterial = Gold;
        rc.minDelayToRespawn = 10f;
        rc.maxDelayToRespawn = 20f;
        rc.delayToDelay = 0.3f;
        rc.resourceWoodPoolName = WoodDropPool;
        rc.goldTreeParticlePoolName = GoldSparklePool;
        // The drops refer to their pools by plain strings, so the compiler will not catch a
        // misspelt name.
        rc.specialDrops.Add(new SpecialDrop { specialDropPoolName = "GoldenAxe", dropProbability = 3f });
        rc.specialDrops.Add(new SpecialDrop { specialDropPoolName = "GreatAxe", dropProbability = 3f });
        rc.specialDrops.Add(new SpecialDrop { specialDropPoolName = "CoinBag", dropProbability = 4f });

        // The chunks: the same pieces one by one, hidden until the first hit.
        var chunkRoot = Node(visual.transform, "Chunks", Vec3.zero);
        int i = 0;
        foreach (var p in treePieces[shape])
        {
            // Chunks sits at zero offset under Visual, so each table position puts its chunk over
            // the matching part of the merged mesh.
            var chunk = Part(chunkRoot.transform, "Chunk" + i++, Primitive(p.mesh), p.foliage ? foliageMat : Wood, p.position, p.scale, p.euler);
            // BuildLumberAI turns off collisions between this layer and both the AI lumberjack and
            // its axe, so flying chunks do not affect them.
            chunk.layer = Layers.Debris;
            var box = chunk.AddComponent<BoxCollider>();
            // The size is in the chunk's own space and is stretched by the piece's scale. A
            // foliage box of 1.2 by 0.08 by 0.4 therefore gets a collider of just that size.
            box.size = Vec3.one;
            var rb = chunk.AddComponent<Rigidbody>();
            // Kinematic bodies ignore gravity and forces, so a chunk stays in place until this is
            // switched off.
            rb.isKinematic = true;
            rb.mass = 0.5f;
            rc.chunks.Add(chunk.AddComponent<ChunkController>());
            chunk.SetActive(false);
        }

        // Hangs from the root beside Visual, as the hit effect does, so the point stays put while
        // the visible tree is animated.
        var dropTarget = Node(t, "DropTarget", new Vec3(0f, 1.3f, 0f));
        rc.resourceDropTarget = dropTarget.transform;
        rc.hitEffect = Burst(t, "HitEffect", new Vec3(0f, 1.2f, 0f), WoodCut.color, 10, 3f, 0.5f, 0.12f, 1f);

        // The rig gets the same animator as the ResourceController, and Visual as the part to
        // pose.
        var treeRig = root.AddComponent<TreeRig>();
        treeRig.animator = anm;
        treeRig.visual = visual.transform;
        return rc;
    }
}
