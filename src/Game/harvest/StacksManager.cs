using Engine;

/// <summary>One column of stack pieces on a back: the column's children in child order.</summary>
public class StackController : Component
{
    public List<GameObject> stacks = new();

    protected internal override void Awake()
    {
        stacks.Clear();
        for (int i = 0; i < transform.childCount; i++) stacks.Add(transform.GetChild(i).gameObject);
    }
}

/// <summary>The wood stacks on the player's back; one piece shows for every two pieces of wood.</summary>
public class StacksManager : Component
{
    public List<StackController> stackControllers = new();

    protected internal override void Awake()
    {
        stackControllers.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i).GetComponent<StackController>();
            if (c != null) stackControllers.Add(c);
        }
    }

    /// <summary>Shows piece j of a column exactly when 2j is below the wood left after the columns before it.</summary>
    public void SetStacks(long _woodCount) => SetStacks(stackControllers, _woodCount);

    internal static void SetStacks(List<StackController> _columns, long _woodCount)
    {
        long passed = 0;
        for (int c = 0; c < _columns.Count; c++)
        {
            var stacks = _columns[c].stacks;
            long left = _woodCount - passed;
            for (int j = 0; j < stacks.Count; j++)
            {
                bool show = 2L * j < left;
                if (stacks[j].activeSelf != show) stacks[j].SetActive(show);
            }
            passed += stacks.Count;
        }
    }
}
