using System.Numerics;
using Engine;
using kestrel.UI;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using kestrel.UI.Widgets;
using Klondike.Atlas;
using Klondike.Dialogs;
using Klondike.Storage;
using Klondike.Text;
using UI;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Scene;

/// <summary>
/// The history of finished games: the file that keeps it, and its dialog, reached from the
/// statistics. The list is drawn apart from everything else, by its own camera on its own layer,
/// into a texture that the dialog's window shows; the main camera never draws that layer.
/// </summary>
public static partial class KlondikeScene
{
    public const string HistoryDialogName = "history";
    public const string HistoryFileGroup = GameHistory.GroupName;
    public static readonly Vector2 HistoryPanelSize = new(680f, 1040f);
    public static readonly Vector2 HistoryWindowSize = new(620f, 700f);
    public const float HistoryRowHeight = 56f;

    /// <summary>The layer the list is drawn on, seen only by the list's camera.</summary>
    public const int ListLayer = 25;
    public const string ListLayerName = "ScrollList";

    /// <summary>Where the list lies in the world: far out of the main camera's view.</summary>
    public static readonly Vector3 HistoryListCentre = new(20000f, 0f, 0f);

    /// <summary>
    /// The centres of the row's columns, from the row's centre, in the order of <see cref="HistoryView.Columns"/>:
    /// each column as wide as its longest text (a ten-digit deal, "Gewonnen", an hour's time) with a little room between.
    /// </summary>
    public static readonly float[] HistoryColumnX = { -237f, -84f, 32f, 122f, 220f, 288f };

    private static readonly Color s_HistoryRowColour = new(0.1f, 0.35f, 0.6f, 0.12f);
    private static readonly Color s_HistorySelectedColour = new(0.1f, 0.35f, 0.6f, 0.45f);

    /// <summary>The XML storage with the history's own file, and the history that records into it.</summary>
    private static GameHistory BuildHistory(Engine.Scene scene)
    {
        var storage = new SceneObject(scene, "XmlStorage").AddComponent<CXMLStorage>(x =>
        {
            x.m_SplitGroupsIntoFiles = true;
            x.m_Groups.Add(new CXMLStorage.CGroup { m_ID = 1, m_Name = HistoryFileGroup });
        });
        return new SceneObject(scene, "GameHistory").AddComponent<GameHistory>(h => h.m_Storage = storage);
    }

    private static void AddHistoryDialog(DialogContext context, AbandonQuestion abandon)
    {
        var scene = context.Scene;
        LayerMask.SetLayerName(ListLayer, ListLayerName);
        var list = BuildHistoryList(scene, out var viewer);
        HistoryView view = null;
        CSwiper swiper = null;

        var dialog = AddDialog(context, HistoryDialogName, "HistoryDialog", HistoryPanelSize, TextKeys.HistoryTitle, closesOnEscape: true, (root, buttons) =>
        {
            float half = HistoryPanelSize.Y * 0.5f;
            float windowTop = half - 130f;
            var windowCentre = new Vector3(0f, windowTop - HistoryWindowSize.Y * 0.5f, -1f);
            for (int c = 0; c < HistoryView.Columns.Length; c++)
                Texts.Add(scene, root, "HistoryHeading" + c, Texts.Label, s_HistoryHeadings[c], t =>
                {
                    t.m_Colour = DialogTextColour;
                    t.m_Scale = Texts.ArtScale * 0.8f;
                }).Placed(new Vector3(HistoryColumnX[c], windowTop + 22f, -1f));

            var display = new SceneObject(scene, "HistoryWindow");
            display.transform.SetParent(root, false);
            display.transform.localPosition = windowCentre;
            var texture = new RenderTexture((int)HistoryWindowSize.X, (int)HistoryWindowSize.Y, "history");
            viewer.m_CameraData.m_ScrollViewTexture = texture;
            var window = display.AddComponent<CSprite>(s =>
            {
                s.m_Misc.m_IsQuadUnique = true;
                s.m_Misc.m_Texture = texture;
                s.Sized(HistoryWindowSize);
            });

            var empty = Texts.Add(scene, root, "HistoryEmpty", Texts.Body, TextKeys.HistoryEmpty, t => t.m_Colour = DialogTextColour)
                .Placed(windowCentre + new Vector3(0f, 0f, -0.5f));

            swiper = new SceneObject(scene, "HistorySwiper").AddComponent<CSwiper>(s =>
            {
                s.m_LockX = true;
                s.m_SwipeArea = window;
            });
            swiper.transform.SetParent(root, false);

            float buttonsY = -half + 70f;
            var replay = DialogButton(scene, root, "HistoryReplay", "", new Vector3(-DialogButtonSpacing - 30f, buttonsY, -1f));
            replay.Sized(new Vector2(DialogButtonSize.X + 60f, DialogButtonSize.Y), 20f);
            buttons.Add(replay);
            buttons.Add(DialogButton(scene, root, "HistoryClose", TextKeys.CommonClose, new Vector3(DialogButtonSpacing + 30f, buttonsY, -1f), context.Close));

            view = root.sceneObject.AddComponent<HistoryView>(v =>
            {
                v.m_Viewer = viewer;
                v.m_Swiper = swiper;
                v.m_Display = window;
                v.m_Empty = empty;
                v.m_ReplayButton = replay.sceneObject;
                v.m_ReplayLabel = replay.sceneObject.GetComponentInChildren<CBaseBitmapFont>(true);
                v.m_RowHeight = HistoryRowHeight;
                v.m_WindowSize = HistoryWindowSize;
                v.m_RowColour = s_HistoryRowColour;
                v.m_SelectedColour = s_HistorySelectedColour;
            });
            // A game with cards moved is given up only after the abandon question.
            replay.m_ButtonData.m_OnClick = Wire.List(context.Close, Wire.Message(view, nameof(HistoryView.ReplaySelected)),
                Wire.Message(abandon, nameof(AbandonQuestion.Ask), ChosenDealWayOut));
        });

        // The list and its camera exist only while the dialog is open; the relay of the dialog's
        // buttons also carries drags to the swiper and taps to the rows.
        var relay = dialog.GetComponentInChildren<CGenericClickList>(true);
        relay.Add(swiper.sceneObject);
        relay.Add(view.sceneObject);
        var data = context.Manager.m_DialogData.Find(d => d.m_Name == HistoryDialogName);
        data.m_Show.Insert(0, Wire.SwitchOn(list));
        data.m_Hide.Add(Wire.SwitchOff(list));
        list.SetActive(false);
    }

