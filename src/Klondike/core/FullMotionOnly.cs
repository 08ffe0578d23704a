using Engine;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Core;

/// <summary>
/// Passes its list on only while the player has not asked for reduced motion: the table's camera
/// moves (the zoom as a deal begins, the shake of a refused tap) go through one of these.
/// </summary>
public sealed class FullMotionOnly : Component
{
    public List<Entry> m_Messages = new();

    /// <summary>Receiver: sends the list unless motion is reduced; the argument is ignored.</summary>
    public void Send(string _argument)
    {
        if (!MotionSettings.ReduceMotion) Util.ProcessMessages(m_Messages);
    }
}
