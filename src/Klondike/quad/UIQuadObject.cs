/*
 * Turns a caller-filled list of quads into mesh data in two stages. CalcQuadArrays gives the
 * enabled quads their local corners and texture coordinates, and Rebuild then packs those quads
 * into flat arrays and passes them to WriteMesh. Text skips the first stage, sets its own corners
 * through SetQuadSize and SetQuadPosition, and enters through RebuildMeshViaFont. The m_Dirty flag
 * gates the mesh write, so a change that does not set it waits for the next call that does.
 * SetColour and ModifyColourAndAlpha go round the rebuild and write colours straight to the
 * existing mesh. AddComponents has to run first, since without a scene object the arrays are
 * filled but no mesh is written.
 */
using System.Numerics;
using Engine;
using vellum;

namespace kestrel.UI.Quad
{
    /// <summary>
    /// An ordered list of textured, coloured quads turned into one mesh on one scene object: the
    /// corners and texture coordinates of each quad (plain, or nine slices of an image), anchoring on
    /// the screen, rotation, colour, the mesh write and a hit test. Every visible element is one.
    /// The arrays only grow: a rebuild with no more quads than the most it has had writes into them
    /// and the mesh's, so a text that changes length allocates nothing.
    /// </summary>
    public class UIQuadObject
    {
        private const int SliceCount = 9;

        public SceneObject m_GameObject;
        /// <summary>
        /// These four arrays hold the enabled quads packed one after another, four corners and six
        /// indices each. They can be longer than the data in use, so read them up to m_VertexCount
        /// and not to their Length.
        /// </summary>
        [RuntimeState] public Vector3[] m_Vertices;
        [RuntimeState] public Vector2[] m_UV;
        [RuntimeState] public Color[] m_Colours;
        [RuntimeState] public int[] m_Indices;
        // How many of the arrays' corners the mesh was last written from.
        [RuntimeState] private int m_VertexCount;
        public bool m_ColourOverride;
        public float m_Sin, m_Cos;
        public Vector3 m_BlankVector = Vector3.Zero;
        public Vector3 m_QuadPos;
        public Vector3 m_TempPos;
        public Vector3 m_ScrOffset;
        public Vector3 m_QuadOffset;
        public Color[] m_ColourOverrideArray;
        /// <summary>
        /// Starts true so that the first rebuild writes the mesh. Rebuild returns at once while it
        /// is false and clears it after writing.
        /// </summary>
        public bool m_Dirty = true;
        public float m_ZOverride;
        public MeshHolder m_Filter;
        public MeshRenderer m_Renderer;
        [RuntimeState] public Mesh m_SharedMesh;
        public Color m_Colour = new(1f, 1f, 1f, 1f);
        /// <summary>
        /// False keeps the quads' present texture coordinates for one RebuildQuad, which sets it
        /// back to true when it finishes.
        /// </summary>
        public bool m_UpdateUV = true;
        public Vector4 m_UVPadding;
        /// <summary>
        /// CalcQuadArrays overwrites x and y with values derived from the rendered size, so a
        /// placement set here lasts for text, which skips that pass. For images, use m_Offset or
        /// m_QuadOffset to move the mesh. The z value becomes the depth of plain corners.
        /// </summary>
        public Vector3 m_Position;
        public Vector3 m_Offset;
        public float m_GlobalScale = 1f;
        public Vector2 m_RenderedSize = new(32f, 32f);
        public Vector2 m_OriginalSize = new(32f, 32f);
        public bool m_AllowScreenPositionCalculation = true;
        public enums._ORIGIN m_Origin = enums._ORIGIN.Center;
        public enums._ORIGIN m_Anchor = enums._ORIGIN.ScreenPosition;
        public float m_RotationAngle;
        public float m_RotationOffset;
        /// <summary>
        /// Above zero selects the nine-slice layout, which needs nine quads in the list. Zero or
        /// less draws each quad as a plain rectangle.
        /// </summary>
        public float m_SliceCornerSize;
        public bool m_ScaleAsPercetage;
        public CMaxValues m_MaxValues = new();
        public CImageData m_AtlasData;
        public bool m_UseActualScreenSize;
        public List<CSingleQuadData> m_Quads = new();
        public List<Vector3> m_SlicedPositions = new();
        public List<Vector4> m_UVSlices = new();

        // ------------------------------------------------------------ components

