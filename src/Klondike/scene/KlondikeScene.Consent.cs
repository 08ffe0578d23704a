using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;
using Klondike.Atlas;
using Klondike.Text;

namespace Klondike.Scene;

/// <summary>
/// Privacy consent: the remote configuration, which fills in and switches on the consent manager,
/// whose flow starts once the splash is over too; the consent dialog
/// that the consent platform shows as its form; the inert analytics component; and the tracking
/// placeholder, kept switched off so that adverts can start only once consent is settled.
/// </summary>
public static partial class KlondikeScene
{
    public const string ConsentDialogName = "consent";
    public static readonly Vector2 ConsentPanelSize = new(640f, 700f);
    /// <summary>"Accept all" and "Reject all" side by side, the same size and colour.</summary>
    public const float ConsentChoiceX = 150f;
    public const float ConsentChoiceY = -110f;
    public const float ConsentChooseY = -225f;
    public const float ConsentPurposeTop = 200f;
    public const float ConsentPurposeSpacing = 100f;
    public const float ConsentCheckX = -260f;
    public const float FocusMargin = 14f;
    /// <summary>The explanation's room: its longest translation takes seven lines.</summary>
    public const int ConsentTextLines = 8;

    /// <summary>The purposes of the switches, in the order of <see cref="TextKeys.ConsentPurposes"/>.</summary>
    public static readonly int[] ConsentSwitches =
    {
        ConsentPurposes.StoreOnDevice, ConsentPurposes.BasicAdverts, ConsentPurposes.PersonalisedAdverts, ConsentPurposes.Measurement,
    };

    /// <summary>The consent manager (off until the assets are in and the splash has ended), the analytics and tracking placeholders.</summary>
    private static GDPRConsent BuildConsentManager(Engine.Scene scene, CAssetBundleManager loader)
    {
        new SceneObject(scene, "Analytics").AddComponent<CAnalytics>();
        var consentObject = new SceneObject(scene, "GDPRConsent");
        var tracking = new SceneObject(scene, "SKAdNetworks");
        var consent = consentObject.AddComponent<GDPRConsent>(c =>
        {
            c.m_ForceDebugConsent_Android = false;
            // The partners' stand-ins read no TCF string: they are told the recorded choice itself.
            c.m_CheckForTCFString = false;
        });
        var skAd = tracking.AddComponent<CSKAdNetworks>(s => s.m_GDPRConsetComp = consent);
        consent.m_SkAdNetworksObject = skAd;
        tracking.SetActive(false);
        // The remote configuration switches the consent manager on; its gate opens after the
        // splash's own entry in the same list, so the flow starts once both have happened.
        var gate = new SceneObject(scene, "ConsentGate");
        consentObject.transform.SetParent(gate.transform, false);
        consentObject.SetActive(false);
        gate.SetActive(false);
        loader.m_OnPreAssetsLoadedMessages.Add(Wire.SwitchOn(gate));
        new SceneObject(scene, "RemoteConfig").AddComponent<CConsentFormSelection>(r => r.m_GDPRConsentComp = consent);
        return consent;
    }

