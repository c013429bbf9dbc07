using Engine;

/// <summary>A boat to another island. The fields the level change reads; the voyage comes with the island.</summary>
public class BuildBoat : Build
{
    /// <summary>Leads on to the next island (else back to the previous one).</summary>
    public bool goToNextWorld;
    /// <summary>Where the player stands on arrival.</summary>
    public Transform playerTargetOnDock;
}
