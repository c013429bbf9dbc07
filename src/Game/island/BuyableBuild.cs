using Engine;

/// <summary>Keeps the price and level labels of a rotated build facing the camera like every other.</summary>
public class BuyableBuild : Component
{
    public Transform priceParent;
    public Transform playerLevelParent;

    protected internal override void Start()
    {
        if (priceParent != null) priceParent.rotation = Quat.identity;
        if (playerLevelParent != null) playerLevelParent.rotation = Quat.identity;
    }
}
