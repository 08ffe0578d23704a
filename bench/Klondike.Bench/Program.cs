/*
 * Picks one benchmark by name from the command line and runs it in this process. A single table
 * holds the name, the description and the entry point of each benchmark, and both Main and the
 * usage text read it, so a new row is enough to make a benchmark callable and listed. Main passes
 * on the arguments after the name and returns the benchmark's own result as the exit code; when
 * nothing matches, it prints the usage and returns 2.
 */
namespace Klondike.Bench;

public static class Program
{
    /// <summary>
    /// Names are matched exactly and the first match wins, so keep them unique. The usage text
    /// lists the rows in this order. Run receives the arguments without the benchmark's name, and
    /// its return value becomes the process exit code.
    /// </summary>
    private static readonly (string Name, string About, Func<string[], int> Run)[] s_Benchmarks =
    {
        ("frame", "frame cost of a 500-quad headless scene: time, bytes allocated and draw calls", FrameCost.Run),
        ("startup", "start-up with the real assets: time to the loader's completion list, sheet memory", StartupCost.Run),
        ("sprites", "rebuilding a nine-sliced sprite and a 100-sprite list: time and bytes after the first build", SpriteCost.Run),
        ("text", "SetText of a 40-character label and of a wrapped 400-character paragraph: time and bytes", TextCost.Run),
        ("table", "the whole game scene: CPU per frame during the deal and in play, bytes and draw calls per steady frame", TableCost.Run),
        ("startup-window", "the game to its title against a bare MonoGame window, from process start under the display (10 runs each)", StartupWindowCost.Run),
        ("idle", "the game at its title and at a dealt table against a bare MonoGame window drawing and stopped, in turns: CPU and frames presented while nothing moves", IdleCost.Run),
        ("latency", "20 clicks on the stock in the real window, each to the first presented frame that shows a card moved", LatencyCost.Run),
        ("soak", "N games (1000 by default) played through taps by an automatic player: exceptions, statistics, managed memory", SoakCost.Run),
        ("window-memory", "the real executable in a window on DISPLAY through two games of clicks: peak working set, and the title's resident size against a bare window's", WindowMemoryCost.Run),
        ("window-soak", "the real executable in a window on DISPLAY through N games (1000 by default) of draws, moves, undos, settings and statistics: resident set and managed heap every 100 games", WindowSoakCost.Run),
        ("undo", "a 200-play game undone to the deal and redone, whole scene headless: CPU and bytes per step", UndoCost.Run),
        ("solve", "N deals (1000 by default) decided by the solver, draw1 or draw3 (default), 250 ms each (or ms given third, positions fourth): verdicts, ms per deal, states/s", SolveCost.Run),
        ("scroll", "the history of 1,000 games dragged up and down every frame against steady play: CPU, bytes and draw calls per frame", ScrollCost.Run),
        ("drag", "a 13-card run held on a pointer that moves every frame against steady play: CPU, bytes and draw calls per frame", DragCost.Run),
        ("fade", "a looping fade over 20 sprites and 2 texts: cost and bytes of a fixed step with it running and stopped", FadeCost.Run),
        ("particles", "2,000 live particles in four looping emitters: CPU per frame, draw calls and bytes per frame", ParticleCost.Run),
        ("remote-config", "start to the remote configuration applied, bundled document and loopback server, against the title", RemoteConfigCost.Run),
        ("adverts", "the table with a house banner shown: bytes and extra draw calls per steady frame; bytes of a full-screen advert shown and closed", AdvertCost.Run),
        ("blackjack", "the headless blackjack simulation: games per second and bytes per game after warm-up", BlackJackCost.Run),
        ("music", "the compressed music loop as the desktop mixer plays it: file against samples, CPU and bytes of decoding per second of music, bytes of taking blocks", MusicCost.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            // The name is dropped before the call: "solve 200 draw1" hands SolveCost.Run the array
            // "200", "draw1", which is why it reads the number of deals from args[0]. With only a
            // name given, the slice is an empty array.
            foreach (var (name, _, run) in s_Benchmarks)
                if (string.Equals(name, args[0], StringComparison.Ordinal)) return run(args[1..]);
        }
        // Reached with no arguments or with a name that no row has; null tells PrintUsage that
        // there is no name to complain about.
        PrintUsage(args.Length > 0 ? args[0] : null);
        // Differs from the 1 that benchmarks such as RemoteConfigCost return when they cannot run,
        // so a script can tell a wrong name from a failed measurement.
        return 2;
    }

    /// <summary>
    /// Writes to the error stream, so redirected standard output holds no usage text.
    /// </summary>
    private static void PrintUsage(string unknown)
    {
        if (unknown != null) Console.Error.WriteLine($"Unknown benchmark '{unknown}'.");
        Console.Error.WriteLine("Usage: dotnet run -c Release --project bench/Klondike.Bench -- <benchmark> [--quick]");
        Console.Error.WriteLine("Benchmarks:");
        // The width of 14 fits the longest name, "startup-window"; a longer one would push its
        // description out of the column.
        foreach (var (name, about, _) in s_Benchmarks) Console.Error.WriteLine($"  {name,-14} {about}");
        Console.Error.WriteLine("  --quick  skips the BenchmarkDotNet table and keeps the direct measurements");
    }
}
