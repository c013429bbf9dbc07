/*
 * Covers how materials are shared, copied and queried, and which renderers RenderWorld offers for
 * drawing. A material assigned through sharedMaterial is one object for its renderers, while
 * reading material gives a renderer a private copy. RendererWith builds the usual object, a unit
 * box with a filter and a renderer, and needs a running HeadlessHost.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class RenderingMaterialTests
{
    static MeshRenderer RendererWith(string name, Material m)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(1f, 1f, 1f);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    [Fact]
    public void Changing_a_shared_material_in_place_changes_every_renderer_using_it()
    {
        using var host = new HeadlessHost();
        var grass = new Material("Grass", Rgba.green);
        var a = RendererWith("a", grass);
        var b = RendererWith("b", grass);
        // Both renderers hold the same object, so an edit by property name shows up in both
        // without assigning it again.
        grass.SetColor("_Color", Rgba.red);
        grass.SetColor("_EmissionColor", Rgba.blue);
        Assert.Equal(Rgba.red, a.sharedMaterial.color);
        Assert.Equal(Rgba.red, b.GetSharedMaterial(0).color);
        Assert.Equal(Rgba.blue, b.sharedMaterial.emission);
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_made_once()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Tree", Rgba.green);
        shared.SetFloat("_RimSize", 0.8f);
        var a = RendererWith("a", shared);
        var b = RendererWith("b", shared);

        // The first read clones the material and puts the clone in a's shared slot. Later reads
        // return that clone, so from here on a and b no longer share anything.
        var own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(0.8f, own.GetFloat("_RimSize"));

        own.color = Rgba.yellow;
        own.SetFloat("_RimSize", 0f);
        Assert.Equal(Rgba.green, shared.color);
        Assert.Equal(0.8f, shared.GetFloat("_RimSize"));
        Assert.Same(shared, b.sharedMaterial);

        // A later shared change reaches b but no longer a.
        shared.color = Rgba.blue;
        Assert.Equal(Rgba.blue, b.sharedMaterial.color);
        Assert.Equal(Rgba.yellow, a.sharedMaterial.color);

        // Assigning a shared material drops the private copy, and the next read of material has to
        // make a new one.
        a.sharedMaterial = shared;
        Assert.NotSame(own, a.material);
    }

    [Fact]
    public void Named_properties_store_and_report_what_was_set()
    {
        var m = new Material("Water");
        // The main and emission colours exist from the start as white and black. A name that was
        // not set reports clear or 0 instead of throwing, so HasProperty is the way to tell unset
        // from zero.
        Assert.True(m.HasProperty("_Color"));
        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.Equal(Rgba.white, m.color);
        Assert.Equal(Rgba.black, m.GetColor("_EmissionColor"));
        Assert.False(m.HasProperty("_WaterColor"));
        Assert.Equal(Rgba.clear, m.GetColor("_WaterColor"));
        Assert.Equal(0f, m.GetFloat("_FoamOpacity"));

        m.SetColor("_WaterColor", Rgba.blue);
        m.SetFloat("_FoamOpacity", 0.044f);
        // Setting a name again replaces its value; the read further down must give 0.5, not the
        // earlier 0.044.
        m.SetFloat("_FoamOpacity", 0.5f);
        Assert.True(m.HasProperty("_WaterColor"));
        Assert.Equal(Rgba.blue, m.GetColor("_WaterColor"));
        Assert.Equal(0.5f, m.GetFloat("_FoamOpacity"));

        // The color property and the name "_Color" reach the same value, which is checked in both
        // directions.
        m.color = Rgba.red;
        Assert.Equal(Rgba.red, m.GetColor("_Color"));
        m.SetColor("_Color", Rgba.gray);
        Assert.Equal(Rgba.gray, m.color);

        // Many properties grow the storage without losing earlier ones.
        for (int i = 0; i < 20; i++) m.SetFloat("_F" + i, i);
        // The loop stored 0 to 19 under _F0 to _F19, so _F13 must hold 13.
        Assert.Equal(13f, m.GetFloat("_F13"));
        Assert.Equal(0.5f, m.GetFloat("_FoamOpacity"));
    }

    [Fact]
    public void Transparency_follows_the_render_queue()
    {
        var m = new Material("Glass");
        Assert.False(m.transparent);
        m.transparent = true;
        Assert.Equal(Material.TransparentQueue, m.renderQueue);
        // The flag is derived from the queue: a queue of 2450 makes the material opaque again,
        // without the flag being set. A copied material takes the queue along.
        m.renderQueue = 2450;
        Assert.False(m.transparent);
        var copy = new Material(m);
        Assert.Equal(2450, copy.renderQueue);
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_drawn()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        var m = new Material();
        var a = RendererWith("a", m);
        var b = RendererWith("b", m);
        var c = RendererWith("c", m);
        Assert.Equal(3, world.RendererCount);

        b.enabled = false;
        c.gameObject.SetActive(false);
        Assert.Equal(1, world.RendererCount);
        // The one renderer left is found at index 0, so callers can loop from 0 to RendererCount
        // without meeting gaps.
        Assert.Same(a, world.GetRenderer(0));

        EngineObject.Destroy(a.gameObject);
        // The count is read after a step, so the test does not require Destroy to take effect at
        // once.
        host.Step();
        Assert.Equal(0, world.RendererCount);

        c.gameObject.SetActive(true);
        b.enabled = true;
        Assert.Equal(2, world.RendererCount);

        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        // The child is active itself but its parent is not, so its renderer must not be counted;
        // the 2 are still b and c.
        new GameObject("child", hidden.transform).AddComponent<MeshRenderer>();
        Assert.Equal(2, world.RendererCount);
    }
}
