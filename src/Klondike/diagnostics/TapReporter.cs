using System.Globalization;
using System.Numerics;
using Engine;
using Gambling;
using Klondike.Layout;

namespace Klondike.Diagnostics;

/// <summary>
/// Hears the generic click pass and logs where each new tap landed: its screen and world points and
/// the front-most card under it by its visual's name ("Card_Hearts_Four"), or else the front-most
/// quad of the table (a pile outline, say), once that frame is on screen.
/// Then it watches the frames that follow and logs the first one presented in which a card is drawn
/// somewhere else than in the frame before the tap, read from the vertices that frame submitted:
/// "Tap shown: … moved N px in frame F of the tap", frame 1 being the one that took in the press.
/// </summary>
public sealed class TapReporter : Component
{
    public const string ShownLine = "Tap shown: ";
    /// <summary>A card that moves less than this on screen is not seen to move.</summary>
    public const float VisibleMovePixels = 1f;
    /// <summary>A tap that shows no card move within this many frames (a tap on nothing) is given up.</summary>
    public const int WatchedFrames = 30;

    public Transform m_Table;

    // Where each card (by id) was drawn in the frame before the tap; NaN where it was not drawn.
    [RuntimeState] private Vector2[] m_Before;
    [RuntimeState] private int m_WatchedFrame;
    [RuntimeState] private Action m_CheckShown;
    [RuntimeState] private CCardManager.CCard m_Moved;
    [RuntimeState] private float m_MovedPixels;

    // Card ids run from 1 to 54 (with jokers).
    private const int CardIds = 64;

    /// <summary>Receiver: a new press is noted, to be logged with what it hit once its frame is on screen.</summary>
    private void ProcessGenericClicks(bool _)
    {
        var controller = CGame_Controller.Instance;
        var touch = controller?.Touch;
        if (touch == null || touch.m_PrevState != CGame_Controller._STATE.Pressing) return;
        ReportPress(controller);
        WatchForMove();
    }

    // Apart from the receiver, which runs every frame a finger is held: the closure over the line
    // is made on entry to the method that holds it.
    private void ReportPress(CGame_Controller controller)
    {
        var screen = controller.ClickedPosition[0];
        var world = controller.ConvertedPos[0];
        var hit = FrontMostCardUnder(world)?.name ?? FrontMostUnder(world)?.name ?? "nothing";
        var line = string.Format(CultureInfo.InvariantCulture, "Tap at screen ({0:0}, {1:0}), world ({2:0.0}, {3:0.0}) on {4}",
            screen.X, screen.Y, world.X, world.Y, hit);
        // Written once the frame that took in the press is on screen, so its time stamp measures the
        // delay from the click to the screen.
        Runtime.Current.AfterPresent(() => Util.Log(this, line, sceneObject, Logging._LogType.Game));
    }

    /// <summary>
    /// Notes where every card lies in the draw list still held from the frame before this one, and
    /// checks each presented frame from this one on against it.
    /// </summary>
    private void WatchForMove()
    {
        var manager = CCardManager.Instance;
        var camera = MainCamera();
        if (manager == null || camera == null) return;
        m_Before ??= new Vector2[CardIds];
        Array.Fill(m_Before, new Vector2(float.NaN));
        VisitCards(manager, camera, true);
        bool watching = m_WatchedFrame > 0;
        m_WatchedFrame = 1;
        m_CheckShown ??= CheckShown;
        if (!watching) Runtime.Current.AfterPresent(m_CheckShown);
    }

    private void CheckShown()
    {
        var manager = CCardManager.Instance;
        var camera = MainCamera();
        if (manager == null || camera == null || m_WatchedFrame == 0)
        {
            m_WatchedFrame = 0;
            return;
        }
        m_Moved = null;
        m_MovedPixels = 0f;
        VisitCards(manager, camera, false);
        if (m_Moved != null)
        {
            Util.Log(this, string.Format(CultureInfo.InvariantCulture, "{0}{1} moved {2:0} px in frame {3} of the tap",
                ShownLine, m_Moved.VisualName, m_MovedPixels, m_WatchedFrame), sceneObject, Logging._LogType.Game);
            m_WatchedFrame = 0;
            return;
        }
        if (++m_WatchedFrame > WatchedFrames)
        {
            m_WatchedFrame = 0;
            return;
        }
        Runtime.Current.AfterPresent(m_CheckShown);
    }

