/*
 * Climbs from the test binaries' folder to the nearest parent holding Klondike.slnx and builds
 * asset paths from there.
 */
namespace AssetBuilder.Tests;

/// <summary>Paths of the committed assets, found from the test's own folder.</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

    public static string Asset(string relative) => Path.Combine(Assets, relative);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx")))
                return dir.FullName;
        }
        // Thrown while Root is being initialised, so callers see it wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
