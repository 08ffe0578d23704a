using System.Globalization;
using System.Numerics;
using Engine;
using vellum;

namespace kestrel.UI.Quad
{
    /// <summary>
    /// Shows one atlas image, or one whole texture, on its scene object: builds the quad, places it
    /// by anchor and origin, sizes it (also against the screen, with margins and nine slices),
    /// colours it, and answers taps through its button. Nothing is drawn before its first fixed step.
    /// An image that is in none of the loaded atlases shows the placeholder texture and is logged once.
    /// </summary>
    public class CSprite : Component
    {
        public const string BuildErrorText = "[ Error Build Quad On Object, check filename ] ( ";
        private const float SuspendOnEnable = 0.25f;

        public enums._ORIGIN m_Origin = enums._ORIGIN.Center;
        public enums._ORIGIN m_Anchor = enums._ORIGIN.WorldSpace;
        public enums._DIRECTION m_Axis = enums._DIRECTION.Billboard;
        public bool m_MiscExpanded = true;
        public bool m_TransformExpanded = true;
        public bool m_UVExpanded = true;
        public bool m_ColourMaterialExpanded = true;
        public bool m_ButtonDataExpanded = true;
        public bool m_LocalizedSpriteInfoExpanded = true;
        public bool m_EnableRendering = true;
        public int m_SelectedIndex;
        public SceneObject m_ActualGameObject;
        public UIQuadObject m_InternalQuadData = new();
        public CSpriteMisc m_Misc = new();
        public CSpriteTransforms m_Transforms = new();
        public CSpriteUVSettings m_UVSettings = new();
        public CSpriteColourAndMaterial m_ColourAndMaterial = new();
        public List<CLocalizeSpriteInfo> m_LocalizeSpriteData = new();
        public CQuadButton m_ButtonData = new();
        public bool m_Clicked;
        public Vector2 m_OriginalSize;
        public Vector3 m_OriginOffset;
        public SceneObject m_TempCheck;
        public int m_FreshInstall = 1;
        public float m_DeltaTime;
        public bool m_AllowTempCheck = true;
        public MeshRenderer m_Renderer;

        /// <summary>The image name last reported missing, so a sprite reports it once.</summary>
        [RuntimeState] private string m_ReportedMissing;
        [RuntimeState] private bool m_ShowsPlaceholder;

        private static readonly RunLocal<Texture2D> s_Placeholder = new(() => Texture2D.CreatePlaceholder("placeholder"));

        public bool IsIntialised => m_FreshInstall <= 0;

        /// <summary>Whether the sprite stands in with the placeholder for an image no atlas holds.</summary>
        public bool ShowsPlaceholder => m_ShowsPlaceholder;

        // ------------------------------------------------------------ call-backs

        protected override void OnStart()
        {
            m_FreshInstall = 1;
            m_Misc.m_Parent = sceneObject;
            // A scene built in code carries no renderer for the sprite, so the sprite brings its own;
            // it stays off until the first build has a mesh for it.
            m_Renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
            m_Renderer.enabled = false;
            m_AllowTempCheck = true;
        }

        protected override void OnEnable()
        {
            m_ButtonData.m_DisableClickTimer = SuspendOnEnable;
            m_AllowTempCheck = true;
        }

        protected override void OnFixedStep()
        {
            if (m_AllowTempCheck)
            {
                m_TempCheck = m_InternalQuadData?.m_GameObject;
                if (m_TempCheck != null)
                {
                    m_AllowTempCheck = false;
                    if (m_TempCheck.activeSelf != m_EnableRendering) m_TempCheck.SetActive(m_EnableRendering);
                }
            }

            if (m_FreshInstall > 0)
            {
                Game.Instance?.CheckOrientation();
                DeleteObject();
                BuildQuad();
                UpdateObjectFromInspector(true);
                m_FreshInstall--;
                if (m_FreshInstall == 0 && m_Renderer != null) m_Renderer.enabled = true;
            }

            m_DeltaTime = Time.deltaTime;
            var button = m_ButtonData;
            if (button.m_DisableClickTimer > 0f) button.m_DisableClickTimer = Math.Max(0f, button.m_DisableClickTimer - m_DeltaTime);

            var quad = m_InternalQuadData;
            if (quad != null && quad.m_Dirty)
            {
                quad.m_Position = transform.position + m_Transforms.m_OffsetPosition;
                quad.m_Dirty = false;
            }

            button.FixedUpdate(m_DeltaTime);
        }

