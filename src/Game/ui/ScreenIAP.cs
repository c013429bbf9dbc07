/*
 * Sells the in-app products and records what was bought. A click on an InAppProductButton goes
 * through ScreenIAP.Instance to DesktopStoreStandIn.Request, which then waits for OnConfirm or
 * OnCancel. After a confirmation and a short wait, ScreenIAP.OnPurchaseCompleted changes the
 * shared save record, saves it and runs Init on the listed buttons so that they redraw from that
 * record. A product travels through this path as a plain string, and its ending alone decides the
 * grant, the button's state and the price. ScreenIAP.Start has to run before a click can reach the
 * store, since it sets Instance.
 */
using Engine;
using Zelkit.Analytics;
using Zelkit.Monetization;
using Zelkit.Remote;

namespace Zelkit.InAppPurchase;

/// <summary>Kind of an in-app product.</summary>
public enum InAppProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

/// <summary>The in-app products for a store purchasing service; the game itself reads none of it.</summary>
public sealed class InAppSettings
{
    public sealed class InAppProduct
    {
        public string productId = "", productIdGooglePlay = "", productIdAppStore = "";
        public InAppProductType productType;
    }

    public InAppProduct[] inAppProducts = System.Array.Empty<InAppProduct>();

    /// <summary>
    /// Matched with EndsWith against full product identifiers. No suffix is the ending of another,
    /// so the order of the tests doesn't matter; a new suffix must keep that true.
    /// </summary>
    public const string NoAds = ".noads", GoldenAxe = ".goldenaxe", Bundle6H = ".bundle6h", Bundle2H = ".bundle2h", Shockwave = ".shockwave";

    /// <summary>The app's bundle identifier followed by a product suffix.</summary>
    public static string ProductId(string suffix) => Application.identifier + suffix;

    /// <summary>The five products of the store.</summary>
    public static InAppSettings CreateDefault()
    {
        // Uses one identifier for the general, Google Play and App Store fields, so the three stay
        // equal for every default product.
        InAppProduct P(string suffix, InAppProductType type)
        {
            string id = ProductId(suffix);
            return new InAppProduct { productId = id, productIdGooglePlay = id, productIdAppStore = id, productType = type };
        }
        return new InAppSettings
        {
            inAppProducts = new[]
            {
                P(NoAds, InAppProductType.NonConsumable),
                P(GoldenAxe, InAppProductType.NonConsumable),
                P(Bundle6H, InAppProductType.Consumable),
                P(Bundle2H, InAppProductType.Consumable),
                P(Shockwave, InAppProductType.Consumable),
            },
        };
    }
}

/// <summary>
/// The in-app store: a panel that slides in from the left with a staggered pop-in of the product
/// buttons. <see cref="OnPurchaseCompleted"/> grants a finished purchase into the save record.
/// </summary>
public class ScreenIAP : ScreenUI
{
    public const string Name = "IAPScreen";

    /// <summary>
    /// Set in Start and cleared in OnDestroy, so callers check it for null.
    /// </summary>
    public static ScreenIAP Instance;

    [System.Serializable]
    public sealed class InAppProducts
    {
        public InAppProductButton product;
        public float duration = 0.3f;
        /// <summary>
        /// Seconds before this button starts to pop in; rising values give the stagger. With a
        /// delay of 0.1 and a duration of 0.3 the button reaches full size 0.4 seconds after
        /// opening.
        /// </summary>
        public float delay;
    }

    /// <summary>The enclosing canvas; its width is the slide distance.</summary>
    public RectTransform canvas;
    /// <summary>
    /// Becomes true when the slide-in ends and false once the panel is hidden. ShowScreen(false)
    /// reads it to choose between sliding out and hiding at once.
    /// </summary>
    public bool iapScreenOpen;
    /// <summary>The sliding panel.</summary>
    public Transform background;
    public GameObject waitingScreen;
    public InAppProducts[] inAppProducts = System.Array.Empty<InAppProducts>();
    /// <summary>Takes a purchase request: the store service, or the desktop stand-in.</summary>
    public DesktopStoreStandIn store;

