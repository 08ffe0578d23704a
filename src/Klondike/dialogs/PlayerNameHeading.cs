using Engine;
using kestrel.UI.Font;
using Klondike.Core;

namespace Klondike.Dialogs;

/// <summary>
/// The player's name over the statistics, read from the preference store each time its dialog
/// opens. The name is optional: with none stored, or only spaces, the line is switched off.
/// </summary>
public sealed class PlayerNameHeading : Component
{
    public CBaseBitmapFont m_Label;
    public string m_PlayerPrefVar = PreferenceKeys.PlayerName;

    protected override void OnEnable()
    {
        if (m_Label == null) return;
        string name = Shown(Preferences.GetString(m_PlayerPrefVar, ""));
        m_Label.sceneObject.SetActive(name.Length > 0);
        if (name.Length > 0) m_Label.SetText(name);
    }

    /// <summary>
    /// The name as a label shows it: trimmed, and without the marks a label reads as its own, the
    /// line break "|" and the opening "[#" of a colour, so a name is shown as letters, never as layout.
    /// </summary>
    public static string Shown(string name) =>
        (name ?? "").Replace(CBaseBitmapFont.LineBreak.ToString(), "", StringComparison.Ordinal)
            .Replace("[#", "[", StringComparison.Ordinal).Trim();
}
