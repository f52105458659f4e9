using System.Globalization;
using Spinblade.Engine.Audio;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Menu;
using Spinblade.Platform;
using Spinblade.Session;

namespace Spinblade.Ads;

/// <summary>
/// The ad manager: the one persistent component that reaches the ad network. It starts the network once per
/// run, shows the rewarded video of the resume offer with time and the music frozen and the effects stopped
/// while it plays, hands a granted reward to the menu screen, forwards the application's pause state, opens the
/// store links, and fetches the live record and the marketing record with its poster, keeping their values in
/// its fields.
/// </summary>
public sealed class GoogleMobileAdsDemoScript : Component
{
    const string Quill = "quill-script: I got ";

    #pragma warning disable IDE1006 // named as the game's design names them
    public static string appKey = "";
    #pragma warning restore IDE1006
    static GoogleMobileAdsDemoScript? s_instance;
    public static GoogleMobileAdsDemoScript? Instance => s_instance;
    #pragma warning disable IDE1006 // named as the game's design names them
    public static string applink = "";
    #pragma warning restore IDE1006
    /// <summary>The last remote record received; both routines write and read it within one frame.</summary>
    public string MainString = "";
    #pragma warning disable IDE1006 // named as the game's design names them
    public string[] splitedString = [];
    public string applinkURL = "";
    public string texturelinkURL = "";
    public Texture2D? marketingTexture;
    public string marketingAppName = "";
    public string base_urlget = "";
    public string liveData = "";
    public int rateCounter;
    public float version;
    public bool forceUpdate;
    public bool forceMarketing;
    public int adCounter;
    #pragma warning restore IDE1006

    string _developerPage = "";
    IRewardedVideo? _video;
    bool _subscribed;

    internal static void ResetForNewRun()
    {
        s_instance = null;
        appKey = "";
        applink = "";
    }

    /// <summary>The menu screen of the loaded main scene, or null during the boot splash and between loads.</summary>
    static MainPlay? Menu => GameController.manager?.main is { } m && !m.SceneObject.IsDestroyed ? m : null;