        public void AddComponents(SceneObject _object, string _name, Material _material, bool _findquadbatcher)
        {
            // A null object gets a fresh scene object, so m_GameObject is set from here on. The
            // renderer set-up below runs once; a later call leaves the renderer and its material
            // as they are.
            m_GameObject = _object ?? new SceneObject("QuadBatch_" + _name);
            if (m_Renderer != null) return;
            m_Renderer = m_GameObject.GetComponent<MeshRenderer>() ?? m_GameObject.AddComponent<MeshRenderer>();
            m_Renderer.sharedMaterial = _material;
            m_Renderer.useReflectionProbes = false;
            m_Renderer.castShadows = false;
            m_Renderer.receiveShadows = false;
            m_Renderer.useLightProbes = false;
            m_GameObject.isStatic = false;
        }

        /// <summary>Releases the mesh and forgets the arrays; the scene object stays with its owner.</summary>
        public void Destroy()
        {
            // m_Filter is filled in at the first mesh write, so an object that has not been
            // through WriteMesh is asked for its holder directly.
            var holder = m_Filter ?? m_GameObject?.GetComponent<MeshHolder>();
            if (holder != null && holder.mesh != null)
            {
                holder.mesh.Clear();
                EngineObject.DestroyImmediate(holder.mesh);
                // Both references are dropped so that WriteMesh creates a new mesh instead of
                // writing into the destroyed one. The quad list is kept, so a later dirty rebuild
                // can bring the element back.
                holder.mesh = null;
                m_SharedMesh = null;
            }
            Clear();
        }

        public void Clear()
        {
            // The arrays and the count go together: a count left above zero would describe corners
            // that no longer exist. SetColour and ModifyColourAndAlpha test m_Colours for null
            // before they take the used part.
            m_Vertices = null;
            m_UV = null;
            m_Colours = null;
            m_Indices = null;
            m_VertexCount = 0;
        }

        public void Hide()
        {
            if (m_GameObject != null && m_GameObject.activeSelf) m_GameObject.SetActive(false);
        }

        public void Show()
        {
            if (m_GameObject != null && !m_GameObject.activeSelf) m_GameObject.SetActive(true);
        }

        public void SetParent(SceneObject _object)
        {
            if (m_GameObject != null) m_GameObject.transform.SetParent(_object?.transform);
        }

        // ------------------------------------------------------------ quad list

        public void AddQuadData() => m_Quads.Add(new CSingleQuadData());

        public void AddQuads(int _count)
        {
            for (int i = 0; i < _count; i++) AddQuadData();
        }

        public void ClearQuads() => m_Quads.Clear();

        /// <summary>
        /// Drops z and does not mark the list dirty. A rebuild that sets the mark itself, such as
        /// RebuildMeshViaFont, has to follow before the change shows. The id must be a valid list
        /// index.
        /// </summary>
        public void SetQuadPosition(int _id, Vector3 _position) => m_Quads[_id].m_Position = new Vector3(_position.X, _position.Y, 0f);

        /// <summary>A letter's quad: it starts at x = 0 and is centred on y = 0, so the width is half the drawn width.</summary>
        public void SetQuadSize(int _id, float _width, float _height)
        {
            var v = m_Quads[_id].m_SingleVerts;
            // Width 5 and height 8 give x from 0 to 10 and y from -8 to 8. Corners 0 and 1 are at
            // the low y here but at the high y in a plain quad, so the v value passed to SetUV as
            // bottom lands on the low edge of a letter and on the high edge of an image.
            v[0] = new Vector3(2f * _width, -_height, v[0].Z);
            v[1] = new Vector3(0f, -_height, v[1].Z);
            v[2] = new Vector3(0f, _height, v[2].Z);
            v[3] = new Vector3(2f * _width, _height, v[3].Z);
        }

        /// <summary>
        /// Sets a quad's texture rectangle (left, top, right, bottom). The rectangle also goes into the
        /// shown image's record, which every quad of that image shares and the corner pass reads.
        /// </summary>
        public void SetUV(int _id, float _left, float _top, float _right, float _bottom)
        {
            try
            {
                // CalcQuadArrays copies the record's rectangle back into the quads when it updates
                // texture coordinates, so without this write the next such pass would undo the
                // change. It happens before the id is looked up, so it also takes effect when the
                // id is out of range.
                if (m_AtlasData?.m_MetaData != null) m_AtlasData.m_MetaData.m_UV = new Vector4(_left, _top, _right, _bottom);
                var uv = m_Quads[_id].m_SingleUVs;
                uv[0] = new Vector2(_left, _bottom);
                uv[1] = new Vector2(_right, _bottom);
                uv[2] = new Vector2(_right, _top);
                uv[3] = new Vector2(_left, _top);
            }
            catch (ArgumentOutOfRangeException)
            {
                Util.Log(this, "Error: " + ObjectName, m_GameObject, Logging._LogType.General);
            }
            m_Dirty = true;
        }

