using Engine;

/// <summary>
/// The AI lumberjack (the lumberjack's build in the lumber house's green work clothes and a yellow hard
/// hat, with walk, swing and carry poses and two log columns on the back), and the fittings the lumber
/// house and the boats need for the AI and the voyage.
/// </summary>
public static partial class Models
{
    public const string LumberAITag = "LumberAI";

    public static Material AiShirt => Mat("AiShirt", Hex(0x3f9b4a));
    public static Material AiTrousers => Mat("AiTrousers", Hex(0x6b4a2b));
    public static Material AiHat => Mat("AiHat", Hex(0xf4c21b));
    public static Material AiSkin => Mat("AiSkin", Hex(0xe0a57c));

    public static readonly Template LumberAITemplate = new("LumberAI", root => BuildLumberAI(root));

    /// <summary>Fills a scene object with an AI lumberjack.</summary>
    public static LumberAI BuildLumberAI(GameObject root)
    {
        Physics.IgnoreLayerCollision(Layers.LumberAI, Layers.Debris);
        Physics.IgnoreLayerCollision(Layers.LumberAI, Layers.Drop);
        Physics.IgnoreLayerCollision(Layers.LumberAI, Layers.LumberAI);
        Physics.IgnoreLayerCollision(Layers.LumberAI, Layers.Player);
        Physics.IgnoreLayerCollision(Layers.LumberAI, Layers.Tree);
        Physics.IgnoreLayerCollision(Layers.LumberAI, Layers.Ground);
        Physics.IgnoreLayerCollision(Layers.LumberAIAxe, Layers.Ground);
        Physics.IgnoreLayerCollision(Layers.LumberAIAxe, Layers.LumberAI);
        Physics.IgnoreLayerCollision(Layers.LumberAIAxe, Layers.Drop);
        Physics.IgnoreLayerCollision(Layers.LumberAIAxe, Layers.Debris);

        root.name = "LumberAI";
        root.tag = LumberAITag;
        root.layer = Layers.LumberAI;
        var t = root.transform;

        // The body's reach: a trigger that meets the house's unloading area and draws in the wood pieces
        // whose pick-up spheres it touches.
        var body = root.AddComponent<CapsuleCollider>();
        body.isTrigger = true;
        body.direction = 1;
        body.radius = 1.6f;
        body.height = 3.2f;
        body.center = new Vec3(0f, 1f, 0f);

        var agent = root.AddComponent<NavAgent>();
        agent.radius = 0.4f;
        agent.acceleration = 16f;
        agent.angularSpeed = 540f;
        agent.stoppingDistance = 0.2f;
        root.AddComponent<NavObstacle>().radius = 0.4f;

        Shadow(t, 0.5f, 0f, 0.3f);
        var man = Node(t, "Man", Vec3.zero);
        var animator = man.AddComponent<Animator>();
        animator.runtimeAnimatorController = LumberjackController();
        var rig = man.AddComponent<LumberAIRig>();
        rig.animator = animator;
        rig.body = man.transform;

        var mt = man.transform;
        var worker = Humanoid(mt, new HumanoidLook
        {
            shirt = AiShirt, trousers = AiTrousers, skin = AiSkin, boots = Boots,
            body = new Vec3(0.52f, 0.6f, 0.32f), belt = new Vec3(0.54f, 0.08f, 0.34f), head = new Vec3(0.34f, 0.34f, 0.32f),
            headY = 1.6f, eyeY = 0.1f, hipX = 0.14f, leg = new Vec3(0.19f, 0.72f, 0.21f), boot = new Vec3(0.21f, 0.14f, 0.3f),
            shoulderX = 0.34f, shoulderY = 1.34f, arm = new Vec3(0.15f, 0.54f, 0.17f), hand = new Vec3(0.13f, 0.12f, 0.13f),
        });
        Part(mt, "Braces", Cube, AiTrousers, new Vec3(0f, 1.12f, 0.17f), new Vec3(0.36f, 0.5f, 0.02f));
        var head = worker.head;
        Part(head.transform, "Moustache", Cube, Hair, new Vec3(0f, -0.2f, 0.52f), new Vec3(0.6f, 0.1f, 0.06f));
        var hat = Node(head.transform, "HardHat", new Vec3(0f, 0.55f, 0f));
        Part(hat.transform, "Dome", Ball, AiHat, Vec3.zero, new Vec3(1.15f, 0.6f, 1.15f));
        Part(hat.transform, "Brim", Cyl8, AiHat, new Vec3(0f, -0.12f, 0.08f), new Vec3(1.35f, 0.08f, 1.4f));
        var legL = worker.legLeft;
        var legR = worker.legRight;
        var armL = worker.armLeft;
        var at = worker.armRight;
        var axe = Node(at, "Axe", new Vec3(0f, 0.58f, 0f));
        Part(axe.transform, "Handle", Cyl6, WoodDark, new Vec3(0f, 0.38f, 0f), new Vec3(0.06f, 0.85f, 0.06f));
        Part(axe.transform, "Head", Cube, Mat("AiAxeHead", Hex(0xd9dde2)), new Vec3(0f, 0.74f, 0.15f), new Vec3(0.05f, 0.24f, 0.28f));

        // The swing's hit volume, switched on by the swing for its forward sweep.
        var hit = Node(at, "AxeHit", Vec3.zero);
        hit.layer = Layers.LumberAIAxe;
        var hitCapsule = hit.AddComponent<CapsuleCollider>();
        hitCapsule.isTrigger = true;
        hitCapsule.direction = 1;
        hitCapsule.radius = 0.3f;
        hitCapsule.height = 1.8f;
        hitCapsule.center = new Vec3(0f, 0.4f, 0f);
        rig.hitVolume = hitCapsule;
        rig.armLeft = armL;
        rig.armRight = at;
        rig.legLeft = legL;
        rig.legRight = legR;

        // The stroke sensor across the front.
        var sensor = Node(t, "StrokeRange", new Vec3(0f, 1f, 0.85f));
        sensor.layer = 0;
        var sensorCapsule = sensor.AddComponent<CapsuleCollider>();
        sensorCapsule.isTrigger = true;
        sensorCapsule.direction = 0;
        sensorCapsule.radius = 0.55f;
        sensorCapsule.height = 1.8f;
        var weapon = sensor.AddComponent<WeaponActivationAI>();

        // Back stock: two columns of ten logs.
        var stacks = Node(t, "Stacks", new Vec3(0f, 0.75f, -0.3f));
        for (int c = 0; c < 2; c++)
        {
            var col = Node(stacks.transform, "Column" + c, new Vec3(c == 0 ? -0.12f : 0.12f, 0f, 0f));
            for (int j = 0; j < 10; j++)
                Part(col.transform, "Log" + j, LogMesh, Wood, new Vec3(0f, j * 0.1f, 0f), new Vec3(0.2f, 0.085f, 0.085f), new Vec3(0f, 90f, 90f)).SetActive(false);
            col.AddComponent<StackController>();
        }
        var stackManager = stacks.AddComponent<StacksManagerAI>();

        var ai = root.AddComponent<LumberAI>();
        ai.agent = agent;
        ai.animator = animator;
        ai.stackManager = stackManager;
        ai.strokeDelay = 0.9f;
        ai.distanceToStrokeTree = 1.6f;
        ai.distanceToStrokeTreeMax = 1.3f;
        weapon.lumber = ai;
        rig.ai = ai;
        return ai;
    }

