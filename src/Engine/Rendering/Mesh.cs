using System.Numerics;

namespace Engine;

/// <summary>
/// Positions, texture coordinates, vertex colours and triangle indices. Texture coordinates, colours
/// and triangles must match the positions written before them; a write of the wrong length fails.
/// The arrays are kept and reused, so rewriting a mesh of the same size allocates nothing.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_Positions = Array.Empty<Vector3>();
    private Vector2[] m_UVs = Array.Empty<Vector2>();
    private Color[] m_Colours = Array.Empty<Color>();
    private int[] m_Triangles = Array.Empty<int>();
    private int m_VertexCount, m_UVCount, m_ColourCount, m_IndexCount;
    private Bounds m_Bounds;

    public Mesh() => name = "";

    public int vertexCount => m_VertexCount;
    public int colourCount => m_ColourCount;
    public int indexCount => m_IndexCount;
    public Bounds bounds { get => m_Bounds; set => m_Bounds = value; }

    public ReadOnlySpan<Vector3> positions => m_Positions.AsSpan(0, m_VertexCount);
    public ReadOnlySpan<Vector2> uv => m_UVs.AsSpan(0, m_UVCount);
    public ReadOnlySpan<Color> colours => m_Colours.AsSpan(0, m_ColourCount);
    public ReadOnlySpan<int> triangles => m_Triangles.AsSpan(0, m_IndexCount);

    public void Clear()
    {
        m_VertexCount = m_UVCount = m_ColourCount = m_IndexCount = 0;
        m_Bounds = default;
    }

    public void SetPositions(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != m_VertexCount)
        {
            m_UVCount = m_ColourCount = m_IndexCount = 0;
        }
        Ensure(ref m_Positions, values.Length);
        values.CopyTo(m_Positions);
        m_VertexCount = values.Length;
        RecalculateBounds();
    }

    public void SetUVs(ReadOnlySpan<Vector2> values)
    {
        if (values.Length != m_VertexCount && values.Length != 0)
            throw new ArgumentException($"Mesh '{name}': {values.Length} texture coordinates for {m_VertexCount} vertices.");
        Ensure(ref m_UVs, values.Length);
        values.CopyTo(m_UVs);
        m_UVCount = values.Length;
    }

    public void SetColours(ReadOnlySpan<Color> values)
    {
        if (values.Length != m_VertexCount && values.Length != 0)
            throw new ArgumentException($"Mesh '{name}': {values.Length} colours for {m_VertexCount} vertices.");
        Ensure(ref m_Colours, values.Length);
        values.CopyTo(m_Colours);
        m_ColourCount = values.Length;
    }

    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': {indices.Length} indices is not whole triangles.");
        foreach (var i in indices)
            if ((uint)i >= (uint)m_VertexCount)
                throw new ArgumentException($"Mesh '{name}': index {i} is out of range for {m_VertexCount} vertices.");
        Ensure(ref m_Triangles, indices.Length);
        indices.CopyTo(m_Triangles);
        m_IndexCount = indices.Length;
    }

    /// <summary>Array-style setters, for callers that build their arrays whole.</summary>
    public Vector3[] vertices
    {
        get => positions.ToArray();
        set => SetPositions(value);
    }

    public Vector2[] uvs
    {
        get => uv.ToArray();
        set => SetUVs(value);
    }

    public Color[] colors
    {
        get => colours.ToArray();
        set => SetColours(value);
    }

    public int[] indices
    {
        get => triangles.ToArray();
        set => SetTriangles(value);
    }

    public void RecalculateBounds()
    {
        if (m_VertexCount == 0)
        {
            m_Bounds = default;
            return;
        }
        var lo = m_Positions[0];
        var hi = lo;
        for (int i = 1; i < m_VertexCount; i++)
        {
            lo = Vector3.Min(lo, m_Positions[i]);
            hi = Vector3.Max(hi, m_Positions[i]);
        }
        m_Bounds = Bounds.FromMinMax(lo, hi);
    }

    private static void Ensure<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[length];
    }
}

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh mesh { get; set; }
    public bool hideInInspector { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/> with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Material m_SharedMaterial;
    [RuntimeState] private Material m_OwnMaterial;
    [RuntimeState] private MeshHolder m_Holder;
    private string m_SortingLayerName = SortingLayer.DefaultName;
    [RuntimeState] private int m_SortingLayerValue;
    [RuntimeState] private int m_SortingLayerVersion = -1;

    public Material sharedMaterial
    {
        get => m_OwnMaterial ?? m_SharedMaterial;
        set
        {
            m_SharedMaterial = value;
            m_OwnMaterial = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use so other
    /// renderers of the same material stay unchanged.</summary>
    public Material material
    {
        get
        {
            if (m_OwnMaterial == null && m_SharedMaterial != null) m_OwnMaterial = new Material(m_SharedMaterial);
            return m_OwnMaterial;
        }
        set
        {
            m_OwnMaterial = value;
        }
    }

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = value ?? SortingLayer.DefaultName;
            m_SortingLayerVersion = -1;
        }
    }

    /// <summary>Position of the sorting layer in the draw order; looked up again whenever the
    /// layers are redefined, and "Default" need not be the first layer.</summary>
    public int sortingLayerValue
    {
        get
        {
            if (m_SortingLayerVersion != SortingLayer.s_Version)
            {
                m_SortingLayerValue = SortingLayer.GetLayerValueFromName(m_SortingLayerName);
                m_SortingLayerVersion = SortingLayer.s_Version;
            }
            return m_SortingLayerValue;
        }
    }

    public int sortingOrder { get; set; }

    // Stored only; the renderer has no lights or shadows.
    public bool castShadows { get; set; }
    public bool receiveShadows { get; set; }
    public bool useLightProbes { get; set; }
    public bool useReflectionProbes { get; set; }

    public Mesh mesh
    {
        get
        {
            if (m_Holder == null || m_Holder.sceneObject != sceneObject) m_Holder = GetComponent<MeshHolder>();
            return m_Holder?.mesh;
        }
    }

    /// <summary>The world-space box of the mesh, following the transform at once.</summary>
    public Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return Bounds.Transform(m.bounds, transform.localToWorldMatrix);
        }
    }

    public bool isVisible => enabled && sceneObject.activeInHierarchy && mesh != null && mesh.indexCount > 0;
}
