using Engine;

/// <summary>The wood columns on a back: the column children, filled in order with what is carried.</summary>
public abstract class BackStacks : Component
{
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

    public void SetStacks(long _woodCount) => SetStacks(stackControllers, _woodCount);

    /// <summary>Columns in order; piece j of a column shows when 2j is below the wood past the earlier columns.</summary>
    internal static void SetStacks(List<StackController> columns, long woodCount)
    {
        long passed = 0;
        for (int i = 0; i < columns.Count; i++)
        {
            var c = columns[i];
            if (c == null) continue;
            passed += c.Show(woodCount - passed);
        }
    }
}
