using System.Net;

namespace Engine;

/// <summary>
/// Asks a web address whether it answers, and nothing more: one GET without cookies, credentials,
/// a user agent or any other identifier, no redirects followed, the body never read. Only https is
/// asked, and http to the loopback address, where tests serve their answers.
/// </summary>
public static class WebProbe
{
    private static readonly HttpClient s_Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        UseProxy = true,
        Credentials = null,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Whether the address may be probed; null when it may, else the reason.</summary>
    public static string Refusal(string address)
    {
        if (string.IsNullOrEmpty(address)) return "no address";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return null;
        return "only https addresses are probed";
    }

    /// <summary>
    /// True when the address answered with a success status within the time-out; false on any
    /// error, any other status (a redirect is what a captive portal answers) or the time-out.
    /// </summary>
    public static async Task<bool> Answers(string address, TimeSpan timeout)
    {
        if (Refusal(address) != null) return false;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await s_Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            return (int)response.StatusCode is >= 200 and < 300;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or WebException)
        {
            return false;
        }
    }
}
