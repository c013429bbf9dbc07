using Engine;

namespace Zelkit;

/// <summary>
/// The offer screen of a special item (golden axe, great axe, coin bag). So far: opening and closing
/// the named screen with the player frozen in between.
/// </summary>
public class ScreenSpecialDrop : ScreenUI
{
    public static ScreenSpecialDrop Instance;

    public bool isOnBridge;
    public string itemName;

    protected internal override void Awake()
    {
        base.Awake();
        if (GetType() == typeof(ScreenSpecialDrop)) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public virtual void ShowScreenSpecialDrop(bool doShow, string name, bool _isOnBridge)
    {
        isOnBridge = _isOnBridge;
        var player = Player.Instance;
        if (player != null)
        {
            if (doShow) player.SetModeVoid();
            else player.SetModeMove();
        }
        UIManager.StaticShowScreen(doShow, name);
    }
}

/// <summary>The coin bag's offer: the bag's coins are fixed each time the screen is shown.</summary>
public class ScreenSpecialDropCoinBag : ScreenSpecialDrop
{
    public static new ScreenSpecialDropCoinBag Instance;

    public Text coinCountText;
    public long coinOnReward;

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void ShowScreen(bool _b)
    {
        base.ShowScreen(_b);
        if (!_b || ResourceManager.Instance == null) return;
        coinOnReward = ResourceManager.Instance.GetCoinOnCoinBag();
        if (coinCountText != null) coinCountText.text = UnitPrefix.SetMetricPrefix(coinOnReward);
    }
}
