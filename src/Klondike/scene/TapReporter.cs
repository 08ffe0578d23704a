using System.Globalization;
using System.Numerics;
using Engine;

namespace Klondike.Scene;

/// <summary>
/// Hears the generic click pass and logs where each new tap landed: its screen and world points and
/// the front-most quad of the table under it.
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
        Util.Log(this, string.Format(CultureInfo.InvariantCulture, "Tap at screen ({0:0}, {1:0}), world ({2:0.0}, {3:0.0}) on {4}",
            screen.X, screen.Y, world.X, world.Y, hit?.name ?? "nothing"), sceneObject, Logging._LogType.Game);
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
            if (child.name == "Felt") continue;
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

    /// <summary>Whether the point lies on the object's quad, turned with it (x and y only).</summary>
    private static bool IsUnder(Vector3 world, SceneObject obj)
    {
        var mesh = obj.GetComponent<MeshRenderer>()?.mesh;
        if (mesh == null) return false;
        var local = obj.transform.InverseTransformPoint(world);
        var b = mesh.bounds;
        return local.X >= b.min.X && local.X <= b.max.X && local.Y >= b.min.Y && local.Y <= b.max.Y;
    }
}
