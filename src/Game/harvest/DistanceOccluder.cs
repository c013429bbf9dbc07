using Engine;

/// <summary>Tells its animator whether the player is near the object's parent ("isNear").</summary>
public class DistanceOccluder : Component
{
    public Animator anm;
    public float showHideTreshold = 10f;

    protected internal override void Start() => anm = GetComponent<Animator>();

    protected internal override void Update()
    {
        var player = Player.Instance;
        if (anm == null || player == null) return;
        Vec3 from = transform.parent != null ? transform.parent.position : transform.position;
        anm.SetBool("isNear", Vec3.Distance(from, player.transform.position) < showHideTreshold);
    }
}
