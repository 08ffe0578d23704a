using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.Utils;
using Klondike.Device;

namespace Klondike.Scene;

/// <summary>
/// The device services: the play-money bank, the daily streak with its welcome, the rumble, the
/// connection probe, and the dialogs that belong to them.
/// Coins are a keepsake of loyalty: the daily welcome hands them out and shows the purse; nothing
/// in the game is sold for them, so every felt and card back stays free to every player.
/// </summary>
public static partial class KlondikeScene
{
    public const string DailyWelcomeDialogName = "dailywelcome";
    public static readonly Vector2 DailyWelcomePanelSize = new(600f, 560f);

    /// <summary>The coins of each day in a row: a step pays on its day, or on every day from it when recurring.</summary>
    public static readonly (int Day, bool Recurring, int Coins)[] DailyCoins =
    {
        (1, true, 10),
        (3, true, 10),
        (7, false, 50),
    };

    /// <summary>The bank's one purse: coins, starting empty.</summary>
    private static CVirtualBankAndPots BuildBank(Engine.Scene scene) =>
        new SceneObject(scene, "VirtualBank").AddComponent<CVirtualBankAndPots>(b =>
            b.m_VirtualCurrencies.Add(new CVirtualBankAndPots.CVirtualCurrency
            {
                m_Type = CVirtualBankAndPots._VirtualCurrency.Coin,
                m_CurrencySymbol = "",
                m_InitialValue = 0f,
            }));

    /// <summary>A win rumbles a short fanfare on a game controller; a dead end one pulse.</summary>
    public static readonly CVibrate.CPattern WinRumble = new() { m_Name = "win", m_Pattern = "0,120,80,120,80,320", m_Repeat = -1 };

    private static void AddDeviceDialogs(DialogContext context)
    {
        var bank = BuildBank(context.Scene);
        AddDailyWelcome(context, bank);
        BuildVibration(context);
        new SceneObject(context.Scene, "NetworkTest").AddComponent<CNetworkTest>(n => n.m_ProbeAddress = ProbeAddress);
    }

    /// <summary>
    /// The game's own host that the connection probe asks over https. The game has none yet, so
    /// the probe is off and the system's own verdict on the connection is used.
    /// </summary>
    public const string ProbeAddress = "";

    /// <summary>The rumble and the dialogs that set it off as they open.</summary>
    private static void BuildVibration(DialogContext context)
    {
        var vibrate = new SceneObject(context.Scene, "Vibrate").AddComponent<CVibrate>(v =>
            v.m_Patterns.Add(new CVibrate.CPattern { m_Name = WinRumble.m_Name, m_Pattern = WinRumble.m_Pattern, m_Repeat = WinRumble.m_Repeat }));
        context.Manager.m_DialogData.Find(d => d.m_Name == GameOverDialogName)
            .m_Show.Add(Wire.Message(vibrate, nameof(CVibrate.VibratePattern), WinRumble.m_Name));
        context.Manager.m_DialogData.Find(d => d.m_Name == FailedDialogName)
            .m_Show.Add(Wire.Message(vibrate, nameof(CVibrate.Vibrate), ""));
    }

    /// <summary>The daily streak and the welcome it opens on a new day in a row, with the day count, the coins of the day and the purse.</summary>
    private static void AddDailyWelcome(DialogContext context, CVirtualBankAndPots bank)
    {
        var scene = context.Scene;
        // Apart from its dialog, which is switched off and hears nothing until it opens.
        var welcome = new SceneObject(scene, "DailyWelcome").AddComponent<DailyWelcome>(w =>
        {
            w.m_Bank = bank;
            w.m_Dialogs = context.Manager;
            w.m_DialogName = DailyWelcomeDialogName;
        });
        context.Loader.m_OnPreAssetsLoadedMessages.Add(Wire.Message(welcome, nameof(DailyWelcome.ArtLoaded)));
        AddDialog(context, DailyWelcomeDialogName, "DailyWelcomeDialog", DailyWelcomePanelSize, "@daily.title", closesOnEscape: true, (root, buttons) =>
        {
            float half = DailyWelcomePanelSize.Y * 0.5f;
            DialogText(scene, root, "DailyWelcomeText", "@daily.text", new Vector2(0f, half - 150f), DailyWelcomePanelSize.X - 80f);
            welcome.m_StreakValue = ResultRow(scene, root, "DailyStreak", "@daily.streak", half - 250f);
            welcome.m_GiftValue = ResultRow(scene, root, "DailyGift", "@daily.gift", half - 310f);
            welcome.m_PurseValue = ResultRow(scene, root, "DailyPurse", "@daily.purse", half - 370f);
            buttons.Add(DialogButton(scene, root, "DailyWelcomeClose", "@common.ok", new Vector3(0f, -half + 70f, -1f), context.Close));
        });
        new SceneObject(scene, "DailyRewards").AddComponent<CRecursiveRewardMessages>(d =>
        {
            foreach (var (day, recurring, coins) in DailyCoins)
                d.m_DailyRewardMessages.Add(new CRecursiveRewardMessages.CDailyMessage
                {
                    m_ConcurrentDays = day,
                    m_Recurring = recurring,
                    m_OnDayReachedMessages = Wire.List(Wire.Message(welcome, nameof(DailyWelcome.Grant), coins.ToString(CultureInfo.InvariantCulture))),
                });
        });
    }
}
