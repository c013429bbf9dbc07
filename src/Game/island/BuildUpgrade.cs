/// <summary>The upgrade hut; one for the whole game, moved from island to island by the ledger.</summary>
public class BuildUpgrade : Build
{
}