    /// <summary>
    /// Gives a lumber house its AI lumberjacks and the area on layer 19 where they unload, laid over the
    /// house's action zone (where they walk to when full).
    /// </summary>
    public static void FitLumberHouse(BuildResourceStockAI _house)
    {
        _house.agentTemplate = LumberAITemplate;
        var zone = _house.buildActionTrigger != null ? _house.buildActionTrigger.transform : _house.buildParent;
        if (zone == null) return;
        var area = Node(zone, "UnloadArea", Vec3.zero);
        area.layer = Layers.UnloadArea;
        var box = area.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vec3(3.4f, 2f, 2.6f);
        box.center = new Vec3(0f, 1f, 0f);
    }

    /// <summary>
    /// Gives a boat what the voyage moves: the boat body, the standing point on its deck and the question
    /// over it.
    /// </summary>
    public static void FitBoat(BuildBoat _boat, Transform _boatBody, Vec3 _deckPoint)
    {
        _boat.boatTransform = _boatBody;
        _boat.playerTargetOnBoat = Node(_boatBody, "PlayerTargetOnBoat", _deckPoint).transform;
        var parent = _boat.buildParent != null ? _boat.buildParent : _boat.transform;
        var question = Node(parent, "Question", new Vec3(0f, 3.6f, 0f));
        var text = Node(question.transform, "Text", Vec3.zero).AddComponent<WorldText>();
        text.fontSize = 0.7f;
        text.color = Rgba.white;
        _boat.questionObject = question;
        _boat.questionText = text;
        question.SetActive(false);
    }

