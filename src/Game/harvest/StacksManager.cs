using Engine;
using Zelkit;

/// <summary>The wood columns on the player's back.</summary>
public class StacksManager : BackStacks
{
    protected internal override void Start()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        SetStacks(save.progression.woods);
        if (save.debugInfo.disableStacksBackRenderer) gameObject.SetActive(false);
    }
}
