using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What the last frame put on screen, held as a copy of everything a host draws from: the screen
/// size, each camera pass (matrices, fog, viewport, target, clearing), each batch (texture with the
/// version of its pixels, sampling, blending, its run of vertices and indices), every vertex as
/// submitted (position, uv, colour), the indices and the overlay's labels. Two frames with equal
/// pictures draw the same pixels, so a host need not draw the second; anything that can change a
/// pixel is in here. Kept in arrays that grow and are reused.
/// </summary>
internal sealed class Picture
{
    private struct PassKey
    {
        public Matrix4x4 viewProjection, view, projection;
        public bool fog;
        public Color fogColour;
        public float fogStart, fogEnd;
        public Rect viewport;
        public RenderTexture target;
        public int targetWidth, targetHeight;
        public CameraClearFlags clearFlags;
        public Color clearColour;
        public int firstBatch, batchCount;
    }

    private struct BatchKey
    {
        public Texture texture;
        public bool alive;
        public int version, width, height;
        public TextureWrapMode wrap;
        public FilterMode filter;
        public BlendMode blend;
        public int firstVertex, vertexCount, firstIndex, indexCount;
    }

    private int m_Width = -1, m_Height = -1;
    private PassKey[] m_Passes = new PassKey[4];
    private BatchKey[] m_Batches = new BatchKey[64];
    private DrawVertex[] m_Vertices = new DrawVertex[4096];
    private int[] m_Indices = new int[6144];
    private OverlayLabel[] m_Labels = new OverlayLabel[16];
    private int m_PassCount, m_BatchCount, m_VertexCount, m_IndexCount, m_LabelCount;

    /// <summary>Takes this frame's picture; true when it differs from the one taken before (always for the first).</summary>
    public bool Take(DrawList list, OverlayList overlay, int width, int height)
    {
        if (Matches(list, overlay, width, height)) return false;
        Copy(list, overlay, width, height);
        return true;
    }

    /// <summary>Forgets the picture, so the next one taken counts as changed.</summary>
    public void Forget() => m_Width = m_Height = -1;

    /// <summary>Whether the list and overlay draw what this picture holds.</summary>
    public bool Matches(DrawList list, OverlayList overlay, int width, int height)
    {
        if (width != m_Width || height != m_Height) return false;
        if (list.PassCount != m_PassCount || list.BatchCount != m_BatchCount || list.VertexCount != m_VertexCount ||
            list.IndexCount != m_IndexCount || overlay.Count != m_LabelCount)
            return false;
        var passes = list.Passes;
        for (int i = 0; i < passes.Length; i++)
            if (!SameKey(Key(passes[i]), m_Passes[i])) return false;
        var batches = list.Batches;
        for (int i = 0; i < batches.Length; i++)
            if (!SameKey(Key(batches[i]), m_Batches[i])) return false;
        if (!MemoryMarshal.AsBytes(list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(m_Vertices.AsSpan(0, m_VertexCount)))) return false;
        if (!list.Indices.SequenceEqual(m_Indices.AsSpan(0, m_IndexCount))) return false;
        var labels = overlay.Labels;
        for (int i = 0; i < labels.Length; i++)
            if (!SameLabel(labels[i], m_Labels[i])) return false;
        return true;
    }

    private void Copy(DrawList list, OverlayList overlay, int width, int height)
    {
        m_Width = width;
        m_Height = height;
        m_PassCount = list.PassCount;
        m_BatchCount = list.BatchCount;
        m_VertexCount = list.VertexCount;
        m_IndexCount = list.IndexCount;
        m_LabelCount = overlay.Count;
        // Grown to the list's own arrays, so the copy allocates only when the list itself grew.
        Fit(ref m_Passes, list.m_Passes.Length);
        Fit(ref m_Batches, list.m_Batches.Length);
        Fit(ref m_Vertices, list.m_Vertices.Length);
        Fit(ref m_Indices, list.m_Indices.Length);
        if (m_Labels.Length < m_LabelCount) m_Labels = new OverlayLabel[Math.Max(m_LabelCount, m_Labels.Length * 2)];
        var passes = list.Passes;
        for (int i = 0; i < passes.Length; i++) m_Passes[i] = Key(passes[i]);
        var batches = list.Batches;
        for (int i = 0; i < batches.Length; i++) m_Batches[i] = Key(batches[i]);
        // Slots past the counts keep no texture alive.
        Array.Clear(m_Batches, m_BatchCount, m_Batches.Length - m_BatchCount);
        Array.Clear(m_Passes, m_PassCount, m_Passes.Length - m_PassCount);
        list.Vertices.CopyTo(m_Vertices);
        list.Indices.CopyTo(m_Indices);
        overlay.Labels.CopyTo(m_Labels);
    }

    private static void Fit<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[count];
    }

    private static PassKey Key(in CameraPass pass) => new()
    {
        viewProjection = pass.viewProjection,
        view = pass.view,
        projection = pass.projection,
        fog = pass.fog,
        fogColour = pass.fogColour,
        fogStart = pass.fogStart,
        fogEnd = pass.fogEnd,
        viewport = pass.viewport,
        target = pass.target,
        targetWidth = pass.target != null ? pass.target.width : 0,
        targetHeight = pass.target != null ? pass.target.height : 0,
        clearFlags = pass.clearFlags,
        clearColour = pass.clearColour,
        firstBatch = pass.firstBatch,
        batchCount = pass.batchCount,
    };

    private static BatchKey Key(in DrawBatch batch)
    {
        var tex = batch.texture;
        return new BatchKey
        {
            texture = tex,
            // A texture destroyed after the list was built draws as plain white.
            alive = tex != null && tex,
            version = tex != null ? tex.ContentVersion : 0,
            width = tex != null ? tex.width : 0,
            height = tex != null ? tex.height : 0,
            wrap = tex != null ? tex.wrapMode : default,
            filter = tex != null ? tex.filterMode : default,
            blend = batch.blend,
            firstVertex = batch.firstVertex,
            vertexCount = batch.vertexCount,
            firstIndex = batch.firstIndex,
            indexCount = batch.indexCount,
        };
    }

    private static bool SameKey(in PassKey a, in PassKey b) =>
        a.viewProjection == b.viewProjection && a.view == b.view && a.projection == b.projection && a.fog == b.fog &&
        SameBits(a.fogColour, b.fogColour) && SameBits(a.fogStart, b.fogStart) && SameBits(a.fogEnd, b.fogEnd) && SameBits(a.viewport, b.viewport) && ReferenceEquals(a.target, b.target) &&
        a.targetWidth == b.targetWidth && a.targetHeight == b.targetHeight && a.clearFlags == b.clearFlags &&
        SameBits(a.clearColour, b.clearColour) && a.firstBatch == b.firstBatch && a.batchCount == b.batchCount;

    private static bool SameKey(in BatchKey a, in BatchKey b) =>
        ReferenceEquals(a.texture, b.texture) && a.alive == b.alive && a.version == b.version && a.width == b.width &&
        a.height == b.height && a.wrap == b.wrap && a.filter == b.filter && a.blend == b.blend &&
        a.firstVertex == b.firstVertex && a.vertexCount == b.vertexCount && a.firstIndex == b.firstIndex && a.indexCount == b.indexCount;

    private static bool SameLabel(in OverlayLabel a, in OverlayLabel b) =>
        SameBits(a.rect, b.rect) && string.Equals(a.text, b.text, StringComparison.Ordinal) && a.fontSize == b.fontSize &&
        SameBits(a.color, b.color) && a.alignment == b.alignment;

    private static bool SameBits<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref a, 1)).SequenceEqual(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref b, 1)));
}
