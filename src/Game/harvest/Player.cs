/*
 * Turns touches into walking: the handlers store a direction and isMoving, and Update uses them to
 * move him, ease the camera after him and turn his body. One live Player is kept in Instance; a
 * second one destroys itself in Awake. Walking runs through DoAction, which SetModeMove fills and
 * SetModeVoid empties, while canMove gates new touches and turning. Each step probes the ground,
 * moves, then clamps him to the rectangles found. In the first-person view joysticks give the
 * direction and LateUpdate places the camera.
 */
using Engine;
using Zelkit;

/// <summary>
/// The lumberjack the user steers: touch handlers, turning, walking inside the ground rectangles,
/// the camera rig and the first-person debug view. Strokes, axes and power-ups are in Player.Strokes.cs.
/// </summary>
public partial class Player : Component
{
    public static Player Instance;

    public float rotationSpeed = 1f;
    public float maxSpeed = 3f;
    public Vec3 offsetCamera = new(0f, 12f, -14f);
    public Vec3 rotationCamera;
    public float cameraSwitchSpeed = 6f;
    public bool forceCameraPosition;
    public Vec3 startPosition;

    public Action DoAction;
    public Animator animator;
    public CharacterController controller;
    public List<GroundLimit> currentGroundLimits = new();
    public Vec2 inputStartPos;
    /// <summary>
    /// In the normal view x and z hold the heading on the ground; in first person x is sideways and
    /// y is forward, as the left joystick gives them.
    /// </summary>
    public Vec3 direction;
    public Vec2 lookDirection;
    public float lookSensibility = 2f;
    public float curSpeed;
    /// <summary>
    /// Height of the highest ground under him, found by ProbeGround; LateUpdate eases him to it in
    /// first person.
    /// </summary>
    public float playerPositionY = -100f;
    public bool isMoving;
    /// <summary>
    /// The shockwave clears this alone; a hold also empties DoAction.
    /// </summary>
    public bool canMove;
    public string animIsWalking = "isWalking";
    public Camera mainCamera;
    public Transform mainCameraTransform;

    /// <summary>The first-person arms and the back stacks, switched by <see cref="ChangeCameraSettings"/>.</summary>
    public GameObject fpsArms;

    readonly RaycastHit[] groundHits = new RaycastHit[16];
    Action moveAction;

    protected internal override void Awake()
    {
        // The player already alive wins. The newcomer returns before it subscribes to anything, so
        // the game's events reach one player only.
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        transform.SetParent(null);
        moveAction = MoveAction;

        animator = GetComponentInChildren<Animator>(true);
        controller = GetComponent<CharacterController>();
        GameManager.OnGameStart += SetModeMove;
        GameManager.OnGameEnd += GameManager_OnGameEnd;

        var skin = CharacterMesh(transform);
        if (skin != null && skin.sharedMaterial != null) skin.sharedMaterial.renderQueue = 2001;

        AwakeStrokes();

        var p = transform.position;
        transform.position = new Vec3(p.x, 0.5f, p.z);
    }

    protected internal override void Start()
    {
        if (Instance != this) return;

        Controller.OnTouchEnter += Controller_OnTouchEnter;
        Controller.OnTouchDrag += Controller_OnTouchDrag;
        Controller.OnStartPosChanged += Controller_OnStartPosChanged;
        Controller.OnTouchRelease += Controller_OnTouchRelease;

        mainCamera = Camera.main;
        if (mainCamera != null)
        {
            // The parent is moved when there is one, which leaves the camera's own local position
            // free for the shockwave's shake.
            mainCameraTransform = mainCamera.transform.parent != null ? mainCamera.transform.parent : mainCamera.transform;
            rotationCamera = mainCameraTransform.eulerAngles;
        }

        // A fall below -3 brings him back here; taken after Awake has set the height to 0.5.
        startPosition = transform.position;
        if (mainCameraTransform != null) mainCameraTransform.position = transform.position + offsetCamera;
        forceCameraPosition = true;
        canStroke = true;

        var save = SaveManager.saveContainer;
        float scale = save != null ? save.debugInfo.characterScale : 1f;
        transform.localScale = Vec3.one * scale;

        ChangeCameraSettings();
        RefreshLevelProgression();

        StartStrokes();
    }

