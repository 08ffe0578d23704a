namespace Engine;

/// <summary>
/// The fault boundary of every engine call-back: an exception is logged with the component and the
/// object's name, and the loop goes on with the next component. A call-back that fails again and
/// again (every frame, say) is logged in full a few times, then only now and then with a count, so
/// the log stays readable and small. The counts are kept per run.
/// </summary>
internal static class Guard
{
    private const int FullReports = 10;
    private static readonly RunLocal<Dictionary<(Component, string), int>> s_Repeats = new(() => new());

    public static void Call(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Report(c, hook, e);
        }
    }

    public static void Report(Component c, string hook, Exception e)
    {
        int count;
        var repeats = s_Repeats.Value;
        lock (repeats)
        {
            repeats.TryGetValue((c, hook), out count);
            repeats[(c, hook)] = ++count;
        }
        var objectName = c.sceneObject?.name ?? "?";
        var line = $"{e.GetType().Name} in {c.GetType().Name}.{hook} on '{objectName}': {e.Message}";
        if (count <= FullReports) PlatformLog.Error(line + "\n" + e.StackTrace, c.sceneObject);
        else if (IsPowerOfTen(count)) PlatformLog.Error($"{line} (failed {count} times)", c.sceneObject);
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