    public override bool ClosableByBack => true;

    /// <summary>The back key answers an open confirmation first, then closes the store.</summary>
    public override void CloseByBack()
    {
        // With a confirmation open, the first press only cancels it and the store stays up; a
        // second press closes the store.
        if (store != null && store.IsAsking) store.OnCancel();
        else ShowScreen(false);
    }

    protected internal override void Start()
    {
        Instance = this;
        if (waitingScreen != null) waitingScreen.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        // Clears the slot only if it still points here, so a newer screen that has already
        // registered itself is kept.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Falls back to 1080 units when no canvas is set, so the slide still has a distance.
    /// </summary>
    float SlideDistance => canvas != null ? canvas.rect.width : 1080f;

    public override void ShowScreen(bool show)
    {
        var player = Player.Instance;
        if (show)
        {
            // Takes control from the player while the store is up; the matching SetModeMove(this)
            // comes on closing.
            if (player != null) player.SetModeVoid(this);
            base.ShowScreen(true);
            for (int i = 0; i < inAppProducts.Length; i++)
            {
                var e = inAppProducts[i];
                if (e?.product == null) continue;
                var t = e.product.transform;
                // Stops a tween left from an earlier opening or a press, which would otherwise
                // fight over the same scale.
                t.DOKill();
                t.localScale = Vec3.zero;
                // OutBack runs a little past full size before settling, which gives the pop.
                t.DOScale(1f, e.duration).SetDelay(e.delay).SetEase(Ease.OutBack);
            }
            if (background != null)
            {
                background.DOKill();
                var p = background.localPosition;
                // Places the panel one canvas width to the left before sliding it to 0: with a
                // width of 1080 it starts at x = -1080. Height and depth are kept.
                background.localPosition = new Vec3(-SlideDistance, p.y, p.z);
                background.DOLocalMoveX(0f, 0.5f).SetEase(Ease.OutQuint).OnComplete(SlidIn);
            }
            else iapScreenOpen = true;
            AnalyticsManager.NewDesignEvent("IAP:Store:Opened", 0);
            return;
        }
        bool wasShown = parentGO != null && parentGO.activeSelf;
        if (!wasShown) return; // the screen manager clears every screen at start: that frees nobody
        // The player can move again as soon as closing starts, not when the slide-out ends.
        if (player != null) player.SetModeMove(this);
        if (background != null) background.DOKill();
        // A panel that has not finished sliding in, or a store without a panel, is hidden at once.
        // This path logs no Closed event.
        if (!iapScreenOpen || background == null)
        {
            iapScreenOpen = false;
            base.ShowScreen(false);
            return;
        }
        AnalyticsManager.NewDesignEvent("IAP:Store:Closed", 0);
        background.DOLocalMoveX(-SlideDistance, 0.5f).SetEase(Ease.OutQuint).OnComplete(SlidOut);
    }

    void SlidIn() => iapScreenOpen = true;

    /// <summary>
    /// Hides the content only after the slide, because hiding it earlier would cut the animation
    /// off.
    /// </summary>
    void SlidOut()
    {
        base.ShowScreen(false);
        iapScreenOpen = false;
    }

    public void ShowWaitingScreen(bool show)
    {
        if (waitingScreen != null) waitingScreen.SetActive(show);
    }

    /// <summary>A product button was pressed: hand the purchase to the store.</summary>
    public void RequestPurchase(InAppProductButton product)
    {
        if (store != null) store.Request(product);
        else Log.Warning("No store takes purchases in this build.");
    }

    /// <summary>
    /// Grants by the identifier's suffix. An unknown or empty identifier, or a missing save record,
    /// grants nothing, yet the save call and the button refresh still run.
    /// </summary>
    public void OnPurchaseCompleted(string productID)
    {
        var save = SaveManager.saveContainer;
        if (save != null && !string.IsNullOrEmpty(productID))
        {
            var iap = save.inAppPurchaseInfo;
            if (productID.EndsWith(InAppSettings.NoAds, System.StringComparison.Ordinal))
            {
                iap.noAds = true;
                MonetizationManager.ShowAdsInAppPurchase(true);
            }
            else if (productID.EndsWith(InAppSettings.GoldenAxe, System.StringComparison.Ordinal))
            {
                iap.goldenAxe = true;
                // The flag is already in the record, so the purchase is kept even when no player
                // exists to receive the axe now.
                if (Player.Instance != null) Player.Instance.SetGodlenAxeIAP();
            }
            else if (productID.EndsWith(InAppSettings.Bundle6H, System.StringComparison.Ordinal)) GrantBundle(iap, 6);
            else if (productID.EndsWith(InAppSettings.Bundle2H, System.StringComparison.Ordinal)) GrantBundle(iap, 2);
            else if (productID.EndsWith(InAppSettings.Shockwave, System.StringComparison.Ordinal))
            {
                // Adds to what is left, so purchases stack: 2 remaining uses become 7.
                save.progression.consumablePowerCount += 5;
                save.progression.haveUnlockConsumablePowerButton = true;
                if (ScreenHUDLow.Instance != null) ScreenHUDLow.Instance.SetConsumablePower(false);
            }
        }
        SaveManager.Save(true);
        // Runs after the grants because Init reads the record to decide which products show as
        // owned.
        for (int i = 0; i < inAppProducts.Length; i++)
            if (inAppProducts[i]?.product != null) inAppProducts[i].product.Init();
    }

    /// <summary>
    /// Both bundles share one date in the record. If GetBundle6H() is true the hours are added to
    /// the stored date, otherwise to the present time. With 15:00 stored, buying the two-hour
    /// bundle at 14:00 gives 17:00 in the first case and 16:00 in the second.
    /// </summary>
    static void GrantBundle(SaveContainer.InAppPurchaseInfo iap, int hours)
    {
        var now = Clock.Now;
        iap.lastDateBundle6H = (iap.GetBundle6H() ? iap.lastDateBundle6H : now).AddHours(hours);
        MonetizationManager.ShowAdsInAppPurchase(true);
        if (Player.Instance != null) Player.Instance.SetBundle6H();
    }
}

/// <summary>One product of the store: its name and price, or "PURCHASED" and a greyed look once owned.</summary>
public class InAppProductButton : Component
{
    public const string Purchased = "PURCHASED";
    /// <summary>
    /// Tint for an owned product's own image; its red channel also serves as the brightness factor
    /// in Grey.
    /// </summary>
    static readonly Rgba Greyed = Rgba.FromBytes(195, 195, 195, 255);

