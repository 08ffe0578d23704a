using System.Globalization;
using System.Reflection;
using Engine;

/// <summary>
/// A debug overlay of labels and live field values drawn over the scene, in the order they were
/// added. Entries are added at run time; while the overlay is switched off nothing is added or drawn.
/// </summary>
public class CDebugDataDisplay : Component
{
    public const string ValueSeparator = " : ";

    /// <summary>One line of the overlay: a fixed label, or a label and the current value of a component's field.</summary>
    public class CData
    {
        public bool m_Enabled = true;
        public bool m_IsLabel;
        public Rect m_Rect;
        public string m_Label = "";
        public Component m_Component;
        [SharedByCopies] public FieldInfo m_VariableField;
        [RuntimeState] public object m_Object;
    }

    public bool m_Enable = true;
    public Color m_TextColour = Color.white;
    public int m_FontSize = 10;
    public GUIStyle m_pStyle = new();
    public List<CData> m_DataVariables = new();

    private static readonly RunLocal<CDebugDataDisplay> s_Instance = new();

    public static CDebugDataDisplay Instance => s_Instance.Value;

    protected override void OnStart()
    {
        s_Instance.Value = this;
        m_pStyle ??= new GUIStyle();
        m_pStyle.fontSize = m_FontSize;
        m_pStyle.textColor = m_TextColour;
    }

    /// <summary>Adds a fixed label.</summary>
    public void AddLabel(Rect _rect, string _label)
    {
        if (!m_Enable) return;
        m_DataVariables.Add(new CData { m_IsLabel = true, m_Rect = _rect, m_Label = _label ?? "" });
    }

    /// <summary>
    /// Adds a label followed by the live value of the first public field (instance or static) of the
    /// component's type whose name contains <paramref name="_fieldName"/>. Without such a field the
    /// entry is kept but shows nothing.
    /// </summary>
    public void AddData(Rect _rect, string _label, Component _component, string _fieldName)
    {
        if (!m_Enable) return;
        m_DataVariables.Add(new CData
        {
            m_Rect = _rect,
            m_Label = _label ?? "",
            m_Component = _component,
            m_VariableField = FindField(_component, _fieldName),
        });
    }

    private static FieldInfo FindField(Component _component, string _fieldName)
    {
        if (_component == null || string.IsNullOrEmpty(_fieldName)) return null;
        var fields = _component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static |
                                                    BindingFlags.FlattenHierarchy);
        foreach (var field in fields)
            if (field.Name.Contains(_fieldName, StringComparison.Ordinal)) return field;
        return null;
    }

    protected override void OnOverlay()
    {
        if (!m_Enable) return;
        foreach (var data in m_DataVariables)
        {
            if (!data.m_Enabled) continue;
            if (data.m_IsLabel)
            {
                GUI.Label(data.m_Rect, data.m_Label, m_pStyle);
                continue;
            }
            if (data.m_VariableField == null) continue;
            data.m_Object = data.m_VariableField.GetValue(data.m_VariableField.IsStatic ? null : data.m_Component);
            GUI.Label(data.m_Rect, data.m_Label + ValueSeparator + Convert.ToString(data.m_Object, CultureInfo.InvariantCulture), m_pStyle);
        }
    }
}
