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
    // How many leading indices hold the quad pattern SetQuads writes; other writes spoil it.
    private int m_QuadIndices;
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
        m_QuadIndices = 0;
        m_IndexCount = indices.Length;
    }

    /// <summary>Array-style setters, for callers that build their arrays whole; colours are written
    /// with <see cref="SetColours"/>, which takes an array as it stands.</summary>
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

    /// <summary>
    /// Makes the mesh <paramref name="quadCount"/> quads of four corners each, joined as two
    /// triangles (0, 1, 2) and (0, 2, 3), and hands out its position, texture and colour arrays to be
    /// written in place: its owner writes every corner and sets <see cref="bounds"/>. Nothing is
    /// allocated while the count stays within the largest count asked for so far.
    /// </summary>
    internal void SetQuads(int quadCount, out Span<Vector3> positions, out Span<Vector2> uvs, out Span<Color> colours)
    {
        int vertices = quadCount * 4;
        Ensure(ref m_Positions, vertices);
        Ensure(ref m_UVs, vertices);
        Ensure(ref m_Colours, vertices);
        if (m_QuadIndices < quadCount * 6)
        {
            // A new array starts without the pattern.
            if (m_Triangles.Length < quadCount * 6)
            {
                m_Triangles = new int[quadCount * 6];
                m_QuadIndices = 0;
            }
            for (int q = m_QuadIndices / 6; q < quadCount; q++)
            {
                int i = q * 6, v = q * 4;
                m_Triangles[i] = v;
                m_Triangles[i + 1] = v + 1;
                m_Triangles[i + 2] = v + 2;
                m_Triangles[i + 3] = v;
                m_Triangles[i + 4] = v + 2;
                m_Triangles[i + 5] = v + 3;
            }
            m_QuadIndices = quadCount * 6;
        }
        m_VertexCount = m_UVCount = m_ColourCount = vertices;
        m_IndexCount = quadCount * 6;
        positions = m_Positions.AsSpan(0, vertices);
        uvs = m_UVs.AsSpan(0, vertices);
        colours = m_Colours.AsSpan(0, vertices);
    }

    private static void Ensure<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[length];
    }
}