    private static readonly string[] s_HistoryHeadings =
    {
        TextKeys.HistoryDate, TextKeys.HistoryDeal, TextKeys.HistoryDraw, TextKeys.HistoryResult, TextKeys.HistoryTime, TextKeys.HistoryMoves,
    };

    /// <summary>The list's own world: the viewer with its camera at the window's centre, the rows' parent at its top, and the row template.</summary>
    private static SceneObject BuildHistoryList(Engine.Scene scene, out CScrollViewer viewer)
    {
        var list = new SceneObject(scene, "HistoryList");
        list.transform.position = HistoryListCentre;
        var rows = new SceneObject(scene, "HistoryRows");
        rows.transform.SetParent(list.transform, false);
        rows.transform.localPosition = new Vector3(0f, HistoryWindowSize.Y * 0.5f, 0f);

        var template = new SceneObject(scene, "HistoryRow");
        template.transform.SetParent(list.transform, false);
        var item = template.AddComponent<CScrollViewItem>();
        var background = Sprites.Add(scene, template.transform, "HistoryRowBackground", ImageNames.White, new Vector3(0f, 0f, 1f), s =>
        {
            s.Sized(new Vector2(HistoryWindowSize.X - 8f, HistoryRowHeight - 6f));
            s.m_ColourAndMaterial.m_Colour = s_HistoryRowColour;
            s.m_Misc.m_SortingLayer = ListLayerName;
        });
        item.m_Items.Add(new CScrollViewItem.CDataItem { m_Type = CScrollViewItem._Type.Graphic, m_Name = "background", m_Object = background.sceneObject });
        for (int c = 0; c < HistoryView.Columns.Length; c++)
        {
            var text = Texts.Add(scene, template.transform, "HistoryCell" + c, Texts.Label, "", t =>
            {
                t.m_Colour = c == 3 ? DialogValueColour : DialogTextColour;
                t.m_Scale = Texts.ArtScale;
                t.m_SortingLayer = ListLayerName;
            }).Placed(new Vector3(HistoryColumnX[c], 0f, 0f));
            item.m_Items.Add(new CScrollViewItem.CDataItem { m_Type = CScrollViewItem._Type.Font, m_Name = HistoryView.Columns[c], m_Object = text.sceneObject });
        }
        template.SetActive(false);

        var viewerObject = new SceneObject(scene, "HistoryViewer");
        viewerObject.transform.SetParent(list.transform, false);
        viewer = viewerObject.AddComponent<CScrollViewer>(v =>
        {
            v.m_AnchorToTop = false;
            v.m_ParentItem = rows;
            v.m_SnapSettings.m_SnapBack = false;   // the swiper springs the list back itself
            v.m_CameraData.m_CameraLayerID = ListLayer;
            v.m_CameraData.m_OrthoSize = HistoryWindowSize.Y * 0.5f;
            v.m_ContentTypes.Add(new CScrollViewContentType { m_ID = 0, m_Object = template, m_Size = new Vector3(0f, HistoryRowHeight, 0f) });
        });
        return list;
    }
}
