using Engine;

namespace Zelkit;

/// <summary>The gift screen: shockwave charges handed to the player as a gift box.</summary>
public class ScreenGift : ScreenUI
{
    public static ScreenGift Instance;

    /// <summary>Charges the open gift will hand out.</summary>
    public int powerCount;

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void DoGiveConsumablePower(int _powerCount)
    {
        ShowScreen(true);
        Log.Error("DoGiveConsumablePower ========= " + _powerCount);
        powerCount = _powerCount;
    }
}
