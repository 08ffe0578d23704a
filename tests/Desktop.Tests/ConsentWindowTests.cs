using Engine;
using Klondike.Scene;

namespace Desktop.Tests;

/// <summary>The privacy question in a real window: asked over the title on the first start, answered with a click, not asked again.</summary>
public class ConsentWindowTests
{
    private const int Width = RealWindowTests.Width, Height = RealWindowTests.Height;

    private static (int X, int Y) PixelOf(float worldX, float worldY) => RealWindowTests.PixelOf(worldX, worldY);

    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public void The_first_start_asks_over_the_title_reject_all_is_kept_and_a_restart_asks_nothing()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        string[] size = { "--size", $"{Width}x{Height}" };
        string folder = GameWindow.NewDataFolder();
        // The first window stays undisposed until the end: disposing deletes the data folder.
        using var game = GameWindow.Launch(folder, size);
        {
            game.WaitForLog("Title shown", s_Wait);
            WaitForConsentDialog(game);
            Thread.Sleep(1200);   // the dialog pops in and its close guard runs out
            var shot = game.Screenshot(Path.Combine(folder, "consent.png"));
            // The two choices side by side, the same blue.
            var accept = RealWindowTests.At(shot, PixelOf(-KlondikeScene.ConsentChoiceX - 80f, KlondikeScene.ConsentChoiceY));
            var reject = RealWindowTests.At(shot, PixelOf(KlondikeScene.ConsentChoiceX + 80f, KlondikeScene.ConsentChoiceY));
            Assert.True(reject.B > reject.R + 40, $"reject all is {reject}");
            Assert.True(Math.Abs(accept.R - reject.R) + Math.Abs(accept.G - reject.G) + Math.Abs(accept.B - reject.B) < 30,
                $"accept all {accept} and reject all {reject} differ");

            var (x, y) = PixelOf(KlondikeScene.ConsentChoiceX, KlondikeScene.ConsentChoiceY);
            game.Click(x, y);
            game.WaitForLog(GDPRConsent.NonPersonalisedLog, s_Wait);
            game.WaitForLog("Dialog closed: " + KlondikeScene.ConsentDialogName, s_Wait);
            game.Signal("TERM");
            Assert.Equal(0, game.WaitForExit(s_Wait));
        }

        using (var again = GameWindow.Launch(folder, size))
        {
            again.WaitForLog("Title shown", s_Wait);
            again.WaitForLog(GDPRConsent.NonPersonalisedLog, s_Wait);
            Thread.Sleep(2000);
            Assert.DoesNotContain("Dialog opened: " + KlondikeScene.ConsentDialogName, again.ReadLog());

            var prefs = new SharedPreferences(folder, new ConsentPlatformSettings().SharedPreferencesName);
            Assert.Equal("00000000000", prefs.GetString(TcfKeys.PurposeConsents, null));
            Assert.Equal("00000000000", prefs.GetString(TcfKeys.PublisherConsent, null));
            Assert.True(TcString.TryDecode(prefs.GetString(TcfKeys.TCString, ""), out var tc, out var problem), problem);
            Assert.Equal((0, 0, 5), (tc.PurposesConsent, tc.Publisher.PurposesConsent, tc.PolicyVersion));
        }
    }

    /// <summary>The daily welcome may come first on a first day; it closes with Escape, and the privacy question follows.</summary>
    private static void WaitForConsentDialog(GameWindow game)
    {
        var until = DateTime.UtcNow + s_Wait;
        bool welcomeClosed = false;
        while (DateTime.UtcNow < until)
        {
            string log = game.ReadLog();
            if (log.Contains("Dialog opened: " + KlondikeScene.ConsentDialogName, StringComparison.Ordinal)) return;
            if (!welcomeClosed && log.Contains("Dialog opened: " + KlondikeScene.DailyWelcomeDialogName, StringComparison.Ordinal))
            {
                Thread.Sleep(1500);
                game.Key("Escape");
                welcomeClosed = true;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The consent dialog did not open. Log:\n" + game.ReadLog());
    }
}
