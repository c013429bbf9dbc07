/*
 * Starts the flight of an ordinary wood drop towards the player when its collider enters this
 * range, unless too many are already on their way.
 */
using Engine;
using Zelkit;

/// <summary>The player's pull range: wood drops entering it start flying to the player.</summary>
public class PlayerResourceDropTrigger : Component
{
    public Player player;

    protected internal override void Awake()
    {
        if (player == null) player = GetComponentInParent<Player>(true);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null || player == null) return;
        var parent = other.transform.parent;
        if (parent == null) return;
        // The drop component sits on the collider's parent.
        var drop = parent.GetComponent<ResourceDrop>();
        if (drop == null || drop.IsSpecialItem) return;
        if (drop.triggerCollider == null || !drop.triggerCollider.enabled) return;
        var gm = GameManager.Instance;
        // With the fallback of 30, a drop still starts at a count of 30 but not at 31.
        int cap = gm != null && gm.gameBalancing != null ? gm.gameBalancing.maxAttractedDropOnPlayer : 30;
        if (player.attractedDropCount <= cap) drop.PlayPlayerAttraction(0f);
    }
}
