using Engine;
using kestrel.UI;

namespace Klondike.Shortcuts;

/// <summary>
/// A desktop shortcut wired in the scene: in the frame its key goes down, with its modifier held when
/// it has one, it sends its message list. It stands for a button and is silent wherever that button
/// would not hear a tap: while any of its relays is switched off or out of the scene, and while Game
/// suspends taps.
/// A press acts once: the first shortcut on the key that may act takes it, so a key that closes a
/// dialog does not also reach a shortcut on the same key that the closing has just woken.
/// While the player types into a text keyboard the keys are the typing's, and every shortcut is silent.
/// </summary>
public sealed class KeyMessages : Component
{
    public KeyCode m_Key = KeyCode.None;
    /// <summary>Held with the key; LeftControl, LeftShift and LeftAlt stand for either side's key.</summary>
    public KeyCode m_Modifier = KeyCode.None;
    /// <summary>A second modifier held as well, such as Shift in Ctrl+Shift+Z.</summary>
    public KeyCode m_SecondModifier = KeyCode.None;
    /// <summary>A modifier that must not be held, so Ctrl+Z leaves Ctrl+Shift+Z to its own shortcut.</summary>
    public KeyCode m_WithoutModifier = KeyCode.None;
    /// <summary>The relays that carry taps to the button this shortcut stands for.</summary>
    public List<CGenericClickList> m_Relays = new();
    public List<ComponentMessenger.MessageData> m_Messages = new();
    /// <summary>After acting the shortcut ignores its key this long, as a button ignores a second tap.</summary>
    public float m_RepeatGuard = 0.25f;

    [RuntimeState] private float m_QuietUntil;

    // The frame in which each key last acted; frames count from 1, so a zero never matches.
    private static readonly RunLocal<int[]> s_TakenInFrame = new(() => new int[(int)KeyCode.Count]);

    /// <summary>Claims this frame's press of the key for a caller that acts on it first, so no shortcut acts on it too; false when it is already taken.</summary>
    public static bool Take(KeyCode _key)
    {
        var taken = s_TakenInFrame.Value;
        if (taken[(int)_key] == Time.frameCount) return false;
        taken[(int)_key] = Time.frameCount;
        return true;
    }

    protected override void OnFrame()
    {
        if (m_Key == KeyCode.None || !Input.GetKeyDown(m_Key) || TextKeyboard.OwnsKeys) return;
        var taken = s_TakenInFrame.Value;
        if (taken[(int)m_Key] == Time.frameCount || Time.time < m_QuietUntil || !ModifiersMatch() || !ButtonHears()) return;
        taken[(int)m_Key] = Time.frameCount;
        m_QuietUntil = Time.time + m_RepeatGuard;
        Util.ProcessMessages(this, m_Messages);
    }

    private bool ModifiersMatch() =>
        Held(m_Modifier) && Held(m_SecondModifier) && (m_WithoutModifier == KeyCode.None || !Held(m_WithoutModifier));

    private static bool Held(KeyCode _modifier) => _modifier switch
    {
        KeyCode.None => true,
        KeyCode.LeftControl or KeyCode.RightControl => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl),
        KeyCode.LeftShift or KeyCode.RightShift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift),
        KeyCode.LeftAlt or KeyCode.RightAlt => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt),
        _ => Input.GetKey(_modifier),
    };

    private bool ButtonHears()
    {
        var clicks = Game.Instance?.m_ClickSettings;
        if (clicks != null && clicks.m_DisableClickTimer > 0f) return false;
        for (int i = 0; i < m_Relays.Count; i++)
        {
            var relay = m_Relays[i];
            if (relay == null || !relay.m_Enable || !relay.sceneObject.activeInHierarchy) return false;
        }
        return true;
    }
}
