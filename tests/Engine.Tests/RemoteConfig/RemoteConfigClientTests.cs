/*
 * Runs RemoteConfigClient against a local HTTP server and checks which document it ends up
 * applying: the fetched one, the cached one or the bundled one. Each test sets the server's answer
 * and the files in a temporary folder, builds a client with Client, and drives it through Fetch,
 * which steps host frames until the completion arrives. The three sample documents differ in their
 * e-mail address, so Email tells which source won. The address rules are also checked directly
 * through the static Refusal and RedirectRefusal, without a server.
 */
using System.Text;
using Engine;
using Klondike.Testing;

namespace Engine.Tests.RemoteConfig;

/// <summary>The remote-configuration client against a loopback server: what it sends, what it accepts, and what it falls back on.</summary>
public sealed class RemoteConfigClientTests : EngineTest
{
    private const string Good = """{ "EmailAddress": "fetched@example.org", "ConfigVersion": 1 }""";
    private const string Bundled = """{ "EmailAddress": "bundled@example.org" }""";
    private const string Cached = """{ "EmailAddress": "cached@example.org" }""";

    /// <summary>
    /// Serves as the client's data folder and also holds the bundled file, so cache and bundle of
    /// one test cannot meet those of another.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("remoteconfig-").FullName;
    private readonly LoopbackHttpServer m_Server = new(_ => HttpAnswer.Json(Good));

    private string BundledFile => Path.Combine(m_Folder, "bundled.json");
    private string CacheFile => Path.Combine(m_Folder, RemoteConfigSettings.CacheFileName);

