namespace Engine;

/// <summary>The advert formats the network serves.</summary>
public enum AdvertFormat { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>Where a banner is anchored on the screen.</summary>
public enum AdPosition { Top, TopLeft, TopRight, Bottom, BottomLeft, BottomRight }

/// <summary>The application's state as the network's app-state notification reports it.</summary>
public enum AppState { Background = 0, Foreground = 1 }

/// <summary>
/// An error the network reports, with the network's code. Load errors use <see cref="AdErrorCodes"/>'
/// load codes, show errors its show codes.
/// </summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>The network's error codes, as its client library numbers them.</summary>
public static class AdErrorCodes
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public const int ShowInternalError = 0;
    public const int AdReused = 1;
    public const int AdNotReady = 2;
    public const int AppNotInForeground = 3;
}

/// <summary>What a shown advert earned, in millionths of <see cref="CurrencyCode"/>.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode, AdValue.PrecisionType Precision)
{
    public enum PrecisionType { Unknown, Estimated, PublisherProvided, Precise }
}

/// <summary>The reward a rewarded advert grants once it ran to its end.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>One advert request; the extras travel with it to the network ("npa" → "1" asks for non-personalised adverts).</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>Settings that apply to every later request.</summary>
public sealed record RequestConfiguration(string MaxAdContentRating, bool TagForUnderAgeOfConsent, bool TagForChildDirectedTreatment)
{
    public const string RatingG = "G";
    public const string RatingMA = "MA";
}

/// <summary>A mediation adapter's state after the network's initialisation.</summary>
public sealed record AdapterStatus(string Name, bool Ready, string Description);

/// <summary>
/// A banner's size in the window's pixels. <see cref="FullWidth"/> as the width stretches the banner
/// over the window's width.
/// </summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize SmartBanner = new(FullWidth, 50);

    /// <summary>
    /// The anchored adaptive size for a width: a strip about a seventh of the width high, kept
    /// between the standard banner's 50 and the leaderboard's 90 pixels so that it never eats into
    /// the game on a wide window nor turns unreadable on a narrow one.
    /// </summary>
    public static AdSize AnchoredAdaptive(int width)
    {
        int w = Math.Max(1, width);
        return new AdSize(w, Math.Clamp((int)MathF.Round(w * 0.15f), 50, 90));
    }

    /// <summary>The width the banner takes in a window of that width.</summary>
    public int WidthIn(int windowWidth) => Width == FullWidth ? windowWidth : Math.Min(Width, windowWidth);
}

/// <summary>
/// One advert of the house catalogue: its images per size, its texts (string-table keys), and what a
/// click does: an in-game action by name, or an https link the system opens.
/// </summary>
public sealed class HouseAdvert
{
    public string Id = "";
    public string BannerImage = "";
    public string FullscreenImage = "";
    public string TitleKey = "";
    public string BodyKey = "";
    /// <summary>The in-game action a click asks for (the game's handler decides what it opens); empty for a link.</summary>
    public string Action = "";
    /// <summary>An https link opened on a click; empty for an in-game action.</summary>
    public string Link = "";
    /// <summary>How often it is served relative to the others.</summary>
    public int Weight = 1;

    public bool Serves(AdvertFormat format) => format == AdvertFormat.Banner ? BannerImage.Length > 0 : FullscreenImage.Length > 0;

    /// <summary>Why the entry cannot be served, or null when it can.</summary>
    public string Problem()
    {
        if (string.IsNullOrWhiteSpace(Id)) return "it has no id";
        if (BannerImage.Length == 0 && FullscreenImage.Length == 0) return "it has no image";
        if (TitleKey.Length == 0) return "it has no title text";
        if (Weight <= 0) return "its weight is not positive";
        bool hasAction = Action.Length > 0, hasLink = Link.Length > 0;
        if (hasAction == hasLink) return "it needs exactly one of an action and a link";
        if (hasLink && (!Link.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || !Uri.TryCreate(Link, UriKind.Absolute, out _)))
            return "its link is not an https address";
        return null;
    }
}

/// <summary>A result the house network is told to give for the next request of a format, in place of its dice.</summary>
public enum HouseOutcome
{
    Fill,
    NoFill,
    NetworkError,
    InternalError,
    /// <summary>The advert loads, and its show fails.</summary>
    ShowFailure,
    /// <summary>The load call itself throws.</summary>
    LoadThrows,
    /// <summary>The advert loads, and its show call throws.</summary>
    ShowThrows,
}
