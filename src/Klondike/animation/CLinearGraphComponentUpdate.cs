using System.Numerics;
using Engine;

/// <summary>
/// A linear graph as a component: filled by code, started by "Play", stepped on the fixed step at
/// its speed, with the current point exposed for whoever reads it; it moves nothing itself.
/// </summary>
public class CLinearGraphComponentUpdate : Component
{
    public enum _State
    {
        Idle = 0,
        Animating = 1,
        Paused = 2,
        Finished = 3,
    }

    public _State m_State = _State.Idle;
    public float m_SpeedMultiplier = 1f;
    [RuntimeState] private Graph.CLinear m_GraphData = new();
    [RuntimeState] public Vector4 m_CalculatedPoint;

    public Vector4 CalculatedPoint => m_CalculatedPoint;

    public void Clear() => m_GraphData.Clear();

    public void Add(float _time, Vector4 _data) => m_GraphData.Add(_data, _time);

    /// <summary>Readies the table for playback: its percentages, whether it loops, and the speed.</summary>
    public void Calculate(bool _loopable, float _speed)
    {
        m_GraphData.CalculatePercentages();
        m_SpeedMultiplier = _speed;
        m_GraphData.Loopable = _loopable;
    }

    /// <summary>Receiver: starts the playback; the command is ignored.</summary>
    public void Play(string _command) => m_State = _State.Animating;

    protected override void OnFixedStep()
    {
        if (m_State != _State.Animating) return;
        m_GraphData.Update(Time.deltaTime * m_SpeedMultiplier, ref m_CalculatedPoint);
        if (m_GraphData.Finished()) m_State = _State.Finished;
    }
}
