namespace Engine;

/// <summary>
/// The scene's global render switches, per run: linear fog between two distances from the camera,
/// in one colour. Each camera pass takes the fog as it stands when that camera renders (its
/// before-render call-backs may change it for the camera alone), and only perspective cameras, the
/// 3D views, draw with it; the flat 2D views never do.
/// </summary>
public static class RenderSettings
{
    private sealed class State
    {
        public bool Fog;
        public Color FogColour = new(0.5f, 0.5f, 0.5f, 1f);
        public float FogStart;
        public float FogEnd = 300f;
    }

    private static readonly RunLocal<State> s_State = new(() => new State());

    public static bool fog
    {
        get => s_State.Value.Fog;
        set => s_State.Value.Fog = value;
    }

    public static Color fogColor
    {
        get => s_State.Value.FogColour;
        set => s_State.Value.FogColour = value;
    }

    /// <summary>Distance from the camera where the fog begins; nearer draws are clear.</summary>
    public static float fogStartDistance
    {
        get => s_State.Value.FogStart;
        set => s_State.Value.FogStart = value;
    }

    /// <summary>Distance from the camera where the fog is whole.</summary>
    public static float fogEndDistance
    {
        get => s_State.Value.FogEnd;
        set => s_State.Value.FogEnd = value;
    }
}