    protected internal override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so a duplicate may pass here; the
        // test below keeps it from clearing the kept player's Instance.
        GameManager.OnGameStart -= SetModeMove;
        GameManager.OnGameEnd -= GameManager_OnGameEnd;
        if (Instance != this) return;
        Controller.OnTouchEnter -= Controller_OnTouchEnter;
        Controller.OnTouchDrag -= Controller_OnTouchDrag;
        Controller.OnStartPosChanged -= Controller_OnStartPosChanged;
        Controller.OnTouchRelease -= Controller_OnTouchRelease;
        Instance = null;
    }

    /// <summary>The character's body mesh ("Man/Man"), else the first mesh below it.</summary>
    public static MeshRenderer CharacterMesh(Transform root)
    {
        var man = root.Find("Man/Man");
        var r = man != null ? man.GetComponent<MeshRenderer>() : null;
        return r ?? root.GetComponentInChildren<MeshRenderer>(true);
    }

    // Modes ---------------------------------------------------------------------------------

    /// <summary>Walks again: every hold is let go.</summary>
    public void SetModeMove()
    {
        // The overload with a holder gets here once the last one has let go; a direct call drops
        // any holds left. Setting playing arms WatchHold, which ignores a still player before
        // that.
        holders.Clear();
        playing = true;
        DoAction = moveAction;
        canMove = true;
        // A start, an arrival or the end of a tour never hands him the stick inside a build.
        StepOutOfBuilds();
    }

    /// <summary>
    /// Stops him without noting who asked. During play WatchHold undoes this after StrandedLimit
    /// seconds if no holder is up, so a lasting hold has to come through SetModeVoid(object).
    /// </summary>
    public void SetModeVoid()
    {
        canMove = false;
        DoAction = null;
    }

    void GameManager_OnGameEnd(bool isVictory)
    {
        // Without this, WatchHold would set him walking again 2 s after the end of the game.
        playing = false;
        SetModeVoid();
    }

    /// <summary>
    /// Read from the save each time, so input follows a change at once; lens, offset and models
    /// change only when ChangeCameraSettings is called.
    /// </summary>
    static bool FpsView => SaveManager.saveContainer != null && SaveManager.saveContainer.debugInfo.fpsView;

    public void ChangeCameraSettings()
    {
        var save = SaveManager.saveContainer;
        bool fps = FpsView;
        if (!fps)
        {
            if (mainCamera != null) mainCamera.fieldOfView = 60f;
            if (stacksManager != null) stacksManager.gameObject.SetActive(save == null || !save.debugInfo.disableStacksBackRenderer);
            offsetCamera = save != null ? new Vec3(0f, save.debugInfo.offsetCameraY, save.debugInfo.offsetCameraZ) : new Vec3(0f, 12f, -14f);
            if (fpsArms != null) fpsArms.SetActive(false);
            ShapeStrokeRange(0, 2f);
        }
        else
        {
            offsetCamera = new Vec3(0f, 2f, 0f);
            if (mainCamera != null) mainCamera.fieldOfView = 75f;
            if (stacksManager != null) stacksManager.gameObject.SetActive(false);
            if (fpsArms != null) fpsArms.SetActive(true);
            ShapeStrokeRange(2, 3f);
        }
        if (weaponTrailRenderer != null) weaponTrailRenderer.gameObject.SetActive(!fps);
        SetAxeMeshesVisible(!fps);
    }

    void ShapeStrokeRange(int axis, float height)
    {
        if (weaponActivation == null) return;
        var capsule = weaponActivation.GetComponent<CapsuleCollider>();
        if (capsule == null) return;
        // 0 lays the capsule along its local x axis, 2 along its z axis.
        capsule.direction = axis;
        capsule.height = height;
        capsule.center = Vec3.zero;
    }

    // Touch handlers ------------------------------------------------------------------------

    void Controller_OnTouchEnter(Vec2 p)
    {
        if (Instance != this) return;
        if (!canMove) return;
        inputStartPos = p;
        if (Controller.canMove && !EventSystemStopMovement())
        {
            if (animator != null) animator.SetBool(animIsWalking, true);
            isMoving = true;
            var hud = ScreenHUDHigh.Instance;
            if (hud != null) hud.ActiveVirtualStick(p);
        }
    }

    void Controller_OnTouchDrag(Vec2 p)
    {
        if (Instance != this) return;
        if (!canMove || !Controller.canMove || FpsView) return;
        Vec2 d = p - inputStartPos;
        // A finger back at its start gives no heading, so the last direction is kept. Otherwise
        // only the angle counts: a drag of (30, 40) gives x 0.6 and z 0.8.
        if (d.sqrMagnitude >= 1e-10f)
        {
            d = d.normalized;
            direction.x = d.x;
            direction.z = d.y;
        }
        var hud = ScreenHUDHigh.Instance;
        if (hud != null) hud.MoveVirtualStick(p);
    }

    void Controller_OnStartPosChanged(Vec2 p)
    {
        if (Instance != this) return;
        if (!canMove || !Controller.canMove) return;
        inputStartPos = p;
        var hud = ScreenHUDHigh.Instance;
        if (hud != null) hud.ActiveVirtualStick(p);
    }

    void Controller_OnTouchRelease(Vec2 p)
    {
        if (Instance != this) return;
        // The player's own canMove is not asked here: a finger lifted while a screen holds him
        // must still clear isMoving, or he would walk off by himself once let go.
        if (!Controller.canMove) return;
        if (animator != null) animator.SetBool(animIsWalking, false);
        isMoving = false;
        var hud = ScreenHUDHigh.Instance;
        if (hud != null) hud.InactiveVirtualStick();
    }

    /// <summary>True while the interface holds a selected button or scroll bar.</summary>
    static bool EventSystemStopMovement() => EventSystemSelectsButton(true);

    static bool EventSystemSelectsButton(bool orScrollbar)
    {
        var es = EventSystem.current;
        if (es == null) return false;
        var sel = es.currentSelectedGameObject;
        if (sel == null) return false;
        if (sel.GetComponent<Button>() != null) return true;
        return orScrollbar && sel.GetComponent<Scrollbar>() != null;
    }

    // Frame ---------------------------------------------------------------------------------

    protected internal override void Update()
    {
        if (Instance != this) return;
        // Unscaled time, so a stranded hold is noticed even with the game clock stopped. Run
        // before DoAction, so a release works in the same frame.
        WatchHold(Time.unscaledDeltaTime);
        DoAction?.Invoke();

        bool fps = FpsView;
        float dt = Time.deltaTime;
        if (!fps && forceCameraPosition && mainCameraTransform != null)
        {
            // Share of the gap closed in this frame: speed 6 and 0.02 s give 0.12. The clamp keeps
            // a long frame from overshooting.
            float k = Mathf.Clamp01(cameraSwitchSpeed * dt);
            mainCameraTransform.position = Vec3.Lerp(mainCameraTransform.position, transform.position + offsetCamera, k);
            mainCameraTransform.rotation = Quat.Lerp(mainCameraTransform.rotation, Quat.Euler(rotationCamera), cameraSwitchSpeed * dt);
        }

        UpdateStrokeCooldown(dt);

        if (fps)
        {
            ReadFirstPersonInput();
            transform.Rotate(0f, lookDirection.x * lookSensibility, 0f);
        }
        else
        {
            RotateTo(direction);
        }

        if (transform.position.y < -3f) Teleport(startPosition);
    }

    protected internal override void LateUpdate()
    {
        if (Instance != this || !FpsView) return;
        var p = transform.position;
        p.y = Mathf.Lerp(p.y, playerPositionY, Time.deltaTime * 20f);
        transform.position = p;
        if (mainCameraTransform != null)
        {
            mainCameraTransform.position = transform.position + offsetCamera;
            mainCameraTransform.rotation = transform.rotation;
        }
    }

    /// <summary>Puts the character somewhere at once (the controller keeps its own copy of the position).</summary>
    public void Teleport(Vec3 position)
    {
        // A controller switched off at the end of a level must stay off, so it is switched on
        // again only if it was on.
        bool wasEnabled = controller != null && controller.enabled;
        if (wasEnabled) controller.enabled = false;
        transform.position = position;
        if (wasEnabled) controller.enabled = true;
    }

    void ReadFirstPersonInput()
    {
        var hud = ScreenHUDHigh.Instance;
        float lx = 0f, ly = 0f, rx = 0f, ry = 0f;
        if (hud != null && hud.joystickL != null) { lx = hud.joystickL.Horizontal; ly = hud.joystickL.Vertical; }
        if (hud != null && hud.joystickR != null) { rx = hud.joystickR.Horizontal; ry = hud.joystickR.Vertical; }
        direction = new Vec3(lx, ly, 0f);
        lookDirection = new Vec2(rx, ry);
        isMoving = direction != Vec3.zero;
    }

    void RotateTo(Vec3 d)
    {
        if (!canMove || EventSystemSelectsButton(false)) return;
        d.y = 0f;
        // Without a positive speed he turns at once, otherwise by a share of the angle each frame.
        // A direction near zero has no heading, so he stays as he stands.
        if (rotationSpeed <= 0f)
        {
            if (d.sqrMagnitude > 1e-10f) transform.rotation = Quat.LookRotation(d);
            return;
        }
        if (d.sqrMagnitude > 1e-10f)
            transform.rotation = Quat.Slerp(transform.rotation, Quat.LookRotation(d), Time.deltaTime * rotationSpeed);
    }

    void MoveAction()
    {
        if (!Controller.canMove) return;
        // In the normal view he walks the way he faces, not where the stick points, so he goes
        // round in a curve while RotateTo catches up.
        Vec3 movementDirection = FpsView
            ? transform.forward * direction.y + transform.right * direction.x
            : transform.forward;
        Move(movementDirection);
    }

    void Move(Vec3 movementDirection)
    {
        if (EventSystemStopMovement())
        {
            if (animator != null) animator.SetBool(animIsWalking, false);
            return;
        }
        float dt = Time.deltaTime;
        // Full speed at once, but a soft stop: from 3 with frames of 0.02 s it falls to 2.4, then
        // 1.92.
        curSpeed = isMoving ? maxSpeed : Mathf.Lerp(curSpeed, 0f, dt * 10f);

        // Probed before the step, so that the clamp uses the ground he came from even when the
        // step carries him past its edge.
        ProbeGround();

        if (controller != null && controller.enabled) controller.SimpleMove(movementDirection * curSpeed);
        else transform.position += movementDirection * (curSpeed * dt);

        ClampToGround();
    }

    void ProbeGround()
    {
        Vec3 origin = transform.position + Vec3.up * 0.5f;
        int n = Physics.RaycastNonAlloc(origin, Vec3.down, groundHits, float.PositiveInfinity, Layers.GroundMask);
        // With nothing below, the last rectangles and height are kept, so ClampToGround can still
        // bring him back.
        if (n <= 0) return;
        playerPositionY = -100f;
        currentGroundLimits.Clear();
        for (int i = 0; i < n; i++)
        {
            var hit = groundHits[i];
            if (hit.collider == null) continue;
            var limit = hit.collider.GetComponentInParent<GroundLimit>();
            // Ground without a GroundLimit gives neither bounds nor height; if no hit has one, the
            // list stays empty and nothing clamps him.
            if (limit == null) continue;
            currentGroundLimits.Add(limit);
            if (hit.point.y > playerPositionY) playerPositionY = hit.point.y;
        }
        // The hits are read: kept, they would hold the plates (and a level gone since) alive.
        Array.Clear(groundHits, 0, n);
    }

    void ClampToGround()
    {
        int count = currentGroundLimits.Count;
        if (count == 0) return;
        Vec3 p = transform.position;
        // He is outside only when beyond the same side of all rectangles. With x from 0 to 10 and
        // from 10 to 20, x = 10.5 is beyond one of two and stays; with the first alone he is put
        // back at 10.
        int beyondPosX = 0, beyondNegX = 0, beyondPosZ = 0, beyondNegZ = 0;
        for (int i = 0; i < count; i++)
        {
            var l = currentGroundLimits[i];
            // A null entry still counts in count, so no total can reach it and he is not clamped
            // in that frame.
            if (l == null) continue;
            if (p.x > l.GetLimitX(true)) beyondPosX++;
            else if (p.x < l.GetLimitX(false)) beyondNegX++;
            if (p.z > l.GetLimitZ(true)) beyondPosZ++;
            else if (p.z < l.GetLimitZ(false)) beyondNegZ++;
        }
        var first = currentGroundLimits[0];
        bool changed = false;
        if (first != null)
        {
            if (beyondPosX == count) { p.x = first.GetLimitX(true); changed = true; }
            else if (beyondNegX == count) { p.x = first.GetLimitX(false); changed = true; }
            if (beyondPosZ == count) { p.z = first.GetLimitZ(true); changed = true; }
            else if (beyondNegZ == count) { p.z = first.GetLimitZ(false); changed = true; }
        }
        if (changed) Teleport(p);
    }

    void RefreshLevelProgression()
    {
        var low = ScreenHUDLow.Instance;
        if (low != null) low.SetPlayerLevelProgression();
    }
}
