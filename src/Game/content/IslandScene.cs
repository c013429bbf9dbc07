using Engine;

/// <summary>
/// The harvest part of the game scene: the touch controller, the keyboard stick, the camera rig with
/// the main camera, the sun and the lumberjack standing on the island's start point.
/// </summary>
public static class IslandScene
{
    public sealed class Parts
    {
        public Controller controller;
        public Player player;
        public Camera camera;
    }

    /// <summary>Where the lumberjack starts on the first island (the file's start point).</summary>
    public static readonly Rgba SkyColour = Models.Hex(0xa9def5);

    public static Vec3 StartPosition()
    {
        var f = IslandLevelFile.LoadAsset(IslandLevelFile.FirstIslandFile);
        return new Vec3(f.playerStart.x, 0.5f, f.playerStart.y);
    }

    public static Parts Build(Vec3 playerStart)
    {
        Layers.Configure();
        var parts = new Parts();

        var rig = new GameObject("CameraRig");
        rig.transform.position = playerStart + new Vec3(0f, 12f, -14f);
        rig.transform.rotation = Quat.Euler(42f, 0f, 0f);
        var camGo = new GameObject("Main Camera", rig.transform);
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.backgroundColor = SkyColour;
        var camController = camGo.AddComponent<CameraController>();
        camController.cam = cam;
        var managerGo = new GameObject("CameraManager");
        var manager = managerGo.AddComponent<CameraManager>();
        manager.defaultCameraController = camController;
        manager.cameraControllers.Add(camController);
        parts.camera = cam;

        // The sea fades into the sky's haze long before its edge: a soft horizon.
        RenderSettings.fog = true;
        RenderSettings.fogColor = SkyColour;
        RenderSettings.fogStartDistance = 55f;
        RenderSettings.fogEndDistance = 170f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 0.95f;

        var input = new GameObject("Controller");
        var controller = input.AddComponent<Controller>();
        controller.mainCamera = cam;
        controller.maxDistanceStartToDrag = 0.1f;
        input.AddComponent<KeyboardStick>();
        input.AddComponent<PadStick>();
        parts.controller = controller;

        var playerGo = new GameObject("Player");
        playerGo.transform.position = playerStart;
        parts.player = Models.BuildPlayer(playerGo);
        ModelsLevelUp.Build(parts.player);

        // Trees, scenery and builds between the camera and the lumberjack fade while they hide him.
        camGo.AddComponent<SeeThrough>().target = playerGo.transform;
        return parts;
    }
}
