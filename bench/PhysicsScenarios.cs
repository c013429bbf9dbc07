/*
 * Two physics loads for the frame-by-frame runner, each built once by Setup on the host it is
 * given. The trigger load then runs by itself: its movers change position in their own Update, and
 * each zone counts the bodies inside it. The rigid body load keeps a list of its bodies and is
 * stirred from BeforeFrame, which counts its calls to time the blasts.
 */
using Engine;

namespace Bench;

/// <summary>500 trigger volumes on a grid with 50 kinematic bodies moving through them.</summary>
sealed class TriggerVolumes : IScenario
{
    public string Name => "triggers";

    public void Setup(HeadlessHost host)
    {
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("zone" + i) { layer = 9 };
            // Integer division makes 20 rows of 25 zones, 3 units apart: zone 499 lands at x 72, z
            // 57.
            go.transform.position = new Vec3(i % 25 * 3f, 0f, i / 25 * 3f);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vec3(2f, 2f, 2f);
            box.isTrigger = true;
            go.AddComponent<Zone>();
        }
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("body" + i) { layer = 11 };
            go.AddComponent<SphereCollider>().radius = 0.4f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            var m = go.AddComponent<Mover>();
            m.row = i % 20 * 3f;
            // Rows repeat after 20 bodies, so bodies 0, 20 and 40 share row 0; phase and speed set
            // them apart.
            m.phase = i * 0.37f;
            m.speed = 2f + i % 5;
        }
    }

    sealed class Zone : Component
    {
        public int inside;
        protected override void OnTriggerEnter(Collider other) => inside++;
        protected override void OnTriggerExit(Collider other) => inside--;
    }

    sealed class Mover : Component
    {
        public float row, phase, speed;
        protected override void Update()
        {
            // Dividing by the 36 unit half-width makes speed the peak speed in units per second,
            // reached at mid-sweep. The sweep from x 0 to 72 spans the zone grid.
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
    int frame;

    public void Setup(HeadlessHost host)
    {
        var ground = new GameObject("ground") { layer = 14 };
        ground.transform.position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vec3(60f, 1f, 60f);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("chunk" + i);
            // Two layers of 10 by 10: body 137 starts at x 3.5, y 1.7, z -2.5.
            go.transform.position = new Vec3(i % 10 * 1.5f - 7f, 0.5f + i / 100 * 1.2f, i / 10 % 10 * 1.5f - 7f);
            if (i % 2 == 0) go.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.5f, 0.5f);
            else go.AddComponent<SphereCollider>().radius = 0.3f;
            bodies.Add(go.AddComponent<Rigidbody>());
        }
    }

    public void BeforeFrame(HeadlessHost host)
    {
        // Warm-up calls count too, so the first blast comes on the 120th call, wherever measuring
        // begins.
        if (++frame % 120 != 0) return;
        var at = new Vec3(MathF.Sin(frame) * 3f, -0.5f, MathF.Cos(frame) * 3f);
        for (int i = 0; i < bodies.Count; i++) bodies[i].AddExplosionForce(6f, at, 10f, 0.5f, ForceMode.Impulse);
    }
}
