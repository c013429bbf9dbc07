using Engine;

/// <summary>The first-person arms of the debug view: their animator and axe models, by axe index.</summary>
public class FPSController : Component
{
    public static FPSController Instance;

    public Animator animator;
    public List<GameObject> axeVisuels = new();
    public GameObject greatAxeVisuel;

    protected internal override void Awake()
    {
        Instance = this;
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
