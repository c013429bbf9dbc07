using Engine;

/// <summary>The stroke-range sensor: while a tree's volume stays inside it the player strokes.</summary>
public class WeaponActivation : Component
{
    Player player;

    protected internal override void Awake() => player = GetComponentInParent<Player>(true);

    protected internal override void OnTriggerStay(Collider other)
    {
        if (other == null || other.gameObject.layer != Layers.Tree) return;
        if (player == null) player = GetComponentInParent<Player>(true);
        if (player == null || !player.canStroke) return;
        player.DoStroke();
        player.SetDirectionToResource(other.transform.position);
    }
}
