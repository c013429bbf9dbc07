using Engine;

namespace Zelkit;

/// <summary>The rating screen: opens the game's store page. Builds wait while its content is shown.</summary>
public class ScreenNotation : ScreenUI
{
    public const string ScreenName = "Notation";

    public static ScreenNotation Instance;

    /// <summary>Store page links; deployment settings.</summary>
    public string androidMarketLink = "";
    public string iosMarketLink = "";

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void ShowScreen(bool show)
    {
        bool wasShown = parentGO != null && parentGO.activeSelf;
        base.ShowScreen(show);
        // Only a real change moves the player: clearing the screens at start leaves the player alone.
        var player = Player.Instance;
        if (player == null || wasShown == show) return;
        if (show) player.SetModeVoid(this);
        else player.SetModeMove(this);
    }

    public void OpenRateTheGame()
    {
        if (string.IsNullOrEmpty(androidMarketLink))
        {
            Log.Warning("No store link is set for the rating screen.");
            return;
        }
        Application.OpenURL(androidMarketLink);
    }

    /// <summary>The rating popup request after the first ground plate; it has no visible effect.</summary>
    public void DisplayPopupNotation(bool show) { }

    public override bool ClosableByBack => true;

    public void OnClick_Close() => ShowScreen(false);
}
