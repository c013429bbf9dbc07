using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>Renderers between a camera and its target fade while they hide it and come back after.</summary>
public class SeeThroughTests
{
    static MeshRenderer Box(string name, Vec3 at, Vec3 size, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void What_stands_in_the_sight_line_fades_and_returns_once_it_is_clear_and_the_rest_never_fades()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Target").transform;
        // The body is a child of the target, so it must stay solid although it stands where the
        // line ends.
        var own = Box("Body", new Vec3(0f, 1f, 0f), new Vec3(0.5f, 1.8f, 0.4f), target);
        var ground = Box("Ground", new Vec3(0f, -0.05f, 0f), new Vec3(20f, 0.1f, 20f));
        var cam = TestCameras.Make(new Vec3(0f, 12f, -14f), new Vec3(42f, 0f, 0f));
        var see = cam.gameObject.AddComponent<SeeThrough>();
        see.target = target;
        // A line from the camera to the target's position is about 1.7 high at z = -2, which is
        // inside this box's 0 to 3.
        var between = Box("Tree", new Vec3(0f, 1.5f, -2f), new Vec3(1f, 3f, 1f));
        var beside = Box("Rock", new Vec3(4f, 0.5f, 0f), Vec3.one);
        var pinned = Box("Sign", new Vec3(0f, 1.5f, -4f), new Vec3(1f, 3f, 1f));
        pinned.fadesWhenHiding = false;

        host.StepSeconds(1f);
        Assert.Equal(see.fadedAlpha, between.fadeAlpha);
        Assert.Equal(1f, pinned.fadeAlpha);
        Assert.Equal(1f, beside.fadeAlpha);
        Assert.Equal(1f, own.fadeAlpha);
        Assert.Equal(1f, ground.fadeAlpha);

        // Faded over a few frames, not at once.
        target.position = new Vec3(-6f, 0f, 0f);
        // Camera and target both move 6 to the left, which keeps the angle but takes the line
        // clear of the tree.
        cam.transform.position = new Vec3(-6f, 12f, -14f);
        host.Step();
        Assert.InRange(between.fadeAlpha, see.fadedAlpha + 0.01f, 0.99f);
        host.StepSeconds(1f);
        Assert.Equal(1f, between.fadeAlpha);

        // Anything added later takes part as well.
        var later = Box("NewBuild", new Vec3(-6f, 1f, -3f), new Vec3(2f, 2f, 2f));
        // The new box was not announced to the component, so it has to pick up renderers created
        // after it started.
        host.StepSeconds(1f);
        Assert.Equal(see.fadedAlpha, later.fadeAlpha);
    }
}

/// <summary>Parts that turn about their parent (a drop's spinning pieces) are seen wherever the turn takes them.</summary>
public class SeeThroughTurningPartTests
{
    static MeshRenderer Part(Transform parent, Vec3 local)
    {
        var go = new GameObject("Part", parent);
        go.transform.localPosition = local;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vec3(1f, 3f, 1f));
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void A_part_turned_or_carried_into_the_sight_line_fades_and_one_turned_out_returns()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Target").transform;
        var cam = TestCameras.Make(new Vec3(0f, 12f, -14f), new Vec3(42f, 0f, 0f));
        var see = cam.gameObject.AddComponent<SeeThrough>();
        see.target = target;
        // the sight lines run at x = 0; the pivot stands far aside with its part 4 m further out
        var pivot = new GameObject("Pivot").transform;
        pivot.position = new Vec3(12f, 1.5f, -2f);
        var part = Part(pivot, new Vec3(4f, 0f, 0f));
        host.StepSeconds(1f);
        Assert.Equal(1f, part.fadeAlpha);

        // carried with the pivot into the line
        pivot.position = new Vec3(-4f, 1.5f, -2f);
        host.StepSeconds(1f);
        Assert.Equal(see.fadedAlpha, part.fadeAlpha);

        // its own half turn about the pivot takes it out, the pivot's half turn brings it back
        var half = Quat.AngleAxis(180f, Vec3.up);
        part.transform.SetLocalPositionAndRotation(half * new Vec3(4f, 0f, 0f), half);
        host.StepSeconds(1f);
        Assert.Equal(1f, part.fadeAlpha);
        pivot.rotation = half;
        host.StepSeconds(1f);
        Assert.Equal(see.fadedAlpha, part.fadeAlpha);

        // under a parent that stretches it: x = -16 + 2 * 4 = -8 aside, then the parent moves 8 m in
        pivot.rotation = Quat.identity;
        part.transform.SetLocalPositionAndRotation(new Vec3(4f, 0f, 0f), Quat.identity);
        var holder = new GameObject("Holder").transform;
        pivot.SetParent(holder, true);
        pivot.localPosition = new Vec3(-8f, 1.5f, -2f);
        holder.localScale = new Vec3(2f, 1f, 1f);
        host.StepSeconds(1f);
        Assert.Equal(1f, part.fadeAlpha);
        holder.position = new Vec3(8f, 0f, 0f);
        host.StepSeconds(1f);
        Assert.Equal(see.fadedAlpha, part.fadeAlpha);
    }
}

/// <summary>A model that fades by itself asks whether its standing box hides the target.</summary>
public class SeeThroughBoxTests
{
    [Theory]
    [InlineData(0f, -2f, true)]    // between the camera and the target
    [InlineData(0f, 2.5f, false)]  // behind the target
    [InlineData(3f, 0f, false)]    // beside it
    [InlineData(0f, 0f, false)]    // round the target's feet (the ground he stands on)
    public void A_box_hides_the_target_only_when_it_stands_in_the_sight_lines(float x, float z, bool hides)
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Target").transform;
        var cam = TestCameras.Make(new Vec3(0f, 12f, -14f), new Vec3(42f, 0f, 0f));
        var see = cam.gameObject.AddComponent<SeeThrough>();
        see.target = target;
        host.Step();
        var box = new Bounds(new Vec3(x, 1.5f, z), new Vec3(2f, 3f, 1.5f));
        Assert.Equal(hides, see.Hides(box));
        Assert.Equal(hides, see.Hides(box, 1.1f));
    }
}
