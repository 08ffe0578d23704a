using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace Klondike.Settings;

/// <summary>
/// Marks the stored choice among a row of swatches: the mark sits on the swatch whose index is
/// stored under the key (the default one while nothing usable is stored). It looks at the store each
/// time it is switched on and when told, so it always shows what the game uses.
/// </summary>
public sealed class ChoiceMark : Component
{
    public Transform m_Mark;
    public List<CSprite> m_Choices = new();
    public string m_PlayerPrefVar = "";
    public int m_Default;
    /// <summary>Where the mark sits from a swatch's centre.</summary>
    public Vector3 m_Offset;

    protected override void OnEnable() => Refresh(null);

    /// <summary>The index the mark shows: the stored one, or the default when none or an unusable one is stored.</summary>
    public int Chosen
    {
        get
        {
            if (Preferences.HasKey(m_PlayerPrefVar)
                && int.TryParse(Preferences.GetString(m_PlayerPrefVar), NumberStyles.Integer, CultureInfo.InvariantCulture, out int stored)
                && stored >= 0 && stored < m_Choices.Count)
                return stored;
            return m_Default;
        }
    }

    /// <summary>Receiver: moves the mark to the stored choice; the command is ignored.</summary>
    public void Refresh(string _command)
    {
        if (m_Mark == null || m_Choices.Count == 0) return;
        var choice = m_Choices[Math.Clamp(Chosen, 0, m_Choices.Count - 1)];
        if (choice != null) m_Mark.localPosition = choice.transform.localPosition + m_Offset;
    }
}
