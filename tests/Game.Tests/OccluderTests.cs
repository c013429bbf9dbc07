using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>Scenery that knows when the lumberjack is near, and renderers switched to see-through.</summary>
public class OccluderTests
{
    /// <summary>
    /// The two distances lie just either side of the threshold of 10 that the test also checks.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void IsNear_turns_on_within_ten_units_of_the_occluders_parent(float distance, bool near)
    {
        using var w = new HarvestWorld();
        var holder = new GameObject("Scenery");
        holder.transform.position = w.Player.transform.position + new Vec3(distance, 0f, 0f);
        var child = new GameObject("Occluder", holder.transform);
        // With the holder at 9.9 the child itself sits at -40.1 from the player. Measuring from
        // the child would give "far" in both rows and fail the first.
        child.transform.localPosition = new Vec3(-50f, 0f, 0f);   // the parent's place counts, not its own
        var anm = child.AddComponent<Animator>();
        var controller = new AnimatorController("Occluder");
        // The component reports through this animator parameter, so a controller holding it has to
        // be assigned before the frames run.
        controller.AddBool("isNear");
        anm.runtimeAnimatorController = controller;
        var occluder = child.AddComponent<DistanceOccluder>();
        w.Frames(2);
        Assert.Equal(10f, occluder.showHideTreshold);
        Assert.Equal(near, anm.GetBool("isNear"));
    }

    [Fact]
    public void Hiding_twice_leaves_everything_transparent_and_showing_restores_each_material_once()
    {
        using var w = new HarvestWorld(withIsland: false);
        var go = new GameObject("Hut");
        var c = go.AddComponent<OccludeeController>();
        var normal = new Material("Wall", Rgba.white);
        var ghost = new Material("WallGhost", new Rgba(1f, 1f, 1f, 0.3f));
        for (int i = 0; i < 2; i++)
        {
            var part = new GameObject("Part" + i, go.transform);
            part.AddComponent<MeshFilter>();
            var r = part.AddComponent<MeshRenderer>();
            // Both parts share one normal and one transparent material, so the checks below
            // compare references and would notice a copy.
            r.sharedMaterial = normal;
            c.occludees.Add(new OccludeeController.Occludee { ocludeeRenderer = r, normalMaterial = normal, transparentMaterial = ghost });
        }
        c.Hide();
        // The second Hide finds the transparent material already on the renderers. It must not be
        // taken for the normal one, or Show could not bring the wall back.
        c.Hide();
        Assert.All(c.occludees, o => Assert.Same(ghost, o.ocludeeRenderer.sharedMaterial));
        Assert.All(c.occludees, o => Assert.Equal(OccludeeController.State.Transparent, o.currentState));
        c.Show();
        Assert.All(c.occludees, o => Assert.Same(normal, o.ocludeeRenderer.sharedMaterial));
        Assert.All(c.occludees, o => Assert.Equal(OccludeeController.State.Normal, o.currentState));
    }

    [Theory]
    [InlineData(0f, 2.6f, true)]     // behind it, as the camera looks: it hides him
    [InlineData(-0.8f, 2.2f, true)]
    [InlineData(0f, 5.5f, false)]    // far enough behind that the camera sees him over the roof
    [InlineData(0f, -2.6f, false)]   // in front of it
    [InlineData(0.5f, -1.9f, false)] // right at its front, under the eaves
    [InlineData(3.2f, 0f, false)]    // beside it, near enough to count as near
    public void The_first_islands_hut_turns_see_through_only_while_it_hides_the_lumberjack(float dx, float dz, bool hides)
    {
        // The plates round the hut are bought, so he can stand on every side of it.
        using var w = new HarvestWorld(BuildWallTests.AllBought());
        var huts = new List<OccluderRig>();
        EngineObject.FindObjectsOfType(huts);
        var rig = huts.Find(h => h.transform.parent.name == "hut");
        Assert.NotNull(rig);
        var at = rig.transform.parent.position;
        w.Player.Teleport(new Vec3(at.x + dx, 0.05f, at.z + dz));
        w.Seconds(1f);
        Assert.True(rig.animator.GetBool("isNear"));
        Assert.Equal(hides, rig.HidesPlayer());
        var state = hides ? OccludeeController.State.Transparent : OccludeeController.State.Normal;
        Assert.All(rig.occludee.occludees, o => Assert.Equal(state, o.currentState));
        // A house stays a house with its roof on, see-through or not, and is not faded twice.
        Assert.Equal(1f, rig.model.localScale.y);
        Assert.All(rig.occludee.occludees, o => Assert.Equal(1f, o.ocludeeRenderer.fadeAlpha));

        // He walks on out of its shadow: it comes back.
        w.Player.Teleport(new Vec3(at.x + 3.5f, 0.05f, at.z - 3f));
        w.Seconds(1f);
        Assert.All(rig.occludee.occludees, o => Assert.Equal(OccludeeController.State.Normal, o.currentState));
    }

}

/// <summary>Trees and whatever else stands between the camera and the lumberjack fade while they hide him.</summary>
public class SeeThroughGameTests
{
    [Fact]
    public void A_tree_between_the_camera_and_the_lumberjack_fades_and_comes_back_when_he_walks_on()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        var tree = w.NearestTree(new Vec3(-3f, 0f, 3f));
        // He stands two units past the tree as the camera looks at him: its crown hides him.
        Vec3 at = tree.transform.position + new Vec3(0f, 0f, 2f);
        p.Teleport(new Vec3(at.x, 0.05f, at.z));
        w.Seconds(1.5f);
        var see = w.Parts.camera.GetComponent<SeeThrough>();
        // The foliage has to arrive at the full faded value within the 1.5 seconds, while the
        // player and the wood he carries stay at 1: they stand in the same line of sight and must
        // not fade.
        Assert.Equal(see.fadedAlpha, tree.foliageMeshRenderer.fadeAlpha);
        Assert.Equal(1f, Player.CharacterMesh(p.transform).fadeAlpha);
        foreach (var r in p.stacksManager.GetComponentsInChildren<MeshRenderer>(true)) Assert.Equal(1f, r.fadeAlpha);

        // Eight units sideways and six back from the hidden spot puts him at (8, -4) from the tree
        // in x and z, out of its cover.
        p.Teleport(new Vec3(at.x + 8f, 0.05f, at.z - 6f));
        w.Seconds(1.5f);
        Assert.Equal(1f, tree.foliageMeshRenderer.fadeAlpha);
        Assert.Equal(1f, tree.trunkMeshRenderer.fadeAlpha);
    }
}
