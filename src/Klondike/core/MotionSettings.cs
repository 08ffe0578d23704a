using Engine;

namespace Klondike.Core;

/// <summary>
/// The player's motion settings as the table and its effects read them, straight from the
/// preference store on every read, so a change in the settings holds from the next flight on.
/// Anything stored that is not one of the known values reads as the default: full motion at normal speed.
/// </summary>
public static class MotionSettings
{
    public enum _Speed
    {
        Normal = 0,
        Slow = 1,
        Fast = 2,
        Off = 3,
    }

    /// <summary>The stored texts of <see cref="_Speed"/>, as <see cref="PreferenceKeys.AnimationSpeed"/> keeps them.</summary>
    public const string Slow = "slow";
    public const string Normal = "normal";
    public const string Fast = "fast";
    public const string Off = "off";

    /// <summary>A flight under reduced motion takes at most this long.</summary>
    public const float ReducedFlightSeconds = 0.12f;

    /// <summary>True while the player asked for less motion.</summary>
    public static bool ReduceMotion => Preferences.GetString(PreferenceKeys.ReduceMotion) == "1";

    /// <summary>The chosen card speed.</summary>
    public static _Speed Speed => Preferences.GetString(PreferenceKeys.AnimationSpeed) switch
    {
        Slow => _Speed.Slow,
        Fast => _Speed.Fast,
        Off => _Speed.Off,
        _ => _Speed.Normal,
    };

    /// <summary>
    /// How long a flight of <paramref name="seconds"/> at normal speed lasts with the player's
    /// settings: longer when slow, shorter when fast, 0 when off, and never above
    /// <see cref="ReducedFlightSeconds"/> under reduced motion.
    /// </summary>
    public static float FlightSeconds(float seconds)
    {
        float scaled = Speed switch
        {
            _Speed.Slow => seconds * 1.6f,
            _Speed.Fast => seconds * 0.55f,
            _Speed.Off => 0f,
            _ => seconds,
        };
        return ReduceMotion ? MathF.Min(scaled, ReducedFlightSeconds) : scaled;
    }
}