        public void UpdateIndices()
        {
            for (int i = 0; i < m_Quads.Count; i++) WriteTriangles(m_Quads[i].m_SingleTris);
        }

        private static void WriteTriangles(int[] tris)
        {
            // Two triangles that share the diagonal from corner 1 to corner 3. WriteQuad uses the
            // same pattern for the mesh indices, so the two must be kept in step.
            tris[0] = 0; tris[1] = 1; tris[2] = 3;
            tris[3] = 1; tris[4] = 2; tris[5] = 3;
        }

        // ------------------------------------------------------------ properties

        public bool Dirty { set => m_Dirty = value; }
        public float ZOverride { set => m_ZOverride = value; }

        public Vector3 Position
        {
            set
            {
                m_Position = value;
                m_Dirty = true;
            }
        }

        public float GlobalScale
        {
            set
            {
                m_GlobalScale = value;
                // The rendered size is derived here and not in the OriginalSize setter, so set
                // OriginalSize first and the scale after it. An original size of 64 by 32 at scale
                // 2 renders as 128 by 64.
                m_RenderedSize = m_OriginalSize * value;
                m_Dirty = true;
            }
        }

        public Vector2 OriginalSize
        {
            set
            {
                m_OriginalSize = value;
                m_Dirty = true;
            }
        }

        public bool AllowScreenPositionCalculation { set => m_AllowScreenPositionCalculation = value; }
        public enums._ORIGIN Origin { set => m_Origin = value; }
        public enums._ORIGIN Anchor { set => m_Anchor = value; }

        // ------------------------------------------------------------ rebuilding

        public void RebuildQuad()
        {
            if (!m_Dirty) return;
            // This pass replaces the corners of the enabled quads, including those written by
            // SetQuadSize. Text therefore rebuilds through RebuildMeshViaFont; SetAlpha comes
            // through here and suits images.
            CalcQuadArrays(m_UpdateUV, m_SliceCornerSize);
            Rebuild();
            m_Dirty = false;
            m_UpdateUV = true;
        }

        /// <summary>With <paramref name="_dirty"/> false the corners are recomputed and the mesh waits for a later rebuild.</summary>
        public void RebuildMesh(bool _updateUV, bool _dirty)
        {
            // The flag is assigned, not combined with its old value: passing false also drops a
            // mark set earlier, so something must set it again before the mesh is written.
            m_Dirty = _dirty;
            CalcQuadArrays(_updateUV, m_SliceCornerSize);
            Rebuild();
        }

        /// <summary>A text writes its corners itself, so only the mesh is rewritten.</summary>
        public void RebuildMeshViaFont()
        {
            m_Dirty = true;
            UpdateIndices();
            Rebuild();
        }

        /// <summary>Computes the corners and texture coordinates of every enabled quad, plain or nine-sliced.</summary>
        public void CalcQuadArrays(bool _updateUV, float _sliceCornerSize)
        {
            if (m_Quads.Count == 0) return;
            if (_sliceCornerSize >= 0f)
            {
                // The first quad's scale serves the whole nine-slice image, since the slices have
                // to share one grid. Zero also comes through here, but the loop below then takes
                // the plain branch and ignores the slice lists.
                float c = m_Quads[0].m_QuadScale * _sliceCornerSize;
                CalculateSlicedPositions(c);
                CalculateUVSlices(c);
            }
            float hw = m_RenderedSize.X * 0.5f;
            float hh = m_RenderedSize.Y * 0.5f;
            var uvPadding = m_UVPadding;

            for (int i = 0; i < m_Quads.Count; i++)
            {
                var quad = m_Quads[i];
                if (!quad.m_Enabled) continue;
                float s = quad.m_QuadScale;
                var verts = quad.m_SingleVerts;
                var uvs = quad.m_SingleUVs;
                // x and y of the position double as the working corner and end at the lower right.
                m_Position.X = hw * s;
                m_Position.Y = -hh * s;

                if (_sliceCornerSize <= 0f)
                {
                    float z = m_Position.Z;
                    // Order is upper right, upper left, lower left, lower right, centred on the
                    // origin. A 32 by 32 size at scale 1 gives corners at plus and minus 16.
                    // WriteQuad swaps each pair to start at the upper left.
                    verts[0] = new Vector3(hw * s, hh * s, z);
                    verts[1] = new Vector3(-hw * s, hh * s, z);
                    verts[2] = new Vector3(-hw * s, -hh * s, z);
                    verts[3] = new Vector3(hw * s, -hh * s, z);
                    if (_updateUV)
                    {
                        // The atlas rectangle is used when the image's sheet has a material.
                        // Otherwise the quad shows the whole texture, from 0 to 1 both ways.
                        if (m_AtlasData != null && m_AtlasData.m_SheetData?.m_Material != null)
                        {
                            var r = m_AtlasData.m_MetaData.m_UV;
                            uvs[0] = new Vector2(r.X, r.W);
                            uvs[1] = new Vector2(r.Z, r.W);
                            uvs[2] = new Vector2(r.Z, r.Y);
                            uvs[3] = new Vector2(r.X, r.Y);
                        }
                        else
                        {
                            uvs[0] = new Vector2(0f, 1f);
                            uvs[1] = new Vector2(1f, 1f);
                            uvs[2] = new Vector2(1f, 0f);
                            uvs[3] = new Vector2(0f, 0f);
                        }
                    }
                }
                else if (i < SliceCount)
                {
                    // The slice is chosen by list index, not by place among the enabled quads, so
                    // disabling quad 8 leaves out the centre and keeps the border in position.
                    // Quads after the ninth get no corners from this pass.
                    for (int k = 0; k < 4; k++) verts[k] = m_SlicedPositions[4 * i + k];
                    if (_updateUV)
                    {
                        var r = m_UVSlices[i];
                        uvs[0] = new Vector2(r.X, r.W);
                        uvs[1] = new Vector2(r.Z, r.W);
                        uvs[2] = new Vector2(r.Z, r.Y);
                        uvs[3] = new Vector2(r.X, r.Y);
                    }
                }

                uvs[0] += new Vector2(uvPadding.X, -uvPadding.W);
                uvs[1] += new Vector2(-uvPadding.Z, -uvPadding.W);
                uvs[2] += new Vector2(-uvPadding.Z, uvPadding.Y);
                uvs[3] += new Vector2(uvPadding.X, uvPadding.Y);
                WriteTriangles(quad.m_SingleTris);
            }
        }