        // ------------------------------------------------------------ named messages

        /// <summary>Receiver: "show" shows the drawn object, "hide" hides it.</summary>
        public void Show(string _command)
        {
            if (_command == "show") m_InternalQuadData?.Show();
            else if (_command == "hide") m_InternalQuadData?.Hide();
        }

        /// <summary>Receiver: marks the quad for a rebuild.</summary>
        public void Fade(string _command)
        {
            if (m_InternalQuadData != null) m_InternalQuadData.m_Dirty = true;
        }

        /// <summary>Receiver: lets a once-only button fire again.</summary>
        public void ResetClick(string _command) => m_Clicked = false;

        /// <summary>Receiver: runs the button's click as a single click.</summary>
        public void ForceClick(string _command) => m_ButtonData.Click(false);

        /// <summary>Receiver: runs the button's click as a double click.</summary>
        public void ForceDoubleClick(string _command) => m_ButtonData.Click(true);

        /// <summary>Receiver: sends the button's press list.</summary>
        public void ForceClickMessages(string _command) => m_ButtonData.ForceClickMessages();

        /// <summary>Receiver: suspends the button's presses for the given decimal seconds.</summary>
        public void DisableClick(string _seconds)
        {
            if (Util.TryReadCommandNumber(this, nameof(DisableClick), _seconds, out float seconds)) m_ButtonData.m_DisableClickTimer = seconds;
        }

        /// <summary>Receiver: "alphaoff" makes the sprite transparent, anything else opaque.</summary>
        public void Reset(string _command)
        {
            float alpha = _command == "alphaoff" ? 0f : 1f;
            var colour = m_ColourAndMaterial.m_Colour;
            colour.a = alpha;
            m_ColourAndMaterial.m_Colour = colour;
            if (m_InternalQuadData == null) return;
            m_InternalQuadData.m_Colour = colour;
            m_InternalQuadData.RebuildMesh(false, true);
        }

        /// <summary>Receiver: sets the alpha from decimal text.</summary>
        public void SetAlpha(string _alpha)
        {
            if (Util.TryReadCommandNumber(this, nameof(SetAlpha), _alpha, out float alpha)) SetAlpha(alpha);
        }

        /// <summary>Receiver: shows another image.</summary>
        public void UpdateResource(string _filename)
        {
            m_Misc.m_Filename = _filename ?? "";
            DeleteObject();
            Generate();
            UpdateObjectFromInspector(true);
        }

        public void UpdateResource(string _filename, bool _delete) => UpdateResource(_filename);

        /// <summary>
        /// Shows another atlas image on the quad already built, as <see cref="UpdateResource(string)"/>
        /// would, without building the quad again: nothing is allocated. False, with nothing changed,
        /// where the quad cannot take the image in place (none built yet, the placeholder, a unique,
        /// sliced or material-override quad); the caller then goes the long way.
        /// </summary>
        public bool TrySwapImage(CImageData _image)
        {
            var quad = m_InternalQuadData;
            if (_image?.m_SheetData == null || m_ActualGameObject == null || quad?.m_AtlasData == null || m_ShowsPlaceholder ||
                m_Misc.m_IsQuadUnique || m_Misc.m_Sliced || m_ColourAndMaterial.m_MaterialOverride != null) return false;
            m_Misc.m_Filename = _image.m_Filename;
            UpdateObjectFromInspector(true);
            return true;
        }

        // ------------------------------------------------------------ building

