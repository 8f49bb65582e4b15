// Saves an incrementing counter and a list holding 1..counter together in one batch, then the counter
// again on its own under "mirror", and prints each counter once its saves have returned. It continues from
// what the store holds, so a test can kill it at any moment, check the folder and start it again.
//
//   SaveKillProbe <save file> [iterations]     (no count: run until killed)
//
// Exit codes: 0 done, 2 bad arguments, 3 the store held an inconsistent state at start.
using Engine;
using Engine.Storage;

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

var output = Console.Out;
output.WriteLine("start " + counter);
output.Flush();
for (int i = 0; i < iterations; i++)
{
    counter++;
    list.Add(counter);
    using (store.BeginBatch())
    {
        store.Save("counter", counter);
        store.Save("list", list);
    }
    store.Save("mirror", (long)counter);
    output.WriteLine(counter);
    output.Flush();
}
return 0;
