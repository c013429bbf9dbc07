using Engine;
using Zelkit.InAppPurchase;

namespace Zelkit;

/// <summary>
/// Opens any screen or panel over a running island with sample numbers, so a layout can be looked
/// at and screenshotted without playing to it. Stepped once a frame by the host after the start:
/// it waits for the interface, starts the game, gives the sample state, then opens the screen.
/// </summary>
public sealed class ScreenGallery
{
    /// <summary>The names it knows, for the command line.</summary>
    public static readonly string[] Names =
    {
        "start", "hud", "settings", "store", "shop", "skins", "upgrade", "boat", "offline", "gift", "rating",
        "golden-axe", "great-axe", "coin-bag", "skill", "unlock", "tips", "exit", "console", "end",
    };

    readonly string name;
    int frames;
    bool started, opened;

    public ScreenGallery(string name)
    {
        if (Array.IndexOf(Names, name) < 0) throw new ArgumentException($"unknown screen '{name}' (known: {string.Join(", ", Names)})");
        this.name = name;
    }

    /// <summary>True once the screen is open.</summary>
    public bool Done => opened;

    /// <summary>One frame's step: call after each frame of the game.</summary>
    public void Step()
    {
        if (opened) return;
        var ui = UIManager.Instance;
        if (ui == null || GameManager.Instance == null || Level.Instance == null) return;
        if (name == "start") { opened = true; return; }
        if (!started)
        {
            SampleState();
            GameManager.Instance.StartGame();
            started = true;
            return;
        }
        // Let the start's own screens and tweens settle first.
        if (++frames < 45) return;
        Open(name);
        opened = true;
        Log.Info($"Screen gallery: {name} is open.");
    }

    /// <summary>Coins, wood, a few levels and an hour of offline wood, so counters and prices show real numbers.</summary>
    static void SampleState()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        var p = save.progression;
        p.playerLevel = Math.Max(p.playerLevel, 3);
        var ledger = ResourceManager.Instance;
        if (ledger != null)
        {
            ledger.IncreaseResources(ResourceManager.eResourceType.coin, 4560);
            ledger.IncreaseResources(ResourceManager.eResourceType.wood, 78);
        }
    }

    static void Open(string name)
    {
        var ui = UIManager.Instance;
        switch (name)
        {
            case "hud": break;
            case "settings": ui.ShowScreen(ScreenSettings.Name); break;
            case "store": ui.ShowScreen(ScreenIAP.Name); break;
            case "shop": ShopPanel.Instance?.Display(); break;
            case "skins":
                ShopPanel.Instance?.Display();
                ShopPanel.Instance?.GetComponentInChildren<ScrollRectTools>(true)?.MoveToPage2(true);
                break;
            case "upgrade": EngineObject.FindObjectOfType<ScreenUpgrade>(true)?.ShowScreenUpgrades(true); break;
            case "boat": ui.ShowScreen(ScreenBoat.Name); break;
            case "offline": ui.ShowScreen(ScreenOffline.Name); break;
            case "gift": ui.ShowScreen("GiftScreen"); break;
            case "rating": ui.ShowScreen(ScreenNotation.ScreenName); break;
            case "golden-axe": ScreenSpecialDrop.Instance?.ShowScreenSpecialDrop(true, "GoldenAxeScreen", false); break;
            case "great-axe": ScreenSpecialDrop.Instance?.ShowScreenSpecialDrop(true, "GreatAxeScreen", false); break;
            case "coin-bag": ScreenSpecialDrop.Instance?.ShowScreenSpecialDrop(true, "CoinBagScreen", false); break;
            case "skill": SkillPanel.Instance?.Display(false, null); break;
            case "unlock": UnlockPanel.Instance?.Display(3, null); break;
            case "tips": TipsPanel.Instance?.DisPlay("广告未加载"); break;
            case "exit":
                // The back key with nothing open asks whether to quit.
                InputSystem.Current.FeedKey(KeyCode.Escape, true);
                InputSystem.Current.FeedKey(KeyCode.Escape, false);
                break;
            case "console":
                var console = EngineObject.FindObjectOfType<DebugConsole>(true);
                if (console != null) console.gameObject.SetActive(true);
                break;
            case "end": GameManager.Instance.EndGame(true); break;
        }
    }
}
