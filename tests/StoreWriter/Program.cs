using System.Globalization;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Storage;

// A separate process for the store tests, which kill it, run it as another user, or start two of them.
//
// StoreWriter DIR
//   Opens the store in DIR and, from the saved "counter" on, saves counter = n and then mirror = n for
//   n = counter + 1, counter + 2, ... until it is killed. "ready" on standard output once the store is
//   open; the tests kill it at random moments and check that the file always loads, whole and in order.
// StoreWriter fresh DIR
//   The same on a folder that does not exist yet: "opening" is printed just before the store is opened,
//   so a kill soon after lands in the first write, the one that makes the folder.
// StoreWriter set DIR KEY=VALUE...
//   Opens the store, prints its load problem (or "read"), saves the values and prints "saved" or
//   "refused" (nothing may be written over a file that could not be read).
// StoreWriter lock DIR
//   Takes the store folder as a running game does, prints "locked" (or "taken: ..."), and holds it
//   until standard input closes.
if (args.Length == 1)
    return Write(args[0], announce: false);
if (args.Length == 2 && args[0] == "fresh")
    return Write(args[1], announce: true);
if (args.Length >= 2 && args[0] == "set")
    return Set(args[1], args.Skip(2));
if (args.Length == 2 && args[0] == "lock")
    return Lock(args[1]);
Console.Error.WriteLine("usage: StoreWriter [fresh] DIR | StoreWriter set DIR KEY=VALUE... | StoreWriter lock DIR");
return 2;

static int Write(string dir, bool announce)
{
    if (announce)
    {
        Console.WriteLine("opening");
        Console.Out.Flush();
    }

    var store = new SettingsStore(dir, Log.Detached());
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
    if (!announce)
    {
        Console.WriteLine("ready");
        Console.Out.Flush();
    }

    while (true)
    {
        n++;
        store.SetInt("counter", n);
        store.SetString("mirror", n.ToString(CultureInfo.InvariantCulture));
    }
}

static int Set(string dir, IEnumerable<string> pairs)
{
    var store = new SettingsStore(dir, Log.Detached());
    Console.WriteLine(store.LoadProblem ?? "read");
    foreach (var pair in pairs)
    {
        var eq = pair.IndexOf('=');
        store.PresetFromText(pair[..eq], pair[(eq + 1)..]);
    }

    Console.WriteLine(store.SavingRefused ? "refused" : "saved");
    return 0;
}

static int Lock(string dir)
{
    using var held = StoreLock.TryTake(dir, out var problem, out _);
    Console.WriteLine(held is null ? "taken: " + problem : "locked");
    Console.Out.Flush();
    Console.In.ReadToEnd();
    return held is null ? 1 : 0;
}
