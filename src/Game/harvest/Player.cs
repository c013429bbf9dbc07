using Engine;

/// <summary>The lumberjack the user steers. So far: the single instance and its back stacks.</summary>
public partial class Player : Component
{
    public static Player Instance;

    /// <summary>The wood stacks on the character's back.</summary>
    public StacksManager stacksManager;

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
