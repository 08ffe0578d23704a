using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;

/// <summary>
/// A horizontal slider over a track sprite: a tap or a drag on the track sets the value, the disc
/// follows it, and the value is kept as text under a preference key and sets the game's double-tap
/// time. After each enabling it settles for a few fixed steps, reading its stored value again once
/// the track is built. It hears taps only while registered for "ProcessGenericClicks".
/// </summary>
public class CSlider : Component
{
    private const int SettleSteps = 5;

    /// <summary>Double-tap time at value 0, and what each unit of the value takes off it.</summary>
    public const float DoubleClickTimeAtZero = 1.25f;
    public const float DoubleClickTimePerUnit = 0.011f;

    /// <summary>Kept with the scene; the slider works along X.</summary>
    public enums._DIRECTION m_Axis = enums._DIRECTION.Horizontal;
    public string m_PlayerPrefVar = "";
    public bool m_WholeNumbers = true;
    public bool m_Snap = true;
    public bool m_Visible = true;
    public bool m_SliderEnabled = true;
    public float m_ActualValue;
    public Vector2 m_SliderPadding;
    public Vector2 m_MinMaxValues = new(0f, 100f);
    public CSprite m_ClickableGraphic;
    public CSprite m_GraphicSlider;
    public CBaseBitmapFont m_Label;
    public List<SceneObject> m_SliderObjects = new();
    /// <summary>Kept with the scene; nothing evaluates it.</summary>
    public List<ComponentMessenger.MessageData> m_OnSliderRules = new();
    public List<ComponentMessenger.MessageData> m_OnValueChangeMessages = new();
    private Vector3 m_OriginalPosition;
    private int m_InitialiseCounter = SettleSteps;
    private float m_PreviousValue;
    [RuntimeState] private bool m_LabelShown;

    // ------------------------------------------------------------ call-backs

    protected override void OnEnable()
    {
        if (m_GraphicSlider != null) m_OriginalPosition = m_GraphicSlider.transform.localPosition;
        m_InitialiseCounter = SettleSteps;
        m_LabelShown = false;
        Show(m_Visible ? "true" : "false");
        Enable(m_SliderEnabled ? "true" : "false");
    }

    protected override void OnFixedStep()
    {
        if (m_InitialiseCounter <= 0 || !TrackBuilt) return;
        m_InitialiseCounter--;
        if (HasKey && Preferences.HasKey(m_PlayerPrefVar))
        {
            string stored = Preferences.GetString(m_PlayerPrefVar);
            if (TryParse(stored, out float value)) m_ActualValue = value;
            else Warn("kept " + Text(m_ActualValue) + ": the stored \"" + m_PlayerPrefVar + "\" = \"" + stored + "\" is not a number");
        }
        else if (HasKey)
        {
            Preferences.SetString(m_PlayerPrefVar, Text(m_ActualValue));
            Preferences.Save();
        }
        m_ActualValue = Math.Clamp(m_ActualValue, m_MinMaxValues.X, m_MinMaxValues.Y);
        UpdateDoubleClickVar(null);
        PlaceDisc();
    }

    // ------------------------------------------------------------ taps

    /// <summary>
    /// Receiver: a tap, or each frame of a drag, within the track (widened by the padding) sets the
    /// value from where the first touch lies along the track. Each whole value gets an equal share
    /// of the track, so the rightmost share is the maximum.
    /// </summary>
    public void ProcessGenericClicks(bool _doubleClicked)
    {
        if (!m_SliderEnabled || !TrackBuilt) return;
        var controller = CGame_Controller.Instance;
        var points = controller != null ? controller.ConvertedPos : null;
        if (points == null || points.Length == 0) return;
        var point = points[0];
        var track = m_ClickableGraphic.m_InternalQuadData;
        if (!track.IsClickWithinArea(point, m_SliderPadding)) return;

        float w = track.m_RenderedSize.X;
        if (w <= 0f) return;
        float min = m_MinMaxValues.X, max = m_MinMaxValues.Y;
        float value = min + (max + 1f - min) * ((point.X + w / 2f - m_ClickableGraphic.transform.position.X) / w);
        if (m_WholeNumbers) value = Num.Trunc(value);
        // The padding and the share past the maximum would otherwise store values outside the range.
        m_ActualValue = Math.Clamp(value, min, max);
        PlaceDisc();
        UpdateDoubleClickVar(null);
    }