    public string productID = "";
    public string productName = "";
    public string localizedPrice = "";
    public Image[] icons = System.Array.Empty<Image>();
    public IconsAnimation iconsAnimation;
    public Text priceText, nameText;
    public EventTrigger eventTrigger;
    /// <summary>
    /// Set once the product is shown as owned; from then on presses and clicks are ignored.
    /// </summary>
    public bool wasBought;

    /// <summary>
    /// Init runs again after each completed purchase. This flag keeps the listeners from being
    /// added twice, which would make one click send two requests.
    /// </summary>
    bool wired;

    protected internal override void Start() => Init();

    public void Init()
    {
        if (!wired)
        {
            wired = true;
            if (eventTrigger == null) eventTrigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
            eventTrigger.AddListener(EventTriggerType.PointerClick, _ => OnClickBuyInAppProduct());
            eventTrigger.AddListener(EventTriggerType.PointerDown, _ => OnPointerDown());
            eventTrigger.AddListener(EventTriggerType.PointerUp, _ => OnPointerUp());
        }
        // Without a save record the products count as not owned and stay on sale.
        var iap = SaveManager.saveContainer?.inAppPurchaseInfo;
        if (productID.EndsWith(InAppSettings.NoAds, System.StringComparison.Ordinal)) SetProductAvailable(iap == null || !iap.noAds);
        else if (productID.EndsWith(InAppSettings.GoldenAxe, System.StringComparison.Ordinal)) SetProductAvailable(iap == null || !iap.goldenAxe);
        else if (productID.EndsWith(InAppSettings.Bundle6H, System.StringComparison.Ordinal))
        {
            SetProductAvailable(true);
            // One switch shows exactly one of the two bundles: when SHOWIAPBUNDLE2H is true this
            // button hides and the two-hour one appears, and the reverse when it is false.
            DisableProductButton(DVR.SHOWIAPBUNDLE2H);
        }
        else if (productID.EndsWith(InAppSettings.Bundle2H, System.StringComparison.Ordinal))
        {
            SetProductAvailable(true);
            DisableProductButton(!DVR.SHOWIAPBUNDLE2H);
        }
        else SetProductAvailable(true);
    }

