using System.Numerics;

namespace Engine;

/// <summary>A vertex in world space; uv has v measured upwards, colour is packed RGBA (red lowest).</summary>
public struct DrawVertex
{
    public Vector3 position;
    public Vector2 uv;
    public uint colour;
}

/// <summary>Consecutive triangles that share a material: one draw call.</summary>
public struct DrawBatch
{
    public Material material;
    public Texture texture;
    public BlendMode blend;
    /// <summary>First vertex of the batch; its indices count from here.</summary>
    public int firstVertex;
    public int vertexCount;
    public int firstIndex;
    public int indexCount;
}

/// <summary>What one camera draws: its matrices, target, clearing and its run of batches.</summary>
public struct CameraPass
{
    public Camera camera;
    public Matrix4x4 viewProjection;
    /// <summary>World to view (z along the view direction) and view to clip: the two halves of <see cref="viewProjection"/>.</summary>
    public Matrix4x4 view;
    public Matrix4x4 projection;
    /// <summary>Linear fog for this pass: only a perspective camera's, as the render settings stood when it rendered.</summary>
    public bool fog;
    public Color fogColour;
    public float fogStart;
    public float fogEnd;
    /// <summary>Viewport in pixels from the bottom-left corner of the target.</summary>
    public Rect viewport;
    public RenderTexture target;
    public CameraClearFlags clearFlags;
    public Color clearColour;
    public int firstBatch;
    public int batchCount;
}

/// <summary>
/// Everything the host draws this frame, built by the engine: passes in camera order, each a run of
/// batches over one shared vertex and index array. The arrays grow and are reused.
/// </summary>
[SharedByCopies]
public sealed class DrawList
{
    internal CameraPass[] m_Passes = new CameraPass[4];
    internal DrawBatch[] m_Batches = new DrawBatch[64];
    internal DrawVertex[] m_Vertices = new DrawVertex[4096];
    internal int[] m_Indices = new int[6144];

    public int PassCount { get; internal set; }
    public int BatchCount { get; internal set; }
    public int VertexCount { get; internal set; }
    public int IndexCount { get; internal set; }

    /// <summary>Draw calls the host will make this frame: one per batch.</summary>
    public int DrawCalls => BatchCount;

    public ReadOnlySpan<CameraPass> Passes => m_Passes.AsSpan(0, PassCount);
    public ReadOnlySpan<DrawBatch> Batches => m_Batches.AsSpan(0, BatchCount);
    public ReadOnlySpan<DrawVertex> Vertices => m_Vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, IndexCount);

    /// <summary>Arrays the host may read directly (valid up to the counts).</summary>
    public DrawVertex[] VertexArray => m_Vertices;
    public int[] IndexArray => m_Indices;

    /// <summary>
    /// Where this list placed the first vertex of the renderer, or -1 when it does not draw it: its
    /// vertices from there on are the renderer's, as submitted for the frame.
    /// </summary>
    public int FirstVertexOf(MeshRenderer renderer) =>
        renderer != null && renderer.m_DrawnBuild == m_Build ? renderer.m_DrawnVertex : -1;

    // Counts builds, so a renderer's note of where it was drawn holds only for the list that drew it.
    internal long m_Build;

    internal void Clear()
    {
        m_Build++;
        // Drop references so destroyed materials are not kept alive by stale slots.
        Array.Clear(m_Batches, 0, BatchCount);
        Array.Clear(m_Passes, 0, PassCount);
        PassCount = BatchCount = VertexCount = IndexCount = 0;
    }
}
