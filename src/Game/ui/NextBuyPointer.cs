using Engine;

namespace Zelkit;

/// <summary>
/// Past the opening, points the way to the next thing the purse can pay for: once the cheapest price
/// zone the player can afford has stayed affordable for a moment, a chevron at his feet turns toward
/// it and an arrow bobs over its price. It keeps quiet while he is near it or paying, while anything
/// covers the play, and after showing the same target for a while (until the target changes or a
/// longer pause has passed), so it helps a lost player without nagging one who saves up.
/// </summary>
public class NextBuyPointer : Component
{
    public static NextBuyPointer Instance;

    /// <summary>Lies on the ground at the player's feet, pointing along its +z.</summary>
    public GameObject groundArrow;
    /// <summary>Bobs over the target's price label.</summary>
    public GameObject targetMarker;

    /// <summary>Seconds a target must stay affordable before the pointer shows.</summary>
    public float delay = 2.5f;
    /// <summary>Seconds the pointer shows the same target before it rests.</summary>
    public float showFor = 12f;
    /// <summary>Seconds of rest before the same target is shown again.</summary>
    public float restFor = 45f;
    /// <summary>Within this distance of the target's price zone the way is plain: no pointer.</summary>
    public float nearDistance = 6f;
    public float ringRadius = 2.3f;
    public float markerHeight = 1.7f;

    /// <summary>The build pointed at, or null while the pointer is hidden.</summary>
    public Build Target { get; private set; }

    Build candidate;
    float affordableFor, shownFor, restingFor;
    bool resting;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start() => Show(null);

    protected internal override void LateUpdate()
    {
        float dt = Time.deltaTime;
        var player = Player.Instance;
        var next = Quiet(player) ? null : Cheapest(player);
        if (next != candidate)
        {
            candidate = next;
            affordableFor = 0f;
            shownFor = 0f;
            resting = false;
        }
        if (candidate == null) { Show(null); return; }

        affordableFor += dt;
        if (resting)
        {
            restingFor += dt;
            if (restingFor >= restFor) { resting = false; shownFor = 0f; }
        }
        bool near = Distance(player.transform.position, ZoneOf(candidate)) < nearDistance;
        bool show = !resting && !near && affordableFor >= delay;
        if (!show) { Show(null); return; }

        shownFor += dt;
        if (shownFor >= showFor)
        {
            resting = true;
            restingFor = 0f;
            Show(null);
            return;
        }
        Show(candidate);
        Place(player.transform.position, candidate);
    }

    /// <summary>Nothing to point at while the opening's arrows guide, while he pays, or while he cannot walk or see the play.</summary>
    static bool Quiet(Player player)
    {
        var save = SaveManager.saveContainer;
        if (player == null || save == null || Level.Instance == null) return true;
        if (!save.CheckBuildIsUnlock(TutoArrowTrees.ConverterName)) return true;
        return PlayerLevelUp.PlayHidden();
    }

    /// <summary>The cheapest buyable build whose whole price the purse holds; the nearer one of two at the same price.</summary>
    static Build Cheapest(Player player)
    {
        var level = Level.Instance;
        var ledger = ResourceManager.Instance;
        var save = SaveManager.saveContainer;
        if (ledger == null) return null;
        Build best = null;
        float bestDistance = 0f;
        var list = level.buildList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null || b.state != Build.eState.Buyable || b.currentPrice <= 0) continue;
            if (b.IsBuying) return null;
            if (b.priceInterfaceParent == null || !b.priceInterfaceParent.gameObject.activeInHierarchy) continue;
            if (save.progression.playerLevel < b.playerLevelNeedToBuyable) continue;
            long have = b.resourceTypeToBuild switch
            {
                ResourceManager.eResourceType.coin => ledger.coinCount,
                ResourceManager.eResourceType.wood => ledger.woodCount,
                _ => 0,
            };
            if (have < b.currentPrice) continue;
            float d = Distance(player.transform.position, ZoneOf(b));
            if (best == null || b.currentPrice < best.currentPrice || (b.currentPrice == best.currentPrice && d < bestDistance))
            {
                best = b;
                bestDistance = d;
            }
        }
        return best;
    }

    static Vec3 ZoneOf(Build b) => b.priceInterfaceParent != null ? b.priceInterfaceParent.position : b.transform.position;

    static float Distance(Vec3 a, Vec3 b)
    {
        float dx = b.x - a.x, dz = b.z - a.z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    void Show(Build target)
    {
        Target = target;
        bool on = target != null;
        if (groundArrow != null && groundArrow.activeSelf != on) groundArrow.SetActive(on);
        if (targetMarker != null && targetMarker.activeSelf != on) targetMarker.SetActive(on);
    }

    void Place(Vec3 feet, Build target)
    {
        var zone = ZoneOf(target);
        var d = new Vec3(zone.x - feet.x, 0f, zone.z - feet.z);
        float length = d.magnitude;
        if (groundArrow != null && length > 1e-3f)
        {
            var dir = d / length;
            var at = new Vec3(feet.x + dir.x * ringRadius, 0.07f, feet.z + dir.z * ringRadius);
            groundArrow.transform.SetPositionAndRotation(at, Quat.LookRotation(dir, Vec3.up));
        }
        if (targetMarker != null)
        {
            var anchor = target.priceParentObject != null && target.priceParentObject.activeInHierarchy ? target.priceParentObject.transform.position : zone;
            targetMarker.transform.position = anchor + new Vec3(0f, markerHeight, 0f);
        }
    }
}