    /// <summary>
    /// Scratch list shared by the buttons to avoid an allocation per call; its contents mean
    /// something only within one DisableProductButton call.
    /// </summary>
    static readonly List<Graphic> graphics = new();

    /// <summary>Hides the button by switching off every image and text under it (or shows them again).</summary>
    public void DisableProductButton(bool disable)
    {
        // Passing true includes graphics on inactive children, so they don't appear later on a
        // hidden button.
        GetComponentsInChildren(true, graphics);
        for (int i = 0; i < graphics.Count; i++) graphics[i].enabled = !disable;
        Hidden = disable;
    }

    /// <summary>Switched off by <see cref="DisableProductButton"/>.</summary>
    public bool Hidden { get; private set; }

    /// <summary>The icons' own colours, kept from before the first greying: white over a drawn icon is its own colour.</summary>
    Rgba[] iconColors;

    /// <summary>A colour turned grey at the brightness of the greyed look: white becomes (195, 195, 195).</summary>
    public static Rgba Grey(Rgba c)
    {
        // A weighted brightness whose weights add up to 1, scaled by the greyed level. Pure red
        // gives 0.299 × 195, about 58 of 255, in each channel; alpha is kept.
        float l = (0.299f * c.r + 0.587f * c.g + 0.114f * c.b) * Greyed.r;
        return new Rgba(l, l, l, c.a);
    }

    public void SetProductAvailable(bool available)
    {
        if (nameText != null) nameText.text = productName;
        var own = GetComponent<Image>();
        if (own != null) own.color = available ? Rgba.white : Greyed;
        // Colours are read before the first tint, and again only if the number of icons changes.
        // Reading them on every call would store grey as an icon's own colour.
        if (iconColors == null || iconColors.Length != icons.Length)
        {
            iconColors = new Rgba[icons.Length];
            for (int i = 0; i < icons.Length; i++) iconColors[i] = icons[i] != null ? icons[i].color : Rgba.white;
        }
        for (int i = 0; i < icons.Length; i++)
            if (icons[i] != null) icons[i].color = available ? iconColors[i] : Grey(iconColors[i]);
        if (available) { if (priceText != null) priceText.text = localizedPrice; }
        else
        {
            if (priceText != null) priceText.text = Purchased;
            wasBought = true;
        }
        if (iconsAnimation != null) iconsAnimation.isPlaying = available;
    }

    public void OnPointerDown()
    {
        if (wasBought || Hidden) return;
        // Also ends a pop-in still running on this transform, so the press and the opening don't
        // both drive the scale.
        transform.DOKill();
        transform.DOScale(0.9f, 0.2f).SetEase(Ease.OutQuart);
    }

    public void OnPointerUp()
    {
        if (wasBought || Hidden) return;
        transform.DOKill();
        transform.DOScale(1f, 0.2f).SetEase(Ease.OutQuart);
    }

