using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace Klondike.Tests.Quad;

/// <summary>Sprites for tests: whole-texture sprites that need no atlas, and message receivers that record.</summary>
internal static class SpriteKit
{
    /// <summary>A unique sprite of a solid texture of the given size, centred on a world point.</summary>
    public static CSprite Plain(string name, Vector3 position, Vector2 size, Action<CSprite> configure = null)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        return o.AddComponent<CSprite>(s =>
        {
            s.m_Misc.m_IsQuadUnique = true;
            s.m_Misc.m_Texture = Texture2D.CreateSolid((int)size.X, (int)size.Y, Color.white, name);
            configure?.Invoke(s);
        });
    }

    public static ComponentMessenger.MessageData Entry(Component target, string method, string arguments = "") =>
        new() { m_Script = target, m_Method = method, m_Arguments = arguments };

    /// <summary>The world corners of a sprite's mesh in output order.</summary>
    public static Vector3[] Corners(CSprite sprite)
    {
        var mesh = sprite.sceneObject.GetComponent<MeshHolder>().mesh;
        var result = new Vector3[mesh.vertexCount];
        for (int i = 0; i < result.Length; i++) result[i] = sprite.transform.TransformPoint(mesh.positions[i]);
        return result;
    }
}

/// <summary>Records every "Hear" message with its command.</summary>
public sealed class MessageJournal : Component
{
    public readonly List<string> Heard = new();

    public void Hear(string command) => Heard.Add(command ?? "");
}

/// <summary>A rule receiver: passes the rule when <see cref="Pass"/> is set.</summary>
public sealed class RuleGate : Component
{
    public bool Pass = true;

    public void Check(string _)
    {
        if (Pass) Game.Instance.PassedRules = true;
    }
}
