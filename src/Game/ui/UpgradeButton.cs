using System.Collections.Generic;
using Engine;

namespace Zelkit;

/// <summary>One row of the upgrade screen: an upgrade's name, level, stat change, experience and price, and its two buy buttons.</summary>
public class UpgradeButton : Component
{
    public string upgradeName = "";
    /// <summary>"WoodGenerator" or "WoodStockLumber" when the row needs that build; empty otherwise.</summary>
    public string buildNeedToAccess = "";
    public long price;
    public long experience;

    public GameObject parent;
    public GameObject noAccessCover;
    public Text upgradeNameText;
    public Text levelText, statText, experienceText;
    public GameObject upgradeLockedButtonObject;
    public Button upgradeUnlockedButton;
    public Button upgradeAddButton;
    public List<Text> priceTexts = new();
    public Text needBuildText;
    public string upgradeNameTxt = "";

    // Click handlers made once per row, bound again on every refresh.
    internal Action buyWithCoins, buyWithAd;
    internal Button boundCoins, boundAd;

    // The row's texts as last written, with what they were made from: a refresh with the same values makes no new text.
    internal string xpText, xpFormat, levelShown, levelFormat, lockedLevel, lockedFormat, statShown, statFormat;
    internal long xpValue = long.MinValue, levelValue = long.MinValue;
    internal float statNow = float.NaN, statNext = float.NaN;

    public void SetUpName()
    {
        if (upgradeNameText != null) upgradeNameText.text = upgradeNameTxt;
    }
}
