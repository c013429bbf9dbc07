/*
 * Builds two physics loads and checks afterwards that each one really did its work. In both, Setup
 * creates the objects and Premise judges tallies gathered along the way, returning a short
 * summary. The trigger load moves its bodies from their own Update, and the zones' enter and exit
 * callbacks feed counters on the scenario that owns them. The rigid body load is driven by
 * BeforeFrame, which returns fallen bodies and sets off blasts, while AfterFrame compares
 * positions with those of the call before.
 */
using Engine;

namespace Bench;

/// <summary>500 trigger volumes on a grid with 50 kinematic bodies moving through them.</summary>
sealed class TriggerVolumes : IScenario
{
    public string Name => "triggers";
    readonly List<Mover> movers = new(50);
    int enters, exits;

    public void Setup(HeadlessHost host)
    {
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("zone" + i) { layer = Layers.Tree };
            // Integer division makes 25 columns by 20 rows, 3 apart: zone 57 stands at x = 21, z =
            // 6. Boxes 2 wide leave gaps of 1, wider than a body's 0.8, so a body touches one zone
            // at a time and must leave it before the next.
            go.transform.position = new Vec3(i % 25 * 3f, 0f, i / 25 * 3f);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vec3(2f, 2f, 2f);
            box.isTrigger = true;
            go.AddComponent<Zone>().owner = this;
        }
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("body" + i) { layer = Layers.PlayerAxe };
            go.AddComponent<SphereCollider>().radius = 0.4f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            var m = go.AddComponent<Mover>();
            m.row = i % 20 * 3f;
            m.phase = i * 0.37f;
            m.speed = 2f + i % 5;
            movers.Add(m);
        }
    }

    public void AfterFrame(HeadlessHost host)
    {
        // Only the first call gets past here. It drops the entries and exits raised so far, and
        // the flag on the first mover stands for all, as they are set together.
        if (movers[0].measured) return;
        enters = exits = 0;
        foreach (var m in movers) m.measured = true;
    }

    // every body crossed zones while measured: entries and exits raised, as many in as out give or take those inside
    public string Premise()
    {
        int idle = 0;
        foreach (var m in movers) if (m.enters < 2) idle++;
        PremiseFailed.Unless(idle == 0, Name, $"{idle} of {movers.Count} moving bodies entered no zones");
        // A body inside a zone at the reset adds an exit without an entry, and one inside at the
        // end the reverse, so each body can tip the balance by one at most.
        PremiseFailed.Unless(Math.Abs(enters - exits) <= movers.Count, Name, $"{enters} entries against {exits} exits");
        return $"enters={enters} exits={exits}";
    }

    sealed class Zone : Component
    {
        public TriggerVolumes owner;
        public int inside;
        protected override void OnTriggerEnter(Collider other)
        {
            inside++;
            owner.enters++;
            var m = other.GetComponent<Mover>();
            if (m != null && m.measured) m.enters++;
        }
        protected override void OnTriggerExit(Collider other)
        {
            inside--;
            owner.exits++;
        }
    }

    sealed class Mover : Component
    {
        public float row, phase, speed;
        public bool measured;
        public int enters;
        protected override void Update()
        {
            // Dividing by the 36 of the sweep's half-width makes speed the top speed in units per
            // second, reached mid-row at x = 36.
            phase += Time.deltaTime * speed / 36f;
            transform.position = new Vec3(36f + MathF.Sin(phase) * 36f, 0f, row);
        }
    }
}

/// <summary>200 dynamic bodies on a ground box, scattered by an explosion every two seconds.</summary>
sealed class RigidBodies : IScenario
{
    public string Name => "rigidbodies";
    readonly List<Rigidbody> bodies = new(200);
    // the blasts reach the whole ground, so no body lies out of their way for good
    const float Reach = 40f;
    readonly Vec3[] last = new Vec3[200];
    readonly bool[] moved = new bool[200];
    /// <summary>
    /// Once set, a mark stays, so a body put back on the ground later still counts as fallen
    /// through.
    /// </summary>
    readonly bool[] through = new bool[200];
    int frame, measured;

    public void Setup(HeadlessHost host)
    {
        var ground = new GameObject("ground") { layer = Layers.Ground };
        // Half the box's height down, which puts its top face at y = 0.
        ground.transform.position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vec3(60f, 1f, 60f);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("chunk" + i);
            // Two layers of 10 by 10: body 137 starts at x = 3.5, y = 1.7, z = -2.5.
            go.transform.position = new Vec3(i % 10 * 1.5f - 7f, 0.5f + i / 100 * 1.2f, i / 10 % 10 * 1.5f - 7f);
            if (i % 2 == 0) go.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.5f, 0.5f);
            else go.AddComponent<SphereCollider>().radius = 0.3f;
            bodies.Add(go.AddComponent<Rigidbody>());
        }
    }

    public void BeforeFrame(HeadlessHost host)
    {
        // one flung off the ground comes back onto it, so all 200 stay in play
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.position.y > -3f) continue;
            // Without this the body would keep its falling speed when set down above the ground.
            b.velocity = Vec3.zero;
            b.position = new Vec3(i % 10 * 1.5f - 7f, 2f, i / 10 % 10 * 1.5f - 7f);
        }
        if (++frame % 120 != 0) return;
        // The frame number serves as an angle in radians, so the blasts jump around a circle of
        // radius 3 and repeat from run to run.
        var at = new Vec3(MathF.Sin(frame) * 3f, -0.5f, MathF.Cos(frame) * 3f);
        for (int i = 0; i < bodies.Count; i++) bodies[i].AddExplosionForce(6f, at, Reach, 0.5f, ForceMode.Impulse);
    }

    public void AfterFrame(HeadlessHost host)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Vec3 p = bodies[i].transform.position;
            // The first call has no earlier position to compare with and only fills them in. The
            // limit is squared: a step over 0.001 units counts as movement.
            if (measured > 0 && (p - last[i]).sqrMagnitude > 1e-6f) moved[i] = true;
            // below the ground while over it: through it
            if (p.y < -0.1f && MathF.Abs(p.x) < 29f && MathF.Abs(p.z) < 29f) through[i] = true;
            last[i] = p;
        }
        measured++;
    }

    // every body flung and none through the ground
    public string Premise()
    {
        int still = 0, fallen = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (!moved[i]) still++;
            if (through[i]) fallen++;
        }
        PremiseFailed.Unless(still == 0, Name, $"{still} of {bodies.Count} bodies never moved while measured");
        PremiseFailed.Unless(fallen == 0, Name, $"{fallen} bodies went through the ground");
        return "moving=" + (bodies.Count - still);
    }
}
