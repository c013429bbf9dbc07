using Engine;

/// <summary>The game's physics layers by name, and the masks made of them: the one place their numbers are written.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Tree = 9;
    public const int PlayerAxe = 11;
    /// <summary>Pieces of a felled tree.</summary>
    public const int Debris = 12;
    public const int Drop = 13;
    public const int Ground = 14;
    /// <summary>The offer zones of the bridge and the boat.</summary>
    public const int Offer = 15;
    /// <summary>The walls of the builds: they stop the lumberjack and nothing else.</summary>
    public const int BuildWall = 16;
    public const int LumberAI = 17;
    public const int LumberAIAxe = 18;
    /// <summary>The lumber house's unloading area.</summary>
    public const int UnloadArea = 19;

    public const int GroundMask = 1 << Ground;
    /// <summary>What the lumberjack cannot walk through: rocks and such on the default layer, and build walls.</summary>
    public const int SolidMask = (1 << Default) | (1 << BuildWall);

    /// <summary>Physics rules between the island's layers: debris and drops never push the lumberjack, walls stop only him.</summary>
    public static void Configure()
    {
        Physics.IgnoreLayerCollision(Player, Debris);
        Physics.IgnoreLayerCollision(Player, Drop);
        Physics.IgnoreLayerCollision(Debris, Drop);
        Physics.IgnoreLayerCollision(Drop, Drop);
        for (int layer = 0; layer < 32; layer++)
            if (layer != Player) Physics.IgnoreLayerCollision(BuildWall, layer);
    }
}
