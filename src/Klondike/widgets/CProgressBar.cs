using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;

/// <summary>
/// Shows a value between a minimum and a maximum by resizing a bar sprite along X or Y (and, when
/// asked, cropping its image to match), and sends a list when the value reaches either end: the
/// maximum list once in the component's life, the minimum list once per enabling. Commands only
/// mark an update due; the next fixed step carries it out.
/// </summary>
public class CProgressBar : Component
{
    public enums._DIRECTION m_Direction = enums._DIRECTION.Horizontal;
    public CSprite m_Bar;
    public CBaseBitmapFont m_Label;
    public float m_Value;
    private Vector2 m_MinMaxValues = new(0f, 100f);
    private Vector2 m_MaxSize;
    public bool m_Paused;
    /// <summary>Kept with the scene; nothing reads it.</summary>
    public bool m_AutoDeductTime;
    public bool m_UVCutting;
    public List<ComponentMessenger.MessageData> m_OnMinValueReached = new();
    public List<ComponentMessenger.MessageData> m_OnMaxValueReached = new();
    private float m_BarDivide;
    private Vector4 m_OriginalUV;
    private Vector4 m_CalculatedUV;
    private Vector3 m_OriginalOffset;
    private Vector2 m_NewSize;
    private bool m_SentMinMessages;
    private bool m_SentMaxMessages;
    private bool m_Dirty = true;
    public bool m_Initialised;

    /// <summary>How the scene sized the bar before this component first resized it.</summary>
    [RuntimeState] private bool m_SceneSizeTaken;
    [RuntimeState] private bool m_SceneSetsActualSize;
    [RuntimeState] private Vector2 m_SceneAddToSize;

    /// <summary>The full size of the bar, at the maximum value.</summary>
    public Vector2 MaxSize => m_MaxSize;

    /// <summary>The size last given to the bar.</summary>
    public Vector2 NewSize => m_NewSize;

    /// <summary>Minimum (x) and maximum (y) of the value.</summary>
    public Vector2 MinMaxValues
    {
        get => m_MinMaxValues;
        set
        {
            m_MinMaxValues = value;
            m_Dirty = true;
        }
    }

    // ------------------------------------------------------------ call-backs

    protected override void OnEnable() => m_SentMinMessages = false;

    protected override void OnFixedStep()
    {
        // Before the bar's first build its quad still has the builder's placeholder size.
        if (m_Bar == null || !m_Bar.IsIntialised || m_Bar.m_InternalQuadData == null) return;

        if (!m_Initialised)
        {
            Measure();
            CaptureOffset();
            ClampValue();
            UpdateSize();
            m_Initialised = true;
            return;
        }
        if (!m_Dirty || m_Paused) return;

        CaptureOffset();
        m_BarDivide = DivideFor(m_MaxSize);
        ClampValue();
        UpdateSize();
        if (!m_SentMaxMessages && m_Value >= m_MinMaxValues.Y)
        {
            m_SentMaxMessages = true;
            Util.ProcessMessages(this, m_OnMaxValueReached);
        }
        if (m_Value <= m_MinMaxValues.X && !m_SentMinMessages)
        {
            UpdateSize();
            m_SentMinMessages = true;
            Util.ProcessMessages(this, m_OnMinValueReached);
        }
        m_Dirty = false;
    }

    // ------------------------------------------------------------ named messages

    /// <summary>Receiver: the value becomes the maximum, the minimum list may go out again, and the bar is measured again.</summary>
    public void ResetValue(string _command)
    {
        m_Value = m_MinMaxValues.Y;
        m_SentMinMessages = false;
        m_Initialised = false;
        m_Dirty = true;
    }

    /// <summary>Receiver: takes the decimal number off the value; the next step clamps it.</summary>
    public void Deduct(string _command)
    {
        if (!TryNumber(_command, nameof(Deduct), out float amount)) return;
        m_Value -= amount;
        m_Dirty = true;
    }

    /// <summary>Receiver: adds the decimal number to the value, within the minimum and maximum.</summary>
    public void Add(string _command)
    {
        if (!TryNumber(_command, nameof(Add), out float amount)) return;
        m_Value = Math.Clamp(m_Value + amount, m_MinMaxValues.X, m_MinMaxValues.Y);
        m_Dirty = true;
    }

    /// <summary>Receiver: the value becomes the decimal number.</summary>
    public void Set(string _command)
    {
        if (!TryNumber(_command, nameof(Set), out float value)) return;
        m_Value = value;
        m_Dirty = true;
    }

    /// <summary>Receiver: the label shows the command.</summary>
    public void SetLabel(string _command)
    {
        m_Label?.SetText(_command ?? "");
        m_Dirty = true;
    }