    /// <summary>Called once at set-up: the first copy becomes the run's ad manager, a later copy removes itself.</summary>
    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref s_instance, this)) return;
        var settings = World.Services.Get<GameSettings>();
        appKey = settings.Ads.AppKey;
        applink = settings.Links.StorePage;
        _developerPage = settings.Links.DeveloperPage;
        base_urlget = settings.Ads.MarketingUrl;
        liveData = settings.Ads.LiveDataUrl;
        _video = World.Services.Find<IRewardedVideo>();
        if (_video is null) World.Log.Warning("No rewarded-video service was given to this run; every video request meets the alert.");
    }

    /// <summary>Called when enabled: the handlers join the network's events, once for the run.</summary>
    protected override void OnEnable()
    {
        if (_subscribed || _video is null) return;
        _subscribed = true;
        _video.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        _video.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        _video.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        _video.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        _video.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        _video.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        _video.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        _video.RewardedVideoAdClicked += RewardedVideoAdClickedEvent;
    }

    /// <summary>Called once, before the first frame: the network starts, then both remote records are fetched side by side.</summary>
    protected override void Start()
    {
        _video?.SetClientSideCallbacks(true);
        _video?.ValidateIntegration();
        _video?.Init(appKey);
        StartRoutine(GetMarketingData());
        StartRoutine(GetLiveData());
    }

    /// <summary>Called when the system pauses or resumes the application; the network hears of it every time.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        World.Log.Info($"{Quill}OnApplicationPause, {paused}");
        _video?.OnApplicationPause(paused);
    }

    /// <summary>Offers the rewarded video now; without one ready, an alert says so and the offer goes on.</summary>
    public void Show_R()
    {
        if (_video is not null && _video.IsRewardedVideoAvailable())
        {
            _video.ShowRewardedVideo();
            return;
        }
        World.Services.Get<INativeDialogs>().Alert("Reward Ads", Constants.Messages.TryAgain, "Ok", RewardFinished);
    }

    /// <summary>Opens this game's page in the store.</summary>
    public void RateUs() => World.Device.OpenUrl(applink);

    /// <summary>Opens the maker's developer page in the store.</summary>
    public void MoreGames() => World.Device.OpenUrl(_developerPage);

    void RewardFinished(bool result) { }

    void UpdateFinished(bool result)
    {
        if (result) RateUs();
    }

    // ----- the network's events -----

    void RewardedVideoAvailabilityChangedEvent(bool canShowAd) => World.Log.Info($"{Quill}RewardedVideoAvailabilityChangedEvent, {canShowAd}");

    void RewardedVideoAdOpenedEvent() => World.Log.Info($"{Quill}RewardedVideoAdOpenedEvent");

    void RewardedVideoAdStartedEvent()
    {
        World.Log.Info($"{Quill}RewardedVideoAdStartedEvent");
        // A sound held over the clip would finish over the resumed game: effects stop, only the music waits.
        var sources = World.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].Bus == AudioBus.Effects && sources[i].IsPlaying) sources[i].Stop();
        World.Audio.Paused = true;
        World.Time.Holds.Hold(this);
    }

    void RewardedVideoAdEndedEvent() => World.Log.Info($"{Quill}RewardedVideoAdEndedEvent");

    void RewardedVideoAdRewardedEvent(RewardPlacement placement)
    {
        World.Log.Info($"{Quill}RewardedVideoAdRewardedEvent, {placement.RewardAmount}, {placement.RewardName}");
        Menu?.ResumeGameSuccess();
    }

    void RewardedVideoAdClosedEvent()
    {
        World.Log.Info($"{Quill}RewardedVideoAdClosedEvent");
        World.Audio.Paused = false;
        World.Time.Holds.Release(this);
    }

    void RewardedVideoAdShowFailedEvent(AdError error) => World.Log.Info($"{Quill}RewardedVideoAdShowFailedEvent, {error.Code}, {error.Description}");

    void RewardedVideoAdClickedEvent(RewardPlacement placement) => World.Log.Info($"{Quill}RewardedVideoAdClickedEvent, {placement.RewardName}");

    // ----- remote records -----

    /// <summary>
    /// Fetches the live record (five label-dash-value fields) and applies it field by field, then checks for a
    /// newer version. The records can arrive during the boot splash: what they ask of the menu screen waits
    /// for the first one.
    /// </summary>
    IEnumerator<Wait> GetLiveData()
    {
        foreach (var wait in Fetch(liveData, "Live record")) yield return wait;
        if (!_fetched) yield break;
        var record = LiveRecord.Parse(MainString);
        splitedString = record.Fields;
        Apply(record);
        if (!record.Complete) yield break;

        if (!LiveRecord.TryReadNumber(World.Device.Version, out float running))
        {
            World.Log.Error($"Live record: the running version '{World.Device.Version}' does not read as a number; no update check.");
            yield break;
        }
        if (forceUpdate && version > running)
        {
            World.Log.Info($"Live record: version {version.ToString(CultureInfo.InvariantCulture)} is out and the update is forced.");
            MainPlay? menu;
            while ((menu = Menu) is null) yield return Wait.Frame;
            menu.forceUpdateAnim?.Play();
            yield break;
        }
        if (forceUpdate) yield break;
        if (version > running)
            World.Services.Get<INativeDialogs>().Confirm("Update Game", Constants.Messages.Update, "Update", "Cancle", UpdateFinished);
    }

    /// <summary>Stores the fields that read, in order; the first that did not stops the record with its error line.</summary>
    void Apply(LiveRecord record)
    {
        if (record.Read >= 1) rateCounter = record.RateCounter;
        if (record.Read >= 2) version = record.Version;
        if (record.Read >= 3) forceUpdate = record.ForceUpdate;
        if (record.Read >= 4) adCounter = record.AdCounter;
        if (record.Read >= 5) forceMarketing = record.ForceMarketing;
        if (record.Error is not null) World.Log.Error(Log.Escape(record.Error));
    }

    /// <summary>Fetches the marketing record (image link, game link, game name), then its poster image.</summary>
    IEnumerator<Wait> GetMarketingData()
    {
        foreach (var wait in Fetch(base_urlget, "Marketing record")) yield return wait;
        if (!_fetched) yield break;
        var record = MarketingRecord.Parse(MainString);
        splitedString = record.Fields;
        if (record.Read >= 1) texturelinkURL = record.TextureLink;
        if (record.Read >= 2) applinkURL = record.AppLink;
        if (record.Read >= 3) marketingAppName = record.AppName;
        if (record.Error is not null)
        {
            World.Log.Error(Log.Escape(record.Error));
            yield break;
        }
        StartRoutine(GetTexture());
    }

    /// <summary>Downloads the poster, puts it on the menu screen and opens the poster when the live record asks for it.</summary>
    IEnumerator<Wait> GetTexture()
    {
        using var request = World.Web.GetImage(texturelinkURL);
        yield return Wait.For(request);
        if (!string.IsNullOrEmpty(request.Error) || request.Texture is null)
        {
            World.Log.Warning("error:" + Log.Escape(request.Error ?? ""));
            yield break;
        }
        marketingTexture = request.Texture;
        // Decided as the image arrives; a live record applied later does not open the poster.
        bool open = forceMarketing;
        MainPlay? menu;
        while ((menu = Menu) is null) yield return Wait.Frame;
        if (menu.posterImage is not null) menu.posterImage.Texture = marketingTexture;
        if (open && menu.MarketingAnim is { } anim && anim.Has("MarketingOpen")) anim.Play("MarketingOpen");
    }

    // Read by the routine that ran the fetch in the step the fetch ended, so the two routines never mix it up.
    bool _fetched;

    /// <summary>
    /// The fetch both records share: the text goes to <c>MainString</c> and is logged; <c>_fetched</c> says whether
    /// there is any to parse (not with no address, a failed request or an empty answer).
    /// </summary>
    IEnumerable<Wait> Fetch(string address, string what)
    {
        _fetched = false;
        if (string.IsNullOrWhiteSpace(address))
        {
            World.Log.Info($"{what}: no address in the settings; not fetched.");
            yield break;
        }
        using var request = World.Web.GetText(address);
        yield return Wait.For(request);
        _fetched = false;
        if (Failed(request)) yield break;
        MainString = request.Text;
        if (MainString.Length == 0) yield break;
        World.Log.Info(Log.Escape(MainString));
        _fetched = true;
    }

    bool Failed(Engine.Web.WebRequest request)
    {
        if (string.IsNullOrEmpty(request.Error) && request.StatusCode < 400) return false;
        World.Log.Warning("Error : " + Log.Escape(request.Error ?? ""));
        World.Log.Info("Not Connected");
        return true;
    }
}
