using System.Numerics;
using Engine;
using kestrel.UI.Font;
using Klondike.Atlas;
using Klondike.Dialogs;
using Klondike.Text;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Scene;

/// <summary>The pause menu's "deal number" dialog: a deal is chosen by typing its number.</summary>
public static partial class KlondikeScene
{
    public const string DealNumberDialogName = "dealnumber";
    public const string CardManagerName = "CardManager";
    public static readonly Vector2 DealNumberPanelSize = new(560f, 520f);
    public static readonly Vector2 DealNumberBoxSize = new(360f, 80f);
    /// <summary>The box's faint tint behind the typed number, kept through the dialog's fade.</summary>
    public static readonly Color DealNumberBoxTint = new(0.1f, 0.35f, 0.6f, 0.12f);

    /// <summary>
    /// The run's first new game deals deal <paramref name="deal"/> (as the command line's seed asks);
    /// a game kept from the last run is resumed first, and this deal follows it.
    /// </summary>
    public static void DealFirst(Engine.Scene scene, int deal) =>
        scene.Find(CardManagerName).GetComponent<Gambling.CCardManager>().m_NextDealNumber = deal;

    private static void AddDealNumberDialog(DialogContext context, AbandonQuestion abandon)
    {
        var scene = context.Scene;
        // Escape belongs to the typing: it cancels the entry, which closes the dialog.
        AddDialog(context, DealNumberDialogName, "DealNumberDialog", DealNumberPanelSize, TextKeys.DealNumberTitle, closesOnEscape: false, (root, buttons) =>
        {
            float half = DealNumberPanelSize.Y * 0.5f;
            DialogText(scene, root, "DealNumberText", TextKeys.DealNumberText, new Vector2(0f, half - 140f), DealNumberPanelSize.X - 80f);
            var box = Sprites.Add(scene, root, "DealNumberBox", ImageNames.White, new Vector3(0f, 10f, -1f), s =>
            {
                s.Sized(DealNumberBoxSize);
                s.m_ColourAndMaterial.m_Colour = DealNumberBoxTint;
                s.m_ColourAndMaterial.m_MaxAlpha = DealNumberBoxTint.a;
            });
            var label = Texts.Add(scene, root, "DealNumberTyped", Texts.Bold, DealNumberEntry.Caret, t =>
            {
                t.m_Colour = DialogValueColour;
                t.m_Scale = Texts.ArtScale * 0.9f;
            }).Placed(new Vector3(0f, 10f, -1.5f));
            var error = Texts.Add(scene, root, "DealNumberError", Texts.Label, TextKeys.DealNumberError, t =>
            {
                t.m_Colour = new Color(0.75f, 0.12f, 0.1f, 1f);
                t.m_Scale = Texts.ArtScale * 0.9f;
            }).Placed(new Vector3(0f, -60f, -1f));

            var entry = root.sceneObject.AddComponent<DealNumberEntry>(e =>
            {
                e.m_Label = label;
                e.m_Error = error;
                e.m_Dialogs = context.Manager;
                e.m_DialogName = DealNumberDialogName;
                // A game with cards moved is given up only after the abandon question.
                e.m_OnDeal.Add(Wire.Message(abandon, nameof(AbandonQuestion.Ask), ChosenDealWayOut));
            });
            float buttonsY = -half + 70f;
            buttons.Add(DialogButton(scene, root, "DealNumberPlay", TextKeys.DealNumberPlay, new Vector3(-DialogButtonSpacing, buttonsY, -1f),
                Wire.Message(entry, nameof(DealNumberEntry.Confirm))));
            buttons.Add(DialogButton(scene, root, "DealNumberCancel", TextKeys.CommonCancel, new Vector3(DialogButtonSpacing, buttonsY, -1f),
                Wire.Message(entry, nameof(DealNumberEntry.Cancel))));
        });
    }
}
