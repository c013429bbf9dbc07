using Engine;
using Zelkit;

/// <summary>
/// An AI lumberjack of the lumber house. It walks to the nearest free tree (at most two lumberjacks per
/// tree), chops it with its own axe, lets the wood fly into its back stock, walks home when full and
/// unloads into the house, waiting there while the house is full. It never touches the ledger.
/// Its body keeps clear of the other lumberjacks and the player: it steers around them, and gives way
/// (waits) when no side is free.
/// </summary>
public class LumberAI : Component
{
    public float strokeDelay = 1f;
    public long maxResourceStock = 10;
    public float distanceToStrokeTree = 1.5f;
    public float distanceToStrokeTreeMax = 1.2f;
    public GameBalancing gameBalancing;
    public Animator animator;
    public StacksManagerAI stackManager;
    public NavAgent agent;
    public Transform homeTarget;
    public ResourceController resourceTarget;
    public bool doAction;
    public bool canStroke = true;
    public bool moveToStockBuild;
    public bool isMoving;
    public long resourceStock;
    public float strokeCooldown;
    public float cooldownCheckIsMoving;
    public Vec3 lastPosition;

    const float PlayerBodyRadius = 0.45f;

    static readonly int isWalkingHash = Animator.StringToHash("isWalking");
    static readonly int fightHash = Animator.StringToHash("fight");

    GameBalancing Balancing
    {
        get
        {
            if (gameBalancing == null && GameManager.Instance != null) gameBalancing = GameManager.Instance.gameBalancing;
            return gameBalancing;
        }
    }

    static void Release(ResourceController tree)
    {
        if (tree != null) tree.countAI = Mathf.Clamp(tree.countAI - 1, 0, 2);
    }

    static void Claim(ResourceController tree)
    {
        if (tree != null) tree.countAI = Mathf.Clamp(tree.countAI + 1, 0, 2);
    }

    /// <summary>Stock capacity on world level <paramref name="_level"/>: B + (B × (level − 1)) ^ F.</summary>
    public static long StockCapacity(GameBalancing _gb, int _level)
    {
        long b = _gb.baseMaxStockWoodOnAI;
        return b + (long)MathF.Pow((float)(b * (_level - 1)), _gb.factorMaxStockWoodOnAI);
    }

    protected internal override void Start()
    {
        doAction = true;
        ChangeSpeed();
        if (agent != null) agent.enabled = false;
        if (homeTarget != null) transform.SetPositionAndRotation(homeTarget.position, homeTarget.rotation);
        var gb = Balancing;
        var save = SaveManager.saveContainer;
        if (gb != null) maxResourceStock = StockCapacity(gb, save != null ? save.progression.level : 1);
        lastPosition = transform.position;
        EnsurePlayerIsAnObstacle();
    }

    // The player is no agent; a circle on him keeps the lumberjacks from walking through him.
    static void EnsurePlayerIsAnObstacle()
    {
        var player = Player.Instance;
        if (player == null || player.GetComponent<NavObstacle>() != null) return;
        player.gameObject.AddComponent<NavObstacle>().radius = PlayerBodyRadius;
    }

    protected internal override void OnDestroy()
    {
        Release(resourceTarget);
        resourceTarget = null;
    }

    protected internal override void Update()
    {
        if (!doAction) return;
        IslandNavigation.Sync();
        float dt = Time.deltaTime;

        if (resourceStock < maxResourceStock && (resourceTarget == null || resourceTarget.isBroken)) SearchNewResourceTarget();

        if (!canStroke)
        {
            strokeCooldown -= dt;
            if (strokeCooldown <= 0f) canStroke = true;
        }

        if (animator != null) animator.SetBool(isWalkingHash, isMoving);

        if (!isMoving && resourceTarget != null) SetDirectionToResource(resourceTarget.transform.position);

        if (canStroke && resourceTarget != null && Vec3.Distance(transform.position, resourceTarget.transform.position) < distanceToStrokeTree)
            DoStroke();

        if (resourceStock >= maxResourceStock && !moveToStockBuild) SearchDestinationWhenFull();

        cooldownCheckIsMoving += dt;
        if (cooldownCheckIsMoving > 0.3f)
        {
            cooldownCheckIsMoving = 0f;
            isMoving = Vec3.Distance(lastPosition, transform.position) > 0.1f;
            lastPosition = transform.position;
        }
    }

    protected internal override void LateUpdate()
    {
        // Glued to the ground.
        var p = transform.position;
        if (Physics.Raycast(p + Vec3.up * 10f, Vec3.down, out var hit, 50f, Layers.GroundMask))
        {
            p.y = hit.point.y;
            transform.position = p;
        }
    }

