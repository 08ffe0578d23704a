namespace kestrel.UI.Quad
{
    /// <summary>A light attribute of the XML storage: a name and a text value; its text form is the value.</summary>
    public struct XmlAttribute
    {
        public string name;
        public string value;

        public XmlAttribute(string name, string value)
        {
            this.name = name;
            this.value = value;
        }

        public override readonly string ToString() => value;
    }

    /// <summary>A light element of the XML storage: its attributes in order.</summary>
    public class XmlElement
    {
        public List<XmlAttribute> attributeList = new();

        public List<XmlAttribute> Attributes => attributeList;
    }
}
