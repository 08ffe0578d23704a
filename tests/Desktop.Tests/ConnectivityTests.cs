using Engine.Desktop;

namespace Desktop.Tests;

public class ConnectivityTests
{
    [Theory]
    [InlineData(4u, true)]
    [InlineData(1u, false)]
    [InlineData(2u, false)]
    [InlineData(3u, false)]
    [InlineData(0u, null)]
    public void Only_full_connectivity_counts_as_online_and_an_unknown_state_gives_no_verdict(uint networkManagerState, bool? online) =>
        Assert.Equal(online, OsConnectivity.Verdict((OsConnectivity.State)networkManagerState));
}
