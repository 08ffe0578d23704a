using System.Numerics;

namespace Engine;

/// <summary>How a batch meets what lies under it; <see cref="Opaque"/> replaces it, for renderers that cover it wholly.</summary>
public enum BlendMode { AlphaBlend, Additive, Opaque }

/// <summary>A shader by name. The registry holds the few the game uses.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_Registry = new(StringComparer.Ordinal);

    /// <summary>Texture × vertex colour, alpha-blended, no depth write.</summary>
    public const string AlphaBlended = "Mobile/Particles/Alpha Blended";
    public const string Additive = "Mobile/Particles/Additive";

    static Shader()
    {
        Register(new Shader(AlphaBlended, BlendMode.AlphaBlend));
        Register(new Shader(Additive, BlendMode.Additive));
    }

    private Shader(string name, BlendMode blend)
    {
        this.name = name;
        this.blend = blend;
    }

    public BlendMode blend { get; }

    private static void Register(Shader s) => s_Registry[s.name] = s;

    /// <summary>The shader of that name, or null.</summary>
    public static Shader Find(string name) =>
        name != null && s_Registry.TryGetValue(name, out var s) ? s : null;
}

/// <summary>
/// A shader with its main texture, colour and texture placement. A material without a main
/// texture draws nothing: renderers that use it are left out of the draw list.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTex = "_MainTex";

    public Material(Shader shader)
    {
        this.shader = shader ?? Shader.Find(Shader.AlphaBlended);
        name = "";
    }

    public Material(Material source)
    {
        shader = source.shader;
        mainTexture = source.mainTexture;
        color = source.color;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        name = source.name;
    }

    public Shader shader { get; set; }
    public Texture mainTexture { get; set; }
    public Color color { get; set; } = Color.white;
    public Vector2 mainTextureOffset { get; set; } = Vector2.Zero;
    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    public void SetTexture(string property, Texture texture)
    {
        if (property == MainTex) mainTexture = texture;
    }

    public Texture GetTexture(string property) => property == MainTex ? mainTexture : null;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == MainTex) mainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property == MainTex ? mainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property == MainTex) mainTextureScale = scale;
    }
}
