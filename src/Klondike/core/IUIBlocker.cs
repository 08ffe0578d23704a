using Engine;

/// <summary>
/// Something on screen that can claim a tap before it reaches the scene: Game runs the check for
/// every blocker whose object is active, and the check sets <c>Game.m_UIBlockerPressed</c> when the
/// first converted touch point falls inside it. The sprite component implements this.
/// </summary>
public interface IUIBlocker
{
    SceneObject sceneObject { get; }

    bool UIBlockCheck();
}
