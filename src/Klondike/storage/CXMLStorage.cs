using System.Globalization;
using System.Text;
using System.Xml;
using Engine;

/// <summary>
/// Named groups of XML elements with text attributes, kept in the data folder: all groups in one
/// file under a root element, or one file per group. When enabled it loads its files (a missing one
/// is created, one that does not parse is kept aside and started anew), makes sure the root and one
/// node per group exist and announces that the data is loaded; then callers find, add and update
/// elements and attributes and save. Values are plain text: typing is the caller's business. Files
/// are written whole or not at all (a temporary file renamed over the old one), and a file that
/// cannot be read is left as it is and never saved over in this run.
/// </summary>
public class CXMLStorage : Component
{
    /// <summary>A file larger than this is not ours to read; it is kept aside like one that does not parse.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>One group: its id, its name and, with one file per group, its own file and document.</summary>
    public class CGroup
    {
        public bool m_AutoCreate = true;
        public int m_ID;
        public string m_Name = "";
        public string m_ActualFilename = "";
        public XmlNode m_Node;
        public XmlDocument m_XMLDocument;
        private int m_ContinueNodeId;

        public int ContinueNodeId { get => m_ContinueNodeId; set => m_ContinueNodeId = value; }
    }

    /// <summary>One attribute for a new element: its name and text.</summary>
    public class CAttributeData
    {
        public string m_Label = "";
        public string m_Value = "";
    }

    public bool m_SplitGroupsIntoFiles;
    public string m_Filename = "playerprefs";
    public string m_RootName = "settings";
    public List<CGroup> m_Groups = new();
    public List<ComponentMessenger.MessageData> m_OnDataLoadedMessages = new();
    [RuntimeState] public XmlNode m_RootNode;
    [RuntimeState] public XmlDocument m_XmlDocument;
    private static readonly RunLocal<CXMLStorage> s_Instance = new();
    public bool m_IsDataLoaded;

    // Files that could not be read stay as they are: nothing is written over them this run.
    [RuntimeState] private HashSet<string> m_Unwritable = new(StringComparer.Ordinal);

    public static CXMLStorage Instance => s_Instance.Value;
    public bool IsDataLoaded => m_IsDataLoaded;

    /// <summary>The single file's path: the data folder, the file name and ".xml".</summary>
    public string MainPath => Path.Combine(Application.persistentDataPath, m_Filename + ".xml");

    protected override void OnEnable()
    {
        m_Unwritable ??= new HashSet<string>(StringComparer.Ordinal);
        LoadFiles();
        FindRoot();
        FindGroupNodes();
        Util.ProcessMessages(this, m_OnDataLoadedMessages);
        m_IsDataLoaded = true;
        for (int i = 0; i < m_Groups.Count; i++)
        {
            var group = m_Groups[i];
            if (group.m_AutoCreate && !FileExists(group.m_ActualFilename)) SaveLoadData(i);
        }
    }

    protected override void OnStart() => s_Instance.Value = this;

    // ------------------------------------------------------------ loading

    private void LoadFiles()
    {
        if (!m_SplitGroupsIntoFiles)
        {
            m_XmlDocument = LoadOrCreate(MainPath, out bool created);
            if (created) Write(m_XmlDocument, MainPath);
            return;
        }
        foreach (var group in m_Groups)
        {
            if (!IsPlainName(group.m_Name)) continue;
            group.m_ActualFilename = Path.Combine(Application.persistentDataPath, group.m_Name + ".xml");
            group.m_XMLDocument = LoadOrCreate(group.m_ActualFilename, out bool created);
            group.m_Node = group.m_XMLDocument.DocumentElement;
            if (created) Write(group.m_XMLDocument, group.m_ActualFilename);
        }
    }

