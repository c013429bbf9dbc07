using Engine;

/// <summary>The price zone of a build: the player standing in it pays.</summary>
public class BuildBuyTrigger : Component
{
    public Build build;

    protected internal override void Start()
    {
        if (build == null) build = GetComponentInParent<Build>(true);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (build != null && other != null && other.CompareTag("Player")) build.PlayBuyAction();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (build != null && other != null && other.CompareTag("Player")) build.StopBuyAction();
    }
}
