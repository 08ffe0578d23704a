using System.Numerics;
using Engine;

namespace vellum
{
    /// <summary>One texture sheet of an atlas.</summary>
    public class CAtlasSheetData
    {
        public string m_Name = "";
        public Material m_Material;
        public Texture m_Texture;
    }

    /// <summary>Where a packed image lies on its sheet and how big it is.</summary>
    public class CImageMetaData
    {
        public int m_Rotated;
        public Vector2 m_Position;
        public Vector2 m_Size;
        public Vector2 m_TrimSize;
        public Vector4 m_TrimPosition;
        /// <summary>Texture rectangle (left, top, right, bottom) with v measured upwards: the quad's
        /// upper edge takes v = bottom value (w).</summary>
        public Vector4 m_UV;
    }

    /// <summary>One packed image, found by its exact file name.</summary>
    public class CImageData
    {
        public string m_Filename = "";
        public CImageMetaData m_MetaData = new();
        public CAtlasSheetData m_SheetData;

        /// <summary>The drawn size: the trimmed size, turned when the tool stored the image rotated.</summary>
        public Vector2 DrawnSize =>
            m_MetaData.m_Rotated == 90 ? new Vector2(m_MetaData.m_TrimSize.Y, m_MetaData.m_TrimSize.X) : m_MetaData.m_TrimSize;
    }

    /// <summary>Where the atlas tool keeps one of its working files (authoring settings).</summary>
    public class CVellumDataFile
    {
        public bool m_Enabled = true;
        public string m_WorkingFolder = "";
        public string m_XMLDataFile = "";
    }

    /// <summary>The atlas tool's settings (authoring only).</summary>
    public class CVellumDetails
    {
        public string m_Location = "";
        public List<CVellumDataFile> m_XMLFiles = new();
    }
}
