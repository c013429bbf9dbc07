using Engine;
using Zelkit;

/// <summary>
/// Holds the ground palettes (grass tops and sand borders, picked per world in a rotating pattern)
/// and the shared materials of the character, trees and water; recolours them in place from the
/// debug record's custom colours and switches the water's rim and foam.
/// </summary>
public class MaterialManager : Component
{
    public static MaterialManager Instance;

    public const string WaterColor = "_WaterColor";
    public const string WaterShallowColor = "_WaterShallowColor";
    public const string RimColor = "_RimColor";
    public const string RimSize = "_RimSize";
    public const string FoamOpacity = "_FoamOpacity";

    /// <summary>Material of golden trees and their chunks.</summary>
    public Material goldTreeMaterial;

    internal Material characterMaterial;
    internal List<Material> groundGrassMaterials = new();
    internal List<Material> groundSandMaterials = new();
    internal List<Material> groundRoadMaterials = new();
    internal List<Material> treeLevelOneMaterials = new();
    internal List<Material> treeLevelTwoMaterials = new();
    internal List<Material> waterMaterials = new();

    protected internal override void Start()
    {
        if (Instance && Instance != this)
        {
            enabled = false;
            return;
        }
        Instance = this;
        SetMaterials();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Grass (plate top) material of a world: index (L + 2 × (L / n)) mod n.</summary>
    public Material GetMainGroundMaterial(int _levelIndex)
    {
        int n = groundGrassMaterials.Count;
        if (n == 0) { Log.Warning("No grass material in the material manager."); return null; }
        int index = (_levelIndex + 2 * (_levelIndex / n)) % n;
        return groundGrassMaterials[index];
    }

    /// <summary>Sand (plate border) material of a world: q = L / n, plus 3 from the second round; index (L + q) mod m.</summary>
    public Material GetBorderGroundMaterial(int _levelIndex)
    {
        int n = groundGrassMaterials.Count, m = groundSandMaterials.Count;
        if (n == 0 || m == 0) { Log.Warning("No sand material in the material manager."); return null; }
        int q = _levelIndex / n;
        if (q >= 1) q += 3;
        return groundSandMaterials[(_levelIndex + q) % m];
    }

    /// <summary>Applies the saved custom colours when they are switched on, then the water switch.</summary>
    public void SetMaterials()
    {
        var debug = SaveManager.saveContainer?.debugInfo;
        if (debug == null || !debug.customColor) return;
        Paint(characterMaterial, debug.characterMainColor, debug.characterEmissionColor);
        Paint(groundGrassMaterials, debug.groundGrassMainColor, debug.groundGrassEmissionColor);
        Paint(groundSandMaterials, debug.groundSandMainColor, debug.groundSandEmissionColor);
        Paint(groundRoadMaterials, debug.groundRoadMainColor, debug.groundRoadEmissionColor);
        Paint(treeLevelOneMaterials, debug.treeLevelOneMainColor, debug.treeLevelOneEmissionColor);
        Paint(treeLevelTwoMaterials, debug.treeLevelTwoMainColor, debug.treeLevelTwoEmissionColor);
        for (int i = 0; i < waterMaterials.Count; i++)
        {
            var w = waterMaterials[i];
            if (w == null) continue;
            w.SetColor(WaterColor, debug.waterMainColor);
            w.SetColor(WaterShallowColor, debug.waterShallowColor);
            w.SetColor(RimColor, debug.waterRimColor);
        }
        SetRimFoamWater();
    }

    /// <summary>Rim and foam off (0, 0) when the saved switch says so, else on (0.8, 0.044).</summary>
    public void SetRimFoamWater()
    {
        bool off = SaveManager.saveContainer?.debugInfo?.disableRimFoamWater ?? false;
        for (int i = 0; i < waterMaterials.Count; i++)
        {
            var w = waterMaterials[i];
            if (w == null) continue;
            w.SetFloat(RimSize, off ? 0f : 0.8f);
            w.SetFloat(FoamOpacity, off ? 0f : 0.044f);
        }
    }

    static void Paint(List<Material> list, Rgba main, Rgba emission)
    {
        for (int i = 0; i < list.Count; i++) Paint(list[i], main, emission);
    }

    static void Paint(Material m, Rgba main, Rgba emission)
    {
        if (m == null) return;
        m.SetColor(Material.MainColor, main);
        m.SetColor(Material.EmissionColor, emission);
    }
}
