using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using Klondike.Text;

namespace Klondike.Gadgets;

/// <summary>
/// The debug table view's own piece: while the stick is held the pan controller carries the view
/// the way the stick leans, faster the further it leans, and the reading line says the stick's angle
/// and distance. The view is put back where it began each time the table view opens.
/// </summary>
public sealed class TableViewDriver : Component
{
    public CVisualStickController m_Stick;
    public CPanPinchZoomController m_Pan;
    public CBaseBitmapFont m_Reading;
    /// <summary>World units a second at full lean.</summary>
    public float m_PanSpeed = 900f;

    [RuntimeState] private bool m_Listening;
    [RuntimeState] private int m_ShownAngle = -1, m_ShownDistance = -1;

    protected override void OnEnable()
    {
        if (m_Stick != null && !m_Listening)
        {
            m_Stick.OnTouchEvent += Lean;
            m_Listening = true;
        }
        if (m_Pan == null) return;
        m_Pan.AllowMovement("1");
        m_Pan.UpdateObjectPositions(Vector2.Zero, true);
    }

    protected override void OnDisable()
    {
        if (m_Stick != null && m_Listening) m_Stick.OnTouchEvent -= Lean;
        m_Listening = false;
    }

    private void Lean(bool _pressed, float _angle, float _distance, Vector3 _direction)
    {
        float reach = m_Stick.m_MinTouchRadius > 0f ? m_Stick.m_MinTouchRadius : 1f;
        // The map moves against the lean, so the view travels with it.
        var step = -new Vector2(_direction.X, _direction.Y) * (_distance / reach) * m_PanSpeed * Time.deltaTime;
        m_Pan?.UpdateFromInspectorObjectPosition(step);
        Show((int)MathF.Round(_angle) % 360, (int)MathF.Round(_distance));
    }

    private void Show(int angle, int distance)
    {
        if (m_Reading == null || (angle == m_ShownAngle && distance == m_ShownDistance)) return;
        m_ShownAngle = angle;
        m_ShownDistance = distance;
        var format = CLocalization.Instance?.Get(TextKeys.TableViewReading.Substring(1)) ?? "{0} {1}";
        m_Reading.SetText(string.Format(CultureInfo.InvariantCulture, format, angle, distance));
    }
}
