using System.Reflection;

namespace Klondike.Desktop;

/// <summary>
/// Settings fixed when the game is built for players, passed as MSBuild properties
/// (<c>dotnet publish -p:RemoteConfigAddress=https://…</c>); none is set by default.
/// </summary>
internal static class Deployment
{
    /// <summary>Where the remote configuration is fetched from; empty: the bundled document.</summary>
    public static string RemoteConfigAddress => Metadata("RemoteConfigAddress");

    private static string Metadata(string key) =>
        typeof(Deployment).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? "";
}
