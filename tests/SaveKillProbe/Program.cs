// Saves an incrementing counter and a list holding 1..counter together in one batch, then the counter
// again on its own under "mirror", and prints each counter once its saves have returned. It continues from
// what the store holds, so a test can kill it at any moment, check the folder and start it again.
//
//   SaveKillProbe <save file> [iterations]     (no count: run until killed)
//   SaveKillProbe --hold-instance <folder>      takes the folder's instance lock, prints "held" and waits to be killed
//
// Exit codes: 0 done, 2 bad arguments, 3 the store held an inconsistent state at start, 4 a save refused because
// another process wrote the file since this one loaded it, 5 the instance lock was held by another process.
using Engine;
using Engine.Storage;

if (args is ["--hold-instance", var lockFolder])
{
    using var held = InstanceLock.TryTake(lockFolder, out _);
    if (held is null) return 5;
    Console.Out.WriteLine("held");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}

if (args.Length < 1 || args.Length > 2 || (args.Length == 2 && !int.TryParse(args[1], out _)))
{
    Console.Error.WriteLine("usage: SaveKillProbe <save file> [iterations]");
    return 2;
}
int iterations = args.Length == 2 ? int.Parse(args[1]) : int.MaxValue;

var store = new SaveStore(args[0]);
int counter = store.LoadInt("counter", 0);
var list = store.LoadIntList("list", new List<int>());
long mirror = store.LoadLong("mirror", 0);
if (list.Count != counter || list.Where((v, i) => v != i + 1).Any() || (mirror != counter && mirror != counter - 1))
{
    Console.Error.WriteLine($"inconsistent start: counter {counter}, list of {list.Count}, mirror {mirror}");
    return 3;
}

// A kill between a round's two saves left the mirror one behind: the round is completed first, so the next round's
// batch never leaves it two behind.
if (mirror != counter)
{
    try { store.Save("mirror", (long)counter); }
    catch (SaveConflictException e)
    {
        Console.Error.WriteLine("conflict: " + e.Message);
        return 4;
    }
}

var output = Console.Out;
output.WriteLine("start " + counter);
output.Flush();
for (int i = 0; i < iterations; i++)
{
    counter++;
    list.Add(counter);
    try
    {
        using (store.BeginBatch())
        {
            store.Save("counter", counter);
            store.Save("list", list);
        }
        store.Save("mirror", (long)counter);
    }
    catch (SaveConflictException e)
    {
        Console.Error.WriteLine("conflict: " + e.Message);
        return 4;
    }
    output.WriteLine(counter);
    output.Flush();
}
return 0;