        public void Generate()
        {
            m_Misc.m_Parent = sceneObject;
            BuildQuad();
        }

        public void DeleteObject()
        {
            if (m_ActualGameObject != null) m_InternalQuadData?.Destroy();
        }

        /// <summary>
        /// Builds the quad: a unique quad of the sprite's texture or override material, else the atlas
        /// image, nine-sliced when asked. An image missing from the loaded atlases shows the placeholder;
        /// before any atlas is loaded the previous quad simply stays.
        /// </summary>
        public void BuildQuad()
        {
            var quad = m_InternalQuadData ??= new UIQuadObject();
            var colour = m_ColourAndMaterial;
            var t = m_Transforms;
            if (m_Misc.m_IsQuadUnique || colour.m_MaterialOverride != null)
            {
                var position = UniqueQuadPosition();
                UIQuadObject built;
                if (colour.m_MaterialOverride == null) Util.BuildUniqueQuad(sceneObject, out built, m_Misc.m_Texture, position, t.m_ZOrder, m_Origin);
                else Util.BuildUniqueQuad(sceneObject, out built, colour.m_MaterialOverride, position, t.m_ZOrder, m_Origin);
                if (built != null)
                {
                    quad = built;
                    quad.m_Anchor = m_Anchor;
                }
                m_ShowsPlaceholder = false;
            }
            else
            {
                var name = m_Misc.m_Filename.ToLowerInvariant();
                if (!name.Contains(".png", StringComparison.Ordinal)) name += ".png";
                m_Misc.m_Filename = name;
                quad.m_SliceCornerSize = m_Misc.m_Sliced ? m_Misc.m_CornerSize : 0f;
                quad.m_ScaleAsPercetage = t.m_ScaleAsPercentage;
                float initialAngle = Num.WrapDegrees(transform.eulerAngles.Z);
                if (Util.BuildQuad(sceneObject, ref quad, name, t.m_ZOrder, Vector3.Zero, m_Origin, initialAngle))
                {
                    quad.m_Anchor = m_Anchor;
                    m_ShowsPlaceholder = false;
                }
                else if (AtlasesLoaded)
                {
                    ReportMissing(name);
                    quad = Placeholder(quad);
                }
            }
            m_InternalQuadData = quad;

            quad.m_MaxValues.m_Alpha = colour.m_MaxAlpha;
            if (quad.m_Renderer != null)
            {
                quad.m_Renderer.sortingLayerName = m_Misc.m_SortingLayer;
                int layer = LayerMask.NameToLayer(m_Misc.m_SortingLayer);
                if (layer >= 0 && quad.m_GameObject != null) quad.m_GameObject.layer = layer;
                m_ActualGameObject = quad.m_GameObject;
                UpdateObjectFromInspector(true);
                m_ButtonData.m_Quad = this;
            }
            if (quad.m_GameObject != null && quad.m_GameObject != m_Misc.m_Parent) quad.SetParent(m_Misc.m_Parent);
        }

        private static bool AtlasesLoaded => CAtlasManager.Instance != null && CAtlasManager.Instance.m_ImageData.Count > 0;

        private void ReportMissing(string name)
        {
            if (m_ReportedMissing == name) return;
            m_ReportedMissing = name;
            Util.LogObjectLink(this, BuildErrorText + sceneObject.name + " ) " + name, sceneObject);
        }

        /// <summary>
        /// Where a quad of its own texture starts out. Its corners take the position's depth, and they
        /// lie in the object's own space, so the object's depth is left out: it would count twice.
        /// </summary>
        private Vector3 UniqueQuadPosition()
        {
            var position = transform.position + m_Transforms.m_OffsetPosition;
            return new Vector3(position.X, position.Y, 0f);
        }

        /// <summary>A whole-texture quad of the placeholder, placed as the image would have been.</summary>
        private UIQuadObject Placeholder(UIQuadObject previous)
        {
            var t = m_Transforms;
            Util.BuildUniqueQuad(sceneObject, out var built, s_Placeholder.Value, UniqueQuadPosition(), t.m_ZOrder, m_Origin);
            if (built == null) return previous;
            built.m_Anchor = m_Anchor;
            m_ShowsPlaceholder = true;
            return built;
        }

