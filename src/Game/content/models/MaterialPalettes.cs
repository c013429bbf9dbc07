using Engine;

/// <summary>
/// The material manager of the game scene with its palettes: four grass and four sand tones (the
/// first of each is the island's own ground material), the character's shirt, the trees' foliage
/// (first kind) and trunks (second kind), the water and the gold of golden trees.
/// </summary>
public static class MaterialPalettes
{
    public static MaterialManager Build()
    {
        var manager = new GameObject("MaterialManager").AddComponent<MaterialManager>();
        manager.goldTreeMaterial = Models.Gold;
        manager.characterMaterial = Models.Shirt;
        manager.groundGrassMaterials.AddRange(new[]
        {
            Models.Grass,
            Models.Mat("GrassSpring", Models.Hex(0x8fd63c)),
            Models.Mat("GrassAutumn", Models.Hex(0xd8b23a)),
            Models.Mat("GrassFrost", Models.Hex(0x6fd6b0)),
        });
        manager.groundSandMaterials.AddRange(new[]
        {
            Models.Sand,
            Models.Mat("SandPale", Models.Hex(0xfff0b8)),
            Models.Mat("SandRed", Models.Hex(0xf0a86a)),
            Models.Mat("SandGrey", Models.Hex(0xd9d2c3)),
        });
        manager.treeLevelOneMaterials.AddRange(new[] { Models.Foliage("Green"), Models.Foliage("Blue"), Models.Foliage("Red"), Models.Foliage("Purple") });
        manager.treeLevelTwoMaterials.Add(Models.Wood);
        manager.groundRoadMaterials.Add(Models.Road);
        var water = Models.Water;
        if (water.shader != "Water")
        {
            // The water shading reads its own colour names; start them from the authored colour.
            water.shader = "Water";
            water.SetColor(MaterialManager.WaterColor, water.color);
            water.SetColor(MaterialManager.WaterShallowColor, Models.Hex(0x46d2d8, 0.8f));
            water.SetColor(MaterialManager.RimColor, new Rgba(1f, 1f, 1f, 0.9f));
            water.SetFloat(MaterialManager.RimSize, 0.8f);
            water.SetFloat(MaterialManager.FoamOpacity, 0.044f);
        }
        manager.waterMaterials.Add(water);
        return manager;
    }
}
