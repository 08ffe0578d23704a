namespace Engine;

/// <summary>
/// The device's local date and time with its offset from UTC. A run's <see cref="RuntimeOptions.Clock"/>
/// replaces the system clock, so tests can move the date, the clock and the time zone.
/// </summary>
public static class DeviceClock
{
    public static DateTimeOffset Now => Runtime.Current?.Options.Clock?.Invoke() ?? DateTimeOffset.Now;
}
