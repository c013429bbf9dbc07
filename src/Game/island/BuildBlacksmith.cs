/// <summary>A build with no behaviour of its own (decoration bought like any build).</summary>
public class BuildBlacksmith : Build
{
}
