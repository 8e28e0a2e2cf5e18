using Switchback.Engine;

namespace Switchback.PrefsWriter;

/// <summary>
/// Saves ever-growing counters to the prefs file given as the argument, as fast as it can, until it
/// is killed. "counter" and "mirror" (its negation) always change in the same save, and a few
/// dozen filler keys make each file big enough for a kill to land mid-write. With "background"
/// after the file, the saves are written on the store's writer thread.
/// </summary>
internal static class Program
{
    public const int FillerKeys = 40;

    private static int Main(string[] args)
    {
        if (args is not [_] and not [_, "background"])
        {
            Console.Error.WriteLine("usage: Switchback.PrefsWriter PREFS_FILE [background]");
            return 2;
        }

        var warnings = 0;
        var store = new FilePrefsStore(args[0], warning: message =>
        {
            warnings++;
            Console.Error.WriteLine(message);
        }, saving: args.Length > 1 ? PrefsSaving.Background : PrefsSaving.Synchronous);
        var counter = store.Read("counter");
        Console.Out.WriteLine($"ready {counter} {warnings}");
        Console.Out.Flush();

        while (true)
        {
            counter++;
            store.Write("counter", counter);
            store.Write("mirror", -counter);
            store.Write("filler" + (counter % FillerKeys), counter);
            store.Flush();
            if (warnings > 0)
            {
                return 1;
            }
        }
    }
}
