using Engine;

/// <summary>Template follow camera: keeps its rig at the target plus an offset.</summary>
public class GameCamera : Component
{
    public static GameCamera Instance;

    public Transform target;
    public Transform hor;
    public Transform vert;
    public Transform parent;
    public Vec3 defaultPositionOffset = new(0f, 10f, -10f);

    protected internal override void Awake()
    {
        Instance = this;
        hor = transform;
        vert = transform.childCount > 0 ? transform.GetChild(0) : null;
        parent = vert != null && vert.childCount > 0 ? vert.GetChild(0) : null;
    }

    protected internal override void LateUpdate()
    {
        if (target != null) transform.position = target.position + defaultPositionOffset;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
