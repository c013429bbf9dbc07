using Engine;
using Zelkit;
using Zelkit.Analytics;

/// <summary>
/// A collectable piece: wood thrown out of a tree, or a special item. It lies on the ground until a
/// collector's pull reaches it, then flies to the collector, credits its gain and goes back to its pool.
/// Timed steps (inert second, hop, flight, vanish) run as states in Update so a drop's life allocates nothing.
/// </summary>
public class ResourceDrop : PoolObject
{
    public ResourceManager.eResourceType resourceType = ResourceManager.eResourceType.wood;
    public int gain = 1;
    public float dropDurationOnGround = 60f;
    public float rotationSpeed = 60f;
    public Rigidbody rb;
    public CapsuleCollider mainCollider;
    public SphereCollider triggerCollider;
    public GameObject arrowObject;
    public MeshRenderer meshRenderer;
    public bool isAttracted;
    public bool onSpecialItemScreen;
    public float countdownGround;
    public LumberAI lumberAI;
    public Platform platform;
    public bool giveResource = true;

    public const float PlayerFlightSpeed = 6f;
    public const float AiFlightSpeed = 18f;

    enum Phase { Idle, Inert, Hop, Flying, Vanishing }
    Phase phase;
    float phaseTime;
    float hopDelay;
    float hopStartY;
    // Flight.
    Transform flightTarget;
    float flightSpeed;
    bool flightToPlayer;
    bool countedOnPlayer;
    Vec3 flightStart;
    float flightT;
    Vec3 vanishScale;
    // Resting: lying still on the ground, the body asleep, no ground ray; the model keeps spinning.
    bool resting;
    // Asked the body to sleep; it does so at its next step, and the rest pose is taken then.
    bool fallingAsleep;
    int calmFrames;
    Vec3 restLocalPosition, restAxis;
    Quat restRotation, restLocalRotation;
    Transform restParent;
    float restSpin;
    Transform[] spinParts;
    Vec3[] spinPartPos;
    Quat[] spinPartRot;
    // the offer screen of a special item, named once
    string specialScreen;
    // Frames of near-stillness on the ground before the drop rests, and the speed that counts as still.
    const int CalmFramesToRest = 30;
    const float CalmSpeed = 0.3f;

    public bool IsSpecialItem => resourceType == ResourceManager.eResourceType.other;
    public bool IsFlying => phase == Phase.Flying || phase == Phase.Hop;
    public bool IsInert => phase == Phase.Inert;
    /// <summary>Lying still on the ground with its body asleep.</summary>
    public bool IsResting => resting;

    // The parts that turn while resting are known once the drop is built (pool fill), not at its first rest in play.
    protected internal override void Awake() => FindSpinParts();

    protected internal override void Start()
    {
        var save = SaveManager.saveContainer;
        if (save != null && save.debugInfo.disableResourceRenderer && !IsSpecialItem && meshRenderer != null)
            meshRenderer.enabled = false;
    }

    void KillMotion()
    {
        WakeFromRest();
        if (phase == Phase.Flying) EndFlightCount();
        phase = Phase.Idle;
    }

    void SetColliders(bool on)
    {
        if (mainCollider != null) mainCollider.enabled = on;
        if (triggerCollider != null) triggerCollider.enabled = on;
    }

    public void PlayResourceControllerDrop()
    {
        KillMotion();
        if (rb != null) rb.isKinematic = true;
        SetColliders(false);
        onSpecialItemScreen = false;
        if (rb != null)
        {
            rb.isKinematic = false;
            rb.AddForce(new Vec3(Rand.Range(-0.6f, 0.6f), 7f, Rand.Range(-0.6f, 0.6f)), ForceMode.VelocityChange);
        }
        phase = Phase.Inert;
        phaseTime = 1f;
    }

    public void PlayPlayerAttraction(float _delay)
    {
        var player = Player.Instance;
        int cap = MaxAttracted;
        if (giveResource && !IsSpecialItem && player != null && player.attractedDropCount > cap) return;

        isAttracted = true;
        if (arrowObject != null) arrowObject.SetActive(false);
        KillMotion();
        if (rb != null) rb.isKinematic = true;
        SetColliders(false);
        onSpecialItemScreen = false;

        if (player == null) return;
        if (_delay < 0.1f)
        {
            StartFlight(PlayerFlightSpeed, player.transform, true);
            return;
        }
        phase = Phase.Hop;
        hopDelay = _delay;
        phaseTime = 0f;
        hopStartY = transform.position.y;
        flightTarget = player.transform;
    }

