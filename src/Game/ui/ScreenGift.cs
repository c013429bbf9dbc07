/*
 * Plays the gift from its appearance to the payout. DoGiveConsumablePower shows the screen and
 * stores the count; Apparition then moves the box in code, frame by frame, and enables the button
 * only at the end. The tap runs OnClick_Gift, which starts one Flight coroutine per charge and
 * shrinks the gift away. A charge enters the save only when its flight lands, not at the tap.
 * Icons come from the pool or from the screen's own spare list and go back through GiveBack.
 */
using System.Collections;
using Engine;
using Zelkit.Haptic;

namespace Zelkit;

/// <summary>
/// The gift screen: a gift box rises from the player, flies into the gift frame and waits for a tap;
/// the tap opens it and sends one icon per shockwave charge to the lower HUD, each adding a charge
/// when it lands.
/// </summary>
public class ScreenGift : ScreenUI
{
    public const string PoolName = "ObjectConsumablePower";

    public static ScreenGift Instance;

    /// <summary>Glow behind the gift.</summary>
    public GameObject starObject;
    /// <summary>The frame the gift flies into; its first child spins.</summary>
    public Transform giftParent;
    public GameObject giftObject;
    /// <summary>Disabled until the gift has arrived.</summary>
    public Button giftButton;
    public ParticleSystem giftParticle;
    public Transform tapToOpenTextTransform;
    /// <summary>Charges the open gift will hand out.</summary>
    public int powerCount;
    /// <summary>The flying icon, used when the pool manager has no pool of that name.</summary>
    public Template iconTemplate;

    readonly List<GiftPowerIcon> spareIcons = new();
    /// <summary>
    /// The running entrance, kept so that a new showing can stop it; null once it has finished.
    /// </summary>
    Coroutine apparition;

    /// <summary>Scale of the gift box; the frame holds it at 0.35 of its flying size.</summary>
    const float Unit = 1f / 1000f;

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void DoGiveConsumablePower(int _powerCount)
    {
        ShowScreen(true);
        Log.Error("DoGiveConsumablePower ========= " + _powerCount);
        // Can be set after the showing has begun, because the count is read only at the tap and
        // the button is disabled until the gift arrives.
        powerCount = _powerCount;
    }

    public override void ShowScreen(bool _b)
    {
        base.ShowScreen(_b);
        // A coroutine cannot be started on an inactive object, so the entrance is skipped then.
        if (!_b || !gameObject.activeInHierarchy) return;
        // Two entrances at once would both move the same box.
        if (apparition != null) StopCoroutine(apparition);
        apparition = StartCoroutine(Apparition());
    }

    Transform SpinningFrame => giftParent != null && giftParent.childCount > 0 ? giftParent.GetChild(0) : null;

    void KillTweens()
    {
        if (starObject != null) starObject.transform.DOKill();
        if (tapToOpenTextTransform != null) tapToOpenTextTransform.DOKill();
        if (giftParent != null) giftParent.DOKill();
        var spin = SpinningFrame;
        if (spin != null) spin.DOKill();
        if (giftObject != null) giftObject.transform.DOKill();
    }

