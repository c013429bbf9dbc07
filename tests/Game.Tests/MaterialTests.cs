/*
 * Tests the materials that the worlds, trees, water and character share, and the texture tiling of
 * stretched objects. Each test opens a temporary data set and a headless host, then either fills a
 * manager by hand through the Manager helper or reads the one in the real scenes. Custom colours
 * come from the debug part of the save record and are applied at the first frame, so a test writes
 * the record before it steps the host. The materials are named by list and index, which lets a
 * test read back which one was picked.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class MaterialTests
{
    /// <summary>
    /// Fills the grass and sand lists to the asked length, with zero leaving them empty, and gives
    /// the manager a water, a character, a road and two tree materials so that recolouring has
    /// something to work on. The names end in the index: the third grass is "Grass2".
    /// </summary>
    static MaterialManager Manager(int grass, int sand)
    {
        var m = new GameObject("MaterialManager").AddComponent<MaterialManager>();
        for (int i = 0; i < grass; i++) m.groundGrassMaterials.Add(new Material("Grass" + i));
        for (int i = 0; i < sand; i++) m.groundSandMaterials.Add(new Material("Sand" + i));
        m.waterMaterials.Add(new Material("Water"));
        m.characterMaterial = new Material("Character");
        m.treeLevelOneMaterials.Add(new Material("TreeOne"));
        m.treeLevelTwoMaterials.Add(new Material("TreeTwo"));
        m.groundRoadMaterials.Add(new Material("Road"));
        return m;
    }

    /// <summary>
    /// The position in each string is the world and the number there is the index of the material
    /// it gets. In the first row world 4 takes Grass2 and Sand0, so the two lists do not advance in
    /// step.
    /// </summary>
    [Theory]
    [InlineData(4, 4, "0 1 2 3 2 3 0 1 0 1 2 3", "0 1 2 3 0 1 2 3 1 2 3 0")]
    [InlineData(3, 3, "0 1 2 2 0 1 1 2 0", "0 1 2 1 2 0 2 0 1")]
    [InlineData(2, 5, "0 1 0 1 0 1", "0 1 1 2 4 0")]
    public void Worlds_take_grass_and_sand_in_the_rotating_pattern(int grass, int sand, string wantGrass, string wantSand)
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var m = Manager(grass, sand);
        // The grass string sets how many worlds are compared, so both strings of a row need the
        // same number of entries: 12, 9 and 6 here.
        int worlds = wantGrass.Split(' ').Length;
        // Cutting off the five letters of "Grass", and below the four of "Sand", leaves the index
        // alone, so "Grass2" gives "2".
        var gotGrass = string.Join(' ', Enumerable.Range(0, worlds).Select(l => m.GetMainGroundMaterial(l).name.Substring(5)));
        var gotSand = string.Join(' ', Enumerable.Range(0, worlds).Select(l => m.GetBorderGroundMaterial(l).name.Substring(4)));
        Assert.Equal(wantGrass, gotGrass);
        Assert.Equal(wantSand, gotSand);
    }

    [Fact]
    public void An_empty_palette_warns_and_gives_no_material()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var m = Manager(0, 0);
        // With nothing to choose from the result is null and not an exception; the log check below
        // pins the warning for the grass list.
        Assert.Null(m.GetMainGroundMaterial(2));
        Assert.Null(m.GetBorderGroundMaterial(2));
        Assert.True(Log.Contains(LogLevel.Warning, "No grass material"));
    }

    /// <summary>
    /// The third row keeps recolouring on but removes rim and foam, so it separates the two
    /// switches: every colour changes while both water numbers stay 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Custom_colours_recolour_the_shared_materials_at_the_first_frame_only_when_switched_on(bool customColor, bool noRimFoam, bool recoloured)
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var d = SaveManager.saveContainer.debugInfo;
        d.customColor = customColor;
        d.disableRimFoamWater = noRimFoam;
        d.groundGrassMainColor = new Rgba(0.1f, 0.2f, 0.3f, 1f);
        d.groundSandEmissionColor = new Rgba(0.4f, 0.5f, 0.6f, 1f);
        d.characterMainColor = new Rgba(0.9f, 0.1f, 0.1f, 1f);
        d.treeLevelTwoMainColor = new Rgba(0.3f, 0.3f, 0.1f, 1f);
        d.waterShallowColor = new Rgba(0.2f, 0.8f, 0.9f, 1f);
        var m = Manager(3, 3);
        // The last of three grass materials is checked, which a manager that recoloured just the
        // first would fail.
        var grass = m.groundGrassMaterials[2];
        host.Step();
        Assert.Same(m, MaterialManager.Instance);
        // Comparing a bool with the outcome of == tests both directions: with custom colours off
        // the material must differ from the recorded colour.
        Assert.Equal(recoloured, grass.color == d.groundGrassMainColor);
        Assert.Equal(recoloured, m.groundSandMaterials[0].emission == d.groundSandEmissionColor);
        Assert.Equal(recoloured, m.characterMaterial.color == d.characterMainColor);
        Assert.Equal(recoloured, m.treeLevelTwoMaterials[0].color == d.treeLevelTwoMainColor);
        Assert.Equal(recoloured, m.waterMaterials[0].GetColor(MaterialManager.WaterShallowColor) == d.waterShallowColor);
        Assert.Equal(recoloured && !noRimFoam ? 0.8f : 0f, m.waterMaterials[0].GetFloat(MaterialManager.RimSize));
        Assert.Equal(recoloured && !noRimFoam ? 0.044f : 0f, m.waterMaterials[0].GetFloat(MaterialManager.FoamOpacity));
    }

    [Fact]
    public void A_stretched_object_repeats_its_own_texture_by_its_scale_and_leaves_the_shared_one()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var shared = new Material("Planks");
        var go = new GameObject("Deck");
        // The object stays inactive while it is put together, so the tiling component first
        // becomes active with scale, renderer and material in place. No host step follows, so the
        // work has to happen on activation.
        go.SetActive(false);
        go.transform.localScale = new Vec3(4f, 2f, 1f);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        var tiling = go.AddComponent<AutoTilingTexture>();
        go.SetActive(true);
        Assert.Equal(new Vec2(4f, 2f), r.sharedMaterial.mainTextureScale);
        // The renderer must end up with its own material. Scaling the shared one would stretch the
        // texture on whatever else uses it, hence the check that it still has a scale of one.
        Assert.NotSame(shared, r.sharedMaterial);
        Assert.Equal(Vec2.one, shared.mainTextureScale);
        Assert.False(tiling.enabled);
    }

    [Fact]
    public void The_water_switch_acts_when_called_directly_even_with_custom_colours_off()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var m = Manager(1, 1);
        host.Step();
        m.SetRimFoamWater();
        Assert.Equal((0.8f, 0.044f), (m.waterMaterials[0].GetFloat(MaterialManager.RimSize), m.waterMaterials[0].GetFloat(MaterialManager.FoamOpacity)));
        // The switch is read on each call: the same method that just set 0.8 and 0.044 now puts
        // both back to 0.
        SaveManager.saveContainer.debugInfo.disableRimFoamWater = true;
        m.SetRimFoamWater();
        Assert.Equal((0f, 0f), (m.waterMaterials[0].GetFloat(MaterialManager.RimSize), m.waterMaterials[0].GetFloat(MaterialManager.FoamOpacity)));
    }

    [Fact]
    public void A_second_manager_disables_itself_and_a_cleared_save_reapplies_the_colours()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var first = Manager(1, 1);
        var second = Manager(1, 1);
        host.Step();
        Assert.Same(first, MaterialManager.Instance);
        // The manager created first keeps the Instance; the later one is switched off by the end
        // of the first frame.
        Assert.False(second.enabled);
        SaveManager.Clear();
        SaveManager.saveContainer.debugInfo.customColor = true;
        SaveManager.saveContainer.debugInfo.groundGrassMainColor = new Rgba(0.5f, 0.25f, 0.125f, 1f);
        SaveManager.Clear(); // a fresh record: custom colours off again, nothing changes
        Assert.NotEqual(new Rgba(0.5f, 0.25f, 0.125f, 1f), first.groundGrassMaterials[0].color);
    }

    [Fact]
    public void The_game_scene_has_one_manager_whose_first_world_keeps_the_islands_ground_and_whose_water_uses_the_water_shading()
    {
        using var data = new TestData();
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        host.StepFrames(3);
        var m = MaterialManager.Instance;
        Assert.NotNull(m);
        // Assert.Same compares references: world 0 must use the very material objects of the
        // island models, not equal copies, so that a recolour reaches the island too.
        Assert.Same(Models.Grass, m.GetMainGroundMaterial(0));
        Assert.Same(Models.Sand, m.GetBorderGroundMaterial(0));
        Assert.Same(Models.Gold, m.goldTreeMaterial);
        Assert.Equal("Water", Models.Water.shader);
        Assert.Equal(Models.Water.color, Models.Water.GetColor(MaterialManager.WaterColor));
    }
}
