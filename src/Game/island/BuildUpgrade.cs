using Zelkit;

/// <summary>The upgrade hut; one for the whole game, moved from island to island by the ledger.</summary>
public class BuildUpgrade : Build
{
    public override void EntryBuildAction()
    {
        if (UnlockPanel.Instance != null && UnlockPanel.Instance.isShow) return;
        ScreenUpgrade.Instance?.ShowScreenUpgrades(true);
    }

    public override void ExitBuildAction() => ScreenUpgrade.Instance?.ShowScreenUpgrades(false);

    public override void UpgradeBuildModel()
    {
        var gb = ResourceManager.Instance != null ? ResourceManager.Instance.gameBalancing : null;
        var save = SaveManager.saveContainer;
        if (gb == null || save == null || gb.upgradeBuildStepRatio <= 0) return;
        var p = save.progression;
        ShowUpgradeVariant((p.playerForceLevel + p.playerPullDropLevel - 2) / gb.upgradeBuildStepRatio);
    }
}