        /// <summary>The 36 corners of the nine slices: four corners, four edges and the centre, each upper left first.</summary>
        public void CalculateSlicedPositions(float _cornerSize)
        {
            float c = _cornerSize;
            float w = m_RenderedSize.X, h = m_RenderedSize.Y;
            float s = m_Quads.Count > 0 ? m_Quads[0].m_QuadScale : 1f;
            if (m_ScaleAsPercetage)
            {
                var ui = UIData;
                if (ui != null)
                {
                    // Corners follow the screen ratio on the axis the layout is fitted to: a
                    // corner of 16 on a screen 1080 high, designed for 720, becomes 24. Without UI
                    // data the size stays as passed.
                    c = ui.m_ScaleToFitWidth == CUIData._ScaleType.ScaleToFitHeight
                        ? c * ui.m_PixelHeight / ui.m_DesignedScreenHeight
                        : c * ui.m_PixelWidth / ui.m_DesignedScreenWidth;
                }
            }
            if (m_SlicedPositions.Count == 0)
                for (int i = 0; i < 4 * SliceCount; i++) m_SlicedPositions.Add(Vector3.Zero);

            float hw = w / 2f, hh = h / 2f;
            // At scale 1, a 100 by 60 image with corner 10 gives x0 -50, x1 40, xm -40, y0 30, y2
            // -20, ym 20, and a centre of 80 by 40. Twice the corner must fit into both sides, or
            // the centre's width or height goes negative and those slices fold over.
            float x0 = -hw * s, x1 = s * (hw - c), xm = s * (c - hw);
            float y0 = hh * s, y2 = s * (c - hh), ym = s * (hh - c);
            float cw = w - 2f * c, ch = h - 2f * c;
            Section(0, x0, y0, c, c);
            Section(1, x1, y0, c, c);
            Section(2, x0, y2, c, c);
            Section(3, x1, y2, c, c);
            Section(4, xm, y0, cw, c);
            Section(5, xm, y2, cw, c);
            Section(6, x0, ym, c, ch);
            Section(7, x1, ym, c, ch);
            Section(8, xm, ym, cw, ch);
        }

        private void Section(int index, float x, float y, float sw, float sh)
        {
            int e = 4 * index;
            // Slices start at the upper left and plain quads at the upper right. WriteQuad swaps
            // both the same way, so a slice's first texture coordinate belongs to its right side;
            // that is why CalculateUVSlices puts the right u first.
            m_SlicedPositions[e] = new Vector3(x, y, 0f);
            m_SlicedPositions[e + 1] = new Vector3(x + sw, y, 0f);
            m_SlicedPositions[e + 2] = new Vector3(x + sw, y - sh, 0f);
            m_SlicedPositions[e + 3] = new Vector3(x, y - sh, 0f);
        }

