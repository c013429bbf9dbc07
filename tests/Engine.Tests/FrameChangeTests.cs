using Engine;
using Xunit;

namespace Engine.Tests;

public class FrameChangeTests
{
    sealed class Bob : Component, IShowMotion { }

    static Transform Part(string name, Vec3 at, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vec3.one);
        go.AddComponent<MeshRenderer>();
        return go.transform;
    }

    static FrameChangeKind Moved(FrameChange change, Transform t, Vec3 by)
    {
        var lists = new List<UiDrawList>();
        change.Drawn(change.Measure(RenderWorld.Current, null, lists, 720, 1280));
        t.localPosition += by;
        return change.Compare(change.Measure(RenderWorld.Current, null, lists, 720, 1280));
    }

    [Fact]
    public void A_move_for_show_is_an_animation_a_real_move_a_scene_change_and_float_noise_none()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vec3(0, 5, -10);
        var crate = Part("crate", Vec3.zero);
        var marker = new GameObject("marker");
        var arrow = Part("arrow", new Vec3(0, 2, 0), marker.transform);
        host.Step();
        var change = new FrameChange();

        // before the marker bobs for show, its moves are the scene's
        Assert.Equal(FrameChangeKind.Scene, Moved(change, arrow, new Vec3(0, 0.1f, 0)));
        var bob = marker.AddComponent<Bob>();
        Assert.Equal(FrameChangeKind.Animation, Moved(change, arrow, new Vec3(0, 0.1f, 0)));
        Assert.Equal(FrameChangeKind.Animation, Moved(change, marker.transform, new Vec3(0.1f, 0, 0)));
        bob.enabled = false;
        Assert.Equal(FrameChangeKind.Scene, Moved(change, arrow, new Vec3(0, 0.1f, 0)));

        Assert.Equal(FrameChangeKind.Scene, Moved(change, crate, new Vec3(0.01f, 0, 0)));
        // a contact's rounding noise from frame to frame
        Assert.Equal(FrameChangeKind.None, Moved(change, crate, new Vec3(0, 1e-7f, 0)));
        Assert.Equal(FrameChangeKind.None, Moved(change, crate, new Vec3(0, -2e-7f, 0)));
    }
}
