using System.Numerics;
using Engine;
using Entry = ComponentMessenger.MessageData;

/// <summary>
/// Plays key-framed curves on the 2D cameras: a horizontal or vertical shift from where the main 2D
/// camera stood when this component first ran, or the size scale of the screen layout (a zoom, taken
/// up by the next screen-size pass). When every curve has reached its end it sends its finished
/// list, then plays again when looping or stops. A curve with no keys past time 0, a run of no
/// curves that would loop, or a speed that is not a number does nothing and is logged once.
/// </summary>
public class CCameraModifier : Component
{
    public enum _Type
    {
        Orthographic = 0,
        PositionX = 1,
        PositionY = 2,
        Rotation = 3,
    }

    /// <summary>One curve and what it drives.</summary>
    public class CModifier
    {
        public bool m_Enabled = true;
        public _Type m_Type;
        public float m_Scale = 1f;
        public AnimationCurve m_DataCurve = new();
        [RuntimeState] public float m_CalculatedValue;
        [RuntimeState] public float m_TimeThrough;
        [RuntimeState] public float m_MaxTime;
        [RuntimeState] public bool m_Finished;

        public float MaxTime => m_MaxTime;
    }

    public bool m_Loop;
    public bool m_RunOnEnable;
    public float m_Speed = 1f;
    public List<Camera> m_2DCameras = new();
    public List<CModifier> m_Modifiers = new();
    public List<Entry> m_OnFinishedAnimMessages = new();
    [RuntimeState] public bool m_Initialised;
    [RuntimeState] public bool m_Running;
    [RuntimeState] public Vector3 m_OriginalPosition;
    /// <summary>The current x and y shifts.</summary>
    [RuntimeState] public Vector3 m_TempVector;
    [RuntimeState] private bool m_ReportedUnrunnable;

    public bool IsRunning => m_Running;

    protected override void OnEnable()
    {
        if (m_RunOnEnable) Play("");
    }

    /// <summary>Receiver: every curve back to its start, with its length taken again; the argument is ignored.</summary>
    public void Reset(string _argument)
    {
        foreach (var modifier in m_Modifiers)
        {
            modifier.m_TimeThrough = 0f;
            modifier.m_MaxTime = GetMaxTime(modifier);
        }
    }

    /// <summary>Receiver: plays every curve from its start; the argument is ignored.</summary>
    public void Play(string _argument)
    {
        Reset(_argument);
        m_Running = true;
    }

    /// <summary>The time of the curve's last key; 0 for a curve without keys.</summary>
    public float GetMaxTime(CModifier _modifier) => _modifier?.m_DataCurve == null ? 0f : Util.GetMaxTime(_modifier.m_DataCurve);

    protected override void OnFixedStep()
    {
        if (!m_Initialised)
        {
            m_Initialised = true;
            var game = Game.Instance;
            var main = game != null && game.m_2DCameraArray.Count > 0 ? game.m_2DCameraArray[0] : null;
            if (main != null) m_OriginalPosition = main.transform.position;
        }
        if (!m_Running) return;
        if (!Runnable())
        {
            m_Running = false;
            return;
        }

        int finished = 0;
        float step = Time.deltaTime * m_Speed;
        for (int i = 0; i < m_Modifiers.Count; i++)
        {
            var modifier = m_Modifiers[i];
            modifier.m_TimeThrough = Math.Clamp(modifier.m_TimeThrough + step, 0f, modifier.m_MaxTime);
            if (modifier.m_TimeThrough >= modifier.m_MaxTime) finished++;
            modifier.m_CalculatedValue = modifier.m_DataCurve.Evaluate(modifier.m_TimeThrough) * modifier.m_Scale;
            foreach (var camera in m_2DCameras)
            {
                if (camera == null) continue;
                switch (modifier.m_Type)
                {
                    case _Type.PositionX:
                        m_TempVector.X = modifier.m_CalculatedValue;
                        camera.transform.position = m_OriginalPosition + new Vector3(m_TempVector.X, m_TempVector.Y, 0f);
                        break;
                    case _Type.PositionY:
                        m_TempVector.Y = modifier.m_CalculatedValue;
                        camera.transform.position = m_OriginalPosition + new Vector3(m_TempVector.X, m_TempVector.Y, 0f);
                        break;
                    case _Type.Orthographic:
                        if (Game.Instance != null) Game.Instance.m_UIData.m_OrthoSizeScale = modifier.m_CalculatedValue;
                        break;
                }
            }
        }

        if (finished < m_Modifiers.Count) return;
        // Stopped before the list goes out, so a receiver may play it again at once.
        if (m_Loop) Reset("");
        else m_Running = false;
        Util.ProcessMessages(m_OnFinishedAnimMessages);
    }

    private bool Runnable()
    {
        if (m_Modifiers.Count == 0 && !m_Loop) return true;
        float shortest = float.PositiveInfinity;
        foreach (var modifier in m_Modifiers) shortest = MathF.Min(shortest, modifier.m_MaxTime);
        if (m_Modifiers.Count == 0) shortest = 0f;
        return kestrel.AnimationWarnings.Runnable(this, ref m_ReportedUnrunnable, shortest, m_Speed);
    }
}
