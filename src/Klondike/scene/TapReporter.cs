using System.Globalization;
using System.Numerics;
using Engine;

namespace Klondike.Scene;

/// <summary>
/// Hears the generic click pass and logs where each new tap landed: its screen and world points and
/// the front-most quad of the table under it (a pile outline, say), once that frame is on screen.
/// </summary>
public sealed class TapReporter : Component
{
    public Transform m_Table;

    private void ProcessGenericClicks(bool _)
    {
        var controller = CGame_Controller.Instance;
        var touch = controller?.Touch;
        if (touch == null || touch.m_PrevState != CGame_Controller._STATE.Pressing) return;
        var screen = controller.ClickedPosition[0];
        var world = controller.ConvertedPos[0];
        var hit = FrontMostUnder(world);
        var line = string.Format(CultureInfo.InvariantCulture, "Tap at screen ({0:0}, {1:0}), world ({2:0.0}, {3:0.0}) on {4}",
            screen.X, screen.Y, world.X, world.Y, hit?.name ?? "nothing");
        // Written once the frame that took in the press is on screen, so its time stamp measures the
        // delay from the click to the screen.
        Runtime.Current.AfterPresent(() => Util.Log(this, line, sceneObject, Logging._LogType.Game));
    }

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