    /// <summary>
    /// Receiver: "value,min,max" sets all three, and the label shows "value / max" as written. A
    /// command without three numbers changes nothing at all.
    /// </summary>
    public void SetValueAndMinMaxValues(string _command)
    {
        var fields = (_command ?? "").Split(',');
        if (fields.Length < 3 || !TryParse(fields[0], out float value) || !TryParse(fields[1], out float min) || !TryParse(fields[2], out float max))
        {
            Reject(nameof(SetValueAndMinMaxValues), _command, "it needs three comma-separated numbers");
            return;
        }
        SetValueAndMinMaxValues(value, min, max);
        m_Label?.SetText(fields[0] + " / " + fields[2]);
    }

    // ------------------------------------------------------------ calls

    public void SetValueAndMinMaxValues(float _value, float _min, float _max)
    {
        m_Value = _value;
        m_MinMaxValues = new Vector2(_min, _max);
        m_Dirty = true;
    }

    public void SetValue(float _value)
    {
        m_Value = _value;
        m_Dirty = true;
    }

    /// <summary>The value becomes the maximum and the bar shows it at once.</summary>
    public void Reset()
    {
        m_Value = m_MinMaxValues.Y;
        if (m_Bar != null && m_Initialised) UpdateSize();
    }

    // ------------------------------------------------------------ sizing

    /// <summary>
    /// Takes the full size from the bar as the scene made it: its actual size when the scene set
    /// one, else its image's size. The bar's size settings are this component's own after the first
    /// resize, so they are remembered from before it; measuring them again would take a shortened
    /// bar for the full one.
    /// </summary>
    private void Measure()
    {
        var t = m_Bar.m_Transforms;
        if (!m_SceneSizeTaken)
        {
            m_SceneSizeTaken = true;
            m_SceneSetsActualSize = t.m_SetAsActualSize;
            m_SceneAddToSize = t.m_AddToSize;
        }
        // Atlases load after the scene starts, so the image's rectangle is read once the bar is built.
        var atlasImage = m_Bar.m_InternalQuadData.m_AtlasData;
        if (m_OriginalUV == Vector4.Zero && atlasImage?.m_MetaData != null) m_OriginalUV = atlasImage.m_MetaData.m_UV;
        m_MaxSize = m_SceneSetsActualSize ? m_SceneAddToSize : m_Bar.m_InternalQuadData.m_OriginalSize;
        m_BarDivide = DivideFor(m_MaxSize);
    }

    private float DivideFor(Vector2 fullSize) => m_Direction switch
    {
        enums._DIRECTION.Horizontal => fullSize.X / m_MinMaxValues.Y,
        enums._DIRECTION.Vertical => fullSize.Y / m_MinMaxValues.Y,
        _ => m_BarDivide,
    };

    private void CaptureOffset()
    {
        if (m_OriginalOffset == Vector3.Zero) m_OriginalOffset = m_Bar.m_Transforms.m_OffsetPosition;
    }

    private void ClampValue() => m_Value = Math.Clamp(m_Value, m_MinMaxValues.X, m_MinMaxValues.Y);

    /// <summary>Gives the bar the length of the value, v / max of the full length, and crops its image alike when asked.</summary>
    private void UpdateSize()
    {
        if (m_Value <= 0f) m_Value = 0f;
        float v = m_Value;
        float max = m_MinMaxValues.Y;
        m_NewSize = m_MaxSize;
        m_CalculatedUV = m_OriginalUV;
        var uv = m_OriginalUV;
        if (m_Direction == enums._DIRECTION.Vertical)
        {
            m_NewSize.Y = m_BarDivide * v;
            if (m_UVCutting)
            {
                m_CalculatedUV.W = uv.Y + (uv.W - uv.Y) * v / max;
                m_Bar.m_UVSettings.m_Override = m_CalculatedUV;
            }
        }
        else if (m_Direction == enums._DIRECTION.Horizontal)
        {
            m_NewSize.X = m_BarDivide * v;
            if (m_UVCutting)
            {
                m_CalculatedUV.Z = uv.X + (uv.Z - uv.X) * v / max;
                // The sprite writes the lower edge as -w, so the atlas value is handed over negated.
                m_CalculatedUV.W = -uv.W;
                m_Bar.m_UVSettings.m_Override = m_CalculatedUV;
            }
        }
        var t = m_Bar.m_Transforms;
        t.m_AddToSize = m_NewSize;
        t.m_SetAsActualSize = true;
        m_Bar.UpdateObjectFromInspector(false);
    }

    // ------------------------------------------------------------ helpers

    private bool TryNumber(string command, string receiver, out float value)
    {
        if (TryParse(command, out value)) return true;
        Reject(receiver, command, "it is not a number");
        return false;
    }

    private static bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private void Reject(string receiver, string command, string reason) =>
        Util.Log(this, "[ CProgressBar ] " + name + " ignored " + receiver + " \"" + command + "\": " + reason,
            sceneObject, Logging._LogType.Warning);
}
