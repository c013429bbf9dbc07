using Engine;
using Zelkit;

/// <summary>
/// Applies the custom colours of the debug record to the shared materials. The engine has no
/// material type yet, so the palettes are still to come; the instance rule and the switch are here.
/// </summary>
public class MaterialManager : Component
{
    public static MaterialManager Instance;

    /// <summary>Material of golden trees and their chunks.</summary>
    public Material goldTreeMaterial;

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

    /// <summary>Re-applies the colours on the live manager, if there is one.</summary>
    public static void SetMaterials()
    {
        if (Instance) Instance.ApplyColours();
    }

    void ApplyColours()
    {
        var debug = SaveManager.saveContainer?.debugInfo;
        if (debug == null || !debug.customColor) return;
        SetRimFoamWater();
    }

    public void SetRimFoamWater() { }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
