using System.Numerics;
using Engine;

namespace kestrel.UI
{
    /// <summary>Reads and writes the position the animations work in: local or world.</summary>
    internal static class AnimationPose
    {
        public static Vector3 Get(SceneObject o, bool local) => local ? o.transform.localPosition : o.transform.position;

        public static void Set(SceneObject o, bool local, Vector3 position)
        {
            if (local) o.transform.localPosition = position;
            else o.transform.position = position;
        }
    }
}
