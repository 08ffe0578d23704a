using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using vellum;

// The quad shortcuts: each makes a new quad object, configures it and attaches its mesh components
// to the given scene object.
public static partial class Util
{
    public const string MissingMaterialOrTexture = "Missing Font Material or Texture";

    /// <summary>One quad showing the whole texture at its pixel size.</summary>
    public static void BuildQuad(SceneObject _object, out UIQuadObject _quad, Material _material, Texture _texture, string _name,
        float _zOverride, enums._ORIGIN _origin)
    {
        _quad = null;
        if (_material == null || _texture == null)
        {
            Log(null, MissingMaterialOrTexture, _object, Logging._LogType.General);
            return;
        }
        _quad = WholeTextureQuad(_object, _name, _material, _zOverride, _origin, new Vector2(_texture.width, _texture.height));
    }

    /// <summary>One quad for a text, sized later by the text itself.</summary>
    public static void BuildQuadViaFont(SceneObject _object, out UIQuadObject _quad, Material _material, string _name,
        float _zOverride, enums._ORIGIN _origin)
    {
        _quad = null;
        if (_material == null)
        {
            Log(null, MissingMaterialOrTexture, _object, Logging._LogType.General);
            return;
        }
        _quad = WholeTextureQuad(_object, _name, _material, _zOverride, _origin, Vector2.Zero);
    }

    /// <summary>One quad over the whole texture of the material, drawn at <paramref name="size"/>.</summary>
    private static UIQuadObject WholeTextureQuad(SceneObject _object, string _name, Material _material, float _zOverride,
        enums._ORIGIN _origin, Vector2 size)
    {
        var quad = new UIQuadObject();
        quad.AddComponents(_object, _name, _material, false);
        quad.AddQuadData();
        quad.ZOverride = _zOverride;
        quad.AllowScreenPositionCalculation = true;
        quad.SetUV(0, 0f, 0f, 1f, 1f);
        quad.Origin = _origin;
        quad.m_RenderedSize = size;
        quad.OriginalSize = quad.m_RenderedSize;
        return quad;
    }

    /// <summary>A quad of a material of its own (not an atlas image), at its main texture's size.</summary>
    public static void BuildUniqueQuad(SceneObject _object, out UIQuadObject _quad, Material _material, Vector3 _position,
        float _zOverride, enums._ORIGIN _origin)
    {
        _quad = null;
        var texture = _material?.mainTexture;
        if (texture == null) return;
        var quad = new UIQuadObject();
        quad.AddComponents(_object, texture.name, _material, false);
        quad.AddQuadData();
        quad.ZOverride = _zOverride;
        quad.m_AtlasData = null;
        quad.SetUV(0, 0f, 0f, 1f, 1f);
        quad.Position = _position;
        quad.AllowScreenPositionCalculation = true;
        quad.Origin = _origin;
        quad.m_RenderedSize = new Vector2(texture.width, texture.height);
        quad.OriginalSize = quad.m_RenderedSize;
        _quad = quad;
    }

    /// <summary>A quad of a whole texture on a new UI material.</summary>
    public static void BuildUniqueQuad(SceneObject _object, out UIQuadObject _quad, Texture _texture, Vector3 _position,
        float _zOverride, enums._ORIGIN _origin)
    {
        _quad = null;
        if (_texture == null) return;
        var material = UIMaterial(false);
        material.mainTexture = _texture;
        BuildQuad(_object, out _quad, material, _texture, _texture.name, _zOverride, _origin);
        if (_quad == null) return;
        _quad.Position = _position;
        _quad.Origin = _origin;
        _quad.m_AtlasData = null;
    }

    /// <summary>
    /// A quad showing an atlas image: one quad, or nine when the quad passed in asks for slicing.
    /// False, with the quad passed in left as it was, when the image is in no atlas or has no sheet.
    /// </summary>
    public static bool BuildQuad(SceneObject _object, ref UIQuadObject _quad, string _filename, float _zOverride, Vector3 _position,
        enums._ORIGIN _origin, float _initialAngle)
    {
        var image = CAtlasManager.Instance?.Get(_filename, false);
        if (image == null) return false;
        var sheet = image.m_SheetData;
        if (sheet == null)
        {
            Log(null, "[ Cannot find texture on any atlas sheets ] " + _filename, _object, Logging._LogType.General);
            return false;
        }
        // A sheet that failed to load carries the placeholder texture, which still counts as missing.
        if (sheet.m_Texture == null || sheet.m_Texture is Texture2D { isPlaceholder: true })
            Log(null, "[ Missing Texture ] " + _filename, _object, Logging._LogType.General);
        if (sheet.m_Material == null) Log(null, "[ Missing Material ] " + _filename, _object, Logging._LogType.General);
        if (sheet.m_Texture != null) sheet.m_Material?.SetTexture(Material.MainTex, sheet.m_Texture);

        var quad = new UIQuadObject
        {
            m_SliceCornerSize = _quad.m_SliceCornerSize,
            m_ScaleAsPercetage = _quad.m_ScaleAsPercetage,
        };
        if (quad.m_SliceCornerSize > 0f) quad.AddQuads(9);
        else quad.AddQuadData();

        quad.AddComponents(_object, image.m_Filename, sheet.m_Material, false);
        quad.m_AtlasData = image;
        quad.ZOverride = _zOverride;
        quad.AllowScreenPositionCalculation = true;
        quad.Position = _position;
        quad.Origin = _origin;
        quad.m_RenderedSize = image.m_MetaData.m_TrimSize;
        quad.OriginalSize = quad.m_RenderedSize;
        if (_initialAngle > 0f) quad.m_RotationOffset = 360f - _initialAngle;
        if (image.m_MetaData.m_Rotated == 90)
        {
            quad.m_RenderedSize = image.DrawnSize;
            quad.OriginalSize = quad.m_RenderedSize;
        }
        _quad = quad;
        return true;
    }

    /// <summary>Shows another atlas image on an existing quad; an image that is in no atlas changes nothing.</summary>
    public static void UpdateQuadWithNewResource(UIQuadObject _quad, string _filename)
    {
        var image = CAtlasManager.Instance?.Get(_filename, false);
        if (image == null || _quad == null) return;
        // The quad takes the new record before its rectangle is written: the rectangle goes into the
        // shown image's record, and writing it into the old one would change every quad of that image.
        _quad.m_AtlasData = image;
        var material = image.m_SheetData?.m_Material;
        if (_quad.m_Renderer != null && material != null && _quad.m_Renderer.sharedMaterial != material)
            _quad.m_Renderer.sharedMaterial = material;
        var uv = image.m_MetaData.m_UV;
        _quad.SetUV(0, uv.X, uv.Y, uv.Z, uv.W);
        _quad.m_RenderedSize = image.DrawnSize;
        _quad.OriginalSize = _quad.m_RenderedSize;
        _quad.RebuildMesh(true, false);
    }
}