    // ------------------------------------------------------------ named messages

    /// <summary>
    /// Receiver: stores the value as text under the preference key, saves, and sets the game's
    /// double-tap time from the stored value: 1.25 s at 0, 0.011 s less per unit.
    /// </summary>
    public void UpdateDoubleClickVar(string _command)
    {
        float v = m_ActualValue;
        if (HasKey)
        {
            Preferences.SetString(m_PlayerPrefVar, Text(m_ActualValue));
            Preferences.Save();
            TryParse(Preferences.GetString(m_PlayerPrefVar), out v);
        }
        var game = Game.Instance;
        if (game != null) game.m_ClickSettings.m_DoubleClickTimer = DoubleClickTimeAtZero - DoubleClickTimePerUnit * v;
    }

    /// <summary>Receiver: "0" or "false" (any case) switches the slider's objects off, anything else on.</summary>
    public void Show(string _command)
    {
        bool show = !IsOff(_command);
        for (int i = 0; i < m_SliderObjects.Count; i++)
            if (m_SliderObjects[i] != null) m_SliderObjects[i].SetActive(show);
    }

    /// <summary>Receiver: "0" or "false" stops taps, "1" or "true" accepts them (any case); anything else changes nothing.</summary>
    public void Enable(string _command)
    {
        if (IsOff(_command)) m_SliderEnabled = false;
        else if (IsOn(_command)) m_SliderEnabled = true;
    }

    // ------------------------------------------------------------ calls

    /// <summary>Sets the value alone (whole with whole numbers); the disc and the store follow at the next settling step or tap.</summary>
    public void SetValue(float _value) => m_ActualValue = m_WholeNumbers ? Num.Trunc(_value) : _value;

    // ------------------------------------------------------------ the disc

    /// <summary>Moves the disc along the track to the value (or leaves it at the left end without snapping), shows the value and announces a change.</summary>
    private void PlaceDisc()
    {
        float w = m_ClickableGraphic.m_InternalQuadData.m_RenderedSize.X;
        if (m_GraphicSlider != null)
        {
            float min = m_MinMaxValues.X, max = m_MinMaxValues.Y;
            float f = m_Snap ? (m_ActualValue - min) / (max + 1f - min) : 0f;
            m_GraphicSlider.m_Transforms.m_OffsetPosition = new Vector3(w * f - w / 2f, m_OriginalPosition.Y, 0f);
            if (m_GraphicSlider.m_InternalQuadData != null) m_GraphicSlider.m_InternalQuadData.m_Dirty = true;
            m_GraphicSlider.UpdateObjectFromInspector(false);
        }
        bool changed = m_ActualValue != m_PreviousValue;
        // A drag places the disc every frame; the label's text is only made anew when it differs.
        if (m_Label != null && (changed || !m_LabelShown))
        {
            m_Label.SetText(Text(m_ActualValue));
            m_LabelShown = true;
        }
        if (!changed) return;
        m_PreviousValue = m_ActualValue;
        Util.ProcessMessages(this, m_OnValueChangeMessages);
    }

    // ------------------------------------------------------------ helpers

    private bool TrackBuilt => m_ClickableGraphic != null && m_ClickableGraphic.IsIntialised && m_ClickableGraphic.m_InternalQuadData != null;

    private bool HasKey => !string.IsNullOrEmpty(m_PlayerPrefVar);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static bool IsOff(string command)
    {
        var c = (command ?? "").ToLowerInvariant();
        return c == "0" || c == "false";
    }

    private static bool IsOn(string command)
    {
        var c = (command ?? "").ToLowerInvariant();
        return c == "1" || c == "true";
    }

    private void Warn(string text) =>
        Util.Log(this, "[ CSlider ] " + name + " " + text, sceneObject, Logging._LogType.Warning);
}
