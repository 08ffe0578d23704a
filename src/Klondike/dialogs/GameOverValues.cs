using System.Globalization;
using Engine;
using kestrel.UI.Font;

namespace Klondike.Dialogs;

/// <summary>Shows the finished game's time and moves on the win dialog each time it opens.</summary>
public sealed class GameOverValues : Component
{
    public CBaseBitmapFont m_Time;
    public CBaseBitmapFont m_Moves;

    protected override void OnEnable()
    {
        var metadata = CMetadata.Instance;
        if (metadata == null) return;
        m_Time?.SetText(TimeText(metadata.m_GameTime));
        m_Moves?.SetText(metadata.m_Moves.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whole minutes, then seconds with two digits: 65.4 s shows "1:05".</summary>
    public static string TimeText(float seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0f, seconds));
        return ((int)span.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
