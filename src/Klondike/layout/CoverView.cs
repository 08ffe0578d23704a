using System.Numerics;
using Engine;
using Klondike.Scene;

namespace Klondike.Layout;

/// <summary>
/// Scales its object evenly so that a quad of the given size, centred on the world's origin, covers
/// the main camera's whole view, whatever the window's shape and wherever a shake has moved the
/// camera: the table felt.
/// </summary>
public sealed class CoverView : Component
{
    public Vector2 m_Size = new(KlondikeScene.DesignWidth, KlondikeScene.DesignHeight);

    protected override void OnFrame()
    {
        var game = Game.Instance;
        if (game == null || game.m_2DCameraArray.Count == 0 || game.m_2DCameraArray[0] == null) return;
        var camera = game.m_2DCameraArray[0];
        var shift = camera.transform.position;
        float viewH = camera.orthographicSize * 2f, viewW = viewH * camera.aspect;
        viewW += 2f * MathF.Abs(shift.X);
        viewH += 2f * MathF.Abs(shift.Y);
        float scale = MathF.Max(viewW / m_Size.X, viewH / m_Size.Y);
        if (scale > 0f && transform.localScale.X != scale) transform.localScale = new Vector3(scale, scale, 1f);
    }
}
