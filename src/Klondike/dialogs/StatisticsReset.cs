using Engine;

namespace Klondike.Dialogs;

/// <summary>Puts the statistics back to a fresh install's once the player has confirmed it; the history of games stays.</summary>
public sealed class StatisticsReset : Component
{
    /// <summary>Receiver: every figure of every draw back to a fresh install's, saved and logged; the command is ignored.</summary>
    public void Reset(string _arguments)
    {
        CStatistics.Reset();
        Util.Log(this, "[ Statistics ] reset by the player.", sceneObject, Logging._LogType.Game);
    }
}