        /// <summary>
        /// Receiver of the atlas manager's refresh after a (re)load. A sprite whose first build came
        /// before any atlas was loaded, or that shows the placeholder, is built again from scratch.
        /// </summary>
        internal void RefreshFromAtlases(bool regenerate)
        {
            if (m_ActualGameObject == null)
            {
                if (!IsIntialised) return;   // its first fixed step will build it
                Generate();
            }
            else if (regenerate || m_ShowsPlaceholder)
            {
                DeleteObject();
                Generate();
            }
            UpdateObjectFromInspector(true);
        }

        /// <summary>Places, sizes, colours and rebuilds the quad from the sprite's settings.</summary>
        public void UpdateObjectFromInspector(bool _checkforresource)
        {
            if (m_ActualGameObject == null) return;
            if (m_InternalQuadData == null) Generate();
            var quad = m_InternalQuadData;
            if (_checkforresource) Util.UpdateQuadWithNewResource(quad, m_Misc.m_Filename);

            m_OriginalSize = quad.m_OriginalSize;
            quad.m_AllowScreenPositionCalculation = false;
            UpdateSize();

            var game = Game.Instance;
            var drawn = quad.m_GameObject;
            if (m_Axis == enums._DIRECTION.Billboard && m_Origin == enums._ORIGIN.WorldSpace && drawn != null &&
                game != null && game.m_3DCameraArray.Count > 0 && game.m_3DCameraArray[0] != null)
            {
                var cam = game.m_3DCameraArray[0].transform;
                drawn.transform.rotation = Euler.LookRotation(cam.forward, cam.up);
            }

            if (drawn != null)
            {
                var t = m_Transforms;
                var ui = game?.m_UIData;
                var offset = t.m_OffsetPosition;
                bool screenAnchored = m_Anchor != enums._ORIGIN.WorldSpace && m_Anchor != enums._ORIGIN.Inherited;
                // The anchor may have changed since the quad was built (a layout for another window shape).
                quad.m_Anchor = m_Anchor;
                if (screenAnchored && t.m_PositionAsPercentage && ui != null)
                {
                    offset.X *= ui.m_CalcPixelWidth / ui.m_DesignedScreenWidth;
                    offset.Y *= ui.m_CalcPixelHeight / ui.m_DesignedScreenHeight;
                }
                var anchorPoint = quad.CalcAnchorPosition(Vector3.Zero, offset, transform.position);

                m_OriginOffset = OriginOffset(m_Origin, quad.m_RenderedSize);

                if (m_Anchor == enums._ORIGIN.Inherited)
                {
                    if (t.m_PositionAsPercentage && ui != null)
                    {
                        anchorPoint.X *= ui.m_PixelWidth / ui.m_DesignedScreenWidth;
                        anchorPoint.Y *= ui.m_PixelHeight / ui.m_DesignedScreenHeight;
                    }
                    drawn.transform.localPosition = anchorPoint;
                }
                else if (m_Anchor != enums._ORIGIN.WorldSpace) drawn.transform.position = anchorPoint;

                drawn.transform.localScale = Vector3.One;

                var colour = m_ColourAndMaterial.m_Colour;
                quad.SetColour(colour);
                quad.m_Colour.a = colour.a;
                quad.m_RotationAngle = t.m_Rotation;
                quad.m_ZOverride = t.m_ZOrder;

                var uv = m_UVSettings.m_Override;
                if (uv.LengthSquared() >= 1e-10f && quad.m_Quads.Count > 0)
                {
                    quad.m_UpdateUV = false;
                    var corners = quad.m_Quads[0].m_SingleUVs;
                    corners[0] = new Vector2(uv.X, uv.Y);
                    corners[1] = new Vector2(uv.Z, uv.Y);
                    corners[2] = new Vector2(uv.Z, -uv.W);
                    corners[3] = new Vector2(uv.X, -uv.W);
                }
                quad.m_UVPadding = m_UVSettings.m_Padding;
                quad.m_Dirty = true;
            }

            quad.m_QuadOffset = m_OriginOffset;
            quad.RebuildQuad();
        }

