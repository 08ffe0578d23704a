using Engine;

// Message lists and rules: how a configured list is sent, and the gate that guards a send.
public static partial class Util
{
    /// <summary>Sends every entry of the list in order, with no source component.</summary>
    public static void ProcessMessages(List<ComponentMessenger.MessageData> list) => ProcessMessages(null, list);

    /// <summary>
    /// Sends every entry of the list in order; <paramref name="source"/> is what <c>Variable</c>
    /// entries read from. Receivers may change the list while it is walked, so its length is read
    /// again before each entry.
    /// </summary>
    public static void ProcessMessages(Component source, List<ComponentMessenger.MessageData> list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i]?.Send(source);
    }

    /// <summary>
    /// Evaluates one rule: its named message goes out with a null command, and the rule passes when a
    /// receiver set <c>Game.PassedRules</c> meanwhile. Without a Game there is nowhere to pass, so
    /// the rule fails and nothing is sent.
    /// </summary>
    public static bool CheckIfWeCanPassRules(ComponentMessenger.MessageData rule)
    {
        var game = Game.Instance;
        if (game == null || rule == null) return false;
        game.PassedRules = false;
        var target = rule.m_Script;
        if (target != null) target.sceneObject.SendMessage(rule.m_Method, (string)null, false);
        return game.PassedRules;
    }

    /// <summary>
    /// The gate of every guarded send: rules that are switched off or have no target are skipped,
    /// the others are evaluated in order and the first that fails closes the gate. An empty list passes.
    /// </summary>
    public static bool PassesRules(List<ComponentMessenger.MessageData> rules)
    {
        if (rules == null) return true;
        for (int i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            if (rule == null || !rule.m_Enabled || rule.m_Script == null) continue;
            if (!CheckIfWeCanPassRules(rule)) return false;
        }
        return true;
    }

    /// <summary>Kept for the scene-editing tool; does nothing while the game runs.</summary>
    public static void UpdateInspectorMessages(List<ComponentMessenger.MessageData> list)
    {
    }
}
