using Engine;

/// <summary>A camera with its start position.</summary>
public class CameraController : Component
{
    public Camera cam;
    public Vec3 startPosition;

    protected internal override void Awake()
    {
        if (cam == null)
        {
            Log.Error("Please serialize your cameras for performance");
            cam = GetComponentInChildren<Camera>(true);
            if (cam == null) Log.Error("No camera found in children to bypass missing serialization");
        }
        startPosition = transform.position;
    }
}
