using Engine;

namespace Zelkit;

/// <summary>The game's shared materials. So far: the golden tree look that chunks take when a tree regrows golden.</summary>
public class MaterialManager : Component
{
    public static MaterialManager Instance;

    public Material goldTreeMaterial;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
