using Engine;
using Klondike.Core;

namespace Klondike.Tests.Core;

/// <summary>The motion settings read what the player stored, and anything else as full motion at normal speed.</summary>
public sealed class MotionSettingsTests
{
    [Theory]
    [InlineData(null, null, 0.3f)]          // a fresh install
    [InlineData("0", "normal", 0.3f)]
    [InlineData("0", "slow", 0.48f)]
    [InlineData("0", "fast", 0.165f)]
    [InlineData("0", "off", 0f)]
    [InlineData("0", "FAST!", 0.3f)]        // an unknown speed is the normal one
    [InlineData("1", "normal", 0.12f)]      // reduced motion caps every flight
    [InlineData("1", "slow", 0.12f)]
    [InlineData("1", "off", 0f)]
    [InlineData("yes", "normal", 0.3f)]     // only "1" reduces motion
    public void A_flight_lasts_as_the_stored_speed_and_reduced_motion_make_it(string reduce, string speed, float expected)
    {
        using var host = new HeadlessHost(100, 100);
        if (reduce != null) Preferences.SetString(PreferenceKeys.ReduceMotion, reduce);
        if (speed != null) Preferences.SetString(PreferenceKeys.AnimationSpeed, speed);

        Assert.Equal(expected, MotionSettings.FlightSeconds(0.3f), 4);
        Assert.Equal(reduce == "1", MotionSettings.ReduceMotion);
    }
}
