using Engine;
using Zelkit;

/// <summary>
/// The island's shop: while the player stands in its action zone with enough wood it takes a batch
/// of wood and gives a batch of coins, faster the longer he stays, and sends a burst of coin pieces
/// from the counter to him for every exchange.
/// </summary>
public class ConvertWoodToCoin : Build
{
    /// <summary>How fast the pace factor falls while exchanges are possible, per second.</summary>
    const float PaceFall = 0.25f;
    const int MaxPieces = 10;

    public ResourceManager.eResourceType resourceType = ResourceManager.eResourceType.wood;
    public int resourceCount = 20;
    public ResourceManager.eResourceType productType = ResourceManager.eResourceType.coin;
    public int productCount = 20;
    /// <summary>Seconds between exchanges at the starting pace.</summary>
    public float conversionDelay = 0.5f;
    public string resourcePoolName = "";
    /// <summary>Where the coin pieces appear.</summary>
    public Transform productDropTarget;
    /// <summary>Label with the wood taken per exchange.</summary>
    public WorldText resourcesText;
    /// <summary>Label with the coins given per exchange.</summary>
    public WorldText productsText;

    float actualConversionDelay;
    float conversionSpeed = 1f;
    float lastTimeConversion;
    bool isInBuild;

    protected internal override void Awake()
    {
        base.Awake();
        if (resourcesText != null) resourcesText.text = resourceCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (productsText != null) productsText.text = productCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void DoShowBuild(bool _firstBuilt)
    {
        base.DoShowBuild(_firstBuilt);
        var progression = SaveManager.saveContainer.progression;
        if (progression.unlockLimitedOffer) return;
        progression.unlockLimitedOffer = true;
        SaveManager.Save(false);
        if (ScreenHUDLow.Instance != null) ScreenHUDLow.Instance.PlayCooldownLimitedOffer();
    }

    public override void EntryBuildAction()
    {
        conversionSpeed = 1f;
        isInBuild = true;
    }

    public override void ExitBuildAction() => isInBuild = false;

    protected internal override void Update()
    {
        base.Update();
        if (isInBuild) ExchangeStep(Time.timeSinceLevelLoad);
    }

    void ExchangeStep(float _now)
    {
        var ledger = ResourceManager.Instance;
        if (ledger == null) return;

        if (ledger.woodCount >= resourceCount)
        {
            conversionSpeed += Time.deltaTime * -PaceFall;
            actualConversionDelay = conversionDelay * conversionSpeed;
        }
        if (_now <= lastTimeConversion + actualConversionDelay) return;
        if (ledger.woodCount < resourceCount) return;

        float f = conversionDelay > 0f ? Mathf.Clamp01(actualConversionDelay / conversionDelay) : 0f;
        int pieces = (int)MathF.Round(1f + (MaxPieces - 1) * f, MidpointRounding.ToEven);
        SendPieces(Math.Min(pieces, productCount));

        ledger.IncreaseResources(productType, productCount);
        ledger.DecreaseResources(resourceType, resourceCount);
        lastTimeConversion = _now;
    }

    // Decorative pieces: the ledger is credited once by the caller.
    void SendPieces(int _count) => SendPieces(resourcePoolName, productDropTarget != null ? productDropTarget : transform, _count);
}
