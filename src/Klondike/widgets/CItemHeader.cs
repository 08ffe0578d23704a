using Engine;

/// <summary>A named text element of a list of items.</summary>
public class CItemHeaderData
{
    public string m_ItemName = "";
    public CTextElement m_Text;
}

/// <summary>A list of named text elements, looked up by part of their name.</summary>
public class CItemHeader : Component
{
    public List<CItemHeaderData> m_Data = new();

    /// <summary>The first item whose name contains <paramref name="_name"/>, ignoring case, or null.</summary>
    public CItemHeaderData Get(string _name)
    {
        if (_name == null) return null;
        for (int i = 0; i < m_Data.Count; i++)
        {
            var item = m_Data[i];
            if (item != null && item.m_ItemName != null && item.m_ItemName.Contains(_name, StringComparison.OrdinalIgnoreCase)) return item;
        }
        return null;
    }
}

/// <summary>A plain text element of a retained user interface; the game draws none, so it only holds its text.</summary>
public class CTextElement
{
    public string text = "";
}
