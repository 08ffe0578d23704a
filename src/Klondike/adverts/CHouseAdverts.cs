using Engine;
using Entry = ComponentMessenger.MessageData;

namespace Advertising;

/// <summary>
/// The game's side of its own advert network: once the string table has been read it hands the
/// network the catalogue's servable adverts, and it carries out what a clicked advert asks for (its
/// in-game action, a message list per action name; one clicked on an overlay waits until the
/// overlay has gone). It also lets the advert provider start loading when the player left the title
/// before the mediation server had started, which the title alone would never do.
/// </summary>
public sealed class CHouseAdverts : Component
{
    /// <summary>An in-game action by name and what it sends.</summary>
    public sealed class CAction
    {
        public string m_Name = "";
        public List<Entry> m_Messages = new();
    }

    public List<CAction> m_Actions = new();
    public CAdvertOverlay m_Overlay;

    [RuntimeState] private bool m_CatalogueRead;
    [RuntimeState] private string m_PendingAction;

    public bool CatalogueRead => m_CatalogueRead;

    protected override void OnStart()
    {
        HouseAdvertClient.Current.ActionHandler = Act;
        if (m_Overlay != null) m_Overlay.Dismissed += _ => RunPending();
    }

    protected override void OnFixedStep()
    {
        if (!m_CatalogueRead && CLocalization.Instance != null && CLocalization.Instance.DataLoaded) ReadCatalogue();
        AllowLoadsAfterTitle();
    }

    private void ReadCatalogue()
    {
        m_CatalogueRead = true;
        var list = Resources.Load<TextAsset>(HouseCatalogue.Resource);
        if (list == null)
        {
            Util.Log(this, "[ House Adverts: no catalogue ( " + HouseCatalogue.Resource + " ) ]", sceneObject, Logging._LogType.Warning);
            return;
        }
        var localization = CLocalization.Instance;
        var adverts = HouseCatalogue.Read(list.text, HouseAdvertPictures.LanguageCode, localization.HasKey, HouseAdvertPictures.Exists);
        HouseAdvertClient.Current.SetCatalogue(adverts);
        Util.Log(this, "[ House Adverts: " + HouseAdvertClient.Current.Catalogue.Count + " in the catalogue ]", sceneObject, Logging._LogType.General);
    }

    /// <summary>The title grants the loads while it shows; a player quicker than the consent flow has left it by then.</summary>
    private static void AllowLoadsAfterTitle()
    {
        var title = CTitle.Instance;
        var provider = AdvertMediation.Server?.AdvertisingProvider;
        if (title == null || provider == null || title.m_AdvertsInitialised || title.sceneObject.activeInHierarchy) return;
        provider.AllowBannerLoad(CTitle.BannerLoadDelay);
        provider.AllowFullscreenLoad(CTitle.FullscreenLoadDelay);
        provider.AllowRewardedLoad(CTitle.RewardedLoadDelay);
        title.m_AdvertsInitialised = true;
    }

    /// <summary>The network's action handler: an advert's action now, or once the overlay it was clicked on has gone.</summary>
    private void Act(string action)
    {
        if (m_Overlay != null && m_Overlay.Showing) m_PendingAction = action;
        else Run(action);
    }

    private void RunPending()
    {
        string action = m_PendingAction;
        m_PendingAction = null;
        if (action != null) Run(action);
    }

    private void Run(string action)
    {
        foreach (var a in m_Actions)
        {
            if (!string.Equals(a.m_Name, action, StringComparison.OrdinalIgnoreCase)) continue;
            Util.Log(this, "[ House Advert Action: " + action + " ]", sceneObject, Logging._LogType.General);
            Util.ProcessMessages(this, a.m_Messages);
            return;
        }
        Util.Log(this, "[ House Advert Action: no action \"" + action + "\" ]", sceneObject, Logging._LogType.Warning);
    }
}
