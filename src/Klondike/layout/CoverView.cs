using System.Numerics;
using Engine;
using Klondike.Scene;

namespace Klondike.Layout;

/// <summary>
/// Scales its object evenly so that a quad of the given size covers the main camera's whole view,
/// whatever the window's shape: the table felt.
/// </summary>
public sealed class CoverView : Component
{
    public Vector2 m_Size = new(KlondikeScene.DesignWidth, KlondikeScene.DesignHeight);

    protected override void OnFrame()
    {
        var game = Game.Instance;
        if (game == null || game.m_2DCameraArray.Count == 0 || game.m_2DCameraArray[0] == null) return;
        var camera = game.m_2DCameraArray[0];
        float viewH = camera.orthographicSize * 2f, viewW = viewH * camera.aspect;
        float scale = MathF.Max(viewW / m_Size.X, viewH / m_Size.Y);
        if (scale > 0f && transform.localScale.X != scale) transform.localScale = new Vector3(scale, scale, 1f);
    }
}
