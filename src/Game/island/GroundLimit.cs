using Engine;

/// <summary>A walkable rectangle centred on its object: full widths along world x and z.</summary>
public class GroundLimit : Component
{
    public float xLimit = 10f;
    public float zLimit = 10f;

    public float GetLimitX(bool _positive) => transform.position.x + (_positive ? xLimit * 0.5f : -xLimit * 0.5f);
    public float GetLimitZ(bool _positive) => transform.position.z + (_positive ? zLimit * 0.5f : -zLimit * 0.5f);
}
