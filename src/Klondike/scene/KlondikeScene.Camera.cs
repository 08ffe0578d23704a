using System.Numerics;
using Engine;
using Klondike.Core;
using Klondike.Layout;
using Modifier = CCameraModifier.CModifier;

namespace Klondike.Scene;

/// <summary>
/// The view's own motion, on the camera modifiers: a gentle zoom-out as a deal begins and a short
/// shake when a tapped card fits nowhere, both only while the player has not asked for reduced motion.
/// </summary>
public static partial class KlondikeScene
{
    /// <summary>The deal starts this much zoomed in and eases out to the whole view in the time given.</summary>
    public const float DealZoomFrom = 0.97f;
    public const float DealZoomSeconds = 0.9f;
    /// <summary>The shake's widest swing, in layout units, and how long it rings.</summary>
    public const float ShakeWidth = 5f;
    public const float ShakeSeconds = 0.24f;

    private static void BuildCameraMotion(Engine.Scene scene, Camera camera, Game game, TableParts table)
    {
        var root = new SceneObject(scene, "CameraMotion");
        game.sceneObject.AddComponent<CameraZoom>();

        var zoom = CameraMotion(root, "DealZoom", camera, new Modifier
        {
            m_Type = CCameraModifier._Type.Orthographic,
            m_DataCurve = AnimationCurve.EaseOut(0f, DealZoomFrom, DealZoomSeconds, 1f),
        });
        // A swing each way, each smaller than the last, back at rest at the end.
        float t = ShakeSeconds / 5f;
        var shake = CameraMotion(root, "RefusedShake", camera, new Modifier
        {
            m_Type = CCameraModifier._Type.PositionX,
            m_DataCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(t, ShakeWidth), new Keyframe(2 * t, -0.75f * ShakeWidth),
                new Keyframe(3 * t, 0.45f * ShakeWidth), new Keyframe(4 * t, -0.2f * ShakeWidth), new Keyframe(5 * t, 0f)),
        });
        table.DealZoom = zoom;
        table.Rules.m_OnRefusedTapMessages.Add(Wire.Message(shake, nameof(FullMotionOnly.Send)));
    }

    /// <summary>A camera modifier of one curve on the camera, played through a gate that holds it back under reduced motion.</summary>
    private static FullMotionOnly CameraMotion(SceneObject root, string name, Camera camera, Modifier curve)
    {
        var obj = new SceneObject(root.scene, name);
        obj.transform.SetParent(root.transform, false);
        var modifier = obj.AddComponent<CCameraModifier>(m =>
        {
            m.m_2DCameras.Add(camera);
            m.m_Modifiers.Add(curve);
        });
        return obj.AddComponent<FullMotionOnly>(g => g.m_Messages = Wire.List(Wire.Message(modifier, nameof(CCameraModifier.Play))));
    }
}
