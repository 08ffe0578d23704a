using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using kestrel.UI;
using kestrel.UI.Widgets;

namespace UI
{
    /// <summary>An item template: the id that picks it, the object that is copied and the step to the next item (Y downwards).</summary>
    public class CScrollViewContentType
    {
        public int m_ID;
        public SceneObject m_Object;
        public Vector3 m_Size;
    }

    /// <summary>Whether the list offset is pulled back to rest while no finger is down.</summary>
    public class CSnap
    {
        public bool m_SnapBack = true;
        /// <summary>Kept with the scene; nothing reads it.</summary>
        public float m_SnapSize;
    }

    /// <summary>The viewer's own camera: drawn into a texture, on its own layer.</summary>
    public class CScrollViewCameraData
    {
        public bool m_UseRenderToTexture = true;
        public int m_CameraLayerID = 25;
        public float m_OrthoSize = 512f;
        public RenderTexture m_ScrollViewTexture;
        public Camera m_Camera;
    }

    /// <summary>What the viewer reports: item taps and drags, and each layout pass.</summary>
    public class CMessages
    {
        public ComponentMessenger.MessageData m_OnItemClicked = new();
        public ComponentMessenger.MessageData m_OnItemDragStart = new();
        public ComponentMessenger.MessageData m_OnItemDragRelease = new();
        public List<ComponentMessenger.MessageData> m_OnItemsUpdates = new();
        /// <summary>Kept with the scene; nothing sends it.</summary>
        public List<ComponentMessenger.MessageData> m_OnScrollViewHideMessages = new();
    }

    /// <summary>
    /// A scrolling list made of copies of item templates: items are stacked one after another under a
    /// parent, everything after a collapsed item is hidden, the swiper is told how far the content may
    /// be dragged, a stray list offset is pulled back to rest, and item taps and drags are reported by
    /// message entry. It can draw through a camera of its own into a texture. Callers fill an item by
    /// the names of its parts (see <see cref="CScrollViewItem"/>).
    /// </summary>
    public class CScrollViewer : Component
    {
        private const int CameraSetUpSteps = 5;

        public enums._DIRECTION m_ScrollDirection = enums._DIRECTION.Vertical;
        public bool m_AnchorToTop = true;
        /// <summary>Kept with the scene; the layout is one column.</summary>
        public int m_MaxColumns = 2;
        public CGenericClickList m_ClickList;
        public SceneObject m_ParentItem;
        public CSprite m_DisplayArea;
        public CSwiper m_Swiper;
        public CScrollViewItem m_LastClickedItem;
        public CScrollViewItem m_ItemBeingDragged;
        public Vector2 m_ActualScrollArea;
        public Vector2 m_MaxScrollViewArea;
        public Vector3 m_OffsetPosition;
        public CSnap m_SnapSettings = new();
        public CScrollViewCameraData m_CameraData = new();
        public CMessages m_Messages = new();
        public List<CScrollViewContentType> m_ContentTypes = new();
        public List<CScrollViewItem> m_Items = new();
        private Vector3 m_StartPosition;
        private Vector3 m_CurrentPosition;
        private Vector3 m_StoredScrollPosition;
        private Bounds m_DisplayBounds;
        private List<float> m_VariableItemSizes = new();
        private int m_HaveWeOffsetTouchArea = CameraSetUpSteps;
        [RuntimeState] private Camera m_InternalCamera;
        private int m_AssetID;
        private readonly float m_BiasCheck = 0.05f;

        /// <summary>Per-item widths of a horizontal list, by item index.</summary>
        public List<float> VariableItemSizes => m_VariableItemSizes;

        // ------------------------------------------------------------ call-backs

        protected override void OnStart()
        {
            if (m_ParentItem != null) m_StartPosition = m_ParentItem.transform.position;
            m_StoredScrollPosition = m_OffsetPosition;
        }

        protected override void OnFixedStep()
        {
            if (m_SnapSettings.m_SnapBack && CGame_Controller.Instance?.Touch == null) SnapBack();
            if (m_HaveWeOffsetTouchArea > 0)
            {
                m_HaveWeOffsetTouchArea--;
                SetUpCamera();
            }
        }

        protected override void OnFrame()
        {
            if (m_Swiper != null && m_Swiper.m_DragState != CSwiper._DragState.None &&
                CGame_Controller.Instance is { Touch: null } && m_ItemBeingDragged != null)
            {
                m_ItemBeingDragged = null;
                m_Messages.m_OnItemDragRelease?.Send(this);
            }
        }

        // ------------------------------------------------------------ content

