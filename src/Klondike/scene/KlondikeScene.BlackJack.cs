using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Atlas;
using Klondike.Text;
using PoolManager;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Scene;

/// <summary>
/// The debug blackjack table, a dialog over the game: opened with its key, it deals a dealer's and
/// a player's hand from the deck in its corner with the blackjack rules' flights and turns, then
/// shows each hand's total (the dealer's without its hidden card). It can deal again and closes
/// like any dialog; there is no play. Its card manager is a side table's, so the game's own card
/// table stays the card manager everything else reaches.
/// </summary>
public static partial class KlondikeScene
{
    public const string BlackJackDialogName = "blackjack";
    /// <summary>Opens the debug blackjack table where the menu key opens the menu.</summary>
    public const KeyCode BlackJackKey = KeyCode.F9;
    public const string BlackJackPoolName = "blackjackcard";
    /// <summary>Two hands of two cards, and room for a second deal started while the first still flies.</summary>
    public const int BlackJackCards = 8;
    public static readonly Vector2 BlackJackPanelSize = new(600f, 760f);
    /// <summary>Where, on the panel, the cards come from and each hand lies (dealer first).</summary>
    public static readonly Vector3 BlackJackDealPoint = new(210f, 235f, -6f);
    public static readonly Vector3[] BlackJackHandAnchors = { new(-20f, 75f, -6f), new(-20f, -150f, -6f) };
    public const float BlackJackPause = 0.3f;
    /// <summary>An earlier card of a hand turns aside by this much as the next one arrives, over this long.</summary>
    public const float BlackJackTurnDegrees = 18f;
    public const float BlackJackTurnSeconds = 0.25f;
    private static readonly string[] s_BlackJackCaptions = { TextKeys.BlackJackDealer, TextKeys.BlackJackPlayer };

    /// <summary>
    /// The dialog: the deck's back, a caption and a total beside each hand's anchor, "new game"
    /// dealing again and "close"; its cards come from a pool of their own in the table's pool.
    /// </summary>
    private static void AddBlackJackDialog(DialogContext context, TableParts table)
    {
        var scene = context.Scene;
        CCardManager manager = null;
        var totals = new CBaseBitmapFont[BlackJackTable.HandNames.Length];
        AddDialog(context, BlackJackDialogName, "BlackJackDialog", BlackJackPanelSize, TextKeys.BlackJackTitle, closesOnEscape: true,
            (root, buttons) =>
            {
                var dealPoint = Point(scene, root, "BlackJackDeck", BlackJackDealPoint);
                CardSprite(scene, dealPoint.transform, "DeckBack", ImageNames.CardBacks[0]).transform.localPosition = new Vector3(0f, 0f, 4f);
                var anchors = new SceneObject[totals.Length];
                for (int h = 0; h < totals.Length; h++)
                {
                    var at = BlackJackHandAnchors[h];
                    anchors[h] = Point(scene, root, BlackJackTable.HandNames[h] + "Hand", at);
                    Texts.Add(scene, root, BlackJackTable.HandNames[h] + "Caption", Texts.Body, s_BlackJackCaptions[h],
                        t => t.m_Colour = DialogTextColour).Placed(new Vector3(-BlackJackPanelSize.X * 0.5f + 90f, at.Y, -1f));
                    totals[h] = Texts.Add(scene, root, BlackJackTable.HandNames[h] + "Total", Texts.Bold, "", t =>
                    {
                        t.m_Colour = DialogValueColour;
                        t.m_Scale = Texts.ArtScale * 0.8f;
                    }).Placed(new Vector3(BlackJackPanelSize.X * 0.5f - 110f, at.Y, -1f));
                }

                manager = BlackJackTable.Build(scene, root, anchors, m =>
                {
                    m.m_PoolItemCardName = BlackJackPoolName;
                    m.m_FolderPrefix = "cards";
                    m.m_DealFromObject = dealPoint;
                    m.m_PauseBetweenDealtCardsTimer = BlackJackPause;
                    m.m_CardReverseDetails.m_Resources.AddRange(ImageNames.CardBacks);
                    for (int h = 0; h < totals.Length; h++) m.m_Players[h].m_ValueLabel = totals[h];
                }).Manager;
                manager.m_Messages.m_OnDealtHands.Add(Wire.Message(manager, nameof(CCardManager.UpdateValueLabels)));

                float buttonsY = -BlackJackPanelSize.Y * 0.5f + 70f;
                buttons.Add(DialogButton(scene, root, "BlackJackDeal", TextKeys.CommonNewGame, new Vector3(-DialogButtonSpacing, buttonsY, -1f),
                    Deal(manager, totals).ToArray()));
                buttons.Add(DialogButton(scene, root, "BlackJackClose", TextKeys.CommonClose, new Vector3(DialogButtonSpacing, buttonsY, -1f),
                    context.Close));
            });

        // The cards lie in front of the panel but are none of its members: they go as the dialog closes.
        var data = context.Manager.m_DialogData.Find(d => d.m_Name == BlackJackDialogName);
        data.m_Show.AddRange(Deal(manager, totals));
        data.m_Hide.Insert(0, Wire.Message(manager, nameof(CCardManager.ResetCards)));

        table.Pool.m_Prefabs.Add(new CPoolPrefab { m_Name = BlackJackPoolName, m_Amount = BlackJackCards, m_Object = BlackJackCardTemplate(scene) });
    }

    /// <summary>A fresh deal: the last one's cards back to the pool, the totals cleared until the new hands are down.</summary>
    private static List<Entry> Deal(CCardManager manager, CBaseBitmapFont[] totals)
    {
        var deal = Wire.List(Wire.Message(manager, nameof(CCardManager.ResetCards)));
        foreach (var total in totals) deal.Add(Wire.Message(total, nameof(CBaseBitmapFont.SetText), ""));
        deal.Add(Wire.Message(manager, nameof(CCardManager.DealCards)));
        return deal;
    }

    /// <summary>A blackjack card: the card's sprites, the flight that deals it and the turn that sets it aside; no button, as nothing is played.</summary>
    private static SceneObject BlackJackCardTemplate(Engine.Scene scene)
    {
        var (root, _, _, visual) = CardVisual(scene, "BlackJackCardTemplate");
        visual.m_MoveToAnim = root.AddComponent<CMoveToTargetAnimation>(a =>
        {
            a.m_ObjectToMove = root;
            a.m_DistanceToTarget = AnimationCurve.EaseOut(0f, 0f, FlightSeconds, 1f);
        });
        visual.m_RotateAnim = root.AddComponent<CRotateTransformAnimate>(a =>
        {
            a.m_Object = root;
            a.m_Animate = AnimationCurve.EaseInOut(0f, 0f, BlackJackTurnSeconds, BlackJackTurnDegrees);
        });
        root.SetActive(false);
        return root;
    }
}
