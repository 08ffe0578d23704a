/*
 * Checks link opening, mailto parsing and the online verdict against fake desktop services on a
 * private D-Bus daemon. A test calls Bus to start the daemon, serves the fakes it wants, and only
 * then creates the handler or connectivity object under test. Results are read back from the calls
 * the bus recorded, the links the recording launcher received and the messages in the memory log.
 * The mailto parsing tests need no bus.
 */
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>
/// Links, mail and the network's state through the desktop portal on a private session bus: the
/// portal gets the link or the mail's fields, its answer decides whether the launcher is asked as
/// well, and without a portal the launcher opens the link.
/// </summary>
public sealed class PortalTests : IDisposable
{
    private sealed class RecordingLauncher : ILinkHandler
    {
        public readonly List<string> Opened = new();
        public void Open(string absoluteUri)
        {
            // The lock keeps the list whole should the handler call Open from a thread other than
            // the test's.
            lock (Opened) Opened.Add(absoluteUri);
        }
    }

    private readonly RecordingLauncher m_Launcher = new();
    private readonly MemoryLogSink m_Log = new();
    private PrivateBus m_Bus;

    /// <summary>
    /// The platform log is static, so the sink added here would outlive the test if Dispose did not
    /// remove it.
    /// </summary>
    public PortalTests() => PlatformLog.AddSink(m_Log);

    public void Dispose()
    {
        PlatformLog.RemoveSink(m_Log);
        // Null when the test was skipped or never asked for a bus.
        m_Bus?.Dispose();
    }

    /// <summary>
    /// Must run before Open or PortalCall, which read m_Bus. Skip.If throws when dbus-daemon is
    /// missing, so nothing after it runs.
    /// </summary>
    private PrivateBus Bus()
    {
        string missing = PrivateBus.MissingRequirement();
        Skip.If(missing != null, $"Portal test skipped: {missing}.");
        return m_Bus = new PrivateBus();
    }

    /// <summary>
    /// Wait returns false on a timeout, which fails the assertion, and throws if opening failed.
    /// Its 20 seconds outlast the 10 given to the handler.
    /// </summary>
    private void Open(string link) =>
        Assert.True(new SystemLinkHandler(m_Bus.Address, m_Launcher, TimeSpan.FromSeconds(10)).OpenAsync(link).Wait(TimeSpan.FromSeconds(20)));

    /// <summary>
    /// Single also checks the count: no portal call, or a second one, throws.
    /// </summary>
    private string PortalCall() => m_Bus.CallsNow().Single(c => c.StartsWith("OpenURI", StringComparison.Ordinal) || c.StartsWith("ComposeEmail", StringComparison.Ordinal));

    /// <summary>
    /// A response of 1 means the player cancelled, so the launcher must not open the link after
    /// all; only 2, a failure, falls back to it.
    /// </summary>
    [SkippableTheory]
    [InlineData(0u, false)]
    [InlineData(1u, false)]
    [InlineData(2u, true)]
    public void A_web_link_goes_to_the_open_uri_portal_and_the_launcher_only_opens_it_when_the_portal_failed(uint response, bool launched)
    {
        Bus().ServePortalAsync(response).Wait();

        Open("https://example.com/klondike?q=1");

        // The token's 16 hex digits are matched by shape only. The fake builds the request's
        // object path from that token before sending its response there.
        Assert.Matches(@"^OpenURI \|https://example.com/klondike\?q=1\|handle_token=klondike[0-9a-f]{16};$", PortalCall());
        Assert.Equal(launched ? new[] { "https://example.com/klondike?q=1" } : Array.Empty<string>(), m_Launcher.Opened);
    }

    [SkippableFact]
    public void A_mailto_link_becomes_a_new_message_in_the_players_mail_program_through_the_email_portal()
    {
        Bus().ServePortalAsync(0).Wait();

        Open("mailto:help@example.com,team@example.com?subject=Klondike%20help&body=Hi%2C%20there&cc=copy@example.com");

        // The fake writes the options in name order, so the expected text is alphabetical and not
        // in the link's order.
        Assert.Matches(@"^ComposeEmail \|addresses=help@example.com,team@example.com;body=Hi, there;cc=copy@example.com;handle_token=klondike[0-9a-f]{16};subject=Klondike help;$",
            PortalCall());
        Assert.Empty(m_Launcher.Opened);
    }

