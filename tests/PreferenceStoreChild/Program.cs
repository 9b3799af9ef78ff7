using Engine.Storage;

namespace PreferenceStoreChild;

/// <summary>
/// Drives a preference store from its own process. Commands: "set FILE KEY VALUE", "get FILE KEY" (prints the value,
/// or "(none)"), and "burst FILE PREFIX", which sets PREFIX0, PREFIX1, … to "value-0", "value-1", … without end and
/// prints "ack KEY" on standard output after each set has returned.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: set FILE KEY VALUE | get FILE KEY | burst FILE PREFIX");
            return 2;
        }

        using var store = new PreferenceStore(args[1]);
        switch (args[0])
        {
            case "set" when args.Length == 4:
                store.SetString(args[2], args[3]);
                return 0;
            case "get" when args.Length == 3:
                Console.Out.WriteLine(store.GetString(args[2]) ?? "(none)");
                return 0;
            case "burst" when args.Length == 3:
                var output = Console.Out;
                for (var i = 0; ; i++)
                {
                    var key = args[2] + i;
                    store.SetString(key, "value-" + i);
                    output.WriteLine("ack " + key);
                    output.Flush();
                }

            default:
                Console.Error.WriteLine($"unknown command '{string.Join(' ', args)}'");
                return 2;
        }
    }
}
