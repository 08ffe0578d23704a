using Engine;
using kestrel.UI.Quad;

namespace Klondike.Settings;

/// <summary>
/// Shows a stored on/off switch on its button: the off image while the stored value is "0", the on
/// image otherwise. It looks at the store each time it is switched on, so a button in a dialog that
/// was closed while the switch changed elsewhere opens showing the truth.
/// </summary>
public sealed class StoredSwitchImage : Component
{
    public CSprite m_Sprite;
    public string m_PlayerPrefVar = "";
    public string m_OnImage = "";
    public string m_OffImage = "";

    protected override void OnEnable() => Refresh(null);

    /// <summary>Receiver: shows the stored state again; the command is ignored.</summary>
    public void Refresh(string _command)
    {
        if (m_Sprite == null || !Preferences.HasKey(m_PlayerPrefVar)) return;
        string image = Preferences.GetString(m_PlayerPrefVar) == "0" ? m_OffImage : m_OnImage;
        if (m_Sprite.m_Misc.m_Filename != image) m_Sprite.UpdateResource(image);
    }
}