    /// <summary>A plank bridge of the given length along its local z, with its golden-axe offer trigger.</summary>
    public static void FitBridge(BuildBridge _bridge, Transform _built, float _length)
    {
        var deck = Node(_built, "Deck", Vec3.zero);
        deck.layer = Layers.Ground;
        var ground = deck.AddComponent<BoxCollider>();
        ground.size = new Vec3(3f, 1f, _length);
        ground.center = new Vec3(0f, -0.5f, 0f);
        // The player may walk its length, not off its sides (limits in world axes).
        var limit = deck.AddComponent<GroundLimit>();
        var f = _built.forward;
        bool turned = MathF.Abs(f.x) > MathF.Abs(f.z);
        limit.xLimit = turned ? _length : 3f;
        limit.zLimit = turned ? 3f : _length;
        int planks = Math.Max(2, (int)(_length / 0.6f));
        for (int i = 0; i < planks; i++)
        {
            float z = -_length * 0.5f + (i + 0.5f) * _length / planks;
            Part(deck.transform, "Plank" + i, Cube, i % 2 == 0 ? Wood : WoodDark, new Vec3(0f, -0.08f, z), new Vec3(2.8f, 0.14f, _length / planks * 0.92f));
        }
        for (int s = -1; s <= 1; s += 2)
        {
            Part(deck.transform, "Rail" + s, Cube, WoodDark, new Vec3(s * 1.4f, 0.55f, 0f), new Vec3(0.1f, 0.1f, _length));
            for (int p = 0; p <= 4; p++)
                Part(deck.transform, "Post" + s + p, Cube, WoodDark, new Vec3(s * 1.4f, 0.25f, -_length * 0.5f + p * _length / 4f), new Vec3(0.14f, 0.6f, 0.14f));
        }
        var offer = Node(_built, "GoldenAxeOffer", new Vec3(0f, 0f, 0f));
        offer.layer = Layers.Offer;
        var trigger = offer.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vec3(2.6f, 2f, 1.2f);
        trigger.center = new Vec3(0f, 1f, 0f);
        _bridge.adTriggerBridge = trigger;
        _bridge.walkableSize = new Vec2(3f, _length);
    }
}

/// <summary>The lumberjack's poses, plus the carry pose: while there is wood on its back the free arm holds the logs.</summary>
public class LumberAIRig : LumberjackRig
{
    public LumberAI ai;
    public Vec3 carryArmEuler = new(200f, 0f, -20f);

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (ai == null || armLeft == null || ai.resourceStock <= 0) return;
        armLeft.localRotation = Quat.Euler(carryArmEuler);
        if (body != null) body.localRotation = body.localRotation * Quat.Euler(8f, 0f, 0f);
    }
}
