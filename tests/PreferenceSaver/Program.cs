using System.Globalization;
using Engine;

// Saves the statistics of a run of games over and over through the game's own preference store,
// each save one generation further, until it is killed. Every key of a generation holds the same
// number, so a file that mixes two saves shows as a mismatch. It starts from the generation the file
// holds and prints each generation once it is saved.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PreferenceSaver <preference file>");
    return 2;
}

var store = new PreferenceStore(args[0]);
int generation = store.GetInt(PreferenceSaver.Keys.Generation);
var stdout = Console.Out;
while (true)
{
    generation++;
    store.SetInt(PreferenceSaver.Keys.Generation, generation);
    foreach (var key in PreferenceSaver.Keys.Statistics)
        store.SetString(key, generation.ToString(CultureInfo.InvariantCulture));
    store.Save();
    stdout.WriteLine(generation.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}

namespace PreferenceSaver
{
    public static class Keys
    {
        public const string Generation = "generation";

        /// <summary>The statistics the game keeps, padded out so a save takes more than one write.</summary>
        public static readonly string[] Statistics = Enumerable.Range(0, 200).Select(i => "statistic" + i.ToString("D3", CultureInfo.InvariantCulture))
            .Concat(new[] { "gamesplayed", "gameswon", "bestmoves", "besttime", "totaltime" }).ToArray();
    }
}
