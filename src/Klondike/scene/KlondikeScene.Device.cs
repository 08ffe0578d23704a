using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using kestrel.Utils;
using Entry = ComponentMessenger.MessageData;
using Klondike.Atlas;
using Klondike.Core;
using Klondike.Device;
using Klondike.Text;

namespace Klondike.Scene;

/// <summary>
/// The device services: the play-money bank, the daily streak with its welcome, the rumble, the
/// connection probe, sharing and the store page, the dialogs that belong to them and their rows in
/// the settings.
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

    /// <summary>The bank's purses: coins, starting empty, and the Vegas scoring's dollars, starting at nothing either.</summary>
    private static CVirtualBankAndPots BuildBank(Engine.Scene scene) =>
        new SceneObject(scene, "VirtualBank").AddComponent<CVirtualBankAndPots>(b =>
        {
            b.m_VirtualCurrencies.Add(new CVirtualBankAndPots.CVirtualCurrency
            {
                m_Type = CVirtualBankAndPots._VirtualCurrency.Coin,
                m_CurrencySymbol = "",
                m_InitialValue = 0f,
            });
            b.m_VirtualCurrencies.Add(new CVirtualBankAndPots.CVirtualCurrency
            {
                m_Type = CVirtualBankAndPots._VirtualCurrency.Dollar,
                m_CurrencySymbol = "$",
                m_InitialValue = 0f,
            });
        });

    /// <summary>A win rumbles a short fanfare on a game controller; a dead end one pulse.</summary>
    public static readonly CVibrate.CPattern WinRumble = new() { m_Name = "win", m_Pattern = "0,120,80,120,80,320", m_Repeat = -1 };

    public const string ShareDialogName = "share";
    public static readonly Vector2 SharePanelSize = new(600f, 620f);

    /// <summary>
    /// The game's desktop store page, which the share text links to and the store button opens. It
    /// is a deployment setting: this build's page is a placeholder on a reserved domain.
    /// </summary>
    public const string StorePage = "https://klondike.example.org/";

    /// <summary>The share texts: subject, message (the link follows it) per language; English is the default.</summary>
    public static readonly (SystemLanguage Language, string Subject, string Message)[] ShareTexts =
    {
        (SystemLanguage.English, "Klondike Solitaire", "I am playing Klondike Solitaire. Come and play too:"),
        (SystemLanguage.French, "Solitaire Klondike", "Je joue au Solitaire Klondike. Viens jouer aussi\u00A0:"),
        (SystemLanguage.German, "Klondike-Solitär", "Ich spiele Klondike-Solitär. Spiel doch mit:"),
        (SystemLanguage.Italian, "Solitario Klondike", "Sto giocando a Solitario Klondike. Gioca anche tu:"),
        (SystemLanguage.Spanish, "Solitario Klondike", "Estoy jugando al Solitario Klondike. Juega tú también:"),
    };

    /// <summary>The settings rows of the device services, under the felts: the rumble and reminder switches with their notes.</summary>
    public const float VibrationRowY = NameRowY - 6 * SettingsRowPitch;
    public const float ServiceNoteY = -52f;
    public static readonly Vector2 SwitchSize = new(120f, 60f);
    /// <summary>The switch's knob sits this far inside the track's ends, and slides across in 1/speed seconds.</summary>
    public const float SwitchKnobInset = 5f;
    public const float SwitchSlideSpeed = 8f;

    public const float RemindersRowY = NameRowY - 7 * SettingsRowPitch;

    public const string RemindersDialogName = "reminders";
    public static readonly Vector2 RemindersPanelSize = new(600f, 560f);

    /// <summary>The reminders a player who wants them gets: a day, three days and a week after the last start.</summary>
    public static readonly (int Id, long Seconds)[] Reminders =
    {
        (1, 24L * 3600),
        (2, 3L * 24 * 3600),
        (3, 7L * 24 * 3600),
    };

    /// <summary>What the settings panel shows of the device services.</summary>
    private sealed class DeviceParts
    {
        public CVibrate Vibrate;
        public CShareApp Share;
        public Notifications.CNotifications Reminders;
    }

    private static DeviceParts AddDeviceDialogs(DialogContext context)
    {
        var bank = BuildBank(context.Scene);
        AddDailyWelcome(context, bank);
        new SceneObject(context.Scene, "NetworkTest").AddComponent<CNetworkTest>(n => n.m_ProbeAddress = ProbeAddress);
        return new DeviceParts
        {
            Vibrate = BuildVibration(context),
            Share = AddShareDialog(context),
            Reminders = AddReminders(context),
        };
    }

    /// <summary>
    /// The game's own host that the connection probe asks over https. The game has none yet, so
    /// the probe is off and the system's own verdict on the connection is used.
    /// </summary>
    public const string ProbeAddress = "";

    /// <summary>The rumble, switched by the player's setting, and the dialogs that set it off as they open.</summary>
    private static CVibrate BuildVibration(DialogContext context)
    {
        var vibrate = new SceneObject(context.Scene, "Vibrate").AddComponent<CVibrate>(v =>
        {
            v.m_PlayerPrefVar = PreferenceKeys.Vibrate;
            v.m_Patterns.Add(new CVibrate.CPattern { m_Name = WinRumble.m_Name, m_Pattern = WinRumble.m_Pattern, m_Repeat = WinRumble.m_Repeat });
        });
        context.Manager.m_DialogData.Find(d => d.m_Name == GameOverDialogName)
            .m_Show.Add(Wire.Message(vibrate, nameof(CVibrate.VibratePattern), WinRumble.m_Name));
        context.Manager.m_DialogData.Find(d => d.m_Name == FailedDialogName)
            .m_Show.Add(Wire.Message(vibrate, nameof(CVibrate.Vibrate), ""));
        return vibrate;
    }

    /// <summary>
    /// The share panel: "Copy" puts the texts on the clipboard and says how that went, "E-mail"
    /// opens a new mail with them, the store button opens the game's page.
    /// </summary>
    private static CShareApp AddShareDialog(DialogContext context)
    {
        var scene = context.Scene;
        var links = new SceneObject(scene, "OpenURL").AddComponent<COpenURL>(o =>
        {
            o.m_DefaultURL = StorePage;
            o.m_UrlData.Add(new COpenURL.CURLData { m_StoreId = COpenURL._StoreId.Google, m_URL = StorePage });
        });
        var share = new SceneObject(scene, "ShareApp").AddComponent<CShareApp>(s =>
        {
            var english = ShareTexts[0];
            s.m_DefaultSubject = english.Subject;
            s.m_DefaultMessage = english.Message;
            s.m_DefaultLink = StorePage;
            var device = new CShareApp.CDeviceShareData { subject = english.Subject, message = english.Message, link = StorePage };
            foreach (var (language, subject, message) in ShareTexts)
                device.m_LocaleShareData.Add(new CShareApp.CLocaleShareData { m_Language = language, m_Subject = subject, m_Message = message, m_Link = StorePage });
            s.m_LocaleShareData.Add(device);
            s.m_Dialogs = context.Manager;
            s.m_DialogName = ShareDialogName;
            s.m_CopiedText = TextKeys.ShareCopied;
            s.m_NotCopiedText = TextKeys.ShareNotCopied;
        });
        AddDialog(context, ShareDialogName, "ShareDialog", SharePanelSize, TextKeys.ShareTitle, closesOnEscape: true, (root, buttons) =>
        {
            float half = SharePanelSize.Y * 0.5f;
            DialogText(scene, root, "ShareText", TextKeys.ShareText, new Vector2(0f, half - 160f), SharePanelSize.X - 80f);
            share.m_CopyResult = Texts.Add(scene, root, "ShareCopyResult", Texts.Label, "", t =>
            {
                t.m_Colour = DialogValueColour;
                t.m_Scale = HelpTextScale;
            }).Placed(new Vector3(0f, -20f, -1f));
            float row = -95f;
            buttons.Add(DialogButton(scene, root, "ShareCopy", TextKeys.ShareCopy, new Vector3(-DialogButtonSpacing, row, -1f),
                Wire.Message(share, nameof(CShareApp.Copy))));
            buttons.Add(DialogButton(scene, root, "ShareEmail", TextKeys.ShareEmail, new Vector3(DialogButtonSpacing, row, -1f),
                Wire.Message(share, nameof(CShareApp.Email))));
            buttons.Add(DialogButton(scene, root, "ShareStore", TextKeys.ShareStore, new Vector3(-DialogButtonSpacing, -half + 70f, -1f),
                Wire.Message(links, nameof(COpenURL.OpenURL))));
            buttons.Add(DialogButton(scene, root, "ShareClose", TextKeys.CommonClose, new Vector3(DialogButtonSpacing, -half + 70f, -1f), context.Close));
        });
        context.Manager.m_DialogData.Find(d => d.m_Name == ShareDialogName).m_Show.Add(Wire.Message(share, nameof(CShareApp.Prepare)));
        return share;
    }

    /// <summary>
    /// The reminders, scheduled afresh at each start while the player wants them, and the question
    /// whether they are wanted, asked once after the second win.
    /// </summary>
    private static Notifications.CNotifications AddReminders(DialogContext context)
    {
        var scene = context.Scene;
        var reminders = new SceneObject(scene, "Notifications").AddComponent<Notifications.CNotifications>(n =>
        {
            n.m_PlayerPrefVar = PreferenceKeys.Reminders;
            foreach (var (id, seconds) in Reminders)
                n.m_AutoNotifications.Add(new Notifications.CNotifications.CRegisteredNotification
                {
                    m_ID = id,
                    m_NotificationTime = seconds,
                    m_Title = TextKeys.ReminderTitle,
                    m_Message = TextKeys.ReminderText,
                    m_Type = Notifications.CNotifications._NotificationType.NotifyToPlay,
                });
        });
        var question = new SceneObject(scene, "ReminderQuestion").AddComponent<ReminderQuestion>(q =>
        {
            q.m_Dialogs = context.Manager;
            q.m_DialogName = RemindersDialogName;
        });
        AddDialog(context, RemindersDialogName, "RemindersDialog", RemindersPanelSize, TextKeys.RemindersTitle, closesOnEscape: false, (root, buttons) =>
        {
            float half = RemindersPanelSize.Y * 0.5f;
            DialogText(scene, root, "RemindersText", TextKeys.RemindersAsk, new Vector2(0f, half - 170f), RemindersPanelSize.X - 80f);
            buttons.Add(DialogButton(scene, root, "RemindersYes", TextKeys.CommonYes, new Vector3(-DialogButtonSpacing, -half + 80f, -1f),
                Wire.Message(reminders, nameof(Notifications.CNotifications.SetReminders), "1"), context.Close));
            buttons.Add(DialogButton(scene, root, "RemindersNo", TextKeys.CommonNo, new Vector3(DialogButtonSpacing, -half + 80f, -1f),
                Wire.Message(reminders, nameof(Notifications.CNotifications.SetReminders), "0"), context.Close));
        });
        context.Manager.m_DialogData.Find(d => d.m_Name == RemindersDialogName).m_Show.Add(Wire.Message(question, nameof(ReminderQuestion.Asked)));
        context.Manager.m_DialogData.Find(d => d.m_Name == GameOverDialogName).m_Hide.Add(Wire.Message(question, nameof(ReminderQuestion.AfterWin)));
        return reminders;
    }

    /// <summary>
    /// The device rows of the settings panel: the rumble and reminder switches, each with a note
    /// while its service cannot work here.
    /// </summary>
    private static void AddDeviceSettingsRows(DialogContext context, Transform root, List<CSprite> buttons, DeviceParts device)
    {
        var scene = context.Scene;
        RowLabel(scene, root, "VibrationLabel", TextKeys.SettingsVibration, VibrationRowY);
        // A tap that switches rumble on rumbles once, so the player feels what they chose; switched
        // off, the pulse is refused like every other.
        var rumble = Switch(scene, root, "VibrationSwitch", VibrationRowY, PreferenceKeys.Vibrate, on: true,
            Wire.Message(device.Vibrate, nameof(CVibrate.EnableVibrate), "1"), Wire.Message(device.Vibrate, nameof(CVibrate.EnableVibrate), "0"),
            Wire.Message(device.Vibrate, nameof(CVibrate.Vibrate), ""));
        buttons.Add(rumble);
        ServiceNote(scene, root, "VibrationNote", VibrationRowY, ServiceStatus._Service.Rumble, rumble);
        RowLabel(scene, root, "RemindersLabel", TextKeys.SettingsReminders, RemindersRowY);
        var reminders = Switch(scene, root, "RemindersSwitch", RemindersRowY, PreferenceKeys.Reminders, on: false,
            Wire.Message(device.Reminders, nameof(Notifications.CNotifications.SetReminders), "1"),
            Wire.Message(device.Reminders, nameof(Notifications.CNotifications.SetReminders), "0"));
        buttons.Add(reminders);
        ServiceNote(scene, root, "RemindersNote", RemindersRowY, ServiceStatus._Service.Reminders, reminders);
    }

    /// <summary>The settings' share button; it closes the settings first, as one dialog is open at a time.</summary>
    private static CSprite ShareButton(DialogContext context, Transform root, Vector3 position) =>
        DialogButton(context.Scene, root, "SettingsShare", TextKeys.ShareOpen, position,
            Wire.Message(context.Manager, nameof(CDialogManager.HideDialog), ShareDialogName + ",0.3"));

    /// <summary>
    /// An on/off switch kept under the key (a fresh install starts <paramref name="on"/> or off):
    /// green with its knob at the right while on, grey with the knob at the left while off; a tap slides
    /// it over and sends the new state's entry, then <paramref name="afterTap"/> when given; opening the
    /// settings sends the stored state's entry again.
    /// </summary>
    private static CSprite Switch(Engine.Scene scene, Transform root, string name, float y, string key, bool on, Entry onEntry, Entry offEntry,
        Entry afterTap = null)
    {
        var track = Sprites.Add(scene, root, name, on ? ImageNames.ToggleTrackOn : ImageNames.ToggleTrackOff, new Vector3(ControlX, y, -1f),
            s => s.Sized(SwitchSize, SwitchSize.Y * 0.5f - 2f));
        float knobTravel = (SwitchSize.X - SwitchSize.Y) * 0.5f;
        SceneObject Point(string side, float dx)
        {
            var point = new SceneObject(scene, name + side);
            point.transform.SetParent(root, false);
            point.transform.localPosition = new Vector3(ControlX + dx, y, -2f);
            return point;
        }
        var onPoint = Point("OnPoint", knobTravel);
        var offPoint = Point("OffPoint", -knobTravel);
        var knob = Sprites.Add(scene, root, name + "Knob", ImageNames.ToggleKnob, new Vector3(ControlX + (on ? knobTravel : -knobTravel), y, -2f),
            s => s.Sized(new Vector2(SwitchSize.Y - 2f * SwitchKnobInset, SwitchSize.Y - 2f * SwitchKnobInset)));
        var toggle = track.sceneObject.AddComponent<CToggle>(t =>
        {
            t.m_PlayerPrefVar = key;
            t.m_State = on ? CToggle._State.On : CToggle._State.Off;
            t.m_Speed = SwitchSlideSpeed;
            t.m_OnPoint = onPoint;
            t.m_OffPoint = offPoint;
            t.m_Toggle = knob.sceneObject;
            t.m_OnToggleOnMesages = Wire.List(onEntry, Wire.Message(track, nameof(CSprite.UpdateResource), ImageNames.ToggleTrackOn));
            t.m_OnToggleOffMesages = Wire.List(offEntry, Wire.Message(track, nameof(CSprite.UpdateResource), ImageNames.ToggleTrackOff));
        });
        var tap = Wire.Message(toggle, nameof(CToggle.Toggle));
        return afterTap == null
            ? track.Button(CQuadButton._ButtonType.Single, ClickSound, ClickVolume, tap)
            : track.Button(CQuadButton._ButtonType.Single, ClickSound, ClickVolume, tap, afterTap);
    }

    /// <summary>
    /// The note under a row that says its service is not available here; meanwhile the row's switch
    /// shows off, dimmed and deaf to taps, whatever the player chose.
    /// </summary>
    private static void ServiceNote(Engine.Scene scene, Transform root, string name, float y, ServiceStatus._Service service, CSprite switchTrack)
    {
        var note = Texts.Add(scene, root, name, Texts.Label, TextKeys.SettingsUnsupported, t =>
        {
            t.m_Colour = DialogValueColour;
            t.m_Scale = HelpTextScale;
        }).Placed(new Vector3(ControlX, y + ServiceNoteY, -1f));
        var status = new SceneObject(scene, name + "Status");
        status.transform.SetParent(root, false);
        status.AddComponent<ServiceStatus>(s =>
        {
            s.m_Service = service;
            s.m_Note = note.sceneObject;
            s.m_Switch = switchTrack.sceneObject.GetComponent<CToggle>();
            s.m_SwitchTrack = switchTrack;
            s.m_SwitchKnob = s.m_Switch.m_Toggle.GetComponent<CSprite>();
            s.m_OffImage = ImageNames.ToggleTrackOff;
        });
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
        AddDialog(context, DailyWelcomeDialogName, "DailyWelcomeDialog", DailyWelcomePanelSize, TextKeys.DailyTitle, closesOnEscape: true, (root, buttons) =>
        {
            float half = DailyWelcomePanelSize.Y * 0.5f;
            DialogText(scene, root, "DailyWelcomeText", TextKeys.DailyText, new Vector2(0f, half - 150f), DailyWelcomePanelSize.X - 80f);
            welcome.m_StreakValue = ResultRow(scene, root, "DailyStreak", TextKeys.DailyStreak, half - 250f);
            welcome.m_GiftValue = ResultRow(scene, root, "DailyGift", TextKeys.DailyGift, half - 310f);
            welcome.m_PurseValue = ResultRow(scene, root, "DailyPurse", TextKeys.DailyPurse, half - 370f);
            buttons.Add(DialogButton(scene, root, "DailyWelcomeClose", TextKeys.CommonOk, new Vector3(0f, -half + 70f, -1f), context.Close));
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
