using Engine;

/// <summary>
/// A billboard: at every fixed step the object turns to face the way the main 3D camera looks,
/// with the camera's up as its up. Without Game or its first 3D camera it stays as it is.
/// </summary>
public class CFaceCamera : Component
{
    protected override void OnFixedStep()
    {
        var game = Game.Instance;
        if (game == null || game.m_3DCameraArray.Count == 0 || game.m_3DCameraArray[0] == null) return;
        var camera = game.m_3DCameraArray[0].transform;
        transform.LookAt(transform.position + camera.forward, camera.up);
    }
}

/// <summary>The same billboard under its other name, as scenes use both.</summary>
public class FaceCamera : CFaceCamera
{
}
