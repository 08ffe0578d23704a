using System.Numerics;
using Engine;
using Klondike.Core;
using Klondike.Layout;

namespace Advertising;

/// <summary>
/// Draws the shown banner in a strip along the bottom edge of the window, the way a network's banner
/// view sits over an app, with a camera of its own; the table's layout keeps the strip's height free
/// at the bottom, so no card or button lies under the banner. The banner is the
/// network's visible banner, or, while one of the internal placeholders is switched on, a house
/// advert of the game's own. Its picture is read from the streaming assets when it first shows
/// and dropped when another replaces it; the strip is one mesh of two quads (the banner's
/// background stretched over the strip and its picture fitted inside), so it costs one draw call.
/// A click on the strip follows the banner.
/// </summary>
public sealed class CAdvertBanner : Component
{
    /// <summary>The layer only the banner's camera draws.</summary>
    public const int AdvertLayer = 27;
    /// <summary>A banner never takes more than this share of the window's height.</summary>
    public const float MaxHeightShare = 0.15f;

    /// <summary>The table's layout, told how much of the bottom edge to leave free.</summary>
    public WindowShapeLayout m_Layout;
    public Camera m_BannerCamera;
    public MeshHolder m_Strip;
    public MeshRenderer m_StripRenderer;
    /// <summary>The internal placeholder banners; while one is on, a house advert shows in the strip.</summary>
    public List<SceneObject> m_Placeholders = new();
    /// <summary>The overlay; while it shows an advert the strip does not take clicks.</summary>
    public CAdvertOverlay m_Overlay;

    [RuntimeState] private HouseAdvert m_Shown;
    [RuntimeState] private HouseBannerView m_ShownView;
    [RuntimeState] private Texture2D m_Texture;
    [RuntimeState] private int m_Width, m_Height;
    [RuntimeState] private HouseAdvert m_Placeholder;
    [RuntimeState] private int m_PlaceholderTurn;
    [RuntimeState] private bool m_PlaceholderWasOn;
    [RuntimeState] private Vector3[] m_Positions;
    [RuntimeState] private Vector2[] m_UVs;
    private static readonly int[] s_Triangles = { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };

    /// <summary>Before the layout is fitted, so this frame's layout already leaves the strip free.</summary>
    public override int ExecutionOrder => ExecutionOrders.LayoutFit - 2;

    /// <summary>The strip's height in window pixels; 0 while no banner shows.</summary>
    public int StripHeight { get; private set; }

    /// <summary>The advert in the strip, or null.</summary>
    public HouseAdvert Shown => m_Shown;

    private static HouseAdvertClient Client => HouseAdvertClient.Current;

    protected override void OnStart()
    {
        m_Positions = new Vector3[8];
        m_UVs = new Vector2[8];
    }

    protected override void OnFrame()
    {
        var (advert, view, size) = Wanted();
        int screenW = Screen.width, screenH = Screen.height;
        int height = advert == null ? 0 : Math.Min(size.Height, (int)(screenH * MaxHeightShare));
        if (advert != m_Shown) Show(advert);
        m_ShownView = view;
        if (height != StripHeight || screenW != m_Width || screenH != m_Height || m_Texture == null != (advert == null))
            Layout(screenW, screenH, m_Texture == null ? 0 : height);
        if (StripHeight > 0) FollowClick();
    }

    protected override void OnDisable() => Show(null);

