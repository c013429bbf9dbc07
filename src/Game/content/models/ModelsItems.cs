/*
 * Defines the templates for harvest drops and their particle effects, each pairing a pool name
 * with a callback that fills an empty root object. HarvestPools lists them with start quantities.
 * Wood, coins and special items all go through BuildDrop, which picks collider sizes by resource
 * type and the visible model by pool name. The two one-shot effects share the Burst overload
 * below, while the looping sparkle sets up its own system. Special item templates are made on
 * first request and kept in a dictionary guarded by a lock.
 */
using Engine;
using Zelkit;

/// <summary>Pooled things of the harvest: wood drops, special items, the golden sparkle and the shockwave blast.</summary>
public static partial class Models
{
    public const string WoodDropPool = "Wood";
    public const string GoldSparklePool = "GoldTreeParticle";
    public const string LightningBlastPool = "LightningBlastParticle";
    public const string CoinDropPool = "Coin";

    /// <summary>Templates of the harvest pools with their start quantities.</summary>
    public static IEnumerable<(Template template, int startQuantity)> HarvestPools()
    {
        yield return (WoodDropTemplate, 60);
        // A shop exchange sends up to ten coins and a fast seller keeps several bursts in the air.
        yield return (CoinDropTemplate, 40);
        // Asking for the template here also caches it, so a later request by the same name gets
        // this very instance.
        yield return (SpecialItemTemplate("GoldenAxe"), 1);
        yield return (SpecialItemTemplate("GreatAxe"), 1);
        yield return (SpecialItemTemplate("CoinBag"), 1);
        yield return (GoldSparkleTemplate, 2);
        yield return (LightningBlastTemplate, 4);
        yield return (LevelUnlockBurstTemplate, 2);
    }

    public static readonly Template WoodDropTemplate = new(WoodDropPool, root => BuildDrop(root, WoodDropPool, ResourceManager.eResourceType.wood));

    public static readonly Template CoinDropTemplate = new(CoinDropPool, root => BuildDrop(root, CoinDropPool, ResourceManager.eResourceType.coin));

    static readonly Dictionary<string, Template> specialTemplates = new();

    /// <summary>
    /// Returns one template per name, creating it on the first call. The name becomes both the pool
    /// name and the key that picks the model in BuildDrop, so a new item needs its own case there
    /// or it will look like a log.
    /// </summary>
    public static Template SpecialItemTemplate(string name)
    {
        // Lookup and insert happen under one lock, because Dictionary does not allow concurrent
        // writes and two callers could otherwise each make a template for the same name.
        lock (specialTemplates)
        {
            if (!specialTemplates.TryGetValue(name, out var t))
                specialTemplates[name] = t = new Template(name, root => BuildDrop(root, name, ResourceManager.eResourceType.other));
            return t;
        }
    }

    /// <summary>
    /// Assembles body, solid collider, shadow, model and pickup trigger on the root, and wires the
    /// references into the ResourceDrop it returns. The type decides size and arrow; the pool name
    /// decides only the model.
    /// </summary>
    static ResourceDrop BuildDrop(GameObject root, string poolName, ResourceManager.eResourceType type)
    {
        root.layer = Layers.Drop;
        var t = root.transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        rb.drag = 0.5f;
        var capsule = root.AddComponent<CapsuleCollider>();
        // Wood and coins count as small. Their capsule lies along x, like the log model turned 90
        // degrees about z, while special items get a thicker upright one.
        bool small = type != ResourceManager.eResourceType.other;
        capsule.radius = small ? 0.15f : 0.3f;
        capsule.height = small ? 0.6f : 0.7f;
        capsule.direction = small ? 0 : 1;

        var drop = root.AddComponent<ResourceDrop>();
        drop.poolName = poolName;
        drop.resourceType = type;
        drop.rb = rb;
        drop.mainCollider = capsule;
        Shadow(t, small ? 0.32f : 0.45f, 0f, 0.3f);

        GameObject model;
        switch (poolName)
        {
            case "GoldenAxe":
            case "GreatAxe":
            {
                bool great = poolName == "GreatAxe";
                model = Node(t, "Model", Vec3.zero, new Vec3(0f, 0f, 25f));
                // One factor sizes both axes: the great axe gets a handle scale of 0.75 and its
                // head at height 0.225, the golden one 0.55 and 0.165.
                float s = great ? 0.75f : 0.55f;
                Part(model.transform, "Handle", Cyl6, great ? WoodDark : Gold, new Vec3(0f, -0.1f, 0f), new Vec3(0.08f, 1f, 0.08f) * s);
                Part(model.transform, "Head", Cube, great ? Steel : Gold, new Vec3(0f, 0.3f * s, 0.15f * s), new Vec3(0.08f, 0.4f, 0.45f) * s);
                break;
            }
            case "CoinBag":
                model = Node(t, "Model", Vec3.zero);
                Part(model.transform, "Bag", Ball, Bag, Vec3.zero, new Vec3(0.55f, 0.5f, 0.55f));
                Part(model.transform, "Neck", Cyl6, Bag, new Vec3(0f, 0.28f, 0f), new Vec3(0.2f, 0.12f, 0.2f));
                Part(model.transform, "Coin", Cyl8, Coin, new Vec3(0f, 0f, 0.28f), new Vec3(0.3f, 0.04f, 0.3f), new Vec3(90f, 0f, 0f));
                break;
            case CoinDropPool:
                // The quarter turn about x stands the flat disc on its edge, so its faces look
                // along z.
                model = Part(t, "Model", Cyl8, Coin, Vec3.zero, new Vec3(0.4f, 0.06f, 0.4f), new Vec3(90f, 0f, 0f));
                break;
            default:
                model = Part(t, "Model", LogMesh, Wood, Vec3.zero, new Vec3(0.28f, 0.6f, 0.28f), new Vec3(0f, 0f, 90f));
                break;
        }
        // The log and coin are single parts, but the axes and the bag are bare nodes with parts
        // beneath, so the search falls through to the children, inactive ones included. It yields
        // one renderer, not the whole set.
        drop.meshRenderer = model.GetComponent<MeshRenderer>() ?? model.GetComponentInChildren<MeshRenderer>(true);

        // Only special items get the floating arrow, its cone flipped to point down at the item.
        // For wood and coins arrowObject is not assigned here.
        if (type == ResourceManager.eResourceType.other)
        {
            var arrow = Node(t, "Arrow", new Vec3(0f, 1.1f, 0f));
            Part(arrow.transform, "Tip", Cone6, Arrow, Vec3.zero, new Vec3(0.35f, 0.4f, 0.35f), new Vec3(180f, 0f, 0f));
            Part(arrow.transform, "Shaft", Cube, Arrow, new Vec3(0f, 0.35f, 0f), new Vec3(0.12f, 0.35f, 0.12f));
            drop.arrowObject = arrow;
        }

        var trig = Node(t, "PickUp", Vec3.zero);
        // The trigger sits on a child with layer 0, apart from the root's Layers.Drop, so layer
        // rules can treat pickup and solid contact differently. Its 0.4 radius reaches past both
        // capsules, whose half heights are 0.3 and 0.35.
        trig.layer = 0;
        var sphere = trig.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.4f;
        trig.AddComponent<ResourceDropTriggerRelay>();
        drop.triggerCollider = sphere;
        return drop;
    }

