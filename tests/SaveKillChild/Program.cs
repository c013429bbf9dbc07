using Engine;
using Zelkit;

// Writes save records without pause into one folder, numbering them by their coin count, and
// prints each number once its write has completed. The kill test ends it at random moments.
// With --hang it prints "ready" and then nothing, as a hung child would.
// The child process of the tests that need one.
if (args is ["--hang"])
{
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}
// With --bot SEED FRAMES it plays a fresh game with the bot in a folder of its own and prints the state it ends in.
if (args.Length == 3 && args[0] == "--bot" && int.TryParse(args[1], out int seed) && int.TryParse(args[2], out int frames))
{
    Log.ToConsole = false;
    string folder = Path.Combine(Path.GetTempPath(), "timber-bot-child", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(folder);
    Application.persistentDataPath = folder;
    Rand.InitState(seed);
    using (var game = new Bench.BotGame())
    {
        if (!game.Start()) return 1;
        while (game.PlayFrames < frames) game.Frame();
        Console.Out.WriteLine(game.StateLine());
    }
    try { Directory.Delete(folder, true); } catch (IOException) { }
    return 0;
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
