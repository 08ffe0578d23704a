namespace Engine;

/// <summary>
/// The advertising network's mediation partners have no adapters on the desktop. Their privacy
/// calls come here instead: each is logged with what that partner would have received and kept for
/// the run, and nothing else happens.
/// </summary>
public static class MediationPartners
{
    public sealed record Call(string Partner, string Operation, bool Value);

    private static readonly RunLocal<List<Call>> s_Calls = new(() => new());

    /// <summary>Every call of this run, oldest first.</summary>
    public static IReadOnlyList<Call> Calls => s_Calls.Value;

    public static void Record(string partner, string operation, bool value)
    {
        s_Calls.Value.Add(new Call(partner, operation, value));
        PlatformLog.Info($"[ {partner}: no adapter on this platform; it would receive {operation} = {(value ? "true" : "false")} ]");
    }
}
