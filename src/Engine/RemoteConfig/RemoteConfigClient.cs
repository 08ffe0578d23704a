/*
 * Fetches one JSON configuration document on a worker thread and hands it to the run that asked.
 * FetchConfigs starts FetchAsync, which downloads, parses and caches the document, or goes through
 * Fallback to the cached and then the bundled file. Expected failures become a problem text that
 * ends up in the log and in the ConfigResponse. The result is applied and announced together in
 * one completion step, posted to the runtime when there is one. RemoteConfigService holds the
 * run's service and builds an offline default on first use.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The remote configuration over one plain GET: no cookies, credentials, identifier or attribute
/// is sent, only https is asked (http only to the loopback address, where tests serve), a redirect
/// is followed only to https, and the answer is read to at most
/// <see cref="RemoteConfigSettings.MaxDocumentBytes"/> within the client's own time limit. A good
/// document (a JSON object of a version this game reads) is applied and cached atomically in the
/// data folder; on any failure the cached document, else the bundled one, is applied instead, and
/// the log says once what was wrong and what is used. A document that fails never replaces the
/// cache. With no address the bundled document is the configuration.
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfigService
{
    /// <summary>
    /// One client serves all instances, so connections are reused. Automatic redirects are off so
    /// that a 3xx answer comes back to DownloadAsync, which checks each target before asking it.
    /// </summary>
    private static readonly HttpClient s_Http = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        Credentials = null,
        // No trace headers either: nothing that could tell one request of the player's from another.
        ActivityHeadersPropagator = null,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // The time limit comes from the token in DownloadAsync instead. HttpClient's own timeout
        // would stop counting once the headers are in, because the body is read separately.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly RemoteConfigSettings m_Settings;
    /// <summary>
    /// Assigned only in the completion step of FetchConfigs; a fetch that brings no document leaves
    /// the earlier one in place.
    /// </summary>
    private JsonObject m_Applied;

    public RemoteConfigClient(RemoteConfigSettings settings) => m_Settings = settings ?? new RemoteConfigSettings();

    public event Action<ConfigResponse> FetchCompleted;

    public bool IsSignedIn { get; private set; }

    public JsonObject AppliedConfig => m_Applied;

    public bool NeedsNetwork => !string.IsNullOrEmpty(m_Settings.Address);

    /// <summary>
    /// Null without a data folder, which turns off both reading and writing the cache.
    /// </summary>
    private string CachePath => string.IsNullOrEmpty(m_Settings.DataFolder) ? null : Path.Combine(m_Settings.DataFolder, RemoteConfigSettings.CacheFileName);

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>Local: there is no account, so nothing is created or sent.</summary>
    public Task SignInAnonymouslyAsync()
    {
        // Only a flag: FetchConfigs does not look at it.
        IsSignedIn = true;
        return Task.CompletedTask;
    }

    public void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes)
    {
        // Taken on the caller's thread, before the work moves to the pool, so the completion goes
        // to the run that started the fetch.
        var runtime = Runtime.Current;
        Task.Run(FetchAsync).ContinueWith(done =>
        {
            // FetchAsync turns the failures it expects into a response itself; an exception of
            // another kind faults the task and is reported here, so FetchCompleted is still
            // raised.
            var (document, response) = done.IsCompletedSuccessfully
                ? done.Result
                : (null, new ConfigResponse(ConfigOrigin.None, "the fetch failed: " + done.Exception?.GetBaseException().Message));
            void Complete()
            {
                // Must come before the event, because handlers read AppliedConfig to see what the
                // fetch brought.
                if (document != null) m_Applied = document;
                FetchCompleted?.Invoke(response);
            }
            // Without a runtime there is no loop to post to, and handlers run directly on the pool
            // thread.
            if (runtime != null) runtime.Post(Complete);
            else Complete();
        }, TaskScheduler.Default);
    }

    /// <summary>Whether the address may be fetched; null when it may, else the reason.</summary>
    public static string Refusal(string address)
    {
        // A null, empty or relative address ends here; an absolute one with another scheme, such
        // as file or ftp, falls through to the last line.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "it is not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return null;
        return "only https is fetched (http only from the loopback address)";
    }

    /// <summary>Whether a redirect may be followed; null when it may, else the reason. Never off https.</summary>
    public static string RedirectRefusal(Uri from, Uri to)
    {
        // Needed beside Refusal, which accepts http to the loopback address: an https answer may
        // not lead even there. A loopback http address may redirect to https or to loopback http.
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme != Uri.UriSchemeHttps)
            return $"it redirected off https (to {to.Scheme}), which is not followed";
        return Refusal(to.AbsoluteUri) is { } refused ? "it redirected to an address that is not fetched: " + refused : null;
    }

    private async Task<(JsonObject, ConfigResponse)> FetchAsync()
    {
        // Without an address neither the network nor the cache is touched, and the bundled
        // document counts as the normal result, so its Problem is null.
        if (string.IsNullOrEmpty(m_Settings.Address))
        {
            var bundled = ReadFile(m_Settings.BundledFile, out string bundledProblem);
            if (bundled != null) return (bundled, new ConfigResponse(ConfigOrigin.Bundled, null));
            PlatformLog.Warning($"Remote configuration: the bundled document {m_Settings.BundledFile} {bundledProblem}; the scene's values stand.");
            return (null, new ConfigResponse(ConfigOrigin.None, "the bundled document " + bundledProblem));
        }
        string problem;
        try
        {
            var text = await DownloadAsync(m_Settings.Address).ConfigureAwait(false);
            // A rejected document throws nothing: problem is set, the try block ends and control
            // reaches Fallback, just as after the catches.
            var document = Parse(text, out problem);
            if (document != null)
            {
                // Only text that Parse accepted gets here. Cache handles its own I/O failures, so
                // a full disk does not reach the IOException catch below and turn a good download
                // into a fallback.
                Cache(text);
                return (document, new ConfigResponse(ConfigOrigin.Remote, null));
            }
        }
        catch (FetchException e)
        {
            problem = e.Message;
        }
        catch (OperationCanceledException)
        {
            // The only token in use is the time limit's, so a cancellation means the time ran out.
            problem = $"no answer within {m_Settings.Timeout.TotalSeconds:0} s";
        }
        catch (HttpRequestException e)
        {
            problem = "the request failed (" + e.Message + ")";
        }
        catch (IOException e)
        {
            problem = "the answer broke off (" + e.Message + ")";
        }
        return Fallback(problem);
    }

    private (JsonObject, ConfigResponse) Fallback(string problem)
    {
        // The log names the address without its query and fragment. An address that Refusal
        // rejects may not even parse, so it is not built into a Uri or quoted.
        string where = Refusal(m_Settings.Address) == null ? new Uri(m_Settings.Address).GetLeftPart(UriPartial.Path) : "the address";
        // Why the cache could not be used is dropped, since having none is ordinary. The file goes
        // through Parse again, so one of a version later than this game reads is passed over.
        var cached = CachePath == null ? null : ReadFile(CachePath, out _);
        if (cached != null)
        {
            PlatformLog.Warning($"Remote configuration: {where}: {problem}; using the last good document kept in {RemoteConfigSettings.CacheFileName}.");
            return (cached, new ConfigResponse(ConfigOrigin.Cached, problem));
        }
        var bundled = ReadFile(m_Settings.BundledFile, out string bundledProblem);
        if (bundled != null)
        {
            PlatformLog.Warning($"Remote configuration: {where}: {problem}; nothing is cached, using the bundled document.");
            return (bundled, new ConfigResponse(ConfigOrigin.Bundled, problem));
        }
        PlatformLog.Warning($"Remote configuration: {where}: {problem}; nothing is cached and the bundled document {bundledProblem}, so the scene's values stand.");
        return (null, new ConfigResponse(ConfigOrigin.None, problem));
    }

    private async Task<string> DownloadAsync(string address)
    {
        if (Refusal(address) is { } refused) throw new FetchException(refused);
        // One limit for the whole download: every redirect and the reading of the body draw on the
        // same time.
        using var cancel = new CancellationTokenSource(m_Settings.Timeout);
        var uri = new Uri(address);
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            // Returns once the headers are in, so status and length are judged before any of the
            // body is read here.
            using var response = await s_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // A 3xx answer without a Location, such as 304, is not followed and fails the status
            // check below.
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                // A relative Location is resolved against the address that sent it, which after a
                // redirect is no longer the first one.
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                // With a limit of 3, redirects 0, 1 and 2 are followed and the fourth such answer
                // throws, so at most four requests are sent.
                if (redirects >= m_Settings.MaxRedirects) throw new FetchException($"more than {m_Settings.MaxRedirects} redirects");
                if (RedirectRefusal(uri, next) is { } notFollowed) throw new FetchException(notFollowed);
                uri = next;
                continue;
            }
            if (response.StatusCode != HttpStatusCode.OK) throw new FetchException($"it answered {status} {response.ReasonPhrase}");
            // An early way out only: when the server gives no length the comparison with null is
            // false, and ReadCappedAsync enforces the limit.
            if (response.Content.Headers.ContentLength > RemoteConfigSettings.MaxDocumentBytes)
                throw new FetchException($"the document is {response.Content.Headers.ContentLength} bytes, more than the {RemoteConfigSettings.MaxDocumentBytes} read");
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            return await ReadCappedAsync(body, cancel.Token).ConfigureAwait(false);
        }
    }

    private static async Task<string> ReadCappedAsync(Stream body, CancellationToken cancel)
    {
        // The one extra byte tells a document of exactly the limit from a longer one. With a limit
        // of 100, a 100-byte body ends at length 100 and passes, while a longer one fills all 101
        // bytes and is refused without reading the rest.
        var buffer = new byte[RemoteConfigSettings.MaxDocumentBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            // A read may return fewer bytes than asked for; only 0 marks the end, hence the loop.
            int read = await body.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
        }
        if (length > RemoteConfigSettings.MaxDocumentBytes)
            throw new FetchException($"the document is longer than the {RemoteConfigSettings.MaxDocumentBytes} bytes read");
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters, so a damaged download is refused and not cached.
            return new UTF8Encoding(false, true).GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new FetchException("the document is not UTF-8 text");
        }
    }

    /// <summary>The document when it is a JSON object of a version this game reads; else null and why not.</summary>
    public static JsonObject Parse(string text, out string problem)
    {
        problem = null;
        JsonNode node;
        try
        {
            // Nesting deeper than 32 levels throws JsonException too, and so is reported as not
            // JSON, as is empty text.
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            problem = "the document is not JSON (" + e.Message + ")";
            return null;
        }
        // The JSON literal null parses to a null node, hence the "null" in the message; "[1]" is
        // reported as a JSON array.
        if (node is not JsonObject document)
        {
            problem = $"the document is a JSON {node?.GetValueKind().ToString().ToLowerInvariant() ?? "null"}, not an object";
            return null;
        }
        // The version is optional: a document without the key is accepted as it is.
        if (document.TryGetPropertyValue(RemoteConfigSettings.VersionKey, out var version))
        {
            // Rejects null, 0, 2.5 and a number in quotes. Earlier versions from 1 upwards pass;
            // only later ones are refused below.
            if (version is not JsonValue value || !value.TryGetValue(out int number) || number < 1)
            {
                problem = $"its \"{RemoteConfigSettings.VersionKey}\" is not a whole number from 1";
                return null;
            }
            if (number > RemoteConfigSettings.SupportedVersion)
            {
                problem = $"it is of version {number}, later than the {RemoteConfigSettings.SupportedVersion} this game reads";
                return null;
            }
        }
        return document;
    }

    /// <summary>
    /// Returns either a document with a null problem or null with a problem. The problem is worded
    /// to follow the file's name in a sentence, as in "the bundled document is missing".
    /// </summary>
    private static JsonObject ReadFile(string path, out string problem)
    {
        if (string.IsNullOrEmpty(path))
        {
            problem = "is not set";
            return null;
        }
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, RemoteConfigSettings.MaxDocumentBytes);
            var document = Parse(Encoding.UTF8.GetString(bytes), out problem);
            if (problem != null) problem = "is unusable: " + problem;
            // Null when Parse refused the text; problem then already says why.
            return document;
        }
        catch (FileNotFoundException)
        {
            problem = "is missing";
        }
        catch (IOException e)
        {
            problem = "cannot be read (" + e.Message + ")";
        }
        catch (UnauthorizedAccessException e)
        {
            problem = "cannot be read (" + e.Message + ")";
        }
        return null;
    }

    /// <summary>
    /// Best effort: whatever keeps the file from being written is only logged, and the fetch still
    /// counts as Remote.
    /// </summary>
    private void Cache(string text)
    {
        if (CachePath == null) return;
        try
        {
            if (RegularFile.InspectDataFile(CachePath, out string unusable) == FileState.Unusable)
            {
                PlatformLog.Warning($"Remote configuration: the cache {CachePath} is not written: {unusable}.");
                return;
            }
            RegularFile.WriteAtomically(CachePath, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Remote configuration: could not keep the document in {CachePath}: {e.Message}.");
        }
    }

    /// <summary>
    /// Carries a finished problem text from the download steps to FetchAsync, where it passes
    /// unchanged into the log and the response.
    /// </summary>
    private sealed class FetchException(string message) : Exception(message);
}

/// <summary>Where the game finds the remote-configuration service of this run.</summary>
public static class RemoteConfigService
{
    private static readonly RunLocal<IRemoteConfigService> s_Current = new();

    /// <summary>The host's service; without one, the bundled document from the resources folder and no address.</summary>
    public static IRemoteConfigService Current
    {
        // The default is stored on first use, so later reads get the same instance and its
        // subscribers. It has no address, so its fetches read only the bundled file.
        get => s_Current.Value ??= new RemoteConfigClient(new RemoteConfigSettings
        {
            BundledFile = BundledFile(Application.resourcesPath),
            DataFolder = Application.persistentDataPath,
        });
        // A host sets its service before the game first reads Current, as subscribers stay with
        // the instance they were added to. Setting null brings a new default on the next read.
        set => s_Current.Value = value;
    }

    /// <summary>Where the bundled document lies below a resources folder.</summary>
    public static string BundledFile(string resourcesFolder) => Path.Combine(resourcesFolder ?? "", "config", "remoteconfig.json");
}
