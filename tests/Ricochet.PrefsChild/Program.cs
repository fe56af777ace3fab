using Ricochet.Engine.Storage;
using Ricochet.PrefsChild;

// Saves a growing counter and a blob derived from it, over and over, until the process is killed.
// After each save it reports "saved <counter>" on stdout, so the parent knows what must survive.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Ricochet.PrefsChild <prefs file>");
    return 2;
}

using var prefs = new Prefs(args[0], new StandardErrorLog());
TextWriter stdout = Console.Out;
for (int i = 1; ; i++)
{
    prefs.SetInt(ChildBlob.CounterKey, i);
    prefs.SetString(ChildBlob.BlobKey, ChildBlob.For(i));
    prefs.Save();
    stdout.WriteLine($"saved {i}");
    stdout.Flush();
}
