using System.Numerics;
using Engine;
using vellum;

namespace Klondike.Scene;

/// <summary>
/// Shows one atlas image on a plain quad, centred on its object, once the atlases are loaded. The art is drawn at twice the
/// layout size, so a pixel of the image is half a layout unit unless a size is given.
/// </summary>
public sealed class AtlasQuad : Component
{
    public string m_ImageName = "";
    /// <summary>Drawn size in layout units; zero takes half the image's pixel size.</summary>
    public Vector2 m_Size;
    public string m_SortingLayer = SortingLayer.DefaultName;

    [RuntimeState] private Mesh m_Mesh;
    [RuntimeState] private MeshRenderer m_Renderer;
    [RuntimeState] private readonly Vector3[] m_Positions = new Vector3[4];
    [RuntimeState] private readonly Vector2[] m_UVs = new Vector2[4];

    private static readonly int[] s_Triangles = { 0, 1, 2, 0, 2, 3 };
    private static readonly Color[] s_White = { Color.white, Color.white, Color.white, Color.white };

    protected override void OnFixedStep()
    {
        if (m_Mesh == null) Build();
    }

    /// <summary>Builds the quad from the atlas; does nothing until the image can be found.</summary>
    private void Build()
    {
        var image = CAtlasManager.Instance?.Get(m_ImageName);
        if (image == null) return;
        var size = m_Size == Vector2.Zero ? image.DrawnSize * 0.5f : m_Size;
        float hw = size.X * 0.5f, hh = size.Y * 0.5f;
        m_Positions[0] = new Vector3(-hw, -hh, 0);
        m_Positions[1] = new Vector3(-hw, hh, 0);
        m_Positions[2] = new Vector3(hw, hh, 0);
        m_Positions[3] = new Vector3(hw, -hh, 0);
        // (left, top, right, bottom) with v upwards: the upper edge takes the bottom value.
        var uv = image.m_MetaData.m_UV;
        m_UVs[0] = new Vector2(uv.X, uv.Y);
        m_UVs[1] = new Vector2(uv.X, uv.W);
        m_UVs[2] = new Vector2(uv.Z, uv.W);
        m_UVs[3] = new Vector2(uv.Z, uv.Y);

        if (m_Mesh == null) m_Mesh = new Mesh { name = m_ImageName };   // a destroyed mesh counts as none
        m_Mesh.SetPositions(m_Positions);
        m_Mesh.SetUVs(m_UVs);
        m_Mesh.SetColours(s_White);
        m_Mesh.SetTriangles(s_Triangles);

        var holder = GetComponent<MeshHolder>() ?? sceneObject.AddComponent<MeshHolder>();
        holder.mesh = m_Mesh;
        if (m_Renderer == null) m_Renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        m_Renderer.sharedMaterial = image.m_SheetData.m_Material;
        m_Renderer.sortingLayerName = m_SortingLayer;
    }
}
