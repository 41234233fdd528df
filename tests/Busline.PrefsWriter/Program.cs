using Busline.Platform;

// Usage: Busline.PrefsWriter <prefs file>
// Reopens the store, then writes keys a, b and c with one counter value and saves, over and over,
// carrying on from the last finished write. A test kills it at random moments; every file left
// behind must hold one finished write.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Busline.PrefsWriter <prefs file>");
    return 2;
}

Engine.StartNew(); // a bare world: the store logs and reads the clock through it
Log.echoToConsole = false;
var store = new FilePreferencesStore(args[0]);
if (store.movedAsidePath != null)
{
    Console.Error.WriteLine($"the store was unreadable and moved to {store.movedAsidePath}");
    return 3;
}

int i = store.GetInt("a");
// A long value makes each file big enough that a kill lands inside a write now and then.
var padding = new string('x', 4096);
Console.Out.WriteLine("writing");
Console.Out.Flush();
while (true)
{
    i++;
    store.SetInt("a", i);
    store.SetFloat("b", i);
    store.SetString("c", i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + padding);
    store.Save();
}
