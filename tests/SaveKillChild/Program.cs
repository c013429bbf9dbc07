using Engine;
using Zelkit;

// Writes save records without pause into one folder, numbering them by their coin count, and
// prints each number once its write has completed. The kill test ends it at random moments.
// With --hang it prints "ready" and then nothing, as a hung child would.
if (args is ["--hang"])
{
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}
if (args.Length != 2 || !long.TryParse(args[1], out long next))
{
    Console.Error.WriteLine("usage: TimberIsland.SaveKillChild FOLDER FIRST-NUMBER");
    return 2;
}
Log.ToConsole = false;
string path = Path.Combine(args[0], SaveManager.filename);
var record = new SaveContainer();
for (int i = 0; i < 40; i++) record.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build" + i, price = i * 10 });
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (; ; next++)
{
    record.progression.coins = next;
    record.progression.maxCoins = next;
    if (!record.Save(path)) return 1;
    Console.Out.WriteLine(next);
    Console.Out.Flush();
}