        /// <summary>A copy of the first template with the id, appended to the list (placed at the next layout pass); none when no template has the id.</summary>
        public CScrollViewItem AddContentItem(int _id)
        {
            CScrollViewContentType type = null;
            for (int i = 0; i < m_ContentTypes.Count && type == null; i++)
                if (m_ContentTypes[i].m_ID == _id) type = m_ContentTypes[i];
            if (type?.m_Object == null) return null;

            var copy = Instantiate(type.m_Object, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(true);
            var children = copy.transform;
            for (int i = 0; i < children.childCount; i++)
            {
                var child = children.GetChild(i).sceneObject;
                if (!child.name.Contains("background", StringComparison.OrdinalIgnoreCase)) continue;
                m_ClickList?.Add(child);
                break;
            }

            var item = copy.GetComponent<CScrollViewItem>();
            if (item == null)
            {
                Util.Log(this, "the template \"" + type.m_Object.name + "\" has no scroll view item; its copy is not listed", sceneObject, Logging._LogType.Warning);
                Destroy(copy);
                return null;
            }
            m_Items.Add(item);
            if (m_ParentItem != null) copy.transform.SetParent(m_ParentItem.transform, false);
            item.m_ActualObject = copy;
            item.m_ItemType = type;
            item.m_ScrollViewer = this;
            item.m_ID = m_AssetID++;
            return item;
        }

        /// <summary>Starts a new fill: ids count from 0 again and the cursor goes back to the first position.</summary>
        public void StartToAddContent()
        {
            m_AssetID = 0;
            m_CurrentPosition = m_StartPosition;
        }

        /// <summary>Destroys every item's object and empties the list.</summary>
        public void ClearAssetObjects()
        {
            for (int i = 0; i < m_Items.Count; i++)
                if (m_Items[i] != null && m_Items[i].m_ActualObject != null) Destroy(m_Items[i].m_ActualObject);
            m_Items.Clear();
        }

        /// <summary>Not supported: items are always appended. Answers false.</summary>
        public bool InsertAfter(CScrollViewItem _item) => false;

        // ------------------------------------------------------------ layout

        /// <summary>
        /// Places every item from the top, one step apart; a collapsed item stays where it was and hides
        /// every item after it. Then the content size sets the swiper's limits, and the items-updated
        /// list is sent.
        /// </summary>
        public void UpdateScrollViewItems()
        {
            m_AssetID = 0;
            m_StartPosition = Vector3.Zero;
            m_CurrentPosition = Vector3.Zero;
            float tx = 0f, ty = 0f;

            if (m_AnchorToTop && m_ParentItem != null)
            {
                float height = Game.Instance?.m_UIData.m_CalcPixelHeight ?? Screen.height;
                m_ParentItem.transform.position = new Vector3(m_OffsetPosition.X, height * 0.5f + m_OffsetPosition.Y, m_OffsetPosition.Z);
            }

            bool collapsedAbove = false;
            for (int i = 0; i < m_Items.Count; i++)
            {
                var item = m_Items[i];
                if (item == null || item.m_ActualObject == null) continue;
                var type = item.m_ItemType;
                if (m_ScrollDirection == enums._DIRECTION.Horizontal && i < m_VariableItemSizes.Count && type != null)
                    type.m_Size.X = m_VariableItemSizes[i];
                item.m_ActualObject.SetActive(true);
                if (collapsedAbove)
                {
                    item.m_ActualObject.SetActive(false);
                    continue;
                }
                if (!item.m_Expanded)
                {
                    collapsedAbove = true;
                    continue;
                }
                var size = type?.m_Size ?? Vector3.Zero;
                item.m_ActualObject.transform.localPosition = m_CurrentPosition + m_OffsetPosition;
                item.m_ActualObject.SetActive(item.m_Visible);
                m_CurrentPosition.X += size.X;
                m_CurrentPosition.Y -= size.Y;
                tx += size.X;
                ty -= size.Y;
            }

            if (m_ScrollDirection == enums._DIRECTION.Horizontal) m_MaxScrollViewArea.X = -tx;
            else m_MaxScrollViewArea.Y = -ty;

            if (m_Swiper != null) SetSwiperLimits();
            Util.ProcessMessages(this, m_Messages.m_OnItemsUpdates);
            m_CurrentPosition.Y = 0f;
        }

        private void SetSwiperLimits()
        {
            var renderer = m_DisplayArea != null ? m_DisplayArea.GetComponent<MeshRenderer>() : null;
            if (renderer != null) m_DisplayBounds = renderer.bounds;
            float lx = m_Swiper.m_LockX ? 0f : m_MaxScrollViewArea.X;
            float ly = m_Swiper.m_LockY ? 0f : m_MaxScrollViewArea.Y;
            float w = 2f * m_DisplayBounds.extents.X;
            float h = 2f * m_DisplayBounds.extents.Y;
            if (m_ScrollDirection == enums._DIRECTION.Horizontal)
            {
                m_Swiper.SetMinLimits(Math.Abs(lx) <= w ? Vector3.Zero : new Vector3(lx + w, ly, 0f));
                m_Swiper.SetMaxLimits(Vector3.Zero);
            }
            else
            {
                m_Swiper.SetMinLimits(Vector3.Zero);
                m_Swiper.SetMaxLimits(new Vector3(lx, ly - h, 0f));
            }
        }

        /// <summary>Each step takes 40 % of the way back to rest, or to the far end when the list was pulled past it.</summary>
        private void SnapBack()
        {
            bool vertical = m_ScrollDirection != enums._DIRECTION.Horizontal;
            float off = vertical ? m_OffsetPosition.Y : m_OffsetPosition.X;
            float rest = vertical ? m_StoredScrollPosition.Y : m_StoredScrollPosition.X;
            float max = vertical ? m_MaxScrollViewArea.Y : m_MaxScrollViewArea.X;
            float act = vertical ? m_ActualScrollArea.Y : m_ActualScrollArea.X;
            float bias = m_BiasCheck;
            bool moved = false;

            if (vertical)
            {
                float far = Math.Abs(act - max) + rest;
                if (max > act && off > far)
                {
                    float d = far - off;
                    if (d != 0f && d >= -bias && d <= bias) off = far;
                    off += 0.4f * d;
                    moved = true;
                }
                else if (off < rest || (off > rest && max < act))
                {
                    float d = rest - off;
                    if (d != 0f && d >= -bias && d <= bias) rest = off;
                    off += 0.4f * d;
                    moved = true;
                }
            }
            else
            {
                float far = Math.Abs(act - max) + Math.Abs(rest);
                if (max > act && Math.Abs(off) > far)
                {
                    float d = Math.Abs(off) - far;
                    if (d != 0f && d >= -bias && d <= bias) off = -far;
                    off += 0.4f * d;
                    moved = true;
                }
                else if (off > rest || (off < rest && max < act))
                {
                    float d = rest - off;
                    if (d != 0f && d >= -bias && d <= bias) rest = off;
                    off += 0.4f * d;
                    moved = true;
                }
            }
            if (!moved) return;
            if (vertical)
            {
                m_OffsetPosition.Y = off;
                m_StoredScrollPosition.Y = rest;
            }
            else
            {
                m_OffsetPosition.X = off;
                m_StoredScrollPosition.X = rest;
            }
            UpdateScrollViewItems();
        }

        private void SetUpCamera()
        {
            if (m_InternalCamera == null)
            {
                if (m_CameraData.m_Camera != null) m_InternalCamera = m_CameraData.m_Camera;
                else if (m_CameraData.m_UseRenderToTexture)
                    m_InternalCamera = sceneObject.GetComponent<Camera>() ?? sceneObject.AddComponent<Camera>(c =>
                    {
                        c.clearFlags = CameraClearFlags.SolidColor;
                        c.backgroundColor = new Color(1f, 1f, 1f, 0f);
                        c.orthographic = true;
                        c.orthographicSize = m_CameraData.m_OrthoSize;
                        c.depth = 2f;
                        c.cullingMask = 1 << (m_CameraData.m_CameraLayerID % 32);
                        c.farClipPlane = 500f;
                        c.nearClipPlane = -500f;
                    });
            }
            if (m_InternalCamera != null) m_InternalCamera.targetTexture = m_CameraData.m_ScrollViewTexture;
        }

        // ------------------------------------------------------------ item events

        /// <summary>The item becomes the last tapped; the tapped list hears "id,previous id" (−1 for none).</summary>
        public void SetLastClickItem(CScrollViewItem _item)
        {
            int previous = m_LastClickedItem != null ? m_LastClickedItem.m_ID : -1;
            m_LastClickedItem = _item;
            int id = _item != null ? _item.m_ID : -1;
            m_Messages.m_OnItemClicked?.SendWithArguments(id.ToString(CultureInfo.InvariantCulture) + "," + previous.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>The first item dragged while none is becomes the dragged one; the drag-start list hears its id.</summary>
        public void StartItemDrag(CScrollViewItem _item)
        {
            if (m_ItemBeingDragged != null || _item == null) return;
            m_ItemBeingDragged = _item;
            m_Messages.m_OnItemDragStart?.SendWithArguments(_item.m_ID.ToString(CultureInfo.InvariantCulture));
        }

        // ------------------------------------------------------------ look-ups and parts

        /// <summary>The first item with a part of exactly that name whose text reads <paramref name="_text"/> (any case).</summary>
        public CScrollViewItem GetContentItem(string _itemname, string _text)
        {
            for (int i = 0; i < m_Items.Count; i++)
            {
                var item = m_Items[i];
                if (item == null) continue;
                foreach (var part in item.m_Items)
                {
                    if (part.m_Name != _itemname || part.m_Object == null) continue;
                    var font = part.m_Object.GetComponent<CBaseBitmapFont>();
                    if (font != null && font.m_Strings.Count > 0 &&
                        string.Equals(font.m_Strings[0].m_Text, _text, StringComparison.OrdinalIgnoreCase)) return item;
                }
            }
            return null;
        }

        public CScrollViewItem GetItemViaID(int _id)
        {
            for (int i = 0; i < m_Items.Count; i++)
                if (m_Items[i] != null && m_Items[i].m_ID == _id) return m_Items[i];
            return null;
        }

        /// <summary>Sets the text of every font part of that name.</summary>
        public void ModifyScrollViewText(ref CScrollViewItem _item, string _name, string _text) =>
            ModifyScrollViewText(ref _item, _name, _text, out _);

        /// <summary>Sets the text of every font part of that name; the width is that of the last such font's text in pixels (0 for none).</summary>
        public void ModifyScrollViewText(ref CScrollViewItem _item, string _name, string _text, out float _pixelWidth)
        {
            _pixelWidth = 0f;
            string name = _name?.ToLowerInvariant();
            int i = 0;
            for (var font = NextPart<CBaseBitmapFont>(_item, name, CScrollViewItem._Type.Font, ref i); font != null;
                 font = NextPart<CBaseBitmapFont>(_item, name, CScrollViewItem._Type.Font, ref i))
            {
                font.SetText(_text);
                _pixelWidth = font.m_PixelStringWidth;
            }
        }

        public void EnableObjectWithinScrollViewItem(ref CScrollViewItem _item, string _name, bool _enable)
        {
            if (_item == null) return;
            string name = _name?.ToLowerInvariant();
            foreach (var part in _item.m_Items)
                if (part.m_Name == name && part.m_Object != null) part.m_Object.SetActive(_enable);
        }

        /// <summary>The default text of the first font part of that name; "" when there is none.</summary>
        public string GetValueFromText(ref CScrollViewItem _item, string _name)
        {
            int i = 0;
            return NextPart<CBaseBitmapFont>(_item, _name?.ToLowerInvariant(), CScrollViewItem._Type.Font, ref i)?.m_DefaultText ?? "";
        }

        public CSprite GetScrollViewGraphic(ref CScrollViewItem _item, string _name)
        {
            int i = 0;
            return NextPart<CSprite>(_item, _name?.ToLowerInvariant(), CScrollViewItem._Type.Graphic, ref i);
        }

        /// <summary>Every graphic part of that name shows the atlas image.</summary>
        public void ModifyScrollViewGraphic(ref CScrollViewItem _item, string _name, string _resource)
        {
            string name = _name?.ToLowerInvariant();
            int i = 0;
            for (var sprite = NextPart<CSprite>(_item, name, CScrollViewItem._Type.Graphic, ref i); sprite != null;
                 sprite = NextPart<CSprite>(_item, name, CScrollViewItem._Type.Graphic, ref i))
                sprite.UpdateResource(_resource);
        }

        /// <summary>Has no effect: graphics take a texture of their own through the unique-texture form.</summary>
        public void ModifyScrollViewGraphicUsingTexture(ref CScrollViewItem _item, string _name, Texture _texture) { }

        /// <summary>Every graphic part of that name shows the whole texture, rebuilt at once.</summary>
        public void ModifyScrollViewGraphicUsingUniqueTexture(ref CScrollViewItem _item, string _name, Texture _texture)
        {
            string name = _name?.ToLowerInvariant();
            int i = 0;
            for (var sprite = NextPart<CSprite>(_item, name, CScrollViewItem._Type.Graphic, ref i); sprite != null;
                 sprite = NextPart<CSprite>(_item, name, CScrollViewItem._Type.Graphic, ref i))
            {
                sprite.m_Misc.m_Texture = _texture;
                sprite.UpdateObjectFromInspector(true);
            }
        }

        public SceneObject GetObjectViaName(ref CScrollViewItem _item, string _name)
        {
            if (_item == null) return null;
            string name = _name?.ToLowerInvariant();
            foreach (var part in _item.m_Items)
                if (part.m_Name == name) return part.m_Object;
            return null;
        }

        /// <summary>The next part from <paramref name="index"/> on with the name and type and a component of type T; none after the last.</summary>
        private static T NextPart<T>(CScrollViewItem item, string lowerName, CScrollViewItem._Type type, ref int index) where T : Component
        {
            if (item == null) return null;
            var parts = item.m_Items;
            while (index < parts.Count)
            {
                var part = parts[index++];
                if (part.m_Type != type || part.m_Name != lowerName || part.m_Object == null) continue;
                var component = part.m_Object.GetComponent<T>();
                if (component != null) return component;
            }
            return null;
        }
    }
}