    /// <summary>
    /// The test framework builds a new instance for each test case, so the bundled document is in
    /// place before the test body, while a cache exists only where a test writes one.
    /// </summary>
    public RemoteConfigClientTests() => File.WriteAllText(BundledFile, Bundled);

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
        Directory.Delete(m_Folder, true);
    }

    /// <summary>
    /// The default limit of 30 seconds is longer than the 10 that Fetch waits, so a stuck request
    /// fails in Fetch unless a test passes a shorter limit.
    /// </summary>
    private RemoteConfigClient Client(string address, double timeoutSeconds = 30) => new(new RemoteConfigSettings
    {
        Address = address,
        BundledFile = BundledFile,
        DataFolder = m_Folder,
        Timeout = TimeSpan.FromSeconds(timeoutSeconds),
    });

    /// <summary>Fetches and steps frames until the completion has come; returns it and the thread it came on.</summary>
    private (ConfigResponse Response, int Thread) Fetch(RemoteConfigClient client, double waitSeconds = 10)
    {
        ConfigResponse response = null;
        int thread = -1;
        // Subscribed before the fetch starts, so a completion raised at once is not missed.
        client.FetchCompleted += r =>
        {
            response = r;
            thread = Environment.CurrentManagedThreadId;
        };
        client.FetchConfigs(default, default);
        var deadline = DateTime.UtcNow.AddSeconds(waitSeconds);
        while (response == null && DateTime.UtcNow < deadline)
        {
            // The completion is delivered while the host steps a frame; sleeping alone would never
            // bring it.
            Host.Frame();
            Thread.Sleep(5);
        }
        Assert.NotNull(response);
        return (response, thread);
    }

    /// <summary>
    /// Gives null both before a document is applied and when the document has no such key.
    /// </summary>
    private static string Email(RemoteConfigClient client) => client.AppliedConfig?["EmailAddress"]?.GetValue<string>();

    [Fact]
    public void A_good_answer_is_applied_cached_and_completes_on_the_main_loop()
    {
        var client = Client(m_Server.Address());
        Assert.Null(client.AppliedConfig);
        var (response, thread) = Fetch(client);

        Assert.Equal(new ConfigResponse(ConfigOrigin.Remote, null), response);
        // Fetch steps the frames on the test's own thread, so equal ids show that the handler did
        // not run on a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("fetched@example.org", Email(client));
        // The cache keeps the text just as the server sent it, and no temporary file stays behind.
        Assert.Equal(Good, File.ReadAllText(CacheFile));
        Assert.False(File.Exists(CacheFile + RegularFile.TempSuffix));
    }

    [Fact]
    public async Task The_request_carries_no_identifier_cookie_or_attribute()
    {
        var client = Client(m_Server.Address());
        // Signing in first gives an identifier the chance to show up in the request that follows.
        await client.SignInAnonymouslyAsync();
        Fetch(client);

        var head = Assert.Single(m_Server.Requests);
        var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("GET /config.json HTTP/1.1", lines[0]);
        // Names are cut at the colon, lowercased and sorted, so order and case do not matter, but
        // one extra header fails the test.
        var names = lines.Skip(1).Select(l => l[..l.IndexOf(':')].ToLowerInvariant()).Order().ToArray();
        Assert.Equal(new[] { "accept", "host" }, names);
    }

    /// <summary>
    /// Each row gives a label, an answer and a fragment of the expected problem. The 500 carries a
    /// valid body, so the status alone must reject it. Both large bodies have 10 &lt;&lt; 20 =
    /// 10485760 bytes against a cap of 262144; with a declared length the excess is known up front,
    /// without one it shows only while reading.
    /// </summary>
    public static TheoryData<string, HttpAnswer, string> Failures => new()
    {
        { "500", HttpAnswer.Json(Good, 500), "answered 500" },
        { "not JSON", HttpAnswer.Json("<html>maintenance</html>"), "not JSON" },
        { "a JSON array", HttpAnswer.Json("[1, 2]"), "a JSON array, not an object" },
        { "a future version", HttpAnswer.Json("""{ "ConfigVersion": 2, "EmailAddress": "future@example.org" }"""), "version 2" },
        { "10 MB", new HttpAnswer { Body = new byte[10 << 20] }, "more than the 262144" },
        { "10 MB without a length", new HttpAnswer { Body = new byte[10 << 20], SendLength = false }, "longer than the 262144" },
        { "a redirect off loopback http", new HttpAnswer { Status = 302, Headers = { "Location: http://config.example.org/c.json" } }, "redirected to an address that is not fetched" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_applies_the_last_good_document_and_never_replaces_it(string what, HttpAnswer answer, string problem)
    {
        File.WriteAllText(CacheFile, Cached);
        m_Server.Answer = _ => answer;
        var client = Client(m_Server.Address());
        var (response, _) = Fetch(client);

        Assert.Equal(ConfigOrigin.Cached, response.Origin);
        Assert.Contains(problem, response.Problem);
        Assert.Equal("cached@example.org", Email(client));
        Assert.Equal(Cached, File.ReadAllText(CacheFile));
        // Assert.Single wants exactly one matching line, so a failure that is logged twice also
        // fails here.
        Assert.Single(Host.Log.Lines, l => l.Message.Contains("Remote configuration:") && l.Message.Contains(problem) && l.Message.Contains("last good document"));
        // The label only names the case in the test output; this check holds for all the rows
        // above.
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_failure_with_nothing_cached_applies_the_bundled_document()
    {
        m_Server.Answer = _ => HttpAnswer.Json(Good, 500);
        var client = Client(m_Server.Address());
        var (response, _) = Fetch(client);

        Assert.Equal(ConfigOrigin.Bundled, response.Origin);
        Assert.Equal("bundled@example.org", Email(client));
        // Falling back must not write the bundled document into the cache, where it would later
        // pass for a fetched one.
        Assert.False(File.Exists(CacheFile));
    }

    [Fact]
    public void A_cache_that_does_not_parse_is_passed_over_for_the_bundled_document()
    {
        // The file exists but is cut off, so the fallback has to parse the cache and not merely
        // find it.
        File.WriteAllText(CacheFile, "{ broken");
        m_Server.Answer = _ => HttpAnswer.Json(Good, 500);
        var (response, _) = Fetch(Client(m_Server.Address()));
        Assert.Equal(ConfigOrigin.Bundled, response.Origin);
    }

    [Fact]
    public void A_server_that_never_answers_fails_at_the_clients_own_limit()
    {
        File.WriteAllText(CacheFile, Cached);
        // The server holds the request open, so the client's limit of half a second ends it, well
        // inside the 10 seconds Fetch allows.
        m_Server.Answer = _ => new HttpAnswer { Stall = true };
        var client = Client(m_Server.Address(), timeoutSeconds: 0.5);
        var (response, _) = Fetch(client);

        Assert.Equal(ConfigOrigin.Cached, response.Origin);
        Assert.Contains("no answer within", response.Problem);
    }

    [Fact]
    public void The_default_limit_outlasts_the_games_six_second_wait()
    {
        // Timeout is left unset to compare the default; exactly six seconds would not pass.
        Assert.True(new RemoteConfigSettings().Timeout > TimeSpan.FromSeconds(6));
    }

    [Fact]
    public void Without_an_address_the_bundled_document_is_the_configuration_and_no_network_is_needed()
    {
        var client = Client("");
        Assert.False(client.NeedsNetwork);
        var (response, _) = Fetch(client);
        // The null problem sets this apart from a failed fetch: with no address, the bundled
        // document is the normal result.
        Assert.Equal(new ConfigResponse(ConfigOrigin.Bundled, null), response);
        Assert.Equal("bundled@example.org", Email(client));
        Assert.Empty(m_Server.Requests);
    }

    [Fact]
    public void A_redirect_within_loopback_is_followed()
    {
        // The Location is relative, so it must be resolved against the address just asked. The
        // first request gets the 301 and the second gets the document, hence two recorded
        // requests.
        m_Server.Answer = path => path == "/old"
            ? new HttpAnswer { Status = 301, Headers = { "Location: /config.json" } }
            : HttpAnswer.Json(Good);
        var (response, _) = Fetch(Client(m_Server.Address("/old")));
        Assert.Equal(ConfigOrigin.Remote, response.Origin);
        Assert.Equal(2, m_Server.Requests.Count);
    }

    /// <summary>
    /// A null refusal means the address may be fetched. Plain http passes for loopback in both its
    /// IPv4 and IPv6 forms.
    /// </summary>
    [Theory]
    [InlineData("https://config.example.org/c.json", null)]
    [InlineData("http://127.0.0.1:8080/c.json", null)]
    [InlineData("http://[::1]/c.json", null)]
    [InlineData("http://config.example.org/c.json", "only https")]
    [InlineData("ftp://config.example.org/c.json", "only https")]
    [InlineData("file:///etc/passwd", "only https")]
    [InlineData("config.example.org/c.json", "not an absolute address")]
    public void Only_https_and_loopback_http_are_fetched(string address, string refusal)
    {
        var answer = RemoteConfigClient.Refusal(address);
        if (refusal == null) Assert.Null(answer);
        else Assert.Contains(refusal, answer);
    }

    /// <summary>
    /// The third row is stricter than the rule for a first address: loopback http may be fetched
    /// directly, but not reached by a redirect from https. In the last row the chain starts on
    /// http, so the target itself is what gets refused.
    /// </summary>
    [Theory]
    [InlineData("https://a.example.org/c", "https://b.example.org/c", null)]
    [InlineData("https://a.example.org/c", "http://a.example.org/c", "off https")]
    [InlineData("https://a.example.org/c", "http://127.0.0.1/c", "off https")]
    [InlineData("http://127.0.0.1/c", "http://config.example.org/c", "not fetched")]
    public void A_redirect_never_leaves_https(string from, string to, string refusal)
    {
        var answer = RemoteConfigClient.RedirectRefusal(new Uri(from), new Uri(to));
        if (refusal == null) Assert.Null(answer);
        else Assert.Contains(refusal, answer);
    }

    [Fact]
    public void A_refused_address_is_not_asked_and_falls_back()
    {
        var (response, _) = Fetch(Client("http://config.example.org/c.json"));
        Assert.Equal(ConfigOrigin.Bundled, response.Origin);
        Assert.Contains("only https", response.Problem);
    }

    [Fact]
    public void A_body_just_at_the_cap_is_read()
    {
        // Spaces after the closing brace are legal JSON, and the text is plain ASCII, so
        // characters equal bytes and the body is exactly MaxDocumentBytes long.
        var padding = new string(' ', RemoteConfigSettings.MaxDocumentBytes - Good.Length);
        m_Server.Answer = _ => new HttpAnswer { Body = Encoding.UTF8.GetBytes(Good + padding) };
        var (response, _) = Fetch(Client(m_Server.Address()));
        Assert.Equal(ConfigOrigin.Remote, response.Origin);
    }
}