    /// <summary>
    /// The document in the file, or a new one holding only the root element when the file is
    /// missing, cannot be read (left as it is) or does not parse (kept aside under a name of its own).
    /// </summary>
    private XmlDocument LoadOrCreate(string path, out bool created)
    {
        created = false;
        RegularFile.RemoveLeftOver(path);
        switch (RegularFile.InspectDataFile(path, out var problem, out var file))
        {
            case FileState.Missing:
                created = true;
                return NewDocument();
            case FileState.Unusable:
                Refuse(path, problem);
                return NewDocument();
        }
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(file, MaxFileBytes);
        }
        catch (FileTooLargeException e)
        {
            return SetAside(path, $"holds {e.Length} bytes, more than it may", out created);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(path, e.Message);
            return NewDocument();
        }
        try
        {
            var doc = Parse(bytes);
            if (doc.DocumentElement == null) throw new XmlException("it has no root element");
            return doc;
        }
        catch (XmlException e)
        {
            return SetAside(path, $"does not parse ({e.Message})", out created);
        }
    }

    private static XmlDocument Parse(byte[] bytes)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var stream = new MemoryStream(bytes);
        using var reader = XmlReader.Create(stream, settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    private XmlDocument SetAside(string path, string reason, out bool created)
    {
        created = false;
        try
        {
            var aside = RegularFile.MoveAside(path);
            PlatformLog.Error($"The file {path} {reason}; kept it as {aside} and started it anew.");
            created = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(path, $"it {reason} and could not be moved aside ({e.Message})");
        }
        return NewDocument();
    }

    private void Refuse(string path, string problem)
    {
        m_Unwritable.Add(path);
        PlatformLog.Error($"Could not read {path}: {problem}. It is left as it is and nothing is saved over it this run.");
    }

    private XmlDocument NewDocument()
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.AppendChild(doc.CreateElement(m_RootName));
        return doc;
    }

    private void FindRoot()
    {
        if (m_SplitGroupsIntoFiles || m_XmlDocument == null) return;
        // A document holds one top element; one of another name is kept and used as the root.
        m_RootNode = m_XmlDocument.DocumentElement ?? m_XmlDocument.AppendChild(m_XmlDocument.CreateElement(m_RootName));
    }

    private void FindGroupNodes()
    {
        foreach (var group in m_Groups)
        {
            if (m_SplitGroupsIntoFiles)
            {
                if (group.m_XMLDocument != null) group.m_Node = group.m_XMLDocument.DocumentElement;
                continue;
            }
            if (m_RootNode == null) continue;
            group.m_Node = Util.GetNode(m_RootNode, group.m_Name);
            if (group.m_Node != null) continue;
            var element = m_XmlDocument.CreateElement(group.m_Name);
            element.SetAttribute("id", group.m_ID.ToString(CultureInfo.InvariantCulture));
            group.m_Node = m_RootNode.AppendChild(element);
        }
    }

    /// <summary>A group name used as a file name must stay inside the data folder.</summary>
    private bool IsPlainName(string name)
    {
        if (!string.IsNullOrEmpty(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name != "." && name != ".." &&
            name.IndexOfAny(new[] { '/', '\\' }) < 0) return true;
        PlatformLog.Error($"The group name \"{name}\" is not a plain file name; the group gets no file of its own.");
        return false;
    }

    // ------------------------------------------------------------ groups

    /// <summary>Adds a group and finds or makes its node; with <paramref name="_save"/> its file is loaded or written too. Returns the group's index.</summary>
    public int CreateGroupNode(int _id, string _name, bool _save)
    {
        m_Groups.Add(new CGroup { m_AutoCreate = true, m_ID = _id, m_Name = _name ?? "" });
        FindGroupNodes();
        if (_save)
        {
            LoadFiles();
            FindRoot();
            FindGroupNodes();
        }
        return m_Groups.Count - 1;
    }

    public CGroup LastCreatedGroup() => m_Groups.Count > 0 ? m_Groups[^1] : null;

    public XmlNode GetRootNodeForGroup(int _group) => Group(_group)?.m_Node;

    public int ChildCount(int _group) => GetRootNodeForGroup(_group)?.ChildNodes.Count ?? 0;

    public bool DoesGroupFileExist(int _group) => FileExists(Group(_group)?.m_ActualFilename);

    private static bool FileExists(string path) => !string.IsNullOrEmpty(path) && RegularFile.Exists(path);

    private CGroup Group(int index) => index >= 0 && index < m_Groups.Count ? m_Groups[index] : null;

    // ------------------------------------------------------------ elements

    /// <summary>
    /// The group's child element of that name; without <paramref name="_continue"/> the search starts
    /// at the first child, with it where the last hit was, wrapping round.
    /// </summary>
    public XmlNode FindData(int _group, string _name, bool _continue)
    {
        var group = Group(_group);
        if (group?.m_Node == null) return null;
        if (!_continue) group.ContinueNodeId = 0;
        var children = group.m_Node.ChildNodes;
        int start = Math.Clamp(group.ContinueNodeId, 0, children.Count);
        for (int pass = 0; pass < 2; pass++)
        {
            int from = pass == 0 ? start : 0, to = pass == 0 ? children.Count : start;
            for (int i = from; i < to; i++)
            {
                if (children[i] is not XmlElement e || e.Name != _name) continue;
                group.ContinueNodeId = i;
                return e;
            }
        }
        group.ContinueNodeId = 0;
        return null;
    }

    /// <summary>The group's element of that name, made with the attributes when there is none yet.</summary>
    public XmlNode AddNodeData(int _group, string _name, List<CAttributeData> _attributes)
    {
        var node = GetRootNodeForGroup(_group);
        if (node == null) return null;
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement e && e.Name == _name) return e;
        var element = node.OwnerDocument.CreateElement(_name);
        node.AppendChild(element);
        if (_attributes != null)
            foreach (var a in _attributes) CreateAttribute(_group, element, a.m_Label, a.m_Value);
        return element;
    }

    public void RemoveNode(int _group, XmlNode _node)
    {
        var node = GetRootNodeForGroup(_group);
        if (node != null && _node != null && _node.ParentNode == node) node.RemoveChild(_node);
    }

    // ------------------------------------------------------------ attributes

    /// <summary>Sets the attribute, adding it when the element has none of that name.</summary>
    public void CreateAttribute(int _group, XmlNode _element, string _attribute, string _value)
    {
        if (_element is not XmlElement e || string.IsNullOrEmpty(_attribute)) return;
        e.SetAttribute(_attribute, _value ?? "");
    }

    public void UpdateAttribute(int _group, XmlNode _element, string _attribute, string _value) =>
        CreateAttribute(_group, _element, _attribute, _value);

    /// <summary>Sets an attribute the group's first element of that name already has; with <paramref name="_save"/> the file is saved.</summary>
    public void UpdateAttribute(int _group, string _elementName, string _attribute, string _value, bool _save)
    {
        var node = GetRootNodeForGroup(_group);
        XmlElement element = null;
        if (node != null)
            foreach (XmlNode child in node.ChildNodes)
                if (child is XmlElement e && e.Name == _elementName)
                {
                    element = e;
                    break;
                }
        if (element != null && element.HasAttribute(_attribute)) element.SetAttribute(_attribute, _value ?? "");
        if (_save) SaveLoadData(_group);
    }

    public string GetAttributeValue(XmlNode _element, string _attribute) =>
        _element is XmlElement e && e.HasAttribute(_attribute) ? e.GetAttribute(_attribute) : "";

    public string GetAttributeValue(int _group, string _elementName, string _attribute)
    {
        var node = GetRootNodeForGroup(_group);
        if (node == null) return "";
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement e && e.Name == _elementName) return GetAttributeValue(e, _attribute);
        return "";
    }

    public bool AttributeExist(XmlNode _node, string _name) => _node is XmlElement e && e.HasAttribute(_name);

    public bool DoesUserAttributeExist(kestrel.UI.Quad.XmlElement _element, string _name)
    {
        if (_element == null) return false;
        foreach (var a in _element.Attributes)
            if (a.name == _name) return true;
        return false;
    }

    // ------------------------------------------------------------ saving

    /// <summary>Saves the group's own file when it has one, otherwise the single file.</summary>
    public void SaveLoadData(int _group)
    {
        var group = Group(_group);
        if (group?.m_XMLDocument != null)
        {
            group.m_Node = group.m_XMLDocument.DocumentElement;
            Write(group.m_XMLDocument, group.m_ActualFilename);
            return;
        }
        if (m_XmlDocument != null) Write(m_XmlDocument, MainPath);
    }

    public void SaveGroup(CGroup _group)
    {
        if (_group?.m_XMLDocument == null) return;
        _group.m_Node ??= _group.m_XMLDocument.DocumentElement;
        Write(_group.m_XMLDocument, _group.m_ActualFilename);
    }

    private void Write(XmlDocument doc, string path)
    {
        if (string.IsNullOrEmpty(path) || m_Unwritable.Contains(path)) return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var ms = new MemoryStream();
            using (var writer = XmlWriter.Create(ms, new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) }))
                doc.Save(writer);
            RegularFile.WriteAtomically(path, ms.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Could not save {path}: {e.Message}; the file keeps what was saved before.");
        }
    }
}
