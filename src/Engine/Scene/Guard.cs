namespace Engine;

/// <summary>
/// The fault boundary of every engine call-back: an exception is logged with the component and the
/// object's name, and the loop goes on with the next component.
/// </summary>
internal static class Guard
{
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
        var objectName = c.sceneObject?.name ?? "?";
        PlatformLog.Error($"{e.GetType().Name} in {c.GetType().Name}.{hook} on '{objectName}': {e.Message}\n{e.StackTrace}",
            c.sceneObject);
    }
}