        /// <summary>
        /// The offset that puts the chosen origin of a w × h image on the anchor point. The right-hand
        /// origins get none: the image stays centred on its anchor point.
        /// </summary>
        internal static Vector3 OriginOffset(enums._ORIGIN origin, Vector2 size)
        {
            float w = size.X, h = size.Y;
            return origin switch
            {
                enums._ORIGIN.TopLeft => new Vector3(w / 2f, -h / 2f, 0f),
                enums._ORIGIN.BottomLeft => new Vector3(w / 2f, h / 2f, 0f),
                enums._ORIGIN.BottomCenter => new Vector3(0f, h / 2f, 0f),
                enums._ORIGIN.TopCenter => new Vector3(0f, -h / 2f, 0f),
                enums._ORIGIN.LeftCenter => new Vector3(w / 2f, 0f, 0f),
                _ => Vector3.Zero,
            };
        }

        /// <summary>The drawn size from the image size and the size settings, and the screen margins.</summary>
        public void UpdateSize()
        {
            var t = m_Transforms;
            var quad = m_InternalQuadData;
            var ui = Game.Instance?.m_UIData;
            float k = 1f;
            if (t.m_ScaleAsPercentage && ui != null)
            {
                k = ui.m_ScaleToFitWidth == CUIData._ScaleType.ScaleToFitHeight
                    ? ui.m_PixelHeight / ui.m_DesignedScreenHeight
                    : ui.m_PixelWidth / ui.m_DesignedScreenWidth;
            }
            quad.m_RenderedSize = t.m_SetAsActualSize
                ? t.m_AddToSize * t.m_ScaleOverride * k
                : (m_OriginalSize + t.m_AddToSize) * t.m_ScaleOverride * k;

            var margin = m_Misc.m_Margin;
            if (margin != Vector4.Zero && ui != null)
            {
                var p = transform.localPosition;
                if (margin.X != 0f || margin.Z != 0f)
                {
                    quad.m_RenderedSize.X = ui.m_CalcPixelWidth - (margin.X + margin.Z);
                    p.X = (margin.X - margin.Z) * 0.5f;
                }
                if (margin.Y != 0f || margin.W != 0f)
                {
                    quad.m_RenderedSize.Y = ui.m_CalcPixelHeight - (margin.Y + margin.W);
                    p.Y = (margin.W - margin.Y) * 0.5f;
                }
                transform.localPosition = p;
            }
            quad.m_Dirty = true;
        }

        // ------------------------------------------------------------ other operations

        public void SetScale(float _scale)
        {
            m_Transforms.m_ScaleOverride = _scale;
            if (m_InternalQuadData != null) m_InternalQuadData.m_Dirty = true;
        }

        public void SetMaterial(Material _material)
        {
            var renderer = m_InternalQuadData?.m_Renderer;
            if (renderer != null) renderer.material = _material;
        }

        public void SetRotation(float _rotation)
        {
            m_Transforms.m_Rotation = _rotation;
            transform.rotation = Euler.FromEuler(0f, 0f, _rotation);
        }

        public void SetAlpha(float _alpha)
        {
            var colour = m_ColourAndMaterial.m_Colour;
            colour.a = _alpha;
            m_ColourAndMaterial.m_Colour = colour;
            m_InternalQuadData?.SetAlpha(_alpha);
        }

        public void SetColour(Color _colour)
        {
            m_ColourAndMaterial.m_Colour = _colour;
            var quad = m_InternalQuadData;
            if (quad == null) return;
            quad.m_Colour.a = _colour.a;
            quad.SetColour(_colour);
        }

