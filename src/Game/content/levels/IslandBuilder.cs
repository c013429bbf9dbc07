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
        // Inner places, for plates that lose outer ones to a build or its zones.
        new(-1.6f, 1.6f), new(1.6f, -1.6f), new(1.6f, 1.6f), new(-1.6f, -1.6f),
    };
    const int OuterSlots = 8;
    /// <summary>Closest two trees of a plate stand to each other.</summary>
    const float TreeSpacing = 1.9f;

    static readonly Dictionary<string, Template> cache = new();

    /// <summary>The first island's template, read from its level file once.</summary>
    public static Template FirstIsland() => FromAsset(IslandLevelFile.FirstIslandFile);

    public static Template FromAsset(string _relative)
    {
        lock (cache)
        {
            if (cache.TryGetValue(_relative, out var t)) return t;
            var file = IslandLevelFile.LoadAsset(_relative);
            t = Build(file);
            cache[_relative] = t;
            return t;
        }
    }

    public static Template Build(IslandLevelFile _file) => new(_file.name, root => Fill(root, _file));

    static void Fill(GameObject root, IslandLevelFile f)
    {
        Layers.Configure();
        var level = root.AddComponent<Level>();
        level.levelIndex = f.levelIndex;
        var rt = root.transform;

        // Trees keep clear of the buildings, their price zones, construction sites and action zones, the
        // scenery and the spots kept for later buildings.
        var keepOut = new List<KeepOut>();
        foreach (var b in f.builds) KeepOutOf(b, keepOut);
        foreach (var s in f.scenery) KeepOutOf(s, keepOut);
        foreach (var pl in f.places) keepOut.Add(new KeepOut(new Vec2(pl.x, pl.z), 0f, Vec2.zero, new Vec2(6f, 6f)));

        // Every road piece there is, made with the first island: a later island built in play meets them ready.
        Models.MakeRoadMeshes(f.plateSize, RoadWidth);
        var plates = Models.Node(rt, "Plates", Vec3.zero);
        foreach (var p in f.plates) BuildPlate(plates.transform, f, p, keepOut);

        var water = Models.Node(rt, "Water", new Vec3(0f, -0.55f, 0f));
        water.AddComponent<MeshFilter>();
        water.AddComponent<MeshRenderer>().sharedMaterial = Models.Water;
        var shore = water.AddComponent<ShoreWater>();
        shore.plateSize = f.plateSize;
        shore.beachWidth = Models.BeachWidth;

        var builds = Models.Node(rt, "Builds", Vec3.zero);
        foreach (var b in f.builds)
        {
            // The shared single builds stand in for these; the island keeps a bare copy for their place and options.
            if (Array.IndexOf(IslandLevelFile.SingleBuildKinds, b.kind) >= 0) BuildPlaceHolder(builds.transform, b);
            else BuildOne(builds.transform, b);
        }

        var places = Models.Node(rt, "Places", Vec3.zero);
        foreach (var pl in f.places) Models.Node(places.transform, pl.name, new Vec3(pl.x, 0f, pl.z), new Vec3(0f, pl.rotation, 0f));

        var scenery = Models.Node(rt, "Scenery", Vec3.zero);
        foreach (var s in f.scenery) BuildScenery(scenery.transform, s);

        Models.Node(rt, "PlayerStart", new Vec3(f.playerStart.x, 0f, f.playerStart.y));
    }

    static Vec2 Flat(Vec3 v) => new(v.x, v.z);

    static void BuildPlate(Transform parent, IslandLevelFile f, IslandLevelFile.PlateEntry p, List<KeepOut> keepOut)
    {
        string name = IslandLevelFile.PlateName(f.levelIndex, p.island, p.x, p.y);
        Vec3 centre = f.PlatePosition(p.x, p.y);
        var go = Models.Node(parent, name, centre);
        var plate = go.AddComponent<Platform>();
        plate.buildName = name;
        plate.positionCoordonate = new Vec2(p.x, p.y);
        plate.islandIndex = p.island;
        plate.treeCount = p.treeCount;
        plate.treeOnGame = p.trees;
        plate.price = p.price;
        plate.currentPrice = p.price;
        plate.isActiveOnStart = p.activeOnStart;
        plate.cameraMovementWhenBuyable = p.camera;
        plate.resourceTypeToBuild = ResourceManager.eResourceType.coin;
        plate.buildNeedToAccess.AddRange(p.needs);

        float size = f.plateSize;
        var built = Models.Node(go.transform, "Built", Vec3.zero);
        plate.buildParent = built.transform;
        var ground = Models.Node(built.transform, "Ground", Vec3.zero);
        ground.layer = Layers.Ground;
        var box = ground.AddComponent<BoxCollider>();
        // Deep enough that a drop falling past the edge is still found by the sideways ground probe.
        box.size = new Vec3(size, 4f, size);
        box.center = new Vec3(0f, -2f, 0f);
        var limit = ground.AddComponent<GroundLimit>();
        limit.xLimit = size;
        limit.zLimit = size;
        // Grass edge to edge, so bought plates join into one meadow; the cliff and beach show only at the coast.
        var grass = Models.Part(ground.transform, "Grass", Models.PlateGrassMesh(centre, size), Models.Grass, Vec3.zero, Vec3.one);
        var sand = Models.Part(ground.transform, "Sand", Models.PlateBorderMesh(size), Models.Sand, Vec3.zero, Vec3.one);
        plate.groundMainMeshRenderers.Add(grass.GetComponent<MeshRenderer>());
        plate.groundBorderMeshRenderers.Add(sand.GetComponent<MeshRenderer>());

        plate.roadType = p.road;
        plate.roadRotation = p.roadRotation;
        if (p.road != Platform.eRoadType.none) BuildRoad(plate, ground.transform, size);

        var trees = Models.Node(built.transform, "Trees", Vec3.zero);
        float k = size / 10f;
        // Plates left of or below the origin have negative coordinates: keep the shift positive.
        int shift = ((p.x * 3 + p.y) % OuterSlots + OuterSlots) % OuterSlots;
        int planted = 0;
        var taken = new List<Vec2>();
        for (int i = 0; i < treeSlots.Length && planted < p.treeCount; i++)
        {
            var slot = (i < OuterSlots ? treeSlots[(i + shift) % OuterSlots] : treeSlots[i]) * k;
            if (Blocked(new Vec2(centre.x + slot.x, centre.z + slot.y), keepOut) || OnRoad(p, slot, size) || Crowded(slot, taken)) continue;
            taken.Add(slot);
            var anchor = Models.Node(trees.transform, "TreeAnchor" + planted, new Vec3(slot.x, 0f, slot.y), new Vec3(0f, (p.x * 37 + p.y * 53 + planted * 71) % 360, 0f));
            plate.resourceControllerParents.Add(anchor.transform);
            var tree = new GameObject("Tree", anchor.transform);
            Models.BuildTree(tree, p.trees);
            planted++;
        }

        // The price interface: the plate's square drawn faintly, the zone on its centre and the price
        // above it. The trigger reaches a little past the edge, so walking up to the plate pays for it.
        var ui = Models.Node(go.transform, "PriceInterface", Vec3.zero);
        plate.priceInterfaceParent = ui.transform;
        Models.PlateGhostSquare(ui.transform, size);
        var zone = Models.PriceZone(ui.transform, Vec3.zero, 4.2f, plate.resourceTypeToBuild);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vec3(size + 0.8f, 2f, size + 0.8f);
        trigger.center = new Vec3(0f, 1f, 0f);
        zone.AddComponent<BuildBuyTrigger>().build = plate;
        var label = PriceLabel(ui.transform, new Vec3(0f, 1.3f, 0f), plate.resourceTypeToBuild);
        plate.priceParentObject = label.gameObject;
        plate.priceText = label.text;
        plate.builtParticle = Models.Burst(go.transform, "BuiltEffect", new Vec3(0f, 0.3f, 0f), Models.Sand.color, 30, 5f, 0.8f, 0.3f, 0.6f);
        var buyable = go.AddComponent<BuyableBuild>();
        buyable.priceParent = label;

        // Plates not yet bought show nothing until the level reveals them.
        if (!p.activeOnStart) built.SetActive(false);
        ui.SetActive(false);
    }

    /// <summary>Road exits of each piece before its turn, as quarter turns from +z: north 0, east 1, south 2, west 3.</summary>
    static readonly int[][] roadExits =
    {
        new int[0], new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2 }, new[] { 0, 1 }, new[] { 0, 2 }, new[] { 0 },
    };

    const float RoadWidth = 2.6f;

    static Vec2 ExitDirection(int _quarter) => (_quarter & 3) switch { 0 => new Vec2(0f, 1f), 1 => new Vec2(1f, 0f), 2 => new Vec2(0f, -1f), _ => new Vec2(-1f, 0f) };

    /// <summary>
    /// A dirt road: a square in the middle and an arm to the plate's edge for every exit, worn into two
    /// wheel ruts, with darker trodden verges along its edges and a few stones by the side. One merged mesh
    /// per kind of piece and turn, drawn with the road material (its colours multiply it).
    /// </summary>
    static void BuildRoad(Platform _plate, Transform _ground, float _size)
    {
        var material = Models.Road;
        _plate.roadMaterials.Add(material);
        var road = Models.Node(_ground, "Road", new Vec3(0f, 0.03f, 0f));
        int open = 0;
        foreach (int exit in roadExits[(int)_plate.roadType]) open |= 1 << ((exit + (int)_plate.roadRotation) & 3);
        var hub = Models.Part(road.transform, "Hub", Models.RoadHubMesh(open, RoadWidth), material, Vec3.zero, Vec3.one);
        _plate.roadMeshRenderer = hub.GetComponent<MeshRenderer>();
        float half = _size * 0.5f, arm = half - RoadWidth * 0.5f, mid = RoadWidth * 0.5f + arm * 0.5f;
        foreach (int exit in roadExits[(int)_plate.roadType])
        {
            int q = (exit + (int)_plate.roadRotation) & 3;
            var d = ExitDirection(q);
            Models.Part(road.transform, "Arm" + exit, Models.RoadArmMesh(arm, RoadWidth, q), material, new Vec3(d.x * mid, 0f, d.y * mid), Vec3.one, new Vec3(0f, q * 90f, 0f));
        }
    }

    /// <summary>Whether a plate-local tree place lies on the plate's road.</summary>
    static bool OnRoad(IslandLevelFile.PlateEntry _p, Vec2 _slot, float _size)
    {
        if (_p.road == Platform.eRoadType.none) return false;
        float clear = RoadWidth * 0.5f + 0.9f;
        if (MathF.Abs(_slot.x) < clear && MathF.Abs(_slot.y) < clear) return true;
        foreach (int exit in roadExits[(int)_p.road])
        {
            var d = ExitDirection(exit + (int)_p.roadRotation);
            float along = _slot.x * d.x + _slot.y * d.y, across = MathF.Abs(_slot.x * d.y - _slot.y * d.x);
            if (along > 0f && across < clear) return true;
        }
        return false;
    }

    /// <summary>How far a trunk keeps from anything a tree must not stand in (about its crown).</summary>
    const float TreeClearance = 1.1f;

    /// <summary>A rectangle on the ground that trees keep clear of: centre and turn of its owner, its own centre and size there.</summary>
    readonly struct KeepOut
    {
        public readonly Vec2 at, centre, size;
        public readonly float turn;
        public KeepOut(Vec2 _at, float _turn, Vec2 _centre, Vec2 _size) { at = _at; turn = _turn; centre = _centre; size = _size; }

        public float Distance(Vec2 p)
        {
            // Into the owner's own frame (turned about y by its rotation in degrees).
            float a = -turn * MathF.PI / 180f, dx = p.x - at.x, dz = p.y - at.y;
            float lx = dx * MathF.Cos(a) + dz * MathF.Sin(a), lz = -dx * MathF.Sin(a) + dz * MathF.Cos(a);
            float ox = MathF.Max(MathF.Abs(lx - centre.x) - size.x * 0.5f, 0f), oz = MathF.Max(MathF.Abs(lz - centre.y) - size.y * 0.5f, 0f);
            return MathF.Sqrt(ox * ox + oz * oz);
        }
    }

    static bool Crowded(Vec2 slot, List<Vec2> taken)
    {
        foreach (var t in taken)
            if ((slot - t).sqrMagnitude < TreeSpacing * TreeSpacing) return true;
        return false;
    }

    static bool Blocked(Vec2 at, List<KeepOut> keepOut)
    {
        foreach (var k in keepOut)
            if (k.Distance(at) < TreeClearance) return true;
        return false;
    }

    /// <summary>The ground a build takes: its walls (every variant), the construction site around its footprint,
    /// its price zone, its action zone, and a boat house's dock and boat.</summary>
    static void KeepOutOf(IslandLevelFile.BuildEntry b, List<KeepOut> into)
    {
        var at = new Vec2(b.x, b.z);
        float turn = b.rotation;
        var fp = Models.Footprint(b.kind);
        if (b.kind == "bridge")
        {
            // Paid for and put up at its near end.
            var near = new Vec2(0f, -(b.length * 0.5f + 2f));
            into.Add(new KeepOut(at, turn, near, new Vec2(MathF.Max(3.6f, fp.x + 1.4f), MathF.Max(3.6f, fp.y + 1.2f))));
            into.Add(new KeepOut(at, turn, Vec2.zero, new Vec2(3f, b.length)));
            return;
        }
        var walls = new List<BuildBody.Box>();
        for (int v = 0; v < Math.Max(1, Models.VariantCount(b.kind)); v++) Models.WallBoxes(b.kind, v, walls);
        foreach (var w in walls) into.Add(new KeepOut(at, turn, w.centre, w.size));
        into.Add(new KeepOut(at, turn, new Vec2(0f, -0.2f), new Vec2(fp.x + 1.4f, fp.y + 1.2f)));
        into.Add(new KeepOut(at, turn, Vec2.zero, new Vec2(3.6f, 3.6f)));
        if (ActsOnPlayer(b.kind))
            into.Add(new KeepOut(at, turn, new Vec2(0f, -(fp.y * 0.5f + 1.1f)), b.kind == "lumberhouse" ? new Vec2(3.4f, 2.6f) : new Vec2(2.6f, 1.8f)));
        if (b.kind == "boathouse")
        {
            into.Add(new KeepOut(at, turn, new Vec2(0f, -3.2f), new Vec2(1.6f, 5.6f)));
            into.Add(new KeepOut(at, turn, new Vec2(-1.9f, -4.2f), new Vec2(1.6f, 3.8f)));
        }
    }

    /// <summary>The ground a piece of scenery takes (as <see cref="BuildScenery"/> turns and scales it).</summary>
    static void KeepOutOf(IslandLevelFile.SceneryEntry s, List<KeepOut> into)
    {
        var at = new Vec2(s.x, s.z);
        float turn = SceneryTurn(s), k = s.scale;
        Vec2 size = s.kind switch
        {
            "rock" => new Vec2(1.4f, 1.2f),
            "bush" => new Vec2(1.8f, 1.6f),
            "fence" => new Vec2(5.4f, 0.4f),
            _ => new Vec2(4.2f, 3.8f),
        };
        into.Add(new KeepOut(at, turn, s.kind == "rock" ? new Vec2(0.2f, 0.1f) : Vec2.zero, size * k));
    }

    static float SceneryTurn(IslandLevelFile.SceneryEntry s) => (s.x * 13f + s.z * 7f) % 360f;

    /// <summary>Kinds with an action zone in front of the built model.</summary>
    static bool ActsOnPlayer(string _kind) => _kind is "shop" or "sawmill" or "upgrade" or "lumberhouse" or "boathouse";

    /// <summary>World point of the action zone: in front of the model (local -z), on the ground.</summary>
    static Vec3 ActionPoint(IslandLevelFile.BuildEntry b)
    {
        float depth = Models.Footprint(b.kind).y;
        Vec3 local = new(0f, 0f, -(depth * 0.5f + 1.1f));
        return new Vec3(b.x, 0f, b.z) + Quat.Euler(0f, b.rotation, 0f) * local;
    }

    static Build AddKind(GameObject go, string _kind) => _kind switch
    {
        "shop" => go.AddComponent<ConvertWoodToCoin>(),
        "sawmill" => go.AddComponent<BuildGenerator>(),
        "upgrade" => go.AddComponent<BuildUpgrade>(),
        "lumberhouse" => go.AddComponent<BuildResourceStockAI>(),
        "boathouse" => go.AddComponent<BuildBoat>(),
        "bridge" => go.AddComponent<BuildBridge>(),
        _ => go.AddComponent<BuildBlacksmith>(),
    };

    static void SetOptions(Build b, IslandLevelFile.BuildEntry e)
    {
        b.buildName = e.name;
        b.price = e.price;
        b.currentPrice = e.price;
        b.resourceTypeToBuild = e.resource;
        b.isActiveOnStart = e.activeOnStart;
        b.playerLevelNeedToBuyable = e.levelLock;
        b.cameraMovementWhenBuyable = e.camera;
        b.displayRateScreenOnBuild = e.rateScreen;
        b.buildNeedToAccess.AddRange(e.needs);
        b.buildToBuildAfterBuild.AddRange(e.after);
    }

    /// <summary>The island's own copy of a single build: only its place and options, no model.</summary>
    static void BuildPlaceHolder(Transform parent, IslandLevelFile.BuildEntry e)
    {
        var go = Models.Node(parent, e.name, new Vec3(e.x, 0f, e.z), new Vec3(0f, e.rotation, 0f));
        SetOptions(AddKind(go, e.kind), e);
    }

    /// <summary>
    /// Makes the game scene's one upgrade hut, sawmill and lumber house and hands them to the ledger,
    /// which places them on each island.
    /// </summary>
    public static void CreateSingleBuilds(ResourceManager _ledger, GameBalancing _balancing)
    {
        var holder = new GameObject("SingleBuilds").transform;
        _ledger.singleBuildUpgrade = (BuildUpgrade)BuildSingle(holder, "upgrade");
        var mill = (BuildGenerator)BuildSingle(holder, "sawmill");
        mill.gameBalancing = _balancing;
        _ledger.singleBuildWoodGenerator = mill;
        var house = (BuildResourceStockAI)BuildSingle(holder, "lumberhouse");
        house.gameBalancing = _balancing;
        _ledger.singleBuildResourceStockAI = house;
    }

    /// <summary>
    /// The shared upgrade hut, sawmill or lumber house of the game scene, made from the first
    /// island's entry of that kind; the ledger moves it to each island's place.
    /// </summary>
    public static Build BuildSingle(Transform _parent, string _kind)
    {
        var f = IslandLevelFile.LoadAsset(IslandLevelFile.FirstIslandFile);
        var e = f.FindKind(_kind);
        if (e == null) throw new IslandLevelException(IslandLevelFile.FirstIslandFile, null, $"holds no '{_kind}' build");
        return BuildOne(_parent, e);
    }

    /// <summary>
    /// One build with its layout: the built model (with its variants and action zone) under "Built",
    /// the construction stages, price zone and labels under "PriceInterface", and the completion burst.
    /// </summary>
    public static Build BuildOne(Transform parent, IslandLevelFile.BuildEntry e)
    {
        var go = Models.Node(parent, e.name, new Vec3(e.x, 0f, e.z), new Vec3(0f, e.rotation, 0f));
        var b = AddKind(go, e.kind);
        SetOptions(b, e);
        var t = go.transform;
        var fp = Models.Footprint(e.kind);

        var built = Models.Node(t, "Built", Vec3.zero);
        b.buildParent = built.transform;
        int variants = Models.VariantCount(e.kind);
        var models = new GameObject[variants];
        for (int i = 0; i < variants; i++)
        {
            models[i] = Models.BuildingModel(built.transform, e.kind, i);
            models[i].SetActive(i == 0);
        }
        if (variants > 1) b.upgradeBuildModelObjets = models;
        Models.Shadow(built.transform, fp.x * 0.62f, fp.y * 0.62f, 0.3f);
        if (variants > 0)
        {
            // The model stands in the way like a rock; each variant brings its own walls.
            var body = go.AddComponent<BuildBody>();
            body.build = b;
            b.body = body;
            for (int i = 0; i < variants; i++) Models.AddWalls(body, models[i].transform, e.kind, i, variants > 1);
            if (ActsOnPlayer(e.kind))
            {
                var actionSize = e.kind == "lumberhouse" ? new Vec2(3.4f, 2.6f) : new Vec2(2.6f, 1.8f);
                body.zones.Add(new BuildBody.Box(new Vec2(0f, -(fp.y * 0.5f + 1.1f)), actionSize, 2f, null));
            }
        }

        if (ActsOnPlayer(e.kind))
        {
            var zoneAt = new Vec3(0f, 0f, -(fp.y * 0.5f + 1.1f));
            var action = Models.Node(built.transform, "ActionZone", zoneAt);
            var box = action.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vec3(2.6f, 2f, 1.8f);
            box.center = new Vec3(0f, 1f, 0f);
            var trigger = action.AddComponent<BuildActionTrigger>();
            trigger.build = b;
            trigger.trigger = box;
            b.buildActionTrigger = trigger;
            Models.Part(action.transform, "Mat", Models.Plane, Models.Mat("ActionMat", Models.Hex(0xffffff, 0.35f), true), new Vec3(0f, 0.03f, 0f), new Vec3(2.2f, 1f, 1.4f));
        }
        WireKind(b, e, built.transform, fp);

        // A bridge is paid for at its near end, on the plate it starts from.
        var ui = Models.Node(t, "PriceInterface", e.kind == "bridge" ? new Vec3(0f, 0f, -(e.length * 0.5f + 2f)) : Vec3.zero);
        b.priceInterfaceParent = ui.transform;
        var zone = Models.PriceZone(ui.transform, Vec3.zero, 3.6f, e.resource);
        var buy = zone.AddComponent<BoxCollider>();
        buy.isTrigger = true;
        buy.size = new Vec3(3.6f, 2f, 3.6f);
        buy.center = new Vec3(0f, 1f, 0f);
        zone.AddComponent<BuildBuyTrigger>().build = b;
        var stages = Models.Node(ui.transform, "Stages", Vec3.zero);
        b.modelConstructionStepObjects = Models.ConstructionStages(stages.transform, e.kind);

        var price = PriceLabel(ui.transform, new Vec3(0f, 2.8f, 0f), e.resource);
        b.priceParentObject = price.gameObject;
        b.priceText = price.text;
        var level = LevelLockLabel(ui.transform, new Vec3(0f, 2.8f, 0f));
        b.playerLevelToBuyableObject = level.gameObject;
        b.playerLevelText = level.text;
        level.gameObject.SetActive(false);

        b.builtParticle = Models.Burst(t, "BuiltEffect", new Vec3(0f, 1.5f, 0f), Models.Gold.color, 40, 6f, 1f, 0.25f, 0.8f);
        var buyable = go.AddComponent<BuyableBuild>();
        buyable.priceParent = price;
        buyable.playerLevelParent = level;

        if (!e.activeOnStart) built.SetActive(false);
        ui.SetActive(false);
        return b;
    }

    /// <summary>The fields of each kind: drop points, labels, pools and the boat.</summary>
    static void WireKind(Build b, IslandLevelFile.BuildEntry e, Transform built, Vec2 fp)
    {
        switch (b)
        {
            case ConvertWoodToCoin shop:
            {
                shop.resourceType = ResourceManager.eResourceType.wood;
                shop.productType = ResourceManager.eResourceType.coin;
                shop.resourceCount = e.resourceCount;
                shop.productCount = e.productCount;
                shop.conversionDelay = e.conversionDelay;
                shop.resourcePoolName = e.pool;
                shop.productDropTarget = Models.Node(built, "ProductDropTarget", new Vec3(0.9f, 1.5f, -0.8f)).transform;
                // The rate sign above the counter: "20 [log] > 20 [coin]".
                var sign = Models.Node(built, "RateSign", new Vec3(0f, 5.2f, 0f));
                Models.LabelBackBoard(sign.transform, new Vec3(0f, 0f, 0.1f), 3.4f, 0.95f);
                KeepClearOfHud(sign, 3.4f, 0.95f);
                shop.resourcesText = Models.Label(sign.transform, "Wood", new Vec3(-0.95f, 0f, 0f), 0.6f, TextAnchor.MiddleRight, Rgba.white);
                Models.ResourceIcon(sign.transform, new Vec3(-0.55f, 0f, 0f), ResourceManager.eResourceType.wood, 0.7f);
                Models.Label(sign.transform, "Arrow", new Vec3(0f, 0f, 0f), 0.6f, TextAnchor.MiddleCenter, Models.Hex(0xffe27a)).text = ">";
                shop.productsText = Models.Label(sign.transform, "Coins", new Vec3(0.95f, 0f, 0f), 0.6f, TextAnchor.MiddleRight, Rgba.white);
                Models.ResourceIcon(sign.transform, new Vec3(1.3f, 0f, 0f), ResourceManager.eResourceType.coin, 0.7f);
                break;
            }
            case BuildGenerator mill:
            {
                mill.resourceGenerate = ResourceManager.eResourceType.wood;
                mill.resourcePoolName = e.pool;
                mill.resourceDropTarget = Models.Node(built, "ResourceDropTarget", new Vec3(0f, 1.4f, -0.6f)).transform;
                mill.capacityText = CapacityLabel(built, new Vec3(0f, 5.4f, 0f));
                break;
            }
            case BuildResourceStockAI house:
            {
                house.resourceGenerate = ResourceManager.eResourceType.wood;
                house.resourcePoolName = Models.WoodDropPool;
                house.resourceDropTarget = Models.Node(built, "ResourceDropTarget", new Vec3(0f, 1.4f, -1.2f)).transform;
                house.spawnAgentTarget = Models.Node(built, "SpawnAgentTarget", new Vec3(0f, 0f, -(fp.y * 0.5f + 0.4f)), new Vec3(0f, 180f, 0f)).transform;
                house.capacityText = CapacityLabel(built, new Vec3(0f, 5.2f, 0f));
                Models.FitLumberHouse(house);
                break;
            }
            case BuildBoat boat:
            {
                boat.goToNextWorld = e.goToNextWorld;
                // Moored along the dock's outer half, afloat past the beach.
                var body = Models.BoatModel(built, new Vec3(-1.9f, -0.45f, -5.1f));
                boat.playerTargetOnDock = Models.Node(built, "PlayerTargetOnDock", new Vec3(0f, 0f, -(fp.y * 0.5f + 0.6f)), new Vec3(0f, 180f, 0f)).transform;
                Models.FitBoat(boat, body.transform, new Vec3(0f, 0.5f, 0.4f));
                break;
            }
            case BuildBridge bridge:
                Models.FitBridge(bridge, built, e.length);
                break;
        }
    }

    /// <summary>A label whose board is this big slides out from behind the HUD.</summary>
    static void KeepClearOfHud(GameObject label, float width, float height)
        => label.AddComponent<HudClearLabel>().halfSize = new Vec2(width * 0.5f, height * 0.5f);

    public readonly struct Label
    {
        public readonly Transform transform;
        public readonly WorldText text;
        public GameObject gameObject => transform.gameObject;
        public Label(Transform _t, WorldText _text) { transform = _t; text = _text; }
        public static implicit operator Transform(Label l) => l.transform;
    }

    /// <summary>The price label: a dark board, the coin or log icon and the price.</summary>
    static Label PriceLabel(Transform parent, Vec3 at, ResourceManager.eResourceType resource)
    {
        var go = Models.Node(parent, "PriceLabel", at);
        Models.LabelBackBoard(go.transform, new Vec3(0f, 0f, 0.1f), 2.8f, 1.15f);
        KeepClearOfHud(go, 2.8f, 1.15f);
        Models.ResourceIcon(go.transform, new Vec3(-0.75f, 0f, 0f), resource, 0.9f);
        var text = Models.Label(go.transform, "Price", new Vec3(-0.3f, 0f, 0f), 0.85f, TextAnchor.MiddleLeft, Rgba.white);
        return new Label(go.transform, text);
    }

    /// <summary>The level-lock label: a padlock, "需要等级" and the level.</summary>
    static Label LevelLockLabel(Transform parent, Vec3 at)
    {
        var go = Models.Node(parent, "LevelLabel", at);
        Models.LabelBackBoard(go.transform, new Vec3(0f, 0.05f, 0.1f), 2.8f, 1.45f);
        KeepClearOfHud(go, 2.8f, 1.45f);
        Models.PadlockIcon(go.transform, new Vec3(-0.85f, 0f, 0f));
        Models.Label(go.transform, "Caption", new Vec3(0.25f, 0.32f, 0f), 0.42f, TextAnchor.MiddleCenter, Models.Hex(0xffe27a)).text = "需要等级";
        var text = Models.Label(go.transform, "Level", new Vec3(0.25f, -0.2f, 0f), 0.75f, TextAnchor.MiddleCenter, Rgba.white);
        return new Label(go.transform, text);
    }

    /// <summary>The stock label of a producer ("12 / 100") with a log icon.</summary>
    static WorldText CapacityLabel(Transform parent, Vec3 at)
    {
        var go = Models.Node(parent, "CapacityLabel", at);
        Models.LabelBackBoard(go.transform, new Vec3(0f, 0f, 0.1f), 3.4f, 1f);
        KeepClearOfHud(go, 3.4f, 1f);
        Models.ResourceIcon(go.transform, new Vec3(-1.2f, 0f, 0f), ResourceManager.eResourceType.wood, 0.8f);
        var text = Models.Label(go.transform, "Stock", new Vec3(0.2f, 0f, 0f), 0.7f, TextAnchor.MiddleCenter, Rgba.white);
        return text;
    }

    static void BuildScenery(Transform parent, IslandLevelFile.SceneryEntry s)
    {
        var go = Models.Node(parent, s.kind, new Vec3(s.x, 0f, s.z), new Vec3(0f, SceneryTurn(s), 0f));
        go.transform.localScale = Vec3.one * s.scale;
        var t = go.transform;
        switch (s.kind)
        {
            case "rock":
                Models.Shadow(t, 0.75f, 0.6f, 0.25f);
                Models.Part(t, "Stone", Models.Ball, Models.Rock, new Vec3(0f, 0.25f, 0f), new Vec3(1f, 0.7f, 0.8f));
                Models.Part(t, "Pebble", Models.Ball, Models.Rock, new Vec3(0.5f, 0.12f, 0.3f), new Vec3(0.4f, 0.3f, 0.4f));
                Solid(t, 0.45f);
                break;
            case "bush":
                Models.Shadow(t, 0.8f, 0f, 0.25f);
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

    /// <summary>A rock stands in the way: an upright capsule too tall to step onto keeps walkers out.</summary>
    static void Solid(Transform t, float radius)
    {
        var c = t.gameObject.AddComponent<CapsuleCollider>();
        c.direction = 1;
        c.radius = radius;
        c.height = 2f;
        c.center = new Vec3(0f, 1f, 0f);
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
            Models.Shadow(model.transform, 2f, 1.7f, 0.28f);
            AddOccludee(occludee, Models.Part(model.transform, "Walls", Models.Cube, Models.Wood, new Vec3(0f, 1f, 0f), new Vec3(3f, 2f, 2.6f)), Models.Wood);
            AddOccludee(occludee, Models.Part(model.transform, "Roof", Models.Cone6, Models.Roof, new Vec3(0f, 2.6f, 0f), new Vec3(4f, 1.3f, 3.6f)), Models.Roof);
            AddOccludee(occludee, Models.Part(model.transform, "Door", Models.Cube, Models.WoodDark, new Vec3(0f, 0.6f, 1.31f), new Vec3(0.7f, 1.2f, 0.05f)), Models.WoodDark);
            // Its walls stand in the way like a rock.
            var walls = t.gameObject.AddComponent<BoxCollider>();
            walls.size = new Vec3(3f, 2f, 2.6f);
            walls.center = new Vec3(0f, 1f, 0f);
        }
        var occluder = holder.AddComponent<DistanceOccluder>();
        occluder.showHideTreshold = 6f;
        var rig = holder.AddComponent<OccluderRig>();
        rig.animator = anm;
        rig.model = model.transform;
        rig.occludee = occludee;
        // A house that hides him stays a house, only see-through; a fence lies down.
        rig.loweredHeight = fence ? 0.25f : 1f;
        // The rig fades them itself, only while they hide him; the camera's own fade would add to it.
        foreach (var o in occludee.occludees)
            if (o.ocludeeRenderer != null) o.ocludeeRenderer.fadesWhenHiding = false;
    }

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

    static AnimatorController OccluderController()
    {
        var c = new AnimatorController("Occluder");
        c.AddBool("isNear");
        c.AddBool(OccluderRig.HidesParameter);
        var l = c.BaseLayer;
        var shown = l.AddState(OccluderRig.ShownState, 0.3f, false);
        var lowered = l.AddState(OccluderRig.LoweredState, 0.3f, false);
        // Only while he is near and it really stands between him and the camera.
        shown.AddTransition(lowered).When("isNear", true).When(OccluderRig.HidesParameter, true);
        lowered.AddTransition(shown).When("isNear", false);
        lowered.AddTransition(shown).When(OccluderRig.HidesParameter, false);
        lowered.AddEvent(0f, OccluderRig.HideEvent);
        shown.AddEvent(0f, OccluderRig.ShowEvent);
        return c;
    }
}
