/*
 * Feeds a run of window event codes to SdlEventWatch.AppStateFor and checks which app state each
 * one gives. One flag goes by ref through all the calls, so each result depends on the calls
 * before it and their order matters.
 */
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

public class AppStateTests
{
    [Fact]
    public void Minimising_sends_the_game_to_the_background_and_only_restoring_a_minimised_window_brings_it_back()
    {
        bool minimised = false;
        const byte Minimised = 7, Maximised = 8, Restored = 9, FocusGained = 12, FocusLost = 13;

        Assert.Null(SdlEventWatch.AppStateFor(FocusLost, ref minimised));
        Assert.Null(SdlEventWatch.AppStateFor(FocusGained, ref minimised));
        // Nothing was minimised yet, so a restore is no return.
        Assert.Null(SdlEventWatch.AppStateFor(Restored, ref minimised));
        Assert.Equal(AppState.Background, SdlEventWatch.AppStateFor(Minimised, ref minimised));
        // Already minimised, so no second Background.
        Assert.Null(SdlEventWatch.AppStateFor(Minimised, ref minimised));
        Assert.Equal(AppState.Foreground, SdlEventWatch.AppStateFor(Restored, ref minimised));
        Assert.Null(SdlEventWatch.AppStateFor(Maximised, ref minimised));
        Assert.Equal(AppState.Background, SdlEventWatch.AppStateFor(Minimised, ref minimised));
        Assert.Equal(AppState.Foreground, SdlEventWatch.AppStateFor(Maximised, ref minimised));
    }
}
