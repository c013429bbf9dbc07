using Engine;

/// <summary>
/// Anything the player can buy on an island. So far: the data that the save record and the
/// resource ledger read and write.
/// </summary>
public class Build : Component
{
    public enum eState
    {
        /// <summary>Hidden: neither the price interface nor the built model is shown.</summary>
        None = 0,
        /// <summary>The price interface is shown.</summary>
        Buyable = 1,
        /// <summary>The built model is shown.</summary>
        Built = 2,
    }

    public ResourceManager.eResourceType resourceTypeToBuild;
    public string buildName = "";
    public bool isActiveOnStart;
    /// <summary>Configured price; -1 means no price is set.</summary>
    public long price = -1;
    /// <summary>Experience of the first purchase; -1 means it is derived from the price.</summary>
    public long experienceGain = -1;
    public int playerLevelNeedToBuyable;
    public bool displayRateScreenOnBuild;
    public bool cameraMovementWhenBuyable;
    public List<string> buildNeedToAccess = new();
    public List<string> buildToBuildAfterBuild = new();
    public long currentPrice;
    public eState state;

    /// <summary>Become buyable and show the price interface.</summary>
    public virtual void DoShowPriceInterface(bool _firstBuilt)
    {
        state = eState.Buyable;
    }
}