        /// <summary>
        /// The texture rectangles of the nine slices as (right u, lower v, left u, upper v). The corner
        /// size is used unscaled: the screen ratio applies to positions only.
        /// </summary>
        public void CalculateUVSlices(float _cornerSize)
        {
            float L, T, R, B, du, dv;
            if (m_AtlasData != null)
            {
                var r = m_AtlasData.m_MetaData.m_UV;
                var trim = m_AtlasData.m_MetaData.m_TrimSize;
                L = r.X; T = r.Y; R = r.Z; B = r.W;
                // Texture units per image pixel, so the trim size must not be zero on either axis;
                // the same holds for the original size in the other branch.
                du = (R - L) / trim.X;
                dv = (B - T) / trim.Y;
            }
            else
            {
                L = 0f; T = 0f; R = 1f; B = 1f;
                du = 1f / m_OriginalSize.X;
                dv = 1f / m_OriginalSize.Y;
            }
            float cu = du * _cornerSize, cv = dv * _cornerSize;
            m_UVSlices.Clear();
            // The order must match the Section calls, because both lists are read with the same
            // index. B is the upper v. Without an atlas, a 64 by 64 original with corner 16 has cu
            // and cv of 0.25, so the upper left slice is (0.25, 0.75, 0, 1).
            m_UVSlices.Add(new Vector4(L + cu, B - cv, L, B));
            m_UVSlices.Add(new Vector4(R, B - cv, R - cu, B));
            m_UVSlices.Add(new Vector4(L + cu, T, L, T + cv));
            m_UVSlices.Add(new Vector4(R, T, R - cu, T + cv));
            m_UVSlices.Add(new Vector4(R - cu, B - cv, L + cu, B));
            m_UVSlices.Add(new Vector4(R - cu, T, L + cu, T + cv));
            m_UVSlices.Add(new Vector4(L + cu, T + cv, L, B - cv));
            m_UVSlices.Add(new Vector4(R, T + cv, R - cu, B - cv));
            m_UVSlices.Add(new Vector4(R - cu, T + cv, L + cu, B - cv));
        }

        /// <summary>Writes the mesh from the quads' corners when dirty: offsets, rotation, colours, indices.</summary>
        public void Rebuild()
        {
            if (!m_Dirty) return;
            m_QuadPos = m_BlankVector;
            m_TempPos = m_BlankVector;
            m_ScrOffset = m_BlankVector;
            // The limit is written back into m_Colour, so raising it later does not restore the
            // earlier alpha.
            if (m_Colour.a >= m_MaxValues.m_Alpha) m_Colour.a = m_MaxValues.m_Alpha;

            float angle = m_RotationAngle + m_RotationOffset;
            // Taking the angle from 360 makes positive angles turn clockwise with y up. For 90 the
            // sine is -1 and the cosine 0, so a corner at (1, 0) moves to (0, -1).
            float theta = (360f - angle) * 0.017453292f;
            m_Sin = MathF.Sin(theta);
            m_Cos = MathF.Cos(theta);
            bool rotated = angle != 0f;

            int n = 0;
            for (int i = 0; i < m_Quads.Count; i++)
                if (m_Quads[i].m_Enabled) n++;
            // Sizes come from the enabled quads counted above, since disabled ones take no room.
            // Reserve can hand back an empty array, so the count must be right before WriteQuad
            // indexes into it.
            Reserve(ref m_Vertices, 4 * n);
            Reserve(ref m_UV, 4 * n);
            Reserve(ref m_Colours, 4 * n);
            Reserve(ref m_Indices, 6 * n);
            m_VertexCount = 4 * n;

            if (m_Quads.Count > 0)
            {
                int a = 0;
                for (int i = 0; i < m_Quads.Count; i++)
                {
                    var quad = m_Quads[i];
                    if (!quad.m_Enabled) continue;
                    // The variable a counts enabled quads and i counts list places. If the second
                    // of three quads is disabled, the third is written to corners 4 to 7, leaving
                    // no gap in the mesh.
                    WriteQuad(quad, a, rotated);
                    a++;
                }
                // When the list has quads but all are disabled, this writes an empty mesh. When
                // the list itself is empty, the mesh is left untouched.
                WriteMesh();
            }
            m_Dirty = false;
        }