    public void OnClickBuyInAppProduct()
    {
        if (wasBought || Hidden) return;
        AnalyticsManager.NewDesignEvent("IAP:Product:" + productID + ":Clicked", 0);
        if (ScreenIAP.Instance != null) ScreenIAP.Instance.RequestPurchase(this);
    }
}

/// <summary>Spins the star behind a product's icon while the product can be bought.</summary>
public class IconsAnimation : Component
{
    /// <summary>
    /// Degrees per second; 30 makes a full turn in 12 seconds.
    /// </summary>
    public float rotationSpeed = 30f;
    public Transform backgroundStar;
    public bool isPlaying = true;

    public void PlayAnimation(bool _isPlaying) => isPlaying = _isPlaying;

    protected internal override void Update()
    {
        if (!isPlaying || backgroundStar == null) return;
        // The angle comes from the running time instead of being added up, so after a stop the
        // star jumps to where it would have been: at 4 seconds and speed 30 it stands at 120
        // degrees.
        backgroundStar.localRotation = Quat.Euler(0f, 0f, rotationSpeed * Time.time);
    }
}

/// <summary>The spinning waiting indicator.</summary>
public class WaitingScreenIcon : Component
{
    public float speed = -240f;

    /// <summary>
    /// Adds a share of the turn per frame, so the speed doesn't depend on the frame rate: at 60
    /// frames a second, -240 gives -4 degrees per frame.
    /// </summary>
    protected internal override void Update()
        => transform.localRotation = transform.localRotation * Quat.Euler(0f, 0f, speed * Time.deltaTime);
}

/// <summary>
/// The store of the desktop build: it asks for a plain confirmation that nothing is charged, shows
/// the waiting overlay for a moment and completes the purchase.
/// </summary>
public class DesktopStoreStandIn : Component
{
    public GameObject panel;
    public Text productText;
    public ScreenIAP screen;
    /// <summary>Seconds the waiting overlay shows before the purchase completes (real time).</summary>
    public float waitSeconds = 0.6f;

    /// <summary>
    /// The product awaiting an answer, or null. A new request replaces it, and both answers clear
    /// it.
    /// </summary>
    InAppProductButton pending;

    /// <summary>Prices the stand-in shows, by product suffix.</summary>
    public static string PriceOf(string productId)
    {
        if (productId.EndsWith(InAppSettings.NoAds, System.StringComparison.Ordinal)) return "¥12";
        if (productId.EndsWith(InAppSettings.GoldenAxe, System.StringComparison.Ordinal)) return "¥18";
        if (productId.EndsWith(InAppSettings.Bundle6H, System.StringComparison.Ordinal)) return "¥6";
        if (productId.EndsWith(InAppSettings.Bundle2H, System.StringComparison.Ordinal)) return "¥3";
        // Shockwave and any unknown identifier end here.
        return "¥6";
    }

    public bool IsAsking => panel != null && panel.activeSelf;

    public void Request(InAppProductButton product)
    {
        pending = product;
        if (productText != null) productText.text = product.productName + "  " + product.localizedPrice;
        if (panel != null) panel.SetActive(true);
    }

    public void OnConfirm()
    {
        if (panel != null) panel.SetActive(false);
        var p = pending;
        // Cleared before the wait starts, so a second confirm finds nothing and can't complete the
        // purchase twice.
        pending = null;
        if (p == null || screen == null) return;
        screen.ShowWaitingScreen(true);
        // Copied now so that the delayed step needs only the string, not the button.
        string id = p.productID;
        Tweens.DelayedCall(waitSeconds, () =>
        {
            // Checked again because the screen can be destroyed during the wait.
            if (screen == null) return;
            screen.ShowWaitingScreen(false);
            screen.OnPurchaseCompleted(id);
        }, true);
    }

    public void OnCancel()
    {
        pending = null;
        if (panel != null) panel.SetActive(false);
    }
}
