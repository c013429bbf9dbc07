using Engine;

/// <summary>
/// Turns an island level file into the level template: the plates with their ground collider
/// (layer 14), walkable rectangle and trees, the water around the island and the scenery.
/// </summary>
public static class IslandBuilder
{
    /// <summary>Tree places on a plate, in the order they are filled (plate-local, plate size 10).</summary>
    static readonly Vec2[] treeSlots =
    {
        new(-3f, 3f), new(3f, -3f), new(3f, 3f), new(-3f, -3f),
        new(0f, 3.3f), new(3.3f, 0f), new(0f, -3.3f), new(-3.3f, 0f),
    };

    /// <summary>
    /// Keyed by the relative path and used under its own lock in FromAsset. No code here removes an
    /// entry, so a level file changed on disk after its first load is not read again through this
    /// route.
    /// </summary>
    static readonly Dictionary<string, Template> cache = new();

    /// <summary>The first island's template, read from its level file once.</summary>
    public static Template FirstIsland() => FromAsset(IslandLevelFile.FirstIslandFile);

    /// <summary>
    /// The path text itself is the key: two spellings of one path would give two templates. A null
    /// path throws at the dictionary lookup.
    /// </summary>
    public static Template FromAsset(string _relative)
    {
        // The lock is held through loading and building, so two threads asking for the same path
        // cannot both load it. If loading throws, nothing has been stored yet and the next call
        // tries again.
        lock (cache)
        {
            if (cache.TryGetValue(_relative, out var t)) return t;
            var file = IslandLevelFile.LoadAsset(_relative);
            t = Build(file);
            cache[_relative] = t;
            return t;
        }
    }

    /// <summary>
    /// Fill does not run here. The lambda captures the file object, so each run reads the same
    /// instance, and changing that instance later would change the trees made afterwards.
    /// </summary>
    public static Template Build(IslandLevelFile _file) => new(_file.name, root => Fill(root, _file));

    static void Fill(GameObject root, IslandLevelFile f)
    {
        Models.ConfigureLayers();
        var level = root.AddComponent<Level>();
        level.levelIndex = f.levelIndex;
        var rt = root.transform;

        var plates = Models.Node(rt, "Plates", Vec3.zero);
        foreach (var p in f.plates) BuildPlate(plates.transform, f, p);

        Models.Part(rt, "Water", Models.Plane, Models.Water, new Vec3(0f, -0.55f, 0f), new Vec3(260f, 1f, 260f));

        var scenery = Models.Node(rt, "Scenery", Vec3.zero);
        foreach (var s in f.scenery) BuildScenery(scenery.transform, s);

        Models.Node(rt, "PlayerStart", new Vec3(f.playerStart.x, 0f, f.playerStart.y));
    }

    static void BuildPlate(Transform parent, IslandLevelFile f, IslandLevelFile.PlateEntry p)
    {
        string name = IslandLevelFile.PlateName(f.levelIndex, p.island, p.x, p.y);
        var go = Models.Node(parent, name, f.PlatePosition(p.x, p.y));
        var plate = go.AddComponent<Platform>();
        plate.buildName = name;
        plate.positionCoordonate = new Vec2(p.x, p.y);
        plate.islandIndex = p.island;
        plate.treeCount = p.treeCount;
        plate.treeOnGame = p.trees;
        plate.price = p.price;
        plate.currentPrice = p.price;
        plate.isActiveOnStart = p.activeOnStart;
        plate.state = p.activeOnStart ? global::Build.eState.Built : global::Build.eState.None;
        plate.buildNeedToAccess.AddRange(p.needs);

        float size = f.plateSize;
        var ground = Models.Node(go.transform, "Ground", Vec3.zero);
        ground.layer = Models.GroundLayer;
        var box = ground.AddComponent<BoxCollider>();
        // Deep enough that a drop falling past the edge is still found by the sideways ground probe.
        box.size = new Vec3(size, 4f, size);
        box.center = new Vec3(0f, -2f, 0f);
        var limit = ground.AddComponent<GroundLimit>();
        limit.xLimit = size;
        limit.zLimit = size;
        // The grass stops a little short of the cell so every plate shows a thin sand seam.
        var grass = Models.Part(ground.transform, "Grass", Models.Cube, Models.Grass, new Vec3(0f, -0.15f, 0f), new Vec3(size - 0.3f, 0.3f, size - 0.3f));
        var sand = Models.Part(ground.transform, "Sand", Models.Cube, Models.Sand, new Vec3(0f, -0.42f, 0f), new Vec3(size + 0.9f, 0.5f, size + 0.9f));
        plate.groundMainMeshRenderers.Add(grass.GetComponent<MeshRenderer>());
        plate.groundBorderMeshRenderers.Add(sand.GetComponent<MeshRenderer>());

        var trees = Models.Node(go.transform, "Trees", Vec3.zero);
        float k = size / 10f;
        int shift = (p.x * 3 + p.y) % treeSlots.Length;
        for (int i = 0; i < p.treeCount; i++)
        {
            var slot = treeSlots[(i + shift) % treeSlots.Length] * k;
            var anchor = Models.Node(trees.transform, "TreeAnchor" + i, new Vec3(slot.x, 0f, slot.y), new Vec3(0f, (p.x * 37 + p.y * 53 + i * 71) % 360, 0f));
            plate.resourceControllerParents.Add(anchor.transform);
            var tree = new GameObject("Tree", anchor.transform);
            Models.BuildTree(tree, p.trees);
        }

        // Plates not yet bought show nothing and carry no ground until the build reveals them.
        if (!p.activeOnStart)
        {
            ground.SetActive(false);
            trees.SetActive(false);
        }
    }

