using Engine;

/// <summary>Reads the platform's touches once per frame and reports them to the controller.</summary>
public class TouchInput
{
    public event CGame_Controller.PressingDelegate pressDelegate;
    public event CGame_Controller.PressingWithDirectionDelegate pressWithDirectionDelegate;
    public event CGame_Controller.ReleasedDelegate releasedDelegate;

    /// <summary>
    /// One pass over the platform's touches, in the platform's order. Fingers above the last slot
    /// are ignored. A failure while handling a touch marks its slot and ends the pass for this frame.
    /// </summary>
    public void CheckForInput(out CGame_Controller.CTouch touch, List<CGame_Controller.CTouch> touches, bool allowSwipe)
    {
        touch = null;
        int count = Input.touchCount;
        for (int i = 0; i < count; i++)
        {
            try
            {
                var t = Input.GetTouch(i);
                if (t.fingerId < 0 || t.fingerId >= CGame_Controller.MaxTouches || t.fingerId >= touches.Count) continue;
                touch = touches[t.fingerId];
                int x = Num.Trunc(t.position.X);
                int y = Num.Trunc(t.position.Y);
                bool held = touch.m_State == CGame_Controller._STATE.Pressing || touch.m_State == CGame_Controller._STATE.Swiping;
                switch (t.phase)
                {
                    case TouchPhase.Began:
                        if (!held) pressDelegate?.Invoke(ref touch, x, y, allowSwipe);
                        break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary:
                        if (allowSwipe && held)
                        {
                            pressWithDirectionDelegate?.Invoke(ref touch, t.deltaPosition, x, y);
                            touch.m_State = CGame_Controller._STATE.Swiping;
                        }
                        break;
                    case TouchPhase.Ended:
                        if (held) releasedDelegate?.Invoke(ref touch, t.tapCount);
                        break;
                    case TouchPhase.Canceled:
                        // The system took the touch away: drop it without a release, so it neither
                        // taps anything nor stays held and blocks the finger's next press.
                        if (held) touch.m_State = CGame_Controller._STATE.None;
                        break;
                }
            }
            catch (Exception)
            {
                if (touch != null) touch.m_bError = true;
                return;
            }
        }
    }
}
