using System.Globalization;
using Engine;
using Gambling;
using kestrel.UI.Font;
using Klondike.Text;

namespace Klondike.Dialogs;

/// <summary>The pause menu's line that names the deal on the table ("Deal 1234"), written each time the menu opens.</summary>
public sealed class DealLine : Component
{
    public CBaseBitmapFont m_Label;
    public CCardManager m_Manager;

    protected override void OnEnable()
    {
        if (m_Label == null || m_Manager == null || CLocalization.Instance is not { } strings) return;
        m_Label.SetText(string.Format(CultureInfo.InvariantCulture, strings.Get(TextKeys.MenuDeal[1..]), m_Manager.m_DealNumber));
    }
}
