/*
 * Sets the back's columns from the saved wood count at start, then from the ledger's change events
 * until destroyed.
 */
using Engine;
using Zelkit;

/// <summary>The wood columns on the player's back; they follow the ledger's wood count.</summary>
public class StacksManager : BackStacks
{
    ResourceManager.CountChange onLedger;
    /// <summary>
    /// Kept so OnDestroy unsubscribes from the instance Start used; null when Start returned early.
    /// </summary>
    ResourceManager ledger;

    protected internal override void Start()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        SetStacks(save.progression.woods);
        ledger = ResourceManager.Instance;
        if (ledger != null) ledger.CountChanged += onLedger ??= OnLedgerChanged;
        // Hiding leaves the subscription in place, so wood changes still reach SetStacks.
        if (save.debugInfo.disableStacksBackRenderer) gameObject.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (ledger != null) ledger.CountChanged -= onLedger;
        ledger = null;
    }

    void OnLedgerChanged(ResourceManager.eResourceType _type, long _old, long _new)
    {
        if (_type == ResourceManager.eResourceType.wood) SetStacks(_new);
    }
}