    IEnumerator Apparition()
    {
        // Clears tweens left from an earlier showing, above all the endless spin of the frame.
        KillTweens();
        if (giftButton != null) giftButton.interactable = false;
        if (starObject != null) starObject.transform.localScale = Vec3.zero;
        if (tapToOpenTextTransform != null) tapToOpenTextTransform.gameObject.SetActive(false);
        if (giftParent != null) giftParent.localScale = new Vec3(1f, 1f, 0.1f);
        var gift = giftObject != null ? giftObject.transform : null;
        if (gift == null) yield break;
        gift.localRotation = Quat.identity;
        // With Unit at 1/1000 the box starts at scale 1, grows to 1.5 while rising, and ends at
        // 0.35 in the frame.
        gift.localScale = Vec3.one * (1000f * Unit);
        gift.DOScale(1500f * Unit, 0.3f).SetDelay(0.2f);

        // Rising from the player: a world point 2 units above it, 1.5 more over 0.4 s, then 0.5 over 0.2 s.
        var player = Player.Instance;
        Vec3 anchor = player != null ? player.transform.position + Vec3.up * 2f : Vec3.zero;
        float rise = 0f, waited = 0f;
        while (waited < 0.6f)
        {
            waited += Time.deltaTime;
            // The two stages follow each other: at 0.2 s a is 0.5 and b is 0, so the rise is 1.5 ×
            // 0.75 = 1.125; at 0.6 s both are 1 and it is 2.
            float a = Mathf.Clamp01(waited / 0.4f), b = Mathf.Clamp01((waited - 0.4f) / 0.2f);
            rise = 1.5f * OutQuad(a) + 0.5f * OutQuad(b);
            PlaceAtWorld(gift, anchor + Vec3.up * rise);
            yield return null;
        }
        // The next loop sets the scale itself, so the growth tween must not write to it any more.
        gift.DOKill();

        Vec3 start = gift.position;
        float t = 0f;
        while (t < 1f)
        {
            // Twice the frame time makes the flight last half a second.
            t += 2f * Time.deltaTime;
            float k = Mathf.Clamp01(t);
            // Read again each frame, so the box still arrives if the frame moves.
            Vec3 target = giftParent != null ? giftParent.position : start;
            gift.position = Vec3.Lerp(start, target, k);
            gift.localRotation = Quat.Euler(Vec3.Lerp(Vec3.zero, new Vec3(-10f, -15f, 0f), k));
            gift.localScale = Vec3.one * (Mathf.Lerp(1500f, 350f, k) * Unit);
            yield return null;
        }

        if (tapToOpenTextTransform != null)
        {
            tapToOpenTextTransform.gameObject.SetActive(true);
            tapToOpenTextTransform.localScale = Vec3.one;
            tapToOpenTextTransform.DOScale(1f, 0.3f).From(0f);
        }
        if (starObject != null) starObject.transform.DOScale(1f, 0.5f);
        var spin = SpinningFrame;
        // One full turn in 7 seconds at even speed, repeated without end until the tap or the next
        // showing kills it.
        if (spin != null) spin.DOLocalRotate(new Vec3(0f, -360f, 0f), 7f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1);
        // Removes what is left between the box and the frame; as a child of the frame it only
        // needs a zero local position.
        if (giftParent != null && gift.parent == giftParent) gift.localPosition = Vec3.zero;
        else if (giftParent != null) gift.position = giftParent.position;
        if (giftButton != null) giftButton.interactable = true;
        apparition = null;
    }

    /// <summary>
    /// Fast at first, then slowing: 0 gives 0, 0.5 gives 0.75 and 1 gives 1.
    /// </summary>
    static float OutQuad(float x) => 1f - (1f - x) * (1f - x);

