/*
 * Checks path finding and agent movement on a NavMesh assembled from rectangular plates. Each test
 * opens a HeadlessHost and adds plates to the static NavMesh, then asks CalculatePath to fill a
 * NavMeshPath or gives a NavAgent a destination and steps the host. IslandWithHole and InHole
 * belong together: one leaves out the middle plate, the other tells whether a point lies in that
 * gap. Plates, cell size and version live in static state, so the order of set-up calls inside a
 * test matters.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class NavigationTests
{
    // A 12 x 12 island made of nine 4 x 4 plates with the middle plate missing.
    static void IslandWithHole()
    {
        // Centres at -4, 0 and 4 with half size 2 make neighbours share edges at -2 and 2, so
        // skipping (0, 0) leaves a gap from -2 to 2 on both axes.
        for (int x = -1; x <= 1; x++)
        for (int z = -1; z <= 1; z++)
            if (x != 0 || z != 0) NavMesh.AddArea(new Vec3(x * 4f, 0f, z * 4f), new Vec2(4f, 4f));
    }

    /// <summary>
    /// Strict comparisons put the edge itself outside the hole, so a route bending exactly at (2,
    /// 2) still passes.
    /// </summary>
    static bool InHole(Vec3 p) => MathF.Abs(p.x) < 2f && MathF.Abs(p.z) < 2f;

    [Fact]
    public void Plates_added_inside_the_reserved_area_reroute_without_allocating()
    {
        using var host = new HeadlessHost();
        NavMesh.cellSize = 0.5f;
        NavMesh.Reserve(new Vec2(12f, 12f));
        NavMesh.AddArea(new Vec3(-4f, 0f, 0f), new Vec2(4f, 4f));
        var path = new NavMeshPath();
        // One path is computed before the counter is read, which keeps first-use costs and the
        // path object out of the measurement.
        Assert.True(NavMesh.CalculatePath(new Vec3(-4, 0, 0), new Vec3(-3, 0, 1), path));
        int complete = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The island grows plate by plate, each one a wider grid to build.
        for (int x = -1; x <= 1; x++)
        for (int z = -1; z <= 1; z++)
        {
            // This plate was added before measuring. The loop adds the other eight, centre
            // included, and each touches an earlier one, hence eight complete paths.
            if (x == -1 && z == 0) continue;
            NavMesh.AddArea(new Vec3(x * 4f, 0f, z * 4f), new Vec2(4f, 4f));
            // Counting here and asserting later keeps allocations made by assertions out of the
            // measured stretch.
            if (NavMesh.CalculatePath(new Vec3(-4, 0, 0), new Vec3(4 * x, 0, 4 * z), path) && path.status == NavMeshPathStatus.PathComplete) complete++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(8, complete);
        Assert.Equal(0L, allocated);
        Assert.True(NavMesh.IsWalkable(new Vec3(5.5f, 0f, 5.5f)));
    }

    [Fact]
    public void A_path_goes_around_a_hole_with_few_corners()
    {
        using var host = new HeadlessHost();
        IslandWithHole();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vec3(-4, 0, 0), new Vec3(4, 0, 0), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(new Vec3(-4, 0, 0), path.GetCorner(0));
        Assert.Equal(new Vec3(4, 0, 0), path.GetCorner(path.cornerCount - 1));
        // Two corners would mean a line through the hole. The tight route has four: start, (-2,
        // 2), (2, 2) and end, or its mirror image.
        Assert.InRange(path.cornerCount, 3, 5);
        // Every leg stays on the walkable plates.
        for (int i = 1; i < path.cornerCount; i++)
        {
            var a = path.GetCorner(i - 1); var b = path.GetCorner(i);
            for (int s = 0; s <= 50; s++) Assert.False(InHole(Vec3.Lerp(a, b, s / 50f)), $"leg {i} crosses the hole");
        }
        // Pulled tight: close to the shortest way round the hole's corners (9.66).
        float length = path.Length;
        // The legs are 2.83 + 4 + 2.83, so the limit leaves about 0.5 of slack.
        Assert.True(length < 10.2f, $"length {length}");

        // In the open the path is a straight line.
        Assert.True(NavMesh.CalculatePath(new Vec3(-5, 0, -5), new Vec3(5, 0, -5), path));
        // The line z = -5 stays on the bottom row of plates, and the reused path object must have
        // dropped its earlier corners.
        Assert.Equal(2, path.cornerCount);
    }

    [Fact]
    public void An_agent_walks_around_the_hole_to_its_destination_facing_its_way()
    {
        using var host = new HeadlessHost();
        IslandWithHole();
        var go = new GameObject("lumber");
        go.transform.position = new Vec3(-4, 0, 0.5f);
        var agent = go.AddComponent<NavAgent>();
        agent.speed = 3f;
        agent.acceleration = 20f;
        agent.angularSpeed = 720f;
        Assert.True(agent.SetDestination(new Vec3(4, 0, 0.5f)));
        Assert.True(agent.hasPath);
        // The straight distance is only 8; round the hole it is about 2.5 + 4 + 2.5 = 9, so this
        // value has to be measured along the path.
        Assert.True(agent.remainingDistance > 8f);
        host.Step();
        bool wentAround = false;
        // The cap ends the loop for an agent that never arrives, and the hasPath check below then
        // fails.
        for (int i = 0; i < 600 && agent.hasPath; i++)
        {
            host.Step();
            Assert.False(InHole(go.transform.position), $"in the hole at {go.transform.position}");
            if (MathF.Abs(go.transform.position.z) > 2f) wentAround = true;
            // Facing is compared only above speed 1, since a nearly still agent has no meaningful
            // direction of motion.
            if (agent.velocity.sqrMagnitude > 1f)
                Assert.True(Vec3.Angle(go.transform.forward, agent.velocity) < 30f, "faces its motion");
            Assert.True(agent.velocity.magnitude <= agent.speed + 1e-3f);
        }
        Assert.True(wentAround);
        Assert.False(agent.hasPath);
        Assert.True(Vec3.Distance(go.transform.position, new Vec3(4, 0, 0.5f)) < 0.05f);
        Assert.Equal(Vec3.zero, agent.velocity);
    }

    [Fact]
    public void Stopping_distance_stopped_and_disabled_agents_hold_still()
    {
        using var host = new HeadlessHost();
        NavMesh.AddArea(Vec3.zero, new Vec2(20, 20));
        var go = new GameObject("a");
        var agent = go.AddComponent<NavAgent>();
        agent.stoppingDistance = 1.5f;
        agent.SetDestination(new Vec3(6, 0, 0));
        host.StepSeconds(5f);
        // It halts 1.5 short of the target at 6.
        Assert.Equal(4.5f, go.transform.position.x, 1);

        agent.SetDestination(new Vec3(-6, 0, 0));
        agent.isStopped = true;
        host.StepSeconds(1f);
        Assert.Equal(4.5f, go.transform.position.x, 1);
        // No new destination is given: the one set just before stopping must have been kept.
        agent.isStopped = false;
        host.StepSeconds(0.5f);
        Assert.True(go.transform.position.x < 4f);

        agent.enabled = false;
        Assert.False(agent.hasPath);
        float x = go.transform.position.x;
        host.StepSeconds(1f);
        Assert.Equal(x, go.transform.position.x, 4);
    }

    [Fact]
    public void New_plates_change_the_version_and_reroute_walking_agents()
    {
        using var host = new HeadlessHost();
        int left = NavMesh.AddArea(new Vec3(-4, 0, 0), new Vec2(4, 4));
        NavMesh.AddArea(new Vec3(4, 0, 0), new Vec2(4, 4));
        int v = NavMesh.version;
        var go = new GameObject("a");
        go.transform.position = new Vec3(-4, 0, 0);
        var agent = go.AddComponent<NavAgent>();
        // The two plates are not joined: the agent walks as far as it can.
        Assert.True(agent.SetDestination(new Vec3(4, 0, 0)));
        // SetDestination returns true for an unreachable target as well, so only the status
        // reveals that the path ends early.
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        host.StepSeconds(2f);
        Assert.InRange(go.transform.position.x, -2.3f, -1.7f);

        // A bridge plate is bought: the agent goes on.
        NavMesh.AddArea(Vec3.zero, new Vec2(4, 2));
        Assert.NotEqual(v, NavMesh.version);
        agent.SetDestination(new Vec3(4, 0, 0));
        // The bridge covers x from -2 to 2, exactly the gap between the plates.
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        host.StepSeconds(4f);
        Assert.Equal(4f, go.transform.position.x, 1);

        Assert.True(NavMesh.Remove(left));
        Assert.False(NavMesh.Remove(left));
        Assert.False(NavMesh.IsWalkable(new Vec3(-4, 0, 0)));
        Assert.True(NavMesh.SamplePosition(new Vec3(-4, 0, 0), out var hit, 5f));
        // With the left plate gone, the nearest ground is the bridge's edge at x = -2, well within
        // the search radius of 5.
        Assert.InRange(hit.x, -2.01f, -1.7f);
        NavMesh.Clear();
        Assert.False(agent.SetDestination(Vec3.zero));
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void Obstacles_are_walked_around_and_off_area_destinations_are_clamped()
    {
        using var host = new HeadlessHost();
        NavMesh.AddArea(Vec3.zero, new Vec2(10, 10));
        // Blocks x from -1 to 1 and z from -3 to 3, leaving a strip 2 wide at either end.
        NavMesh.AddObstacle(Vec3.zero, new Vec2(2, 6));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vec3(-3, 0, 0), new Vec3(3, 0, 0), path));
        Assert.True(path.cornerCount >= 3);
        Assert.True(NavMesh.CalculatePath(new Vec3(0, 0, -4), new Vec3(0, 0, 40), path));
        var end = path.GetCorner(path.cornerCount - 1);
        // The target at z = 40 is pulled back to the area's edge at 5, give or take half a unit.
        Assert.InRange(end.z, 4.5f, 5f);
    }
}