    static void BuildScenery(Transform parent, IslandLevelFile.SceneryEntry s)
    {
        var go = Models.Node(parent, s.kind, new Vec3(s.x, 0f, s.z), new Vec3(0f, (s.x * 13f + s.z * 7f) % 360f, 0f));
        go.transform.localScale = Vec3.one * s.scale;
        var t = go.transform;
        switch (s.kind)
        {
            case "rock":
                Models.Part(t, "Stone", Models.Ball, Models.Rock, new Vec3(0f, 0.25f, 0f), new Vec3(1f, 0.7f, 0.8f));
                Models.Part(t, "Pebble", Models.Ball, Models.Rock, new Vec3(0.5f, 0.12f, 0.3f), new Vec3(0.4f, 0.3f, 0.4f));
                break;
            case "bush":
                Models.Part(t, "Leaves", Models.Ball, Models.Bush, new Vec3(0f, 0.35f, 0f), new Vec3(1f, 0.8f, 1f));
                Models.Part(t, "Leaves2", Models.Ball, Models.Bush, new Vec3(0.45f, 0.25f, 0.1f), new Vec3(0.6f, 0.5f, 0.6f));
                break;
            case "fence":
                BuildOccludedScenery(t, s, fence: true);
                break;
            default:
                BuildOccludedScenery(t, s, fence: false);
                break;
        }
    }

    /// <summary>Scenery that lowers itself (and turns see-through) while the player is near.</summary>
    static void BuildOccludedScenery(Transform t, IslandLevelFile.SceneryEntry s, bool fence)
    {
        var holder = Models.Node(t, "Occluder", Vec3.zero);
        var anm = holder.AddComponent<Animator>();
        anm.runtimeAnimatorController = OccluderController();
        var model = Models.Node(holder.transform, "Model", Vec3.zero);
        var occludee = holder.AddComponent<OccludeeController>();
        if (fence)
        {
            for (int i = -2; i <= 2; i++)
                AddOccludee(occludee, Models.Part(model.transform, "Post" + (i + 2), Models.Cube, Models.WoodDark, new Vec3(i * 1.2f, 0.6f, 0f), new Vec3(0.18f, 1.2f, 0.18f)), Models.WoodDark);
            AddOccludee(occludee, Models.Part(model.transform, "Rail", Models.Cube, Models.Wood, new Vec3(0f, 0.85f, 0f), new Vec3(5.2f, 0.15f, 0.1f)), Models.Wood);
            AddOccludee(occludee, Models.Part(model.transform, "Rail2", Models.Cube, Models.Wood, new Vec3(0f, 0.4f, 0f), new Vec3(5.2f, 0.15f, 0.1f)), Models.Wood);
        }
        else
        {
            AddOccludee(occludee, Models.Part(model.transform, "Walls", Models.Cube, Models.Wood, new Vec3(0f, 1f, 0f), new Vec3(3f, 2f, 2.6f)), Models.Wood);
            AddOccludee(occludee, Models.Part(model.transform, "Roof", Models.Cone6, Models.Roof, new Vec3(0f, 2.6f, 0f), new Vec3(4f, 1.3f, 3.6f)), Models.Roof);
            AddOccludee(occludee, Models.Part(model.transform, "Door", Models.Cube, Models.WoodDark, new Vec3(0f, 0.6f, 1.31f), new Vec3(0.7f, 1.2f, 0.05f)), Models.WoodDark);
        }
        var occluder = holder.AddComponent<DistanceOccluder>();
        occluder.showHideTreshold = 6f;
        var rig = holder.AddComponent<OccluderRig>();
        rig.animator = anm;
        rig.model = model.transform;
        rig.occludee = occludee;
    }

    /// <summary>
    /// Pass the same material the part was made with: it is stored as the normal one, and the
    /// see-through one is made from its name and colour.
    /// </summary>
    static void AddOccludee(OccludeeController c, GameObject part, Material normal)
    {
        c.occludees.Add(new OccludeeController.Occludee
        {
            currentState = OccludeeController.State.Normal,
            ocludeeRenderer = part.GetComponent<MeshRenderer>(),
            normalMaterial = normal,
            transparentMaterial = Models.Ghost(normal.name, normal.color),
        });
    }

    /// <summary>
    /// Makes a new controller on each call, so pieces of scenery do not share one. "isNear" must
    /// match the name used by whatever sets it.
    /// </summary>
    static AnimatorController OccluderController()
    {
        var c = new AnimatorController("Occluder");
        c.AddBool("isNear");
        var l = c.BaseLayer;
        var shown = l.AddState(OccluderRig.ShownState, 0.3f, false);
        var lowered = l.AddState(OccluderRig.LoweredState, 0.3f, false);
        shown.AddTransition(lowered).When("isNear", true);
        lowered.AddTransition(shown).When("isNear", false);
        // Both events sit at time 0, so they belong to the start of a state: when isNear turns
        // true, the lowered state begins and raises the hide event; when it turns false, the shown
        // state raises the show event.
        lowered.AddEvent(0f, OccluderRig.HideEvent);
        shown.AddEvent(0f, OccluderRig.ShowEvent);
        return c;
    }
}
