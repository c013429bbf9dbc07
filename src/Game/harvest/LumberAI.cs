using Engine;
using Zelkit;

/// <summary>
/// An AI lumberjack of the lumber house. So far: its stock, its tree claim and what drops and
/// regrowing trees call on it.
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

    static void Release(ResourceController tree)
    {
        if (tree != null) tree.countAI = Mathf.Clamp(tree.countAI - 1, 0, 2);
    }

    static void Claim(ResourceController tree)
    {
        if (tree != null) tree.countAI = Mathf.Clamp(tree.countAI + 1, 0, 2);
    }

    /// <summary>Walking speed follows the lumber-speed upgrade.</summary>
    public void ChangeSpeed()
    {
        var gb = gameBalancing != null ? gameBalancing : GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;
        if (agent != null && gb != null) agent.speed = gb.GetStatLumberSpeed(false);
    }

    /// <summary>Chooses and claims the nearest free tree (at most two lumberjacks per tree).</summary>
    public void SearchNewResourceTarget()
    {
        var previous = resourceTarget;
        var level = Level.Instance;
        if (level == null) return;
        var trees = level.resourceControllerList;
        float best = 1000f;
        for (int i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            if (tree == null || !tree.gameObject.activeInHierarchy || tree.isBroken) continue;
            if (tree.countAI >= 2 && tree != previous) continue;
            float d = Vec3.Distance(tree.transform.position, transform.position);
            if (d < best)
            {
                best = d;
                resourceTarget = tree;
            }
        }
        if (resourceTarget == previous) return;
        Release(previous);
        Claim(resourceTarget);
        if (agent != null)
        {
            agent.enabled = true;
            agent.SetDestination(resourceTarget.transform.position);
        }
        isMoving = true;
        canStroke = true;
    }

    /// <summary>Adds to the stock (negative when unloading) and heads home when full.</summary>
    public void PickUpResource(long _addResource)
    {
        resourceStock += _addResource;
        if (stackManager != null) stackManager.SetStacks(resourceStock);
        if (resourceStock >= maxResourceStock) SearchDestinationWhenFull();
    }

    public void SearchDestinationWhenFull()
    {
        Release(resourceTarget);
        resourceTarget = null;
        var house = ResourceManager.Instance != null ? ResourceManager.Instance.singleBuildResourceStockAI : null;
        if (agent != null)
        {
            if (house != null) agent.SetDestination(house.transform.position);
            agent.enabled = true;
        }
        isMoving = true;
        canStroke = false;
        moveToStockBuild = true;
    }
}
