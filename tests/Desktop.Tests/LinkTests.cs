/*
 * Checks which links get through, at two levels. The theories call DesktopDevice directly with a
 * handler that only records, so no browser or mail program starts, and read refusals from a log
 * sink. The last test goes through Application.OpenURL and reads what the headless host's device
 * was given.
 */
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>Only http, https and mailto links reach the system's handler, and only as their normalised absolute form.</summary>
public sealed class LinkTests : IDisposable
{
    private sealed class RecordingHandler : ILinkHandler
    {
        public readonly List<string> Opened = new();
        public void Open(string absoluteUri) => Opened.Add(absoluteUri);
    }

    private readonly RecordingHandler m_Handler = new();
    private readonly MemoryLogSink m_Log = new();

    /// <summary>
    /// The sink is registered with the static PlatformLog, so Dispose has to take it off again;
    /// xUnit builds a new instance for each case, which starts the handler and log empty.
    /// </summary>
    public LinkTests() => PlatformLog.AddSink(m_Log);

    public void Dispose() => PlatformLog.RemoveSink(m_Log);

    /// <summary>
    /// Besides other schemes, this holds web links refused for their form: one over 9,216
    /// characters long, ones with a space or newline at an end, which are not trimmed into shape,
    /// and ones without a scheme or host.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "file:///etc/passwd",
        "FILE:///etc/passwd",
        "javascript:alert(1)",
        "JavaScript:alert(1)",
        "smb://server/share",
        "klondike-store://details?id=1",
        "market://details?id=com.example.klondike",
        "https://example.com/" + new string('a', 9 * 1024),
        " https://example.com/",
        "https://example.com/ ",
        "https://exa mple.com/",
        "https://example.com/\n",
        "/etc/passwd",
        "store/klondike",
        "//example.com/page",
        "https:",
        "",
        null,
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_link_of_another_scheme_or_form_is_refused_and_logged(string url)
    {
        new DesktopDevice(links: m_Handler).OpenURL(url);

        Assert.Empty(m_Handler.Opened);
        Assert.Contains(m_Log.Messages, l => l.Contains("Refused to open the link"));
    }

    /// <summary>
    /// Scheme and host become lower case while the path keeps its case, %7E becomes ~ and a/../b
    /// becomes b, but %20 stays escaped.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/klondike", "https://example.com/klondike")]
    [InlineData("HTTPS://Example.COM/Klondike", "https://example.com/Klondike")]
    [InlineData("http://example.com/%7Euser", "http://example.com/~user")]
    [InlineData("https://example.com/a/../b?q=1#top", "https://example.com/b?q=1#top")]
    [InlineData("mailto:help@example.com?subject=Klondike%20help&body=Hi", "mailto:help@example.com?subject=Klondike%20help&body=Hi")]
    public void A_web_or_mail_link_reaches_the_handler_in_its_normalised_form(string url, string expected)
    {
        new DesktopDevice(links: m_Handler).OpenURL(url);

        Assert.Equal(new[] { expected }, m_Handler.Opened);
    }

    [Fact]
    public void The_game_side_check_hands_the_device_the_normalised_form_and_nothing_refused()
    {
        using var host = new HeadlessHost();
        Application.OpenURL("HTTPS://EXAMPLE.COM/");
        Application.OpenURL("javascript:alert(1)");

        // Comparing the whole list proves both halves: the first link arrived normalised, and the
        // second left no entry.
        Assert.Equal(new[] { "https://example.com/" }, host.Device.OpenedUrls);
    }
}
