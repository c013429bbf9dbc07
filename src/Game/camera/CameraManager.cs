using Engine;

/// <summary>Knows the camera controllers; the default one converts screen points for the coin effect.</summary>
public class CameraManager : Component
{
    public static CameraController CurrentCameraController;

    public List<CameraController> cameraControllers = new();
    public CameraController defaultCameraController;

    protected internal override void Awake()
    {
        CurrentCameraController = defaultCameraController;
    }
}