        private void WriteQuad(CSingleQuadData quad, int a, bool rotated)
        {
            if (m_AllowScreenPositionCalculation)
            {
                if (m_UseActualScreenSize) m_ScrOffset = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
                else
                {
                    var ui = UIData;
                    m_ScrOffset = ui != null ? new Vector3(ui.m_DesignedScreenWidth * 0.5f, ui.m_DesignedScreenHeight * 0.5f, 0f) : m_BlankVector;
                }
            }
            else m_ScrOffset = m_BlankVector;

            // Position y counts downwards and mesh y upwards, hence the opposite signs. For a 32
            // by 32 image at scale 1, CalcQuadArrays leaves the position at (16, -16), which
            // cancels the half size. On an 800 by 600 design with zero offsets, the origin becomes
            // (-400, 300), the upper left of a centred screen.
            m_QuadPos = new Vector3(
                m_Position.X - m_ScrOffset.X + m_QuadOffset.X - 0.5f * m_RenderedSize.X + m_Offset.X,
                m_ScrOffset.Y - m_Position.Y + m_QuadOffset.Y - 0.5f * m_RenderedSize.Y + m_Offset.Y,
                m_ZOverride + m_Offset.Z);

            int v = 4 * a;
            var corners = quad.m_SingleVerts;
            if (corners == null || corners.Length != 4)
            {
                Util.Log(this, "Error Added Vert", m_GameObject, Logging._LogType.General);
                // A quad with a bad corner array still fills its slot, with four coinciding points
                // that cover no area, so the index numbers of the quads after it stay right.
                for (int k = 0; k < 4; k++) m_Vertices[v + k] = Vector3.Zero;
            }
            else
            {
                for (int k = 0; k < 4; k++)
                {
                    // Output corners run upper left, upper right, lower right, lower left.
                    var c = corners[OutputCorner(k)];
                    // Rotation turns the corner about the quad's local origin and sets its z to 0.
                    // The quad's own position is added afterwards and is not turned. The nine
                    // slices share one origin, so they turn together as one image.
                    m_TempPos = rotated ? new Vector3(c.X * m_Cos - c.Y * m_Sin, c.X * m_Sin + c.Y * m_Cos, 0f) : c;
                    m_Vertices[v + k] = m_QuadPos + m_TempPos + quad.m_Position;
                }
            }

            var colour = m_Colour;
            // Override colours are looked up by place among the enabled quads. Quads beyond the
            // end of the array fall back to m_Colour, and alpha comes from m_Colour in both cases,
            // so fading works with overrides.
            if (m_ColourOverride && m_ColourOverrideArray != null && a < m_ColourOverrideArray.Length)
            {
                var o = m_ColourOverrideArray[a];
                colour = new Color(o.r, o.g, o.b, m_Colour.a);
            }
            for (int k = 0; k < 4; k++)
            {
                m_Colours[v + k] = colour;
                m_UV[v + k] = quad.m_SingleUVs[k];
            }

            int t = 6 * a;
            // Quad 2 starts at corner 8 and gets 8, 9, 11 and 9, 10, 11.
            m_Indices[t] = v;
            m_Indices[t + 1] = v + 1;
            m_Indices[t + 2] = v + 3;
            m_Indices[t + 3] = v + 1;
            m_Indices[t + 4] = v + 2;
            m_Indices[t + 5] = v + 3;
        }

        /// <summary>
        /// Swaps 0 with 1 and 2 with 3. It applies to corners and not to texture coordinates, so
        /// coordinate k belongs to stored corner OutputCorner(k).
        /// </summary>
        private static int OutputCorner(int k) => k switch { 0 => 1, 1 => 0, 2 => 3, _ => 2 };

        private void WriteMesh()
        {
            if (m_GameObject == null) return;
            // The holder is looked up again when m_GameObject has been replaced, so the cached one
            // does not keep pointing at the previous object.
            if (m_Filter == null || m_Filter.sceneObject != m_GameObject)
            {
                m_Filter = m_GameObject.GetComponent<MeshHolder>() ?? m_GameObject.AddComponent<MeshHolder>();
                m_Filter.hideInInspector = true;
            }
            if (m_SharedMesh == null)
            {
                // A mesh already on the holder is adopted and overwritten; a new one is made when
                // there is none.
                if (m_Filter.mesh == null) m_Filter.mesh = new Mesh { name = m_GameObject.name };
                m_SharedMesh = m_Filter.mesh;
            }
            var mesh = m_SharedMesh;
            // Clearing first keeps old triangles from referring to corners past the end of a
            // shorter new list.
            mesh.Clear();
            int vertices = m_VertexCount;
            mesh.SetPositions(m_Vertices.AsSpan(0, vertices));
            mesh.SetUVs(m_UV.AsSpan(0, vertices));
            mesh.SetColours(m_Colours.AsSpan(0, vertices));
            // Four corners make six indices, so 8 corners give 12. Slicing to the used length
            // keeps leftovers from an earlier, longer build out of the mesh.
            mesh.SetTriangles(m_Indices.AsSpan(0, vertices / 4 * 6));
            mesh.RecalculateBounds();
        }

