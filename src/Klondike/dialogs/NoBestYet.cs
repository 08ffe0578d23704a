using Engine;
using kestrel.UI.Font;
using Klondike.Scene;
using Klondike.Core;

namespace Klondike.Dialogs;

/// <summary>
/// Until a game has been won the stored best values are the fresh install's placeholders, larger
/// than any real result; while its dialog is open this shows a dash for them instead.
/// </summary>
public sealed class NoBestYet : Component
{
    public const string Dash = "–";

    public CBaseBitmapFont m_BestMoves;
    public CBaseBitmapFont m_BestTime;

    protected override void OnFixedStep()
    {
        if (CPlayerPrefs.Instance == null || !CPlayerPrefs.Instance.IsDataLoaded) return;
        if (m_BestMoves != null && Preferences.GetString(PreferenceKeys.BestMoves) == KlondikeScene.NoBestMoves)
            m_BestMoves.SetText(Dash);
        if (m_BestTime != null && Preferences.GetString(PreferenceKeys.BestTime) == KlondikeScene.NoBestTime)
            m_BestTime.SetText(Dash);
    }
}
