using System.Collections;
using Engine;

namespace Zelkit;

/// <summary>The label above the player that celebrates a level-up once no priority screen covers the view.</summary>
public class PlayerLevelUp : Component
{
    public WorldText levelText;
    public WorldText levelDescText;
    public Animator animator;

    Coroutine pending;
    Vec3 lastCamera, lastPosition;
    float playingUntil = float.NegativeInfinity;

    bool waiting;

    public bool IsPending => waiting;
    /// <summary>Waiting to play or playing: a camera tour holds back until the label has been seen.</summary>
    public bool IsShowing => waiting || Time.time < playingUntil;

    public void DoLevelUp()
    {
        if (waiting) return;
        waiting = true;
        var c = StartCoroutine(WaitAndShow());
        // Nothing hiding the play: the sequence has already shown the label and ended.
        pending = waiting ? c : null;
    }

    // A deactivated label drops its sequence; the next level-up must start a new one.
    protected internal override void OnDisable()
    {
        waiting = false;
        pending = null;
    }

    protected internal override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // Only when the camera or the label moved, so a still view stays still.
        var target = cam.transform.position;
        var at = transform.position;
        if (target == lastCamera && at == lastPosition) return;
        lastCamera = target;
        lastPosition = at;
        transform.LookAt(target);
    }

    /// <summary>
    /// Whether the label would go unseen now: a screen, panel or advertisement covers the play, or the camera is not
    /// on the player (a tour, a voyage) or the player is held by something else.
    /// </summary>
    public static bool PlayHidden()
    {
        var ui = UIManager.Instance;
        if (ui != null && ui.CheckPlayCovered()) return true;
        // A full-screen advertisement hides the play as much as a screen does.
        if (ChannelSdk.Implementation is DesktopChannelSdk desk && desk.CoversGame) return true;
        var player = Player.Instance;
        return player != null && (!player.canMove || !player.forceCameraPosition);
    }

    float heldUntil = float.NegativeInfinity;

    /// <summary>
    /// A build just bought opens its panel and, after its pop, its advertisement: a level-up it brings
    /// holds back that long before it looks whether the play is seen.
    /// </summary>
    public void HoldFor(float seconds) => heldUntil = MathF.Max(heldUntil, Time.time + seconds);

    IEnumerator WaitAndShow()
    {
        while (Time.time < heldUntil || PlayHidden()) yield return null;
        playingUntil = Time.time + LevelUpLabelRig.Seconds;
        var save = SaveManager.saveContainer;
        if (levelText != null && save != null) levelText.text = save.progression.playerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelDescText != null) levelDescText.text = "等级升级";
        if (animator != null) animator.SetTrigger("LevelUp");
        waiting = false;
        pending = null;
    }
}