    static int MaxAttracted
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null && gm.gameBalancing != null ? gm.gameBalancing.maxAttractedDropOnPlayer : 30;
        }
    }

    void StartFlight(float speed, Transform target, bool isPlayer)
    {
        flightSpeed = speed;
        flightTarget = target;
        flightToPlayer = isPlayer;
        countedOnPlayer = false;
        if (isPlayer && giveResource && !IsSpecialItem && Player.Instance != null)
        {
            Player.Instance.attractedDropCount++;
            countedOnPlayer = true;
        }
        isAttracted = true;
        WakeFromRest();
        if (rb != null) rb.isKinematic = true;
        SetColliders(false);
        flightStart = transform.position;
        flightT = 0f;
        phase = Phase.Flying;
    }

    void EndFlightCount()
    {
        if (!countedOnPlayer) return;
        countedOnPlayer = false;
        if (Player.Instance != null) Player.Instance.attractedDropCount--;
    }

    public void DoCollected()
    {
        WakeFromRest();
        if (arrowObject != null) arrowObject.SetActive(false);
        if (phase == Phase.Flying) EndFlightCount();
        phase = Phase.Vanishing;
        phaseTime = 0f;
        vanishScale = transform.localScale;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        switch (phase)
        {
            case Phase.Inert:
                phaseTime -= dt;
                if (phaseTime <= 0f)
                {
                    phase = Phase.Idle;
                    isAttracted = false;
                    SetColliders(true);
                }
                break;
            case Phase.Hop:
                UpdateHop(dt);
                return;
            case Phase.Flying:
                UpdateFlight(dt);
                return;
            case Phase.Vanishing:
                UpdateVanish(dt);
                return;
        }
        if (!isAttracted && platform != null) GroundLogic(dt);
    }

    void UpdateHop(float dt)
    {
        if (hopDelay > 0f)
        {
            hopDelay -= dt;
            if (hopDelay > 0f) return;
        }
        phaseTime += dt;
        float k = Mathf.Clamp01(phaseTime / 0.4f);
        var p = transform.position;
        p.y = hopStartY + 1.5f * Easing.OutBack(k);
        transform.position = p;
        if (k >= 1f)
        {
            var target = flightTarget;
            if (target != null) StartFlight(PlayerFlightSpeed, target, true);
            else phase = Phase.Idle;
        }
    }

    void UpdateFlight(float dt)
    {
        if (flightTarget == null) { EndFlightCount(); DoCollected(); return; }
        Vec3 aim = flightTarget.position + Vec3.up;
        if (Vec3.Distance(transform.position, aim) > 0.25f)
        {
            flightT += dt * flightSpeed;
            transform.position = Vec3.Lerp(flightStart, aim, Mathf.Clamp01(flightT));
            return;
        }
        Arrive();
    }

    void Arrive()
    {
        if (gain > 0 && giveResource && !IsSpecialItem)
        {
            if (flightToPlayer)
            {
                if (ResourceManager.Instance != null) ResourceManager.Instance.IncreaseResources(resourceType, gain);
                if (Player.Instance != null) Player.Instance.PickUpResource(gain);
                EndFlightCount();
            }
            else if (lumberAI != null)
            {
                lumberAI.PickUpResource(gain);
            }
        }
        EndFlightCount();
        DoCollected();
    }

    /// <summary>
    /// The island is about to go: a piece on its way to the player credits its gain now, as if it had
    /// arrived; every other piece just stops. Either way it is ready to go back to its pool.
    /// </summary>
    public void SettleBeforeLevelChange()
    {
        WakeFromRest();
        bool toPlayer = (phase == Phase.Flying && flightToPlayer) || phase == Phase.Hop;
        if (toPlayer && gain > 0 && giveResource && !IsSpecialItem && ResourceManager.Instance != null)
            ResourceManager.Instance.IncreaseResources(resourceType, gain);
        EndFlightCount();
        phase = Phase.Idle;
        if (arrowObject != null) arrowObject.SetActive(true);
        giveResource = true;
        isAttracted = false;
        onSpecialItemScreen = false;
        countdownGround = 0f;
        lumberAI = null;
        ForgetLevel();
    }

    /// <summary>Drops what the piece knew of the island that is going, so a pooled piece keeps none of it alive.</summary>
    public void ForgetLevel()
    {
        platform = null;
        lumberAI = null;
        flightTarget = null;
        restParent = null;
    }

    void UpdateVanish(float dt)
    {
        phaseTime += dt;
        float k = Mathf.Clamp01(phaseTime / 0.3f);
        transform.localScale = vanishScale * (1f - Easing.InBack(k));
        if (k < 1f) return;
        if (arrowObject != null) arrowObject.SetActive(true);
        giveResource = true;
        isAttracted = false;
        countdownGround = 0f;
        phase = Phase.Idle;
        if (PoolManager.Instance != null) PoolManager.Instance.SendBackToPool(this);
    }

    void GroundLogic(float dt)
    {
        if (!onSpecialItemScreen) countdownGround += dt;
        if (countdownGround >= dropDurationOnGround)
        {
            isAttracted = true;
            DoCollected();
            return;
        }

        if (fallingAsleep) FallAsleep();
        else if (resting)
        {
            if (StillResting()) Spin(dt);
            else WakeFromRest();
        }
        if (!resting) CheckGround(dt);

        if (IsSpecialItem && triggerCollider != null && triggerCollider.enabled)
        {
            var player = Player.Instance;
            if (player != null && Vec3.Distance(player.transform.position, transform.position) <= 1f) PickUpSpecial(player);
        }
    }

    void CheckGround(float dt)
    {
        Vec3 pos = transform.position;
        if (Physics.Raycast(pos + Vec3.up * 0.5f, Vec3.down, out _, 50f, Layers.GroundMask)) TrackCalm();
        else
        {
            calmFrames = 0;
            Vec3 toPlate = (platform.transform.position - pos).normalized;
            if (Physics.Raycast(pos - Vec3.up * 2f, toPlate, out var side, 5f, Layers.GroundMask)
                // A hair past the side face, so the downward ray meets the top rather than grazing its edge.
                && Physics.Raycast(side.point + toPlate * 0.05f + Vec3.up * 10f, Vec3.down, out var top, 15f, Layers.GroundMask))
            {
                float radius = mainCollider != null ? mainCollider.radius : 0.2f;
                Vec3 back = top.point + Vec3.up * (radius * 0.5f);
                transform.position = back;
                if (rb != null && !rb.isKinematic) rb.position = back;
                if (rb != null && !rb.isKinematic)
                {
                    float k = Mathf.Clamp01(dt * 5f);
                    rb.velocity = Vec3.Lerp(rb.velocity, Vec3.zero, k);
                    rb.angularVelocity = Vec3.Lerp(rb.angularVelocity, Vec3.zero, k);
                }
            }
        }
    }

    // Over the ground: a drop that has kept still for a while goes to rest.
    void TrackCalm()
    {
        if (rb == null || rb.isKinematic || phase != Phase.Idle || rb.velocity.sqrMagnitude > CalmSpeed * CalmSpeed)
        {
            calmFrames = 0;
            return;
        }
        if (++calmFrames < CalmFramesToRest) return;
        calmFrames = 0;
        if (spinParts == null) FindSpinParts();
        resting = true;
        fallingAsleep = true;
        restSpin = 0f;
        rb.Sleep();
    }

    // Waits for the body's step that puts it to sleep, then keeps the pose it sleeps in.
    void FallAsleep()
    {
        if (rb == null || rb.isKinematic) { WakeFromRest(); return; }
        if (!rb.IsSleeping())
        {
            // the library keeps it awake (something touches it): try again later
            if (++calmFrames > CalmFramesToRest) WakeFromRest();
            return;
        }
        fallingAsleep = false;
        calmFrames = 0;
        var t = transform;
        restRotation = t.rotation;
        restLocalPosition = t.localPosition;
        restLocalRotation = t.localRotation;
        restParent = t.parent;
        // the world's vertical seen from the drop, the axis its parts turn about
        restAxis = Quat.Inverse(restRotation) * Vec3.up;
    }

    // Nothing woke the body or moved the drop since it went to rest.
    bool StillResting()
    {
        if (rb == null || rb.isKinematic || !rb.IsSleeping()) return false;
        var t = transform;
        return t.parent == restParent && t.localPosition == restLocalPosition && t.localRotation == restLocalRotation;
    }

    // The body spun about the vertical while it was awake; asleep, the visible parts turn instead.
    void Spin(float dt)
    {
        restSpin += rotationSpeed * Time.fixedDeltaTime * dt;
        if (restSpin > MathF.PI * 2f) restSpin -= MathF.PI * 2f;
        var turn = Quat.AngleAxis(restSpin * Mathf.Rad2Deg, restAxis);
        for (int i = 0; i < spinParts.Length; i++)
            spinParts[i].SetLocalPositionAndRotation(turn * spinPartPos[i], turn * spinPartRot[i]);
    }

    /// <summary>Ends the rest: the parts go back in place and the body takes over the turn they had made.</summary>
    void WakeFromRest()
    {
        calmFrames = 0;
        if (!resting) return;
        resting = false;
        if (fallingAsleep)
        {
            fallingAsleep = false;
            if (rb != null) rb.WakeUp();
            return;
        }
        for (int i = 0; i < spinParts.Length; i++)
            spinParts[i].SetLocalPositionAndRotation(spinPartPos[i], spinPartRot[i]);
        var t = transform;
        if (t.parent == restParent && t.localRotation == restLocalRotation)
        {
            var turned = Quat.AngleAxis(restSpin * Mathf.Rad2Deg, Vec3.up) * restRotation;
            if (rb != null && !rb.isKinematic) rb.rotation = turned;
            else t.rotation = turned;
        }
        if (rb != null) rb.WakeUp();
    }

    void FindSpinParts()
    {
        var t = transform;
        int n = 0;
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).GetComponentInChildren<Collider>(true) == null) n++;
        spinParts = new Transform[n];
        spinPartPos = new Vec3[n];
        spinPartRot = new Quat[n];
        n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GetComponentInChildren<Collider>(true) != null) continue;
            spinParts[n] = c;
            spinPartPos[n] = c.localPosition;
            spinPartRot[n++] = c.localRotation;
        }
    }

    void PickUpSpecial(Player player)
    {
        WakeFromRest();
        if (rb != null) rb.isKinematic = true;
        SetColliders(false);
        var save = SaveManager.saveContainer;
        if (save != null && save.debugInfo.disableUI)
        {
            player.PickUpSpecialItem(poolName, true);
            PlayPlayerAttraction(0f);
            return;
        }
        onSpecialItemScreen = true;
        bool refused = save != null &&
            ((poolName == "GoldenAxe" && save.inAppPurchaseInfo.goldenAxe)
             || ((poolName == "GoldenAxe" || poolName == "GreatAxe") && save.inAppPurchaseInfo.GetBundle6H()));
        if (refused)
        {
            DoCollected();
            return;
        }
        player.currentResourceDrop = this;
        if (ScreenSpecialDrop.Instance != null) ScreenSpecialDrop.Instance.ShowScreenSpecialDrop(true, specialScreen ??= poolName + "Screen", false);
        AnalyticsManager.NewDesignEvent("RV:Objects:", poolName, ":OnFocus", 0);
    }

    protected internal override void FixedUpdate()
    {
        if (rb != null && !rb.isKinematic && !resting) rb.angularVelocity = new Vec3(0f, rotationSpeed * Time.fixedDeltaTime, 0f);
    }

    /// <summary>The pick-up trigger met an AI lumberjack (forwarded from the trigger's object).</summary>
    public void OnPickUpTrigger(Collider other)
    {
        if (other == null || !other.CompareTag("LumberAI")) return;
        if (isAttracted || IsSpecialItem) return;
        lumberAI = other.GetComponentInParent<LumberAI>();
        if (lumberAI != null && lumberAI.resourceStock < lumberAI.maxResourceStock)
            StartFlight(AiFlightSpeed, other.transform, false);
    }
}

/// <summary>Forwards the trigger call-ins of a drop's pick-up sphere to the drop.</summary>
public class ResourceDropTriggerRelay : Component
{
    ResourceDrop drop;

    protected internal override void Awake() => drop = GetComponentInParent<ResourceDrop>(true);

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (drop != null) drop.OnPickUpTrigger(other);
    }
}

/// <summary>Penner easing curves used by the drops and the pick-up counter.</summary>
public static class Easing
{
    const float C1 = 1.70158f, C3 = C1 + 1f;
    public static float OutBack(float t) { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
    public static float InBack(float t) => C3 * t * t * t - C1 * t * t;
    public static float OutExpo(float t) => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
    public static float OutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float c4 = 2f * MathF.PI / 3f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
    }
}
