using Engine;

/// <summary>Reports the primary mouse button on slot 0: a press every frame while held, a release when it goes up.</summary>
public class MouseInput
{
    public event CGame_Controller.PressingDelegate pressDelegate;
    public event CGame_Controller.ReleasedDelegate releasedDelegate;

    public void CheckForInput(out CGame_Controller.CTouch touch, List<CGame_Controller.CTouch> touches, bool allowSwipe)
    {
        touch = touches.Count > 0 ? touches[0] : null;
        if (touch == null) return;
        try
        {
            if (Input.GetMouseButton(0))
            {
                var p = Input.mousePosition;
                pressDelegate?.Invoke(ref touch, Num.Trunc(p.X), Num.Trunc(p.Y), allowSwipe);
            }
            else if (Input.GetMouseButtonUp(0))
            {
                releasedDelegate?.Invoke(ref touch, 0);
            }
        }
        catch (Exception)
        {
            touch.m_bError = true;
        }
    }
}