    [SkippableFact]
    public void Without_a_portal_on_the_bus_the_launcher_opens_the_link_and_a_bus_that_cannot_be_reached_does_the_same()
    {
        // Starts the bus but serves no portal on it, so the first link meets a working bus where
        // nobody owns the portal's name.
        Bus();
        Open("mailto:help@example.com");
        var missingBus = new SystemLinkHandler("unix:path=/nonexistent/klondike-bus", m_Launcher, TimeSpan.FromSeconds(10));
        Assert.True(missingBus.OpenAsync("https://example.com/").Wait(TimeSpan.FromSeconds(20)));

        Assert.Equal(new[] { "mailto:help@example.com", "https://example.com/" }, m_Launcher.Opened);
    }

    /// <summary>
    /// The cases fix these rules: a "to" field supplies addresses, '+' stays a plus, field names
    /// ignore case, the first of two subjects wins, and an absent subject or body shows as (none).
    /// </summary>
    [Theory]
    [InlineData("mailto:a@example.com", "a@example.com|||(none)|(none)")]
    [InlineData("mailto:?to=a@example.com&subject=%C3%A9t%C3%A9+1", "a@example.com|||été+1|(none)")]
    [InlineData("mailto:a%40example.com?bcc=b@example.com,c@example.com&SUBJECT=x&subject=y", "a@example.com||b@example.com,c@example.com|x|(none)")]
    [InlineData("mailto:?body=line%0D%0Atwo", "|||(none)|line\r\ntwo")]
    public void A_mailto_link_is_taken_apart_into_its_fields_each_unescaped_once(string link, string fields) =>
        Assert.Equal(fields, MailDraft.FromLink(link).ToString());

    [Fact]
    public void Only_a_mailto_link_makes_a_draft() => Assert.Null(MailDraft.FromLink("https://example.com/?subject=x"));

    [SkippableTheory]
    [InlineData(4u, true)]
    [InlineData(3u, false)]
    [InlineData(1u, false)]
    public void The_network_managers_verdict_comes_first(uint state, bool online)
    {
        var bus = Bus();
        bus.ServeNetworkManagerAsync(state).Wait();
        // The portal is given the opposite answer, 1 when online is expected and 4 when not, so a
        // verdict taken from it would fail the test.
        bus.ServePortalAsync(0, connectivity: online ? 1u : 4u).Wait();

        using var connectivity = new OsConnectivity(bus.Address, bus.Address);

        // The verdict arrives after the constructor returns; Online stays null until then.
        Assert.True(SpinWait.SpinUntil(() => connectivity.Online != null, TimeSpan.FromSeconds(20)));
        Assert.Equal(online, connectivity.Online);
        Assert.Equal("network manager", connectivity.Source);
    }

    /// <summary>
    /// Of the portal's states 1 to 4, only 4 counts as online.
    /// </summary>
    [SkippableTheory]
    [InlineData(4u, true)]
    [InlineData(3u, false)]
    [InlineData(2u, false)]
    [InlineData(1u, false)]
    public void Without_a_network_manager_the_portals_network_monitor_gives_the_verdict(uint connectivityState, bool online)
    {
        var bus = Bus();
        bus.ServePortalAsync(0, connectivity: connectivityState).Wait();

        using var connectivity = new OsConnectivity(bus.Address, bus.Address);

        Assert.True(SpinWait.SpinUntil(() => connectivity.Online != null, TimeSpan.FromSeconds(20)));
        Assert.Equal(online, connectivity.Online);
        Assert.Equal("portal", connectivity.Source);
    }

    [SkippableFact]
    public void Without_either_there_is_no_verdict_and_the_log_says_so_once()
    {
        var bus = Bus();

        using var connectivity = new OsConnectivity(bus.Address, bus.Address);

        // Online is null both before the lookup ends and after it finds nothing, so the test waits
        // for the log message before checking it.
        Assert.True(SpinWait.SpinUntil(() => m_Log.Messages.Any(m => m.Contains("neither the network manager nor the desktop portal")), TimeSpan.FromSeconds(20)));
        Assert.Null(connectivity.Online);
        Assert.Single(m_Log.Messages, m => m.StartsWith("Network:", StringComparison.Ordinal));
    }
}