    /// <summary>
    /// The consent dialog: the first page explains and offers the two equal choices and "Choose";
    /// the purpose page has a switch with a one-line explanation per purpose, "Back" and "Save
    /// choices". Its form component stays on outside the dialog to open it when asked.
    /// </summary>
    private static void AddConsentDialog(DialogContext context)
    {
        var scene = context.Scene;
        var form = new SceneObject(scene, "ConsentForm").AddComponent<CConsentDialog>(f =>
        {
            f.m_DialogManager = context.Manager;
            f.m_DialogName = ConsentDialogName;
            f.m_CheckOnImage = ImageNames.CheckOn;
            f.m_CheckOffImage = ImageNames.CheckOff;
        });
        AddDialog(context, ConsentDialogName, "ConsentDialog", ConsentPanelSize, TextKeys.ConsentTitle, closesOnEscape: false, (root, buttons) =>
        {
            float half = ConsentPanelSize.Y * 0.5f;
            var first = Page(scene, root, "ConsentFirstPage");
            Texts.Add(scene, first.transform, "ConsentText", Texts.Body, TextKeys.ConsentText, t => t.m_Colour = DialogTextColour)
                .Wrapped(ConsentPanelSize.X - 80f, ConsentTextLines).Placed(new Vector3(0f, half - 115f, -1f));
            form.m_FirstPageButtons.Add(FocusButton(scene, first.transform, "ConsentAccept", TextKeys.ConsentAccept,
                new Vector3(-ConsentChoiceX, ConsentChoiceY, -1f), Wire.Message(form, nameof(CConsentDialog.AcceptAll))));
            form.m_FirstPageButtons.Add(FocusButton(scene, first.transform, "ConsentReject", TextKeys.ConsentReject,
                new Vector3(ConsentChoiceX, ConsentChoiceY, -1f), Wire.Message(form, nameof(CConsentDialog.RejectAll))));
            form.m_FirstPageButtons.Add(FocusButton(scene, first.transform, "ConsentChoose", TextKeys.ConsentChoose,
                new Vector3(0f, ConsentChooseY, -1f), Wire.Message(form, nameof(CConsentDialog.Choose))));

            var purposes = Page(scene, root, "ConsentPurposePage");
            for (int i = 0; i < ConsentSwitches.Length; i++)
            {
                string id = i.ToString(CultureInfo.InvariantCulture);
                float y = ConsentPurposeTop - i * ConsentPurposeSpacing;
                var check = Sprites.Add(scene, purposes.transform, "ConsentCheck" + id, ImageNames.CheckOff, new Vector3(ConsentCheckX, y, -1f))
                    .Button(ButtonType.Single, ClickSound, ClickVolume, Wire.Message(form, nameof(CConsentDialog.TogglePurpose), id));
                AddFocusFrame(scene, check, new Vector2(64f, 64f));
                form.m_PurposePageButtons.Add(check);
                form.m_Purposes.Add(new CConsentDialog.CPurpose { m_Purposes = ConsentSwitches[i], m_Check = check });
                Texts.Add(scene, purposes.transform, "ConsentPurpose" + id, Texts.Bold, TextKeys.ConsentPurposes[i], t =>
                {
                    t.m_Colour = DialogValueColour;
                    t.m_Scale = Texts.ArtScale * 0.6f;
                    t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
                }).Placed(new Vector3(ConsentCheckX + 50f, y + 16f, -1f));
                Texts.Add(scene, purposes.transform, "ConsentPurposeText" + id, Texts.Label, TextKeys.ConsentPurposes[i] + ".text", t =>
                {
                    t.m_Colour = DialogTextColour;
                    t.m_Scale = Texts.ArtScale;
                    t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
                }).Placed(new Vector3(ConsentCheckX + 50f, y - 22f, -1f));
            }
            form.m_PurposePageButtons.Add(FocusButton(scene, purposes.transform, "ConsentBack", TextKeys.CommonBack,
                new Vector3(-ConsentChoiceX, ConsentChooseY, -1f), Wire.Message(form, nameof(CConsentDialog.Back))));
            form.m_PurposePageButtons.Add(FocusButton(scene, purposes.transform, "ConsentSave", TextKeys.ConsentSave,
                new Vector3(ConsentChoiceX, ConsentChooseY, -1f), Wire.Message(form, nameof(CConsentDialog.SaveChoices))));
            purposes.SetActive(false);
            buttons.AddRange(form.m_FirstPageButtons);
            buttons.AddRange(form.m_PurposePageButtons);
            form.m_FirstPage = first;
            form.m_PurposePage = purposes;
        });
    }

    /// <summary>The settings' "Privacy" button: it opens the privacy options, and shows while the consent manager says consent is required.</summary>
    private static CSprite PrivacyButton(DialogContext context, Transform root, Vector3 position)
    {
        var button = DialogButton(context.Scene, root, "SettingsPrivacy", TextKeys.TitlePrivacy, position,
            context.Close, Wire.Message(context.Consent, nameof(GDPRConsent.ResetConsentForm)));
        root.sceneObject.AddComponent<CTitleSettings>(t =>
        {
            t.m_ConsentComp = context.Consent;
            t.m_AdvertisingButton = button.sceneObject;
        });
        return button;
    }

    private static SceneObject Page(Engine.Scene scene, Transform root, string name)
    {
        var page = new SceneObject(scene, name);
        page.transform.SetParent(root, false);
        return page;
    }

    /// <summary>A dialog button with the frame that shows while it has the keyboard's focus.</summary>
    private static CSprite FocusButton(Engine.Scene scene, Transform parent, string name, string label, Vector3 position,
        params ComponentMessenger.MessageData[] onClick)
    {
        var button = DialogButton(scene, parent, name, label, position, onClick);
        AddFocusFrame(scene, button, DialogButtonSize);
        return button;
    }

    private static void AddFocusFrame(Engine.Scene scene, CSprite button, Vector2 size)
    {
        var frame = Sprites.Add(scene, button.transform, "Focus", ImageNames.FocusFrame, new Vector3(0f, 0f, 0.5f),
            s => s.Sized(size + new Vector2(FocusMargin * 2f, FocusMargin * 2f), DialogSliceCorner));
        frame.sceneObject.SetActive(false);
    }
}
