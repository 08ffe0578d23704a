using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// Rumble on the first connected game controller whose capabilities report a rumble motor, looked
/// for at each start so a pad plugged in later is found. The answer of MonoGame's SetVibration is
/// not trusted: it is false on most pads although they rumble, because it also asks for trigger
/// rumble. The rumble lasts until <see cref="Stop"/>; the caller keeps the time.
/// </summary>
internal sealed class GamePadRumble : IRumbleSink
{
    private int m_Pad = -1;

    public bool Available => FirstPadThatRumbles() >= 0;

    public bool Start(float strength)
    {
        int pad = FirstPadThatRumbles();
        if (pad < 0) return false;
        if (m_Pad >= 0 && m_Pad != pad) GamePad.SetVibration(m_Pad, 0f, 0f);
        m_Pad = pad;
        GamePad.SetVibration(pad, strength, strength);
        return true;
    }

    public void Stop()
    {
        if (m_Pad < 0) return;
        GamePad.SetVibration(m_Pad, 0f, 0f);
        m_Pad = -1;
    }

    private static int FirstPadThatRumbles()
    {
        for (int i = 0; i < GamePad.MaximumGamePadCount; i++)
        {
            var caps = GamePad.GetCapabilities(i);
            if (caps.IsConnected && (caps.HasLeftVibrationMotor || caps.HasRightVibrationMotor)) return i;
        }
        return -1;
    }
}