        public void SetMaxAlpha(float _alpha)
        {
            m_ColourAndMaterial.m_MaxAlpha = _alpha;
            if (m_InternalQuadData != null) m_InternalQuadData.m_MaxValues.m_Alpha = _alpha;
        }

        /// <summary>Builds every drawn sprite of the scene again.</summary>
        public void RegenerateAll()
        {
            var sprites = new List<CSprite>();
            foreach (var obj in Util.GetAllObjectsInScene(false)) obj.GetComponents(sprites);
            foreach (var sprite in sprites)
            {
                if (sprite.m_ActualGameObject == null) continue;
                sprite.DeleteObject();
                sprite.Generate();
            }
        }

        // ------------------------------------------------------------ taps

        /// <summary>Receiver: a tap sent by Game or a relay; the button decides whether it counts.</summary>
        public void ProcessClicks(bool _doubleClicked)
        {
            var button = m_ButtonData;
            if (button.m_ButtonType == CQuadButton._ButtonType.None) return;
            var controller = CGame_Controller.Instance;
            var game = Game.Instance;
            if (controller == null || game == null || controller.ConvertedPos == null) return;
            // These act only on a press's first frame or on a release; while touches are merely held
            // (a card dragged across the table) the hit tests below would come to nothing.
            if (button.m_ButtonType is CQuadButton._ButtonType.Single or CQuadButton._ButtonType.DoubleClick &&
                !controller.TouchReleased && !controller.AnyJustPressed()) return;

            // A lifted finger is tested where it was last held. Game's previous position lags a frame
            // behind that, so for a tap held one frame it would be where the tap before it was.
            CGame_Controller.CTouch tapped = null;
            var converted = controller.ConvertedPos;
            for (int id = 0; id < CGame_Controller.MaxTouches && id < converted.Length; id++)
            {
                var slot = controller.TouchData(id);
                if (slot == null) continue;
                var point = converted[id] + button.m_ClickOffset;
                if (point.LengthSquared() < 1e-10f || !Util.IsClickWithinArea(point, m_ActualGameObject)) continue;
                tapped = slot;
                break;
            }
            if (tapped == null) return;

            switch (button.m_ButtonType)
            {
                case CQuadButton._ButtonType.Single:
                case CQuadButton._ButtonType.DoubleClick:
                    if (game.m_UIBlockerPressed) return;
                    if (controller.TouchReleased || tapped.m_PrevState == CGame_Controller._STATE.Pressing) button.Click(_doubleClicked);
                    break;
                case CQuadButton._ButtonType.Draggable:
                    button.Click(_doubleClicked);
                    break;
                case CQuadButton._ButtonType.UIBlocker:
                    game.m_UIBlockerPressed = true;
                    break;
                case CQuadButton._ButtonType.Checked:
                case CQuadButton._ButtonType.Swipe:
                case CQuadButton._ButtonType.RemoteClickOnly:
                    if (!m_Clicked) button.Click(_doubleClicked);
                    m_Clicked = true;
                    break;
            }
        }

        /// <summary>Receiver: taps reach an inactive sprite only when it is a remote button.</summary>
        public void ProcessGenericClicks(bool _doubleClicked)
        {
            if (sceneObject.activeSelf || m_ButtonData.m_ButtonType == CQuadButton._ButtonType.RemoteClickOnly)
                ProcessClicks(_doubleClicked);
        }

        /// <summary>Claims the tap for Game when the first touch point lies on the sprite.</summary>
        public bool UIBlockCheck()
        {
            if (!sceneObject.activeSelf) return false;
            var controller = CGame_Controller.Instance;
            var game = Game.Instance;
            if (controller?.ConvertedPos == null || game == null) return false;
            var point = controller.ConvertedPos[0] + m_ButtonData.m_ClickOffset;
            if (!Util.IsClickWithinArea(point, m_ActualGameObject)) return false;
            game.m_UIBlockerPressed = true;
            return true;
        }
    }
}