    /// <summary>Puts an interface object over a point of the 3-D world.</summary>
    static void PlaceAtWorld(Transform ui, Vec3 world)
    {
        // Goes from world to screen pixels to the parent's local plane. Without a camera or a
        // RectTransform parent the object stays where it is.
        var cam = Camera.main;
        var parent = ui.parent as RectTransform;
        if (cam == null || parent == null) return;
        var px = cam.WorldToScreenPoint(world);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vec2(px.x, px.y), out var local))
            ui.localPosition = new Vec3(local.x, local.y, 0f);
    }

    public void OnClick_Gift()
    {
        // Disabled first, so that a second tap cannot hand out the charges again.
        if (giftButton != null) giftButton.interactable = false;
        if (starObject != null) starObject.transform.DOKill();
        var spin = SpinningFrame;
        if (spin != null) spin.DOKill();
        if (giftObject != null) giftObject.transform.DOKill();
        if (tapToOpenTextTransform != null)
        {
            tapToOpenTextTransform.DOKill();
            tapToOpenTextTransform.DOScale(0f, 0.3f);
        }
        HapticManager.CallHaptic(HapticTypes.MediumImpact);
        if (giftParent != null) giftParent.DOScale(0f, 0.4f).SetEase(Ease.InBack);
        if (giftParticle != null) giftParticle.Play();
        GetConsumablePower(powerCount);
        // The content hides only after the glow's 0.5 s shrink, which outlasts the frame's 0.4 s;
        // with no glow it hides at once.
        if (starObject != null) starObject.transform.DOScale(0f, 0.5f).OnComplete(HideAfterOpening);
        else HideAfterOpening();
    }

    void HideAfterOpening() => ShowScreen(false);

    /// <summary>The HUD's shockwave icon the charges fly to.</summary>
    static Transform HudIcon()
    {
        // Picks the deepest object present: the first child's first child, else the first child,
        // else the parent itself, and null without a HUD.
        var hud = ScreenHUDLow.Instance;
        var parent = hud != null ? hud.consumablePowerParent : null;
        if (parent == null || parent.transform.childCount == 0) return parent != null ? parent.transform : null;
        var first = parent.transform.GetChild(0);
        return first.childCount > 0 ? first.GetChild(0) : first;
    }

    public void GetConsumablePower(int _count)
    {
        var icon = HudIcon();
        for (int i = 0; i < _count; i++)
        {
            var o = TakeIcon();
            if (o == null) return;
            // Keeps the world position while changing parent; scale and rotation are then reset
            // relative to the HUD icon.
            if (icon != null) o.transform.SetParent(icon, true);
            o.transform.localScale = Vec3.one;
            o.transform.localRotation = Quat.identity;
            // The screen's object stays active when its content hides, so the flights outlive the gift.
            StartCoroutine(Flight(o, 0.3f * i));
        }
    }

    /// <summary>
    /// Tries the pool first, then a spare icon, then a new one from the template; null means that
    /// none of them could supply one.
    /// </summary>
    GiftPowerIcon TakeIcon()
    {
        var pools = PoolManager.Instance;
        var pooled = pools != null ? pools.GetFromPool(PoolName) as GiftPowerIcon : null;
        if (pooled != null) { pooled.fromPool = true; return pooled; }
        GiftPowerIcon spare;
        if (spareIcons.Count > 0)
        {
            spare = spareIcons[spareIcons.Count - 1];
            spareIcons.RemoveAt(spareIcons.Count - 1);
        }
        else
        {
            if (iconTemplate == null) return null;
            var go = iconTemplate.Instantiate(transform);
            spare = go.GetComponent<GiftPowerIcon>() ?? go.AddComponent<GiftPowerIcon>();
            spare.poolName = PoolName;
        }
        // Reset on each use, because a pool icon ends up among the spares when the pool manager is
        // gone by the time it lands.
        spare.fromPool = false;
        spare.gameObject.SetActive(true);
        return spare;
    }

    void GiveBack(GiftPowerIcon o)
    {
        if (o.fromPool && PoolManager.Instance != null)
        {
            PoolManager.Instance.SendBackToPool(o);
            return;
        }
        o.gameObject.SetActive(false);
        // Taken back from the HUD icon to this screen, where it waits for its next use.
        o.transform.SetParent(transform, false);
        spareIcons.Add(o);
    }

    IEnumerator Flight(GiftPowerIcon o, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // Read after the delay, so each icon leaves from where the button is at that moment.
        Vec3 start = giftButton != null ? giftButton.transform.position : o.transform.position;
        var icon = HudIcon();
        // Without a HUD icon the target equals the start, so the loop is skipped and the charge is
        // credited straight away.
        Vec3 target = icon != null ? icon.position : start;
        float t = 0f;
        o.transform.position = start;
        // After half a second the factor is held at 1, which puts the icon exactly on the target
        // and ends the loop, even if the target has moved.
        while (Vec3.Distance(o.transform.position, target) > 0.05f)
        {
            if (icon != null) target = icon.position;
            t += 2f * Time.deltaTime;
            o.transform.position = Vec3.Lerp(start, target, Mathf.Clamp01(t));
            yield return null;
        }
        var save = SaveManager.saveContainer;
        if (save != null)
        {
            save.progression.haveUnlockConsumablePowerButton = true;
            // One per landing, so three charges raise the count and save the record three times.
            save.progression.consumablePowerCount += 1;
        }
        SaveManager.Save(false);
        // Follows the change to the record, so the HUD is updated with the new charge already
        // counted.
        if (ScreenHUDLow.Instance != null) ScreenHUDLow.Instance.SetConsumablePower(true);
        GiveBack(o);
    }
}

/// <summary>The icon of one shockwave charge flying from the gift to the HUD.</summary>
public class GiftPowerIcon : PoolObject
{
    /// <summary>Lent by the pool manager (else kept by the gift screen).</summary>
    public bool fromPool;
}