    /// <summary>Chooses and claims the nearest free tree (at most two lumberjacks per tree).</summary>
    public void SearchNewResourceTarget()
    {
        var previous = resourceTarget;
        if (Level.Instance == null) return;
        IslandNavigation.Sync();
        var trees = IslandNavigation.Trees;
        ResourceController found = null;
        float best = 1000f;
        Vec3 at = transform.position;
        for (int i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            // A tree that has not had its first frame has not drawn its claims yet.
            if (tree == null || !tree.gameObject.activeInHierarchy || !tree.hasStarted || tree.isBroken) continue;
            if (tree.countAI >= 2 && tree != previous) continue;
            float d = Vec3.Distance(tree.transform.position, at);
            if (d < best)
            {
                best = d;
                found = tree;
            }
        }
        if (found == null)
        {
            // No free tree: let go of a felled one rather than keep its claim until it regrows.
            if (previous != null && previous.isBroken)
            {
                Release(previous);
                resourceTarget = null;
            }
            return;
        }
        if (found == previous) return;
        resourceTarget = found;
        Release(previous);
        Claim(found);
        if (agent != null)
        {
            agent.enabled = true;
            agent.SetDestination(found.transform.position);
        }
        isMoving = true;
        canStroke = true;
    }

    /// <summary>Walking speed follows the lumber-speed upgrade.</summary>
    public void ChangeSpeed()
    {
        var gb = Balancing;
        if (agent != null && gb != null) agent.speed = gb.GetStatLumberSpeed(false);
    }

    /// <summary>Turns at once to face the point on the horizontal plane.</summary>
    public void SetDirectionToResource(Vec3 _position)
    {
        Vec3 d = _position - transform.position;
        d.y = 0f;
        if (d.sqrMagnitude < 1e-6f) return;
        transform.rotation = Quat.LookRotation(d.normalized);
    }

    /// <summary>One swing at the claimed tree; stops the agent when close enough.</summary>
    public void DoStroke()
    {
        if (!doAction || moveToStockBuild || resourceTarget == null) return;
        isMoving = false;
        canStroke = false;
        if (agent != null && Vec3.Distance(transform.position, resourceTarget.transform.position) < distanceToStrokeTreeMax)
            agent.enabled = false;
        if (animator != null)
        {
            animator.SetTrigger(fightHash);
            animator.speed = 1f;
        }
        strokeCooldown = strokeDelay;
    }

    /// <summary>Adds to the stock (negative when unloading) and heads home when full.</summary>
    public void PickUpResource(long _addResource)
    {
        resourceStock += _addResource;
        if (stackManager != null) stackManager.SetStacks(resourceStock);
        if (resourceStock >= maxResourceStock) SearchDestinationWhenFull();
    }

    /// <summary>Gives up the tree and walks to the lumber house's action zone.</summary>
    public void SearchDestinationWhenFull()
    {
        Release(resourceTarget);
        resourceTarget = null;
        var house = ResourceManager.Instance != null ? ResourceManager.Instance.singleBuildResourceStockAI : null;
        if (agent != null)
        {
            agent.enabled = true;
            if (house != null)
            {
                var home = house.buildActionTrigger != null ? house.buildActionTrigger.transform : house.transform;
                agent.SetDestination(home.position);
            }
        }
        isMoving = true;
        canStroke = false;
        moveToStockBuild = true;
    }

    /// <summary>Inside the house's unloading area: unload what fits, or wait while the house is full.</summary>
    protected internal override void OnTriggerStay(Collider other)
    {
        if (!moveToStockBuild || other == null || other.gameObject.layer != Layers.UnloadArea) return;
        isMoving = false;
        var house = other.GetComponentInParent<BuildResourceStockAI>();
        if (house == null || house.CheckIsFull()) return;

        long capacity = house.Capacity;
        long overflow = resourceStock + house.resourceCount - capacity;
        long put = overflow < 0 ? resourceStock : resourceStock - overflow;
        house.AddResource(put);
        PickUpResource(-put);

        moveToStockBuild = false;
        Release(resourceTarget);
        resourceTarget = null;
    }
}

/// <summary>The AI lumberjack's stroke sensor: while a tree's volume stays inside it, the lumberjack strokes.</summary>
public class WeaponActivationAI : Component
{
    public LumberAI lumber;

    protected internal override void Start()
    {
        if (lumber == null) lumber = GetComponentInParent<LumberAI>(true);
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        if (other == null || other.gameObject.layer != Layers.Tree || lumber == null) return;
        if (!lumber.canStroke || lumber.resourceStock >= lumber.maxResourceStock) return;
        lumber.DoStroke();
        lumber.SetDirectionToResource(other.transform.position);
    }
}
