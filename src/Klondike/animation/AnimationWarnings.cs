using Engine;

namespace kestrel
{
    /// <summary>
    /// An animation that lacks a curve or an object its scene should have given it, or whose curves
    /// give it nothing to run (no keys, no length, a number that is not a number), does nothing; it
    /// says so once, not at every fixed step.
    /// </summary>
    internal static class AnimationWarnings
    {
        public static void Once(Component animation, ref bool reported, string missing)
        {
            if (reported) return;
            reported = true;
            PlatformLog.Warning($"{animation.GetType().Name} on '{animation.name}' has no {missing}; it does nothing.",
                animation.sceneObject);
        }

        /// <summary>
        /// True when a run of <paramref name="length"/> seconds at <paramref name="rate"/> can go;
        /// otherwise says once what is wrong with it.
        /// </summary>
        public static bool Runnable(Component animation, ref bool reported, float length, float rate)
        {
            if (length > 0f && float.IsFinite(length) && float.IsFinite(rate)) return true;
            Once(animation, ref reported, float.IsFinite(rate) ? "curve with keys past time 0" : "finite speed");
            return false;
        }
    }
}
