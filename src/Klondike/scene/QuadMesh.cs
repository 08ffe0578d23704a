using System.Numerics;
using Engine;

namespace Klondike.Scene;

/// <summary>Plain textured quads on engine meshes, for scene pieces that need no sprite behaviour.</summary>
internal static class QuadMesh
{
    /// <summary>A quad of the given size centred on its object, showing the whole texture upright.</summary>
    public static Mesh Create(float width, float height, string name)
    {
        float hw = width * 0.5f, hh = height * 0.5f;
        var mesh = new Mesh { name = name };
        mesh.SetPositions(new[] { new Vector3(-hw, -hh, 0), new Vector3(-hw, hh, 0), new Vector3(hw, hh, 0), new Vector3(hw, -hh, 0) });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        mesh.SetColours(new[] { Color.white, Color.white, Color.white, Color.white });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        return mesh;
    }

    /// <summary>Adds a quad object under the parent at a local position; z orders it (smaller is in front).</summary>
    public static SceneObject Add(Transform parent, string name, Vector3 position, float width, float height, Material material)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = position;
        obj.AddComponent<MeshHolder>(h => h.mesh = Create(width, height, name));
        obj.AddComponent<MeshRenderer>(r => r.sharedMaterial = material);
        return obj;
    }
}
