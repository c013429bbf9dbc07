using Engine;

/// <summary>Something the player buys on an island. The state and the saved fields; the buy sequence comes with the island.</summary>
public class Build : Component
{
    public enum eState { None = 0, Buyable = 1, Built = 2 }

    public string buildName = "";
    public bool isActiveOnStart;
    public long price = -1;
    public long experienceGain = -1;
    public int playerLevelNeedToBuyable;
    public List<string> buildNeedToAccess = new();
    public List<string> buildToBuildAfterBuild = new();
    public long currentPrice;
    public eState state;
}
