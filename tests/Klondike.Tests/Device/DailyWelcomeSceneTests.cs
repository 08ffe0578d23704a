/*
 * Builds the complete Klondike scene on a headless host and follows one daily reward from the
 * stored streak to the dialog's texts. The preferences and the clock are set before the scene is
 * built and started, so its first check already finds a streak of two days that ended yesterday.
 * The test then runs the host until the log reports the welcome dialog, and compares the texts
 * shown with the values stored.
 */
using Engine;
using kestrel.UI.Font;
using Klondike.Scene;
using Klondike.Tests.Scene;
using Daily = kestrel.Utils.CRecursiveRewardMessages;

namespace Klondike.Tests.Device;

/// <summary>The real scene on a new day in a row: the day's coins go into the purse and the welcome shows them once.</summary>
[Trait("Category", "Scene")]
public sealed class DailyWelcomeSceneTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private string Shown(string name) => m_Host.Scene.Find(name).GetComponent<CBaseBitmapFont>().m_UnmodifiedText;

    [Fact]
    public void The_third_day_in_a_row_grants_both_steps_it_reaches_and_opens_the_welcome_with_the_purse()
    {
        var now = new DateTimeOffset(2026, 12, 3, 9, 0, 0, TimeSpan.Zero);
        Preferences.SetString(Daily.LastDateKey, "2026-12-02");
        Preferences.SetString(Daily.CountKey, "2");
        Preferences.SetString("currency.Coin", "25,25,0");
        // The clock stands still, so the day can't change however long the scene takes to open the
        // dialog.
        m_Host.Runtime.Options.Clock = () => now;
        var assets = HeadlessHost.FindRepositoryAssets();
        m_Host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(m_Host.Runtime);
        m_Host.Start();

        Assert.True(m_Host.RunUntil(() => m_Host.Log.Contains("Dialog opened: " + KlondikeScene.DailyWelcomeDialogName), SceneTable.Patience),
            string.Join("\n", m_Host.Log.Messages));
        Assert.Equal("3", Shown("DailyStreakValue"));
        Assert.Equal("+20", Shown("DailyGiftValue"));
        // The purse held 25 and the gift is 20, so the dialog must show 45, the total after the
        // grant, and the stored currency must agree with it.
        Assert.Equal("45", Shown("DailyPurseValue"));
        Assert.Equal("45,45,0", Preferences.GetString("currency.Coin"));
        Assert.Equal("3", Preferences.GetString(Daily.CountKey));
    }
}