    public static readonly Template GoldSparkleTemplate = new(GoldSparklePool, root =>
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = true;
        ps.main.duration = 1f;
        ps.main.startLifetime = new MinMax(0.6f, 1.2f);
        ps.main.startSpeed = new MinMax(0.3f, 0.8f);
        ps.main.startSize = new MinMax(0.08f, 0.16f);
        ps.main.startColor = Spark.color;
        // At 18 particles a second living at most 1.2 seconds, about 22 are alive at once, so the
        // cap of 40 does not cut the stream.
        ps.main.maxParticles = 40;
        ps.emission.rateOverTime = 18f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 1.1f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.start = Spark.color;
        ps.colorOverLifetime.end = new Rgba(1f, 0.9f, 0.4f, 0f);
        root.AddComponent<PoolParticle>().poolName = GoldSparklePool;
    });

    /// <summary>The golden burst over a build whose level lock has just been lifted.</summary>
    public static readonly Template LevelUnlockBurstTemplate = new(Build.LevelUnlockExplosionPool, root =>
        Burst(root, Build.LevelUnlockExplosionPool, 1f, new MinMax(0.5f, 1f), new MinMax(2f, 5f), new MinMax(0.12f, 0.3f), Gold.color,
            new Rgba(1f, 0.95f, 0.5f, 0f), 40, ParticleSystemShapeType.Sphere, 0.4f, 0.5f));

    /// <summary>
    /// A half sphere without gravity, so particles fly straight; the fastest and longest-lived
    /// travel 7 * 0.8 = 5.6 units.
    /// </summary>
    public static readonly Template LightningBlastTemplate = new(LightningBlastPool, root =>
        Burst(root, LightningBlastPool, 0.8f, new MinMax(0.4f, 0.8f), new MinMax(3f, 7f), new MinMax(0.15f, 0.35f), Blast.color,
            new Rgba(1f, 1f, 1f, 0f), 50, ParticleSystemShapeType.Hemisphere, 0.5f, 0f));

    /// <summary>A one-shot pooled burst of <paramref name="count"/> particles fading from their colour to <paramref name="end"/>.</summary>
    static void Burst(GameObject root, string pool, float duration, MinMax lifetime, MinMax speed, MinMax size, Rgba color, Rgba end,
        int count, ParticleSystemShapeType shape, float radius, float gravity)
    {
        // Unlike the overload taking a Transform, this puts the system on the given root itself,
        // so the pooled object is the effect.
        var ps = root.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = false;
        ps.main.duration = duration;
        ps.main.startLifetime = lifetime;
        ps.main.startSpeed = speed;
        ps.main.startSize = size;
        ps.main.startColor = color;
        ps.main.gravityModifier = gravity;
        ps.main.maxParticles = count;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        // With no steady rate, the whole count appears at time zero, and maxParticles equals it so
        // that none are dropped.
        ps.emission.SetBursts(new ParticleBurst(0f, count));
        ps.shape.shapeType = shape;
        ps.shape.radius = radius;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.start = color;
        ps.colorOverLifetime.end = end;
        root.AddComponent<PoolParticle>().poolName = pool;
    }
}
