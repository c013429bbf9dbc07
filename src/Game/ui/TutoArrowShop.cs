using System.Collections.Generic;
using Engine;
using Zelkit.Analytics;

namespace Zelkit;

/// <summary>
/// The opening's second hint: once no tree arrow is shown any more, an arrow over the wood-to-coin
/// shop's price zone. The arrow then stays until the shop's price interface goes with its purchase.
/// </summary>
public class TutoArrowShop : Component
{
    public static TutoArrowShop Instance;

    /// <summary>The tree arrows of the first hint.</summary>
    public List<GameObject> treeArrows = new();
    /// <summary>The arrow to the shop's price zone.</summary>
    public GameObject shopArrow;

    /// <summary>The first hint, whose arrows this one takes once they are laid out.</summary>
    public TutoArrowTrees treeGuide;
    /// <summary>Laid over the shop's price zone when no arrow is given.</summary>
    public Template arrowTemplate;
    public float arrowHeight = 4.2f;

    Level laidFor;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Update()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        bool bought = save.CheckBuildIsUnlock(TutoArrowTrees.ConverterName);
        if (bought)
        {
            if (shopArrow != null) shopArrow.SetActive(false);
            treeGuide = null;
            Destroy(this);
            return;
        }
        // By reference: a destroyed island compares equal to null.
        if (laidFor is not null && !ReferenceEquals(laidFor, Level.Instance))
        {
            // Another island: the arrow went with the old one's shop.
            shopArrow = null;
            treeArrows.Clear();
            treeGuide = null;
            laidFor = null;
            Destroy(this);
            return;
        }
        // The tree hint lays its arrows out once the island is there; until then there is nothing to count.
        if (treeGuide is not null && treeGuide == null) treeGuide = null; // gone: let it go
        if (treeGuide != null && treeArrows.Count == 0)
        {
            if (!treeGuide.IsLaidOut) return;
            treeArrows.AddRange(treeGuide.arrows);
        }
        if (shopArrow == null && !LayOut()) return;

        int shown = 0;
        for (int i = 0; i < treeArrows.Count; i++)
        {
            var a = treeArrows[i];
            if (a != null && a.activeInHierarchy) shown++;
        }
        if (shown > 0)
        {
            if (shopArrow.activeSelf) shopArrow.SetActive(false);
            return;
        }
        float played = save.settings.timePlayed;
        AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "EnoughWoodForWoodToCoin", (int)MathF.Floor(played));
        AnalyticsManager.NewDesignEvent("OnBoarding:EnoughWoodForWoodToCoin", played);
        shopArrow.SetActive(true);
        treeGuide = null;
        Destroy(this);
    }

    /// <summary>Puts an arrow over the shop's price zone, inside its price interface so the purchase takes it away.</summary>
    bool LayOut()
    {
        var level = Level.Instance;
        if (level == null || arrowTemplate == null) return false;
        var shop = level.FindBuild(TutoArrowTrees.ConverterName);
        if (shop == null || shop.priceInterfaceParent == null) return false;
        var zone = shop.priceInterfaceParent.position;
        var trigger = shop.priceInterfaceParent.GetComponentInChildren<BuildBuyTrigger>(true);
        if (trigger != null) zone = trigger.transform.position;
        shopArrow = arrowTemplate.Instantiate(shop.priceInterfaceParent, zone + new Vec3(0f, arrowHeight, 0f), Quat.identity);
        shopArrow.name = "ShopArrow";
        shopArrow.SetActive(false);
        laidFor = level;
        return true;
    }
}
