/// <summary>The lumber house; one for the whole game, moved from island to island by the ledger.</summary>
public class BuildResourceStockAI : Build
{
}
