using Engine;
using Zelkit;

/// <summary>The lumber house; one for the whole game, moved from island to island by the ledger.</summary>
public class BuildResourceStockAI : Build
{
    public ResourceManager.eResourceType resourceGenerate = ResourceManager.eResourceType.wood;
    public string resourcePoolName = "";
    public GameBalancing gameBalancing;
    public WorldText capacityText;
    public Transform resourceDropTarget;
    /// <summary>The AI lumberjack template.</summary>
    public Template agentTemplate;
    /// <summary>The AI lumberjacks' home point: their spawn rotation and their home target.</summary>
    public Transform spawnAgentTarget;
    public long resourceCount;

    /// <summary>Spawns one AI lumberjack under the level; it moves onto its home point on its first frame.</summary>
    public void InstantiateLumberAI()
    {
        var level = Level.Instance;
        if (agentTemplate == null || level == null) return;
        var go = agentTemplate.Instantiate(level.transform);
        go.transform.position = Vec3.zero;
        if (spawnAgentTarget != null) go.transform.rotation = spawnAgentTarget.rotation;
        var ai = go.GetComponentInChildren<LumberAI>(true);
        if (ai == null) return;
        ai.homeTarget = spawnAgentTarget;
        level.lumbersList.Add(ai);
    }
}
