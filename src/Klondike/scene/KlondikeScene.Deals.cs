using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI.Quad;
using Klondike.Core;
using Klondike.Dialogs;
using Klondike.Solving;
using Klondike.Text;

namespace Klondike.Scene;

/// <summary>
/// Which deals are dealt: the deals panel of the settings (only winnable deals, and the difficulty
/// they are chosen for), the winnable deals searched ahead for it, and the pause menu's line that
/// names the deal on the table.
/// </summary>
public static partial class KlondikeScene
{
    public const string DealsDialogName = "deals";
    public static readonly Vector2 DealsPanelSize = new(640f, 660f);
    public const float WinnableOnlyRowY = 150f;
    public const float DifficultyRowY = 50f;
    public const float DifficultyChoiceY = -20f;
    public const float DealsNoteY = -110f;
    /// <summary>The pause menu's deal line, between its text and its buttons.</summary>
    public const float DealLineY = -22f;

    /// <summary>The deals panel, and the winnable deals it switches, which look ahead on their own object off the dialogs.</summary>
    private static void AddDealsDialog(DialogContext context, TableParts table)
    {
        var scene = context.Scene;
        var deals = new SceneObject(scene, "WinnableDeals").AddComponent<WinnableDeals>(w =>
        {
            w.m_Manager = table.Manager;
            w.m_Rules = table.Rules;
        });
        AddDialog(context, DealsDialogName, "DealsDialog", DealsPanelSize, TextKeys.DealsTitle, closesOnEscape: true, (root, buttons) =>
        {
            RowLabel(scene, root, "WinnableOnlyLabel", TextKeys.DealsWinnableOnly, WinnableOnlyRowY);
            buttons.Add(Switch(scene, root, "WinnableOnlySwitch", WinnableOnlyRowY, PreferenceKeys.WinnableOnly, on: false,
                Wire.Message(deals, nameof(WinnableDeals.SetWinnableOnly), "1"), Wire.Message(deals, nameof(WinnableDeals.SetWinnableOnly), "0")));

            RowLabel(scene, root, "DifficultyLabel", TextKeys.DealsDifficulty, DifficultyRowY);
            buttons.AddRange(WordChoice(scene, root, "Difficulty", DifficultyChoiceY, PreferenceKeys.DealDifficulty, WinnableDeals.AnyDifficulty,
                (WinnableDeals.AnyDifficulty, TextKeys.DealsAny), (WinnableDeals.Easy, TextKeys.DealsEasy),
                (WinnableDeals.Medium, TextKeys.DealsMedium), (WinnableDeals.Hard, TextKeys.DealsHard)));
            DialogText(scene, root, "DealsNote", TextKeys.DealsNote, new Vector2(0f, DealsNoteY), DealsPanelSize.X - 80f).m_Colour = DialogValueColour;

            // Back to the settings it was opened from.
            buttons.Add(DialogButton(scene, root, "DealsClose", TextKeys.CommonBack, new Vector3(0f, -DealsPanelSize.Y * 0.5f + 70f, -1f),
                Wire.Message(context.Manager, nameof(CDialogManager.HideDialog), SettingsDialogName + DialogChainDelay)));
        });
    }

    /// <summary>The settings' button that hands over to the deals panel, right of the motion one.</summary>
    private static CSprite DealsButton(DialogContext context, Transform root, Vector3 position) =>
        DialogButton(context.Scene, root, "SettingsDeals", TextKeys.DealsTitle, position,
            Wire.Message(context.Manager, nameof(CDialogManager.HideDialog), DealsDialogName + DialogChainDelay));

    /// <summary>The pause menu's line that names the deal on the table.</summary>
    private static void AddDealLine(Engine.Scene scene, Transform root, CCardManager manager)
    {
        var label = Texts.Add(scene, root, "MenuDeal", Texts.Label, "", t =>
        {
            t.m_Colour = DialogValueColour;
            t.m_Scale = HelpTextScale;
        }).OneLine(DialogPanelSize.X - 2 * LabelMargin).Placed(new Vector3(0f, DealLineY, -1f));
        root.sceneObject.AddComponent<DealLine>(d =>
        {
            d.m_Label = label;
            d.m_Manager = manager;
        });
    }
}
