using Ridgeflip.Runtime;

namespace Ridgeflip.StoreKillChild;

/// <summary>
/// Flushes the store back to back until it is killed, for the test that kills it mid-flush. Every flush
/// writes one generation number under every key, so a file that mixes generations, or does not parse, is torn.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], out int keyCount) || keyCount < 1)
        {
            Console.Error.WriteLine("usage: Ridgeflip.StoreKillChild <data dir> <key count> <ready file>");
            return 2;
        }
        using var host = new Host(new HostOptions { Seed = 1 });
        var store = host.Store;
        store.Open(args[0]);
        if (host.Log.ErrorCount > 0)
        {
            Console.Error.WriteLine("store unreadable at start: " + host.Log.Entries[^1].Message);
            return 3;
        }
        int generation = store.GetInt("generation");
        var keys = Enumerable.Range(0, keyCount).Select(i => $"key{i:D4}").ToArray();
        bool announced = false;
        while (true)
        {
            generation++;
            foreach (var k in keys)
            {
                store.SetInt(k, generation);
            }
            store.SetInt("generation", generation);
            if (!store.Flush())
            {
                return 4;
            }
            if (!announced)
            {
                // Ready only once a flush of this run is through, so a slow machine still has the kill land
                // on a later flush. A file rather than standard output: the test host's pipes are not a
                // dependable signal.
                File.WriteAllText(args[2], generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
                announced = true;
            }
        }
    }
}
