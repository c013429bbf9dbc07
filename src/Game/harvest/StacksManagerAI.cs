using Engine;

/// <summary>The wood columns on an AI lumberjack's back; they start empty.</summary>
public class StacksManagerAI : BackStacks
{
    public LumberAI ai;

    protected internal override void Start()
    {
        ai = GetComponentInParent<LumberAI>(true);
        SetStacks(0);
    }
}
