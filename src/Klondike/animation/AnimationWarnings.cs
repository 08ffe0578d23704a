using Engine;

namespace kestrel
{
    /// <summary>
    /// An animation that lacks a curve or an object its scene should have given it does nothing;
    /// it says so once, not at every fixed step.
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
    }
}
