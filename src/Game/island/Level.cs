using Engine;

/// <summary>The island currently loaded. So far: its index and its sawmills.</summary>
public class Level : Component
{
    public static Level Instance;

    /// <summary>0-based index of the island among the worlds.</summary>
    public int levelIndex;
    /// <summary>The island's sawmills; after start-up only the shared sawmill.</summary>
    public List<BuildGenerator> buildGeneratorList = new();

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
