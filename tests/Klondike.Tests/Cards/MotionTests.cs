using Engine;
using Klondike.Core;

namespace Klondike.Tests.Cards;

/// <summary>A tapped card's flight follows the player's card speed and reduced motion; with the speed off it lands at once.</summary>
public sealed class MotionTests
{
    [Theory]
    // speed, reduce motion -> landed after 0.1 s, landed after 0.16 s, landed after 0.3 s (a normal flight here takes 0.2 s)
    [InlineData("normal", "0", false, false, true)]
    [InlineData("off", "0", true, true, true)]
    [InlineData("fast", "0", false, true, true)]
    [InlineData("slow", "0", false, false, false)]
    [InlineData("slow", "1", false, true, true)]   // reduced motion caps the slow flight too
    public void A_flight_lasts_as_the_card_speed_and_reduced_motion_make_it(string speed, string reduce, bool at100, bool at160, bool at300)
    {
        using var table = new CardTable();
        table.NewGame();
        Preferences.SetString(PreferenceKeys.AnimationSpeed, speed);
        Preferences.SetString(PreferenceKeys.ReduceMotion, reduce);
        table.Arrange((0, "H5"), (1, "S6"));
        var five = table.Card("H5");

        table.Tap(five);
        var landed = new List<bool>();
        foreach (float until in new[] { 0.1f, 0.16f, 0.3f })
        {
            table.Host.RunSeconds(until - (landed.Count == 0 ? 0f : new[] { 0.1f, 0.16f }[landed.Count - 1]));
            landed.Add(table.Hand(1).m_Cards.Contains(five));
        }

        Assert.Equal(new[] { at100, at160, at300 }, landed);
        table.AssertEveryCardOnce();
    }

    [Theory]
    [InlineData("normal", true)]
    [InlineData("off", false)]
    public void With_the_card_speed_off_a_dealt_card_lands_in_the_step_it_is_dealt(string speed, bool flyingAsTheDealEnds)
    {
        using var table = new CardTable();
        Preferences.SetString(PreferenceKeys.AnimationSpeed, speed);
        table.Manager.ResetCards("");
        table.Manager.SetState(nameof(Gambling.CCardManager._State.ShuffleAndDeal));

        Assert.True(table.Host.RunUntil(() => table.Manager.m_State == Gambling.CCardManager._State.Waiting, TimeSpan.FromSeconds(10)));
        table.Host.Frames(1);
        Assert.Equal(flyingAsTheDealEnds, table.AnyFlying());
        table.RunUntilSettled();
        table.AssertEveryCardOnce();
    }
}
