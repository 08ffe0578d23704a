namespace Engine;

/// <summary>
/// Which links the game may hand to the system. Only web pages (http, https) and mail (mailto) are
/// opened, written out as their normalised absolute form, so that what the handler receives is what
/// was checked; a raw text could differ from the parsed one by case, spaces or escapes. Anything
/// with white space or control characters around or inside it, relative, without a host (web links),
/// or longer than <see cref="MaxLength"/> is refused.
/// </summary>
public static class Links
{
    /// <summary>Longer links are refused, before and after normalising; no store or mail link needs more.</summary>
    public const int MaxLength = 8 * 1024;

    /// <summary>The normalised absolute link, or null with the reason when it must not be opened.</summary>
    public static string Normalise(string url, out string refusal)
    {
        refusal = Check(url, out var uri);
        if (refusal != null) return null;
        string absolute = uri.AbsoluteUri;
        if (absolute.Length > MaxLength)
        {
            refusal = $"it is longer than {MaxLength} characters once written out";
            return null;
        }
        return absolute;
    }

    private static string Check(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url)) return "it is empty";
        if (url.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return "it holds white space or control characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri)) return "it is not an absolute link";
        // A rooted path parses as a file link on Unix, so the scheme must also be written out.
        if (!url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return "it is not an absolute link";
        bool web = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        if (!web && uri.Scheme != Uri.UriSchemeMailto) return "only http, https and mailto links are opened";
        if (web && string.IsNullOrEmpty(uri.Host)) return "a web link needs a host";
        return null;
    }

    /// <summary>A short form of a link for the log: a refused link may be long or hold anything.</summary>
    public static string ForLog(string url)
    {
        if (url == null) return "(none)";
        var shown = url.Length > 120 ? url[..120] + "…" : url;
        var chars = shown.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