        /// <summary>Keeps an array at least that long; a longer one is kept as it is.</summary>
        private static void Reserve<T>(ref T[] array, int length)
        {
            // Growing discards the old contents, which is fine because Rebuild rewrites each slot
            // up to the new count.
            if (array == null || array.Length < length) array = new T[length];
        }

        /// <summary>The colours the mesh takes: those of its corners, or all of an array set from outside that is shorter.</summary>
        private Span<Color> UsedColours => m_Colours.AsSpan(0, Math.Min(m_Colours.Length, m_VertexCount));

        // ------------------------------------------------------------ colour

        /// <summary>Takes red, green and blue; the caller sets the alpha. Only the colours of the mesh are written.</summary>
        public void SetColour(Color _color)
        {
            m_Colour.r = _color.r;
            m_Colour.g = _color.g;
            m_Colour.b = _color.b;
            if (m_Colours == null || m_Colours.Length == 0)
            {
                // Before the first rebuild there is no corner count to go by, so it assumes one
                // quad, or nine slices of four corners. The count is set to match, and the next
                // Rebuild replaces it.
                m_Colours = new Color[m_SliceCornerSize > 0f ? 36 : 4];
                m_VertexCount = m_Colours.Length;
            }
            var colours = UsedColours;
            // The fill also covers override colours; those come back at the next Rebuild while the
            // override is on.
            colours.Fill(m_Colour);
            var mesh = m_SharedMesh;
            if (mesh == null) return;
            // A mismatch means the quads and the mesh are out of step. It is logged and the write
            // is still tried, with a rejected array caught below.
            if (colours.Length != mesh.colourCount) LogColourArrayError();
            try
            {
                mesh.SetColours(colours);
            }
            catch (ArgumentException)
            {
                LogColourArrayError();
            }
        }

        private void LogColourArrayError()
        {
            string parent = m_GameObject?.transform.parent?.name ?? "";
            Util.Log(this, "[ Colour Array Error ] [ " + parent + "\\" + ObjectName + " ]", m_GameObject, Logging._LogType.General);
        }

        public void SetAlpha(float _alpha)
        {
            m_Colour.a = _alpha;
            m_Dirty = true;
            RebuildQuad();
        }

        /// <summary>Clamps the alpha and pushes the plain colour (never the override colours) to the mesh.</summary>
        public void ModifyColourAndAlpha(float _maxalpha)
        {
            // The clamp comes before the early return, so the alpha is limited even without a
            // mesh. A negative maximum makes Math.Clamp throw.
            m_Colour.a = Math.Clamp(m_Colour.a, 0f, _maxalpha);
            var mesh = m_SharedMesh;
            if (mesh == null || m_Colours == null || m_Colours.Length == 0) return;
            var colours = UsedColours;
            if (colours.Length != mesh.vertexCount) Util.Log(this, ObjectName, m_GameObject, Logging._LogType.General);
            int a = 0;
            for (int i = 0; i < m_Quads.Count; i++)
            {
                if (!m_Quads[i].m_Enabled) continue;
                // The length test guards against quads enabled since the last rebuild, which have
                // no corners in the colour array yet.
                for (int k = 0; k < 4 && 4 * a + k < colours.Length; k++) colours[4 * a + k] = m_Colour;
                a++;
            }
            try
            {
                mesh.SetColours(colours);
            }
            catch (ArgumentException)
            {
                Util.Log(this, "[ Error ] ( " + ObjectName + " )", m_GameObject, Logging._LogType.General);
            }
        }

        public void EnableColourOverride(bool _value, int _amount)
        {
            m_ColourOverride = _value;
            // Enabling again starts a new array and loses the colours set before. The mesh changes
            // at the next dirty rebuild.
            m_ColourOverrideArray = _value ? new Color[_amount] : null;
        }

        /// <summary>
        /// The id is the place among enabled quads, as WriteQuad reads it, and must be below the
        /// amount given to EnableColourOverride, which has to be called with true first.
        /// </summary>
        public void UpdateQuadColour(int _id, Color _colour) => m_ColourOverrideArray[_id] = _colour;

        // ------------------------------------------------------------ placement and hit tests

