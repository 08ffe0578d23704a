/*
 * Builds a dialog whose window is a live picture of a field of cards standing elsewhere in the
 * same world. The field, its camera and the render texture come first, because the window's sprite
 * needs the texture. The dialog's callback then lays out the window, stick, marks and reading, and
 * hands the stick and the reading back through captured locals. A driver on the field is given
 * those two and the pan controller, which moves the field while the camera stays put. The dialog's
 * show and hide messages switch field and camera together.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Atlas;
using Klondike.Gadgets;
using Klondike.Text;

namespace Klondike.Scene;

/// <summary>
/// The debug table view, a dialog over the game that tries the touch gadgets: a window onto a wide
/// field of cards far off in the world, seen through a camera of its own, and an on-screen stick
/// under it that pans the field within the pan controller's bounds. Eight marks sit on a circle
/// round the stick.
/// </summary>
public static partial class KlondikeScene
{
    /// <summary>
    /// Also the key by which the dialog's data is looked up after it is added, so both uses must
    /// share this constant.
    /// </summary>
    public const string TableViewDialogName = "tableview";
    /// <summary>Opens the debug table view, beside the blackjack table's key.</summary>
    public const KeyCode TableViewKey = KeyCode.F8;
    /// <summary>
    /// A bit index, not a mask: the camera's culling mask is 1 shifted left by this.
    /// </summary>
    public const int TableViewLayer = 26;
    public const string TableViewLayerName = "TableView";
    public static readonly Vector2 TableViewPanelSize = new(600f, 860f);
    /// <summary>
    /// Sizes the window's quad, its texture and the camera's view alike, so one world unit of the
    /// field fills one texel and one unit of the dialog.
    /// </summary>
    public static readonly Vector2 TableViewWindowSize = new(520f, 400f);
    /// <summary>Where the field begins, far from the table and inside the pan controller's bounds.</summary>
    public static readonly Vector3 TableViewFieldStart = new(-1200f, -1000f, 0f);
    /// <summary>
    /// The stick's other sizes follow from this: the base is 140 across, the knob 63, and the
    /// marks' circle has a radius of 84.
    /// </summary>
    public const float StickRadius = 70f;
    public const int TableViewColumns = 9, TableViewRows = 7;
    /// <summary>
    /// Centre to centre both ways. Cards are 90 by about 126, which leaves gaps of 80 across and
    /// about 44 up.
    /// </summary>
    public const float TableViewCardSpacing = 170f;

    private static void AddTableViewDialog(DialogContext context)
    {
        var scene = context.Scene;
        // Named before the field is built, since the field's sprites refer to the layer by this
        // name.
        LayerMask.SetLayerName(TableViewLayer, TableViewLayerName);
        var (field, camera, texture) = BuildTableViewField(scene);
        // Both are assigned inside the dialog's callback, which must have run by the time the
        // driver below reads them.
        CVisualStickController stick = null;
        CBaseBitmapFont reading = null;
        float half = TableViewPanelSize.Y * 0.5f;
        AddDialog(context, TableViewDialogName, "TableViewDialog", TableViewPanelSize, TextKeys.TableViewTitle, closesOnEscape: true,
            (root, buttons) =>
            {
                // Measured from the panel's centre: 430 - 130 - 200 = 100, so the window reaches
                // from y = 300 down to -100.
                float windowY = half - 130f - TableViewWindowSize.Y * 0.5f;
                var window = new SceneObject(scene, "TableViewWindow");
                window.transform.SetParent(root, false);
                window.transform.localPosition = new Vector3(0f, windowY, -1f);
                window.AddComponent<CSprite>(s =>
                {
                    // The picture comes from the camera's render texture, not from an atlas image
                    // as with the other sprites here.
                    s.m_Misc.m_IsQuadUnique = true;
                    s.m_Misc.m_Texture = texture;
                    s.Sized(TableViewWindowSize);
                });

                // 100 - 200 - 40 - 91 = -231. The factor 1.3 leaves room for the circle of marks
                // at 1.2 radii, whose top at -147 stays under the hint at -130.
                float stickY = windowY - TableViewWindowSize.Y * 0.5f - 40f - StickRadius * 1.3f;
                var stickBase = Sprites.Add(scene, root, "StickBase", ImageNames.StickBase, new Vector3(-120f, stickY, -1f),
                    s => s.Sized(new Vector2(StickRadius * 2f, StickRadius * 2f)));
                // Depth -2 puts the knob in front of the marks at -1.5 and the base at -1.
                var knob = Sprites.Add(scene, root, "StickKnob", ImageNames.StickKnob, new Vector3(-120f, stickY, -2f),
                    s => s.Sized(new Vector2(StickRadius * 0.9f, StickRadius * 0.9f)));
                stick = stickBase.sceneObject.AddComponent<CVisualStickController>(v =>
                {
                    v.m_TouchGraphic = stickBase;
                    v.m_StickGraphic = knob;
                    v.m_MinTouchRadius = StickRadius;
                    v.m_MaxTouchRadius = StickRadius * 3f;
                });
                context.Game.m_ProcessGenericClicks.Add(stickBase.sceneObject);
                for (int i = 0; i < 8; i++)
                {
                    var mark = Sprites.Add(scene, root, "StickMark" + i, ImageNames.White, new Vector3(-120f, stickY, -1.5f),
                        s =>
                        {
                            s.Sized(new Vector2(6f, 6f));
                            s.m_ColourAndMaterial.m_Colour = DialogTextColour;
                            // Placed by its offset, in the dialog's own space: the circle sets the offset.
                            s.m_Anchor = enums._ORIGIN.Inherited;
                        });
                    // A copy for each pass: the loop variable is shared by the closures made in
                    // the loop, so one that ran later would see its final value.
                    int at = i;
                    mark.sceneObject.AddComponent<CRadiusOffset>(r =>
                    {
                        r.m_Quad = mark;
                        r.m_RadiusCenter = new Vector3(-120f, stickY, -1.5f);
                        r.m_Radius = new Vector2(0f, StickRadius * 1.2f);
                        // Eight steps of 45 degrees close the circle; mark 3, for example, sits at
                        // 135.
                        r.m_ActualAngle = at * 45f;
                        r.m_AutoUpdate = false;
                    });
                }

                Texts.Add(scene, root, "TableViewHint", Texts.Body, TextKeys.TableViewHint, t =>
                {
                    t.m_Colour = DialogTextColour;
                    t.m_Scale = Texts.ArtScale * 0.8f;
                }).OneLine(TableViewPanelSize.X - 2 * LabelMargin).transform.localPosition = new Vector3(0f, windowY - TableViewWindowSize.Y * 0.5f - 30f, -1f);
                reading = Texts.Add(scene, root, "TableViewReading", Texts.Body, "", t =>
                {
                    t.m_Colour = DialogValueColour;
                    t.m_Scale = Texts.ArtScale * 0.8f;
                }).Placed(new Vector3(110f, stickY, -1f));

                buttons.Add(DialogButton(scene, root, "TableViewClose", TextKeys.CommonClose, new Vector3(0f, -half + 70f, -1f), context.Close));
            });

        // The start position equals the one the field is built at, which is also what the camera
        // is placed against; change them together.
        var pan = field.AddComponent<CPanPinchZoomController>(p =>
            p.m_ObjectsToMove.Add(new CPanPinchZoomController.CObjectsToMove { m_Object = field, m_StartPosition = TableViewFieldStart }));
        field.AddComponent<TableViewDriver>(d =>
        {
            d.m_Stick = stick;
            d.m_Pan = pan;
            d.m_Reading = reading;
        });
        // The field and its camera run only while the table view is open.
        var data = context.Manager.m_DialogData.Find(d => d.m_Name == TableViewDialogName);
        // Inserted at the front, so field and camera are on before the dialog's other show
        // messages run; on hiding they go off after the messages already listed.
        data.m_Show.Insert(0, Wire.SwitchOn(field));
        data.m_Show.Insert(1, Wire.SwitchOn(camera.sceneObject));
        data.m_Hide.Add(Wire.SwitchOff(field));
        data.m_Hide.Add(Wire.SwitchOff(camera.sceneObject));
    }

    /// <summary>A felt strewn with cards, far off in the world, and the camera that draws it into the window's texture.</summary>
    private static (SceneObject Field, Camera Camera, RenderTexture Texture) BuildTableViewField(Engine.Scene scene)
    {
        var field = new SceneObject(scene, "TableViewField");
        field.transform.position = TableViewFieldStart;
        var size = new Vector2(TableViewColumns * TableViewCardSpacing + 200f, TableViewRows * TableViewCardSpacing + 200f);
        // The felt is 1730 by 1390 and the cards' centres start at the field's origin, so shifting
        // its centre by -100 leaves a margin of 100 left of and below the first card's centre.
        // Depth 10 keeps it behind the cards.
        Sprites.Add(scene, field.transform, "TableViewFelt", ImageNames.Felts[1], new Vector3(size.X * 0.5f - 100f, size.Y * 0.5f - 100f, 10f), s =>
        {
            s.Sized(size);
            s.m_Misc.m_SortingLayer = TableViewLayerName;
        });
        for (int row = 0; row < TableViewRows; row++)
        for (int column = 0; column < TableViewColumns; column++)
        {
            // The two backs alternate like a chessboard, as the sum of row and column is even or
            // odd.
            string image = ImageNames.CardBacks[(row + column) % 2];
            var at = new Vector3(column * TableViewCardSpacing, row * TableViewCardSpacing, 0f);
            Sprites.Add(scene, field.transform, $"TableViewCard{row}_{column}", image, at, s =>
            {
                s.m_Transforms.m_ScaleOverride = CardArtScale;
                s.m_Misc.m_SortingLayer = TableViewLayerName;
            });
        }
        field.SetActive(false);

        var texture = new RenderTexture((int)TableViewWindowSize.X, (int)TableViewWindowSize.Y, "tableview");
        var cameraObject = new SceneObject(scene, "TableViewCamera");
        // Half a window right and up from the start, so the first card's centre begins at the
        // view's lower left corner.
        cameraObject.transform.position = TableViewFieldStart + new Vector3(TableViewWindowSize.X * 0.5f, TableViewWindowSize.Y * 0.5f, 0f);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            // Half the view's height: 200 shows 400 units, matching the texture's 400 rows.
            c.orthographicSize = TableViewWindowSize.Y * 0.5f;
            c.nearClipPlane = -500f;
            c.farClipPlane = 500f;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.03f, 0.1f, 0.05f, 1f);
            c.cullingMask = 1 << TableViewLayer;
            // Cameras of lower depth draw first, so the texture is filled before a camera of
            // higher depth draws the window.
            c.depth = -1;
            c.targetTexture = texture;
        });
        cameraObject.SetActive(false);
        return (field, camera, texture);
    }
}
