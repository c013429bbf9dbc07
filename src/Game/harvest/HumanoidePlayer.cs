/*
 * Drives a character from static events: GameManager's start and end install and remove the
 * per-frame action, while Controller's touch events record the heading and the moving flag.
 * MoveAction turns those into motion, so touches outside a running game are stored but move
 * nothing. Collisions report the outcome through GameManager.EndGame. OnDestroy drops every
 * subscription, since static events would otherwise keep calling a destroyed character.
 */
using Engine;
using Zelkit;

/// <summary>
/// Minimal stand-alone character of the template: walks along its forward axis toward the drag
/// direction; an "Enemy" collider ends the game as a defeat, a "Finish" trigger as a victory.
/// </summary>
public class HumanoidePlayer : Component
{
    public Action DoAction;
    public Animator animator;
    public CharacterController controller;
    public float rotationSpeed = 1f;
    public float maxSpeed = 3f;
    public Vec2 inputStartPos;
    public Vec3 direction;
    public float curSpeed;
    public bool isMoving;
    public bool isDefeated;
    public string animIsWalking = "isWalking";

    Action moveAction;

    protected internal override void Awake()
    {
        animator = GetComponentInChildren<Animator>(true);
        controller = GetComponent<CharacterController>();
        // Kept as one delegate so that starting a game does not allocate a new one.
        moveAction = MoveAction;
        GameManager.OnGameStart += OnGameStart;
        GameManager.OnGameEnd += OnGameEnd;
        var skin = Player.CharacterMesh(transform);
        // Changes the shared material, so everything drawn with it gets this queue.
        if (skin != null && skin.sharedMaterial != null) skin.sharedMaterial.renderQueue = 2001;
    }

    protected internal override void Start()
    {
        Controller.OnTouchEnter += OnTouchEnter;
        Controller.OnTouchDrag += OnTouchDrag;
        Controller.OnStartPosChanged += OnStartPosChanged;
        Controller.OnTouchRelease += OnTouchRelease;
        if (GameCamera.Instance != null) GameCamera.Instance.target = transform;
    }

    protected internal override void OnDestroy()
    {
        GameManager.OnGameStart -= OnGameStart;
        GameManager.OnGameEnd -= OnGameEnd;
        Controller.OnTouchEnter -= OnTouchEnter;
        Controller.OnTouchDrag -= OnTouchDrag;
        Controller.OnStartPosChanged -= OnStartPosChanged;
        Controller.OnTouchRelease -= OnTouchRelease;
    }

    void OnGameStart() => DoAction = moveAction;
    void OnGameEnd(bool victory) => DoAction = null;

    protected internal override void Update() => DoAction?.Invoke();

    void OnTouchEnter(Vec2 p)
    {
        inputStartPos = p;
        if (animator != null) animator.SetBool(animIsWalking, true);
        isMoving = true;
    }

    void OnTouchDrag(Vec2 p)
    {
        Vec2 d = p - inputStartPos;
        // Too short a drag has no usable direction, so the previous heading stays.
        if (d.sqrMagnitude < 1e-10f) return;
        d = d.normalized;
        // Screen up becomes world +z: a drag from (0.5, 0.3) to (0.5, 0.4) gives (0, 0, 1).
        direction = new Vec3(d.x, 0f, d.y);
    }

    void OnTouchRelease(Vec2 p)
    {
        if (animator != null) animator.SetBool(animIsWalking, false);
        isMoving = false;
    }

    /// <summary>
    /// Controller pulls the start point along behind a far finger; following it keeps the heading
    /// measured from the same anchor.
    /// </summary>
    void OnStartPosChanged(Vec2 p) => inputStartPos = p;

    void MoveAction()
    {
        float dt = Time.deltaTime;
        if (direction.sqrMagnitude > 1e-10f)
        {
            var look = Quat.LookRotation(direction);
            transform.rotation = rotationSpeed <= 0f ? look : Quat.Slerp(transform.rotation, look, dt * rotationSpeed);
        }
        // Full speed at once, but a gradual stop: at dt 0.02 a speed of 3 drops to 2.4 in one
        // frame.
        curSpeed = isMoving ? maxSpeed : Mathf.Lerp(curSpeed, 0f, dt * 10f);
        Vec3 v = transform.forward * curSpeed;
        // SimpleMove takes a velocity per second, so only the fallback multiplies by dt.
        if (controller != null && controller.enabled) controller.SimpleMove(v);
        else transform.position += v * dt;
    }

    protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // The flag lets repeated contacts report the defeat only once.
        if (isDefeated || hit.collider == null || !hit.collider.name.Contains("Enemy")) return;
        isDefeated = true;
        GameManager.Instance?.EndGame(false);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag("Finish")) GameManager.Instance?.EndGame(true);
    }
}