    /// <summary>The network's visible banner (the newest), or a placeholder's house advert while one is on.</summary>
    private (HouseAdvert, HouseBannerView, AdSize) Wanted()
    {
        var banners = Client.Banners;
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            var b = banners[i];
            if (b.Visible && b.Advert.BannerImage.Length > 0) return (b.Advert, b, b.Size.Width == AdSize.FullWidth ? b.Size : AdSize.AnchoredAdaptive(Screen.width));
        }
        bool placeholderOn = false;
        for (int i = 0; i < m_Placeholders.Count; i++)
            if (m_Placeholders[i] != null && m_Placeholders[i].activeInHierarchy) placeholderOn = true;
        if (placeholderOn && !m_PlaceholderWasOn) m_Placeholder = NextPlaceholder();
        m_PlaceholderWasOn = placeholderOn;
        return placeholderOn && m_Placeholder != null ? (m_Placeholder, null, AdSize.AnchoredAdaptive(Screen.width)) : (null, null, default);
    }

    /// <summary>The catalogue's banners in turn, so each offline period shows the next one.</summary>
    private HouseAdvert NextPlaceholder()
    {
        var catalogue = Client.Catalogue;
        for (int tried = 0; tried < catalogue.Count; tried++)
        {
            var advert = catalogue[m_PlaceholderTurn++ % catalogue.Count];
            if (advert.BannerImage.Length > 0) return advert;
        }
        return null;
    }

    private void Show(HouseAdvert advert)
    {
        if (m_Texture != null) Destroy(m_Texture);
        m_Texture = null;
        m_Shown = advert;
        if (advert == null) return;
        m_Texture = HouseAdvertPictures.Load(HouseCatalogue.BannerFile(advert, HouseAdvertPictures.LanguageCode));
        if (m_StripRenderer != null) m_StripRenderer.sharedMaterial.mainTexture = m_Texture;
        Util.Log(this, "[ House Banner: " + advert.Id + " ]", sceneObject, Logging._LogType.General);
    }

    /// <summary>Has the table's layout leave the strip free and fits the banner into the strip.</summary>
    private void Layout(int screenW, int screenH, int height)
    {
        m_Width = screenW;
        m_Height = screenH;
        StripHeight = height;
        float share = screenH > 0 ? (float)height / screenH : 0f;
        var ui = Game.Instance?.m_UIData;
        if (m_Layout != null && ui != null) m_Layout.BottomReserve = share * ui.m_CalcPixelHeight;
        if (m_BannerCamera == null || m_Strip == null) return;
        m_BannerCamera.enabled = height > 0;
        m_Strip.sceneObject.SetActive(height > 0);
        if (height <= 0 || m_Texture == null) return;
        m_BannerCamera.rect = new Rect(0f, 0f, 1f, share);
        Util.Log(this, "[ Banner strip: " + height.ToString(System.Globalization.CultureInfo.InvariantCulture) + " px ]", sceneObject, Logging._LogType.General);
        m_BannerCamera.orthographicSize = height * 0.5f;

        // The background: one texel of the banner's edge colour stretched over the whole strip.
        float hw = screenW * 0.5f, hh = height * 0.5f;
        var edge = new Vector2(2.5f / m_Texture.width, 0.5f);
        Quad(0, -hw, -hh, hw, hh, edge, edge);
        float scale = MathF.Min((float)screenW / m_Texture.width, (float)height / m_Texture.height);
        float w = m_Texture.width * scale * 0.5f, h = m_Texture.height * scale * 0.5f;
        Quad(4, -w, -h, w, h, new Vector2(0f, 0f), new Vector2(1f, 1f));
        var mesh = m_Strip.mesh;
        mesh.Clear();
        mesh.SetPositions(m_Positions);
        mesh.SetUVs(m_UVs);
        mesh.SetTriangles(s_Triangles);
        mesh.RecalculateBounds();
    }

    private void Quad(int at, float left, float bottom, float right, float top, Vector2 uvMin, Vector2 uvMax)
    {
        m_Positions[at] = new Vector3(left, bottom, 0f);
        m_Positions[at + 1] = new Vector3(left, top, 0f);
        m_Positions[at + 2] = new Vector3(right, top, 0f);
        m_Positions[at + 3] = new Vector3(right, bottom, 0f);
        m_UVs[at] = new Vector2(uvMin.X, uvMin.Y);
        m_UVs[at + 1] = new Vector2(uvMin.X, uvMax.Y);
        m_UVs[at + 2] = new Vector2(uvMax.X, uvMax.Y);
        m_UVs[at + 3] = new Vector2(uvMax.X, uvMin.Y);
    }

    /// <summary>A press and release inside the strip is a click on the banner, unless an overlay is up.</summary>
    private void FollowClick()
    {
        if (!Input.GetMouseButtonUp(0) || (m_Overlay != null && m_Overlay.Showing)) return;
        var p = Input.mousePosition;
        if (p.Y < 0f || p.Y >= StripHeight) return;
        if (m_ShownView != null) m_ShownView.Click();
        else if (m_Shown != null) Client.Follow(m_Shown);
    }
}
