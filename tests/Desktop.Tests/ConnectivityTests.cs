/*
 * Checks two steps of the online test: OsConnectivity.Verdict maps a system state to true, false
 * or null, and DesktopDevice turns a verdict into a reachability.
 */
using Engine;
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

    [Theory]
    [InlineData(true, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, false, NetworkReachability.NotReachable)]
    [InlineData(true, true, NetworkReachability.NotReachable)]
    public void The_systems_verdict_decides_reachability_and_the_offline_switch_overrules_it(bool systemOnline, bool forceOffline, NetworkReachability reachability)
    {
        // The delegate replaces the real system query, so the result does not depend on the
        // machine's network. With both values true, ForceOffline wins.
        using var device = new DesktopDevice(connectivity: () => systemOnline) { ForceOffline = forceOffline };

        Assert.Equal(reachability, device.Reachability);
    }
}