    /// <summary>Notes where each card of the deck and the hands is drawn now, or finds the one drawn farthest from its note.</summary>
    private void VisitCards(CCardManager manager, Camera camera, bool note)
    {
        var list = Runtime.Current.DrawList;
        Visit(manager.m_Cards, list, camera, note);
        for (int h = 0; h < manager.m_Players.Count; h++)
            if (manager.m_Players[h] != null) Visit(manager.m_Players[h].m_Cards, list, camera, note);
    }

    private void Visit(List<CCardManager.CCard> cards, DrawList list, Camera camera, bool note)
    {
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (card.m_ID < 0 || card.m_ID >= CardIds) continue;
            var now = DrawnCentre(list, card, camera);
            if (note)
            {
                m_Before[card.m_ID] = now;
                continue;
            }
            var before = m_Before[card.m_ID];
            if (float.IsNaN(before.X) || float.IsNaN(now.X)) continue;
            float distance = Vector2.Distance(before, now);
            if (distance < VisibleMovePixels || distance <= m_MovedPixels) continue;
            m_MovedPixels = distance;
            m_Moved = card;
        }
    }

    /// <summary>The screen point of the middle of the card's blank as the draw list submits it; NaN when it is not drawn.</summary>
    private static Vector2 DrawnCentre(DrawList list, CCardManager.CCard card, Camera camera)
    {
        var renderer = card.m_CardComp?.m_Background?.GetComponent<MeshRenderer>();
        int first = list.FirstVertexOf(renderer);
        if (first < 0 || first + 4 > list.VertexCount) return new Vector2(float.NaN);
        var vertices = list.Vertices;
        var sum = Vector3.Zero;
        for (int i = 0; i < 4; i++) sum += vertices[first + i].position;
        var screen = camera.WorldToScreenPoint(sum * 0.25f);
        return new Vector2(screen.X, screen.Y);
    }

    private static Camera MainCamera()
    {
        var cameras = Game.Instance?.m_2DCameraArray;
        return cameras != null && cameras.Count > 0 ? cameras[0] : null;
    }

    /// <summary>
    /// The visual of the card that takes a tap at the point, found as the cards hear taps: each hand
    /// from its top card down. The stock's cards are passed over: the rules ignore taps on them and
    /// the stock's outline under them takes the tap.
    /// </summary>
    private static SceneObject FrontMostCardUnder(Vector3 world)
    {
        var manager = CCardManager.Instance;
        if (manager == null) return null;
        for (int h = 0; h < manager.m_Players.Count; h++)
        {
            if (h == CSolitaire.StockHand) continue;
            var cards = manager.m_Players[h]?.m_Cards;
            if (cards == null) continue;
            for (int i = cards.Count - 1; i >= 0; i--)
            {
                var blank = cards[i].m_CardComp?.m_Background?.sceneObject;
                if (blank != null && blank.activeInHierarchy && IsUnder(world, blank)) return cards[i].m_CardObject;
            }
        }
        return null;
    }

    /// <summary>The front-most of the table's own quads under the point (a pile outline, say), the felt aside.</summary>
    private SceneObject FrontMostUnder(Vector3 world)
    {
        if (m_Table == null) return null;
        SceneObject best = null;
        float bestZ = float.PositiveInfinity;
        for (int i = 0; i < m_Table.childCount; i++)
        {
            var child = m_Table.GetChild(i).sceneObject;
            if (!child.activeInHierarchy || child.GetComponent<MeshRenderer>() == null) continue;
            // The felt lies under everything: a tap on it names nothing.
            if (child.GetComponent<CoverView>() != null) continue;
            if (!IsUnder(world, child)) continue;
            float z = child.transform.position.Z;
            if (z < bestZ)
            {
                bestZ = z;
                best = child;
            }
        }
        return best;
    }

    /// <summary>Whether the point lies on one of the object's quads, turned or not (x and y only).</summary>
    private static bool IsUnder(Vector3 world, SceneObject obj)
    {
        var mesh = obj.GetComponent<MeshRenderer>()?.mesh;
        if (mesh == null) return false;
        var local = obj.transform.InverseTransformPoint(world);
        var p = new Vector2(local.X, local.Y);
        var corners = mesh.positions;
        for (int q = 0; q + 3 < corners.Length; q += 4)
            if (InsideConvexQuad(p, corners.Slice(q, 4))) return true;
        return false;
    }

    /// <summary>Inside when the point is on the same side of all four edges, whichever way they wind.</summary>
    private static bool InsideConvexQuad(Vector2 p, ReadOnlySpan<Vector3> c)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
