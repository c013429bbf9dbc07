/*
 * Walks agents along flat strips and measures how near they come to each other or to an obstacle.
 * Walker gives each agent a NavObstacle of its own, which is what lets another agent see and avoid
 * it. The tests step frame by frame and check clearance on the way, not just the end position;
 * loops that wait for arrival also have a frame limit, so a stuck agent fails an assert instead of
 * hanging the run.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class NavAvoidanceTests
{
    static NavAgent Walker(string name, Vec3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var agent = go.AddComponent<NavAgent>();
        agent.speed = 3f;
        agent.acceleration = 30f;
        agent.angularSpeed = 720f;
        agent.radius = 0.4f;
        // The same 0.4 as the agent radius, so contact between two walkers means centres 0.8
        // apart.
        go.AddComponent<NavObstacle>().radius = 0.4f;
        return agent;
    }

    /// <summary>
    /// Distance on the ground plane; height is ignored.
    /// </summary>
    static float Flat(Vec3 a, Vec3 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));

    [Fact]
    public void Two_agents_meeting_head_on_pass_each_other_without_overlapping()
    {
        using var host = new HeadlessHost();
        NavMesh.AddArea(Vec3.zero, new Vec2(20f, 4f));
        var a = Walker("a", new Vec3(-8f, 0f, 0f));
        var b = Walker("b", new Vec3(8f, 0f, 0f));
        host.Step();
        a.SetDestination(new Vec3(8f, 0f, 0f));
        b.SetDestination(new Vec3(-8f, 0f, 0f));
        bool steered = false;
        float closest = float.MaxValue;
        // Runs until both have arrived, since the first to finish may leave the other still
        // walking.
        for (int i = 0; i < 600 && (a.hasPath || b.hasPath); i++)
        {
            host.Step();
            steered |= a.isSteering || b.isSteering;
            closest = MathF.Min(closest, Flat(a.transform.position, b.transform.position));
            Assert.True(NavMesh.IsWalkable(a.transform.position) && NavMesh.IsWalkable(b.transform.position));
        }
        Assert.True(steered);
        // 0.4 + 0.4 is the touching distance, less a small allowance for rounding.
        Assert.True(closest >= 0.8f - 1e-3f, $"closest {closest}");
        Assert.True(Flat(a.transform.position, new Vec3(8f, 0f, 0f)) < 0.3f, $"a ended at {a.transform.position}");
        Assert.True(Flat(b.transform.position, new Vec3(-8f, 0f, 0f)) < 0.3f, $"b ended at {b.transform.position}");
    }

    [Fact]
    public void In_a_lane_too_narrow_to_pass_an_agent_gives_way_until_the_obstacle_leaves()
    {
        using var host = new HeadlessHost();
        // A lane 0.5 wide leaves no room to go round an obstacle of radius 0.45.
        NavMesh.AddArea(Vec3.zero, new Vec2(20f, 0.5f));
        var a = Walker("a", new Vec3(-8f, 0f, 0f));
        var block = new GameObject("player");
        block.transform.position = new Vec3(0f, 0f, 0f);
        block.AddComponent<NavObstacle>().radius = 0.45f;
        host.Step();
        a.SetDestination(new Vec3(8f, 0f, 0f));
        bool gaveWay = false;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            gaveWay |= a.isGivingWay;
            // Checked in every frame, as a brief overlap would not show in the end position; 0.4 +
            // 0.45 = 0.85.
            Assert.True(Flat(a.transform.position, Vec3.zero) >= 0.85f - 1e-3f, $"frame {i}: at {a.transform.position}");
        }
        Assert.True(gaveWay);
        // Giving way is waiting, not giving up: the path is kept, and the agent stands just short
        // of contact on the side it came from.
        Assert.True(a.hasPath);
        Assert.InRange(a.transform.position.x, -1.5f, -0.7f);

        // Deactivating the obstacle is enough to free the lane; the destination is not set again.
        block.SetActive(false);
        for (int i = 0; i < 600 && a.hasPath; i++) host.Step();
        Assert.False(a.isGivingWay);
        Assert.True(Flat(a.transform.position, new Vec3(8f, 0f, 0f)) < 0.3f);
    }

    [Fact]
    public void Without_avoidance_an_agent_walks_through_obstacles()
    {
        using var host = new HeadlessHost();
        NavMesh.AddArea(Vec3.zero, new Vec2(20f, 0.5f));
        var a = Walker("a", new Vec3(-8f, 0f, 0f));
        // The lane and obstacle radius are those of the blocked case, so arriving shows that this
        // switch turns the waiting off.
        a.avoidance = false;
        new GameObject("player").AddComponent<NavObstacle>().radius = 0.45f;
        host.Step();
        a.SetDestination(new Vec3(8f, 0f, 0f));
        for (int i = 0; i < 600 && a.hasPath; i++) host.Step();
        Assert.True(Flat(a.transform.position, new Vec3(8f, 0f, 0f)) < 0.3f);
    }
}
