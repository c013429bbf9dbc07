/*
 * Builds one-shot particle bursts as child nodes and gives the player its level-up burst,
 * shockwave and swing trail. Burst holds the shared setup and returns the system, so a caller can
 * still change its shape or space, as the shockwave does. AddPlayerEffects stores each result on
 * the player, the trail on the rig as well, and needs rig.armRight to be set beforehand.
 */
using Engine;

/// <summary>Particle effects and the swing trail.</summary>
public static partial class Models
{
    /// <summary>A burst of particles that plays once when asked.</summary>
    public static ParticleSystem Burst(Transform parent, string name, Vec3 position, Rgba color, int count, float speed, float lifetime, float size, float gravity = 0f)
    {
        var go = Node(parent, name, position);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = false;
        ps.main.duration = lifetime;
        // The upper bound equals the duration, and the lower one is a share of it: a lifetime of
        // 1.2 gives particles living 0.72 to 1.2 seconds.
        ps.main.startLifetime = new MinMax(lifetime * 0.6f, lifetime);
        ps.main.startSpeed = new MinMax(speed * 0.5f, speed);
        ps.main.startSize = new MinMax(size * 0.6f, size);
        ps.main.startColor = color;
        ps.main.gravityModifier = gravity;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = count;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, count));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.2f;
        ps.sizeOverLifetime.enabled = true;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.start = color;
        ps.colorOverLifetime.end = new Rgba(color.r, color.g, color.b, 0f);
        return ps;
    }

    static void AddPlayerEffects(Player player, LumberjackRig rig)
    {
        var t = player.transform;
        player.levelUpEffect = Burst(t, "LevelUpEffect", new Vec3(0f, 1f, 0f), Hex(0xffe14a), 40, 4f, 1.2f, 0.25f, -0.3f);

        // The shockwave ring: a flat burst scaled to the wave radius.
        var wave = Burst(t, "WaveParticle", new Vec3(0f, 0.2f, 0f), Hex(0x8fd8ff), 60, 1f, 3f, 0.08f);
        wave.shape.shapeType = ParticleSystemShapeType.Box;
        wave.shape.scale = new Vec3(1f, 0.02f, 1f);
        // Replaces the world space set in Burst, so particles already out move with the player's
        // node instead of staying behind.
        wave.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        player.consumablePowerWaveParticle = wave;

        // The swing trail follows the axe head.
        var axeTip = Node(rig.armRight, "Trail", new Vec3(0f, 1.4f, 0.2f));
        var trail = axeTip.AddComponent<TrailRenderer>();
        trail.time = 0.18f;
        trail.startWidth = 0.25f;
        trail.endWidth = 0f;
        trail.startColor = new Rgba(1f, 1f, 1f, 0.8f);
        trail.endColor = new Rgba(1f, 1f, 1f, 0f);
        // No streak is drawn until emission is switched on through one of the two references
        // stored below.
        trail.emitting = false;
        player.weaponTrailRenderer = trail;
        rig.trail = trail;
    }
}
