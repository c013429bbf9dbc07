/*
 * Gathers the child columns in Awake so that Start can already blank them; StacksManager's static
 * method spreads the wood.
 */
using Engine;

/// <summary>The wood columns on an AI lumberjack's back; they start empty.</summary>
public class StacksManagerAI : Component
{
    public LumberAI ai;
    public List<StackController> stackControllers = new();

    protected internal override void Awake()
    {
        stackControllers.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var s = transform.GetChild(i).GetComponent<StackController>();
            if (s != null) stackControllers.Add(s);
        }
    }

    protected internal override void Start()
    {
        ai = GetComponentInParent<LumberAI>(true);
        SetStacks(0);
    }

    /// <summary>
    /// With three-piece columns, 5 wood shows three pieces in the first (0, 2, 4 &lt; 5) and one in
    /// the second (0 &lt; 5 - 3).
    /// </summary>
    public void SetStacks(long _woodCount) => StacksManager.SetStacks(stackControllers, _woodCount);
}
