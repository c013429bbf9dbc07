using Engine;

/// <summary>One column of wood pieces on a back, filled with its children in child order.</summary>
public class StackController : Component
{
    public List<GameObject> stacks = new();

    protected internal override void Awake()
    {
        stacks.Clear();
        for (int i = 0; i < transform.childCount; i++) stacks.Add(transform.GetChild(i).gameObject);
    }

    /// <summary>Shows piece j exactly when 2 × j is below the wood left for this column; returns the column's size.</summary>
    public int Show(long woodLeft)
    {
        for (int j = 0; j < stacks.Count; j++)
        {
            bool show = 2L * j < woodLeft;
            if (stacks[j].activeSelf != show) stacks[j].SetActive(show);
        }
        return stacks.Count;
    }

    public int VisibleCount
    {
        get
        {
            int n = 0;
            for (int j = 0; j < stacks.Count; j++) if (stacks[j].activeSelf) n++;
            return n;
        }
    }
}
