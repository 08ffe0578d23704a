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
        ChangedArea = SameLayout(list, overlay, width, height) ? ChangedBox(list, width, height) : new Rect(0, 0, width, height);
        Copy(list, overlay, width, height);
        return true;
    }

    /// <summary>
    /// Where the picture last taken may differ from the one before it, in whole screen pixels from the
    /// bottom-left corner: the box round every triangle whose vertices changed, where it was and where
    /// it is, on the screen's own passes; the whole screen when anything else changed (the size, a
    /// pass, a batch, a texture's pixels, the draw list's shape, the overlay) or when a pass drawn
    /// into a texture changed. Every pixel outside it is drawn exactly as before.
    /// </summary>
    public Rect ChangedArea { get; private set; }

    // Beyond the triangles' boxes, for the rounding of the pixel grid; a larger box only costs pixels.
    private const float ChangedAreaMargin = 1f;

    /// <summary>Whether everything but the vertices is as in this picture.</summary>
    private bool SameLayout(DrawList list, OverlayList overlay, int width, int height)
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
        if (!list.Indices.SequenceEqual(m_Indices.AsSpan(0, m_IndexCount))) return false;
        var labels = overlay.Labels;
        for (int i = 0; i < labels.Length; i++)
            if (!SameLabel(labels[i], m_Labels[i])) return false;
        return true;
    }

    /// <summary>The box round the changed triangles, old and new, as <see cref="ChangedArea"/> gives it; called before the copy.</summary>
    private Rect ChangedBox(DrawList list, int width, int height)
    {
        var whole = new Rect(0, 0, width, height);
        var vertices = list.Vertices;
        var indices = list.Indices;
        var batches = list.Batches;
        var box = new PixelBox(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
        foreach (ref readonly var pass in list.Passes)
        {
            for (int b = pass.firstBatch; b < pass.firstBatch + pass.batchCount; b++)
            {
                ref readonly var batch = ref batches[b];
                // A batch whose vertices are all as they were holds no changed triangle: one sweep over
                // its bytes passes it by, and in most changed frames most batches are still.
                if (MemoryMarshal.AsBytes(vertices.Slice(batch.firstVertex, batch.vertexCount))
                    .SequenceEqual(MemoryMarshal.AsBytes(m_Vertices.AsSpan(batch.firstVertex, batch.vertexCount))))
                    continue;
                for (int t = batch.firstIndex; t + 2 < batch.firstIndex + batch.indexCount; t += 3)
                {
                    int i = batch.firstVertex + indices[t], j = batch.firstVertex + indices[t + 1], k = batch.firstVertex + indices[t + 2];
                    if (SameVertex(vertices[i], m_Vertices[i]) && SameVertex(vertices[j], m_Vertices[j]) && SameVertex(vertices[k], m_Vertices[k]))
                        continue;
                    // What a texture shows elsewhere on the screen cannot be told from here.
                    if (pass.target != null) return whole;
                    if (!Widen(ref box, pass, vertices[i].position, vertices[j].position, vertices[k].position) ||
                        !Widen(ref box, pass, m_Vertices[i].position, m_Vertices[j].position, m_Vertices[k].position) ||
                        MostOfTheScreen(box, width, height))
                        return whole;
                }
            }
        }
        float left = MathF.Max(0f, MathF.Floor(box.x0 - ChangedAreaMargin)), bottom = MathF.Max(0f, MathF.Floor(box.y0 - ChangedAreaMargin));
        float right = MathF.Min(width, MathF.Ceiling(box.x1 + ChangedAreaMargin)), top = MathF.Min(height, MathF.Ceiling(box.y1 + ChangedAreaMargin));
        // The vertices changed only where nothing is seen, outside every viewport.
        if (!(right > left && top > bottom)) return new Rect(0, 0, 0, 0);
        return new Rect(left, bottom, right - left, top - bottom);
    }

    private record struct PixelBox(float x0, float y0, float x1, float y1);

    /// <summary>
    /// A changed box holding more than this share of the screen is given as the whole screen: drawing
    /// that much in part saves nothing, and a frame where much moves (a burst of particles) would
    /// otherwise measure every one of its triangles.
    /// </summary>
    public const float WholeScreenShare = 0.6f;

    private static bool MostOfTheScreen(in PixelBox box, int width, int height)
    {
        float w = MathF.Min(box.x1, width) - MathF.Max(box.x0, 0f), h = MathF.Min(box.y1, height) - MathF.Max(box.y0, 0f);
        return w > 0f && h > 0f && w * h > WholeScreenShare * width * height;
    }

    /// <summary>
    /// Widens the box by a triangle as the pass puts it on the screen, within the pass's viewport,
    /// where alone it draws; false for a triangle with a corner at or behind the eye, which has no
    /// box on the screen.
    /// </summary>
    private static bool Widen(ref PixelBox box, in CameraPass pass, Vector3 a, Vector3 b, Vector3 c)
    {
        var own = new PixelBox(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
        if (!Widen(ref own, pass, a) || !Widen(ref own, pass, b) || !Widen(ref own, pass, c)) return false;
        var vp = pass.viewport;
        own = new PixelBox(MathF.Max(own.x0, vp.xMin), MathF.Max(own.y0, vp.yMin), MathF.Min(own.x1, vp.xMax), MathF.Min(own.y1, vp.yMax));
        if (own.x1 < own.x0 || own.y1 < own.y0) return true;
        box = new PixelBox(MathF.Min(box.x0, own.x0), MathF.Min(box.y0, own.y0), MathF.Max(box.x1, own.x1), MathF.Max(box.y1, own.y1));
        return true;
    }

    private static bool Widen(ref PixelBox box, in CameraPass pass, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), pass.viewProjection);
        if (!(clip.W > 1e-6f)) return false;
        var vp = pass.viewport;
        float x = vp.x + (clip.X / clip.W * 0.5f + 0.5f) * vp.width;
        float y = vp.y + (clip.Y / clip.W * 0.5f + 0.5f) * vp.height;
        if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
        box = new PixelBox(MathF.Min(box.x0, x), MathF.Min(box.y0, y), MathF.Max(box.x1, x), MathF.Max(box.y1, y));
        return true;
    }

    private static bool SameVertex(in DrawVertex a, in DrawVertex b) => SameBits(a, b);

    /// <summary>Forgets the picture, so the next one taken counts as changed.</summary>
    public void Forget() => m_Width = m_Height = -1;

    /// <summary>Whether the list and overlay draw what this picture holds.</summary>
    public bool Matches(DrawList list, OverlayList overlay, int width, int height) =>
        SameLayout(list, overlay, width, height) &&
        MemoryMarshal.AsBytes(list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(m_Vertices.AsSpan(0, m_VertexCount)));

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
