using System.Globalization;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Storage;

// Usage: StoreWriter DIR
// Opens the store in DIR and, from the saved "counter" on, saves counter = n and then mirror = n for
// n = counter + 1, counter + 2, ... until it is killed. "ready" on standard output once the store is open;
// the tests kill it at random moments and check that the file always loads, whole and in order.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter DIR");
    return 2;
}

var log = Log.Detached();
var store = new SettingsStore(args[0], log);
if (store.LoadProblem is not null)
{
    Console.Error.WriteLine(store.LoadProblem);
    return 3;
}

// A longer file makes a write take longer, so more kills land in the middle of one.
store.SetString("filler", new string('x', 16 * 1024));
var n = store.GetInt("counter");
// A kill between the two saves of a round leaves the mirror one behind: catch it up first.
store.SetString("mirror", n.ToString(CultureInfo.InvariantCulture));
Console.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    n++;
    store.SetInt("counter", n);
    store.SetString("mirror", n.ToString(CultureInfo.InvariantCulture));
}