        /// <summary>
        /// The world position of the owning object for the anchor rule, x and y truncated to whole
        /// units. The signs differ from corner to corner on purpose: layouts are authored against them.
        /// </summary>
        public Vector3 CalcAnchorPosition(Vector3 _position, Vector3 _offset, Vector3 _objectPosition)
        {
            var ui = UIData;
            // Without UI data the screen counts as 0 by 0, so the edge anchors reduce to the
            // signed offset.
            float W = ui != null ? ui.m_CalcPixelWidth : 0f, H = ui != null ? ui.m_CalcPixelHeight : 0f;
            float ox = _offset.X, oy = _offset.Y, oz = _offset.Z;
            var p = _objectPosition;
            // Edge anchors leave z as passed in. An anchor with no case here, such as Center,
            // returns the incoming position with x and y truncated. With TopLeft, a 801 by 600
            // screen and offset (10, 20), x is -410.5 and becomes -410, and y is 320.
            switch (m_Anchor)
            {
                case enums._ORIGIN.TopLeft: _position.X = -W / 2f - ox; _position.Y = H / 2f + oy; break;
                case enums._ORIGIN.TopRight: _position.X = W / 2f + ox; _position.Y = H / 2f + oy; break;
                case enums._ORIGIN.BottomLeft: _position.X = -W / 2f - ox; _position.Y = -H / 2f + oy; break;
                case enums._ORIGIN.BottomRight: _position.X = W / 2f - ox; _position.Y = -H / 2f + oy; break;
                case enums._ORIGIN.BottomCenter: _position.X = ox; _position.Y = -H / 2f - oy; break;
                case enums._ORIGIN.TopCenter: _position.X = ox; _position.Y = H / 2f + oy; break;
                case enums._ORIGIN.RightCenter: _position.X = W / 2f - ox; _position.Y = -oy; break;
                case enums._ORIGIN.LeftCenter: _position.X = -W / 2f + ox; _position.Y = -oy; break;
                case enums._ORIGIN.ScreenPosition: _position = new Vector3(ox + p.X, oy + p.Y, oz + p.Z); break;
                case enums._ORIGIN.WorldSpace: _position = p; break;
                case enums._ORIGIN.Inherited: _position = _offset; break;
            }
            _position.X = Num.Trunc(_position.X);
            _position.Y = Num.Trunc(_position.Y);
            return _position;
        }

        public Vector3 MoveAroundPointWithAngle(Vector3 _newposition, Vector3 _point, float _angle, float _sin, float _cos)
        {
            // The angle serves as a test for zero, while the turn itself uses the sine and cosine
            // passed in, so all three must agree. An unturned point keeps its z; a turned one gets
            // z 0.
            if (_angle == 0f) return _point;
            m_Sin = _sin;
            m_Cos = _cos;
            return new Vector3(_point.X * _cos - _point.Y * _sin, _point.X * _sin + _point.Y * _cos, 0f);
        }

        /// <summary>Whether the point lies in the renderer's world box; only x and y count.</summary>
        public bool IsClickWithinArea(Vector3 _worldpoint) => Util.IsClickWithinArea(_worldpoint, m_GameObject);

        public bool IsClickWithinArea(Vector3 _worldpoint, Vector2 _boundspadding)
        {
            var renderer = m_GameObject != null ? m_GameObject.GetComponent<MeshRenderer>() : null;
            if (renderer == null) return false;
            var bounds = renderer.bounds;
            // Extents are half sizes, so the padding is added on each side: 10 makes the box 20
            // wider.
            bounds.extents += new Vector3(_boundspadding.X, _boundspadding.Y, 0f);
            // Taking z from the box's own centre lets a point at any depth match.
            return bounds.Contains(new Vector3(_worldpoint.X, _worldpoint.Y, bounds.center.Z));
        }

        /// <summary>
        /// Null until a game instance with UI data exists, so users of it test for null and fall
        /// back to zero offsets or unscaled sizes.
        /// </summary>
        private static CUIData UIData => Game.Instance?.m_UIData;

        private string ObjectName => m_GameObject != null ? m_GameObject.name : "";
    }

    /// <summary>One quad of a quad list: four corners, their texture coordinates and its triangles.</summary>
    public class CSingleQuadData
    {
        /// <summary>
        /// A disabled quad keeps its list index but gets no corners, colours or indices in the
        /// mesh.
        /// </summary>
        public bool m_Enabled = true;
        public Vector3 m_Position;
        public Vector3[] m_SingleVerts = new Vector3[4];
        public Vector2[] m_SingleUVs = new Vector2[4];
        public int[] m_SingleTris = new int[6];
        /// <summary>
        /// Applied when CalcQuadArrays computes corners, so it has no effect on letter quads sized
        /// through SetQuadSize.
        /// </summary>
        public float m_QuadScale = 1f;
    }

    /// <summary>The upper limits a rebuild applies.</summary>
    public class CMaxValues
    {
        public float m_Alpha = 1f;
    }
}
