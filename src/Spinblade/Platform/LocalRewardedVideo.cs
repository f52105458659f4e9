using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;

namespace Spinblade.Platform;

/// <summary>
/// The rewarded video a desktop player meets: a video "loads" a short while after start-up and after each
/// close, and plays as an in-window sponsored clip with a progress bar and a close control that appears when
/// it ends. Events are raised on the frame thread in the order a real network raises them: availability,
/// opened and started at the provider's first step after the show, ended at the clip's end, then reward and
/// close when the user closes it; a failure to show is reported at that first step too. The clip runs on unscaled time, because the game freezes its clock while a video plays.
/// Settings make it never fill, fail every show, or send the reward after the close or not at all.
/// </summary>
public sealed class LocalRewardedVideo(World world, LocalVideoSettings settings) : IRewardedVideo
{
    /// <summary>Above the game's screens and its message boxes, as a network's own activity would be.</summary>
    public const int SortOrder = 200;
    public const int NoAdsToShowCode = 509;
    public const int ShowFailedCode = 520;

    enum Phase { Off, NoFill, Loading, Ready, Opening, Playing, Ended }

    Phase _phase;
    float _loadLeft;
    AdError? _pendingFailure;
    bool _paused;
    SponsoredClip? _clip;

    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<RewardPlacement>? RewardedVideoAdRewarded;
    public event Action? RewardedVideoAdClosed;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action<RewardPlacement>? RewardedVideoAdClicked;

    /// <summary>Whether a granted reward is announced on the device; off, rewards stay with the network's server.</summary>
    public bool ClientSideCallbacks { get; private set; }
    public string? AppKey { get; private set; }
    public bool IsPaused => _paused;
    /// <summary>The clip's canvas while a video is on screen, else null.</summary>
    public SceneObject? OpenClip => _clip?.Canvas is { IsDestroyed: false } c ? c : null;
    /// <summary>Seconds of the clip played so far; 0 when none is on screen.</summary>
    public float ClipTime => _clip?.Time ?? 0f;

    RewardPlacement Placement => new(settings.PlacementName, settings.RewardName, settings.RewardAmount);

    public void SetClientSideCallbacks(bool enabled) => ClientSideCallbacks = enabled;

    public void ValidateIntegration() =>
        world.Log.Info($"Local rewarded video: integration checked; placement '{settings.PlacementName}', {settings.ClipSeconds:0.#} s clip, reward {settings.RewardAmount} {settings.RewardName}.");

    public void Init(string appKey)
    {
        if (_phase != Phase.Off)
        {
            world.Log.Warning("Local rewarded video: already initialised; the second start is ignored.");
            return;
        }
        AppKey = appKey;
        if (appKey.Length != 8 || !appKey.All(Uri.IsHexDigit) || appKey.Any(char.IsUpper))
            world.Log.Warning($"Local rewarded video: the application key '{appKey}' is not 8 lowercase hexadecimal characters.");
        // The driver outlives scene loads, like the network's own process.
        var driver = world.CreateObject("Rewarded Video Provider");
        driver.KeepAcrossLoads();
        driver.Add<Driver>(d => d.Provider = this);
        Load();
    }

    /// <summary>Where the provider stands between videos, for a recording that begins at a level's load.</summary>
    public sealed record Standing(string Phase, float LoadLeft, string AppKey);

    /// <summary>The provider's standing now; null while a video is on screen, which a load never meets.</summary>
    public Standing? Stand() => _phase is Phase.Off or Phase.NoFill or Phase.Loading or Phase.Ready ? new(_phase.ToString(), _loadLeft, AppKey ?? "") : null;

    /// <summary>
    /// Starts the provider where <paramref name="standing"/> says, as one started earlier in the run would be now,
    /// its driver made before anything else of the run so it ticks in the same turn; the game's own start later finds it started.
    /// </summary>
    public void Resume(Standing standing)
    {
        if (!Enum.TryParse<Phase>(standing.Phase, out var phase) || phase is not (Phase.Off or Phase.NoFill or Phase.Loading or Phase.Ready)) return;
        if (phase == Phase.Off) return;
        AppKey = standing.AppKey;
        var driver = world.CreateObject("Rewarded Video Provider");
        driver.KeepAcrossLoads();
        driver.Add<Driver>(d => d.Provider = this);
        _phase = phase;
        _loadLeft = standing.LoadLeft;
    }

    public bool IsRewardedVideoAvailable() => _phase == Phase.Ready;

    public void ShowRewardedVideo()
    {
        if (_phase != Phase.Ready)
            _pendingFailure = new AdError(NoAdsToShowCode, "Show Fail - No ads to show");
        else if (settings.ShowFails)
            _pendingFailure = new AdError(ShowFailedCode, "Show Fail - The sponsored clip could not be played");
        else
            _phase = Phase.Opening;
    }

    public void OnApplicationPause(bool paused) => _paused = paused;

    void Load()
    {
        if (settings.NoFill)
        {
            _phase = Phase.NoFill;
            world.Log.Info("Local rewarded video: no fill; no video will load.");
            return;
        }
        _phase = Phase.Loading;
        _loadLeft = settings.AvailableAfterSeconds;
    }

    /// <summary>One frame of the provider, on unscaled time; nothing moves while the application is paused.</summary>
    void Tick(float dt)
    {
        if (_paused) return;
        if (_pendingFailure is { } failure)
        {
            _pendingFailure = null;
            RewardedVideoAdShowFailed?.Invoke(failure);
        }
        switch (_phase)
        {
            case Phase.Loading:
                _loadLeft -= dt;
                if (_loadLeft > 0f) break;
                _phase = Phase.Ready;
                RewardedVideoAvailabilityChanged?.Invoke(true);
                break;
            case Phase.Opening:
                _phase = Phase.Playing;
                _clip = new SponsoredClip(world, settings, Close, () => RewardedVideoAdClicked?.Invoke(Placement));
                RewardedVideoAvailabilityChanged?.Invoke(false);
                RewardedVideoAdOpened?.Invoke();
                RewardedVideoAdStarted?.Invoke();
                break;
            case Phase.Playing:
                if (!_clip!.Advance(dt)) break;
                _phase = Phase.Ended;
                RewardedVideoAdEnded?.Invoke();
                break;
            case Phase.Ended:
                _clip!.Advance(dt);
                break;
        }
    }

    void Close()
    {
        if (_phase != Phase.Ended) return;
        _clip!.Canvas.Destroy();
        _clip = null;
        var placement = Placement;
        // Without client-side callbacks a network grants the reward on its server only; the game hears nothing.
        var reward = !ClientSideCallbacks ? RewardTiming.Never : settings.Reward;
        if (reward == RewardTiming.BeforeClose) RewardedVideoAdRewarded?.Invoke(placement);
        RewardedVideoAdClosed?.Invoke();
        if (reward == RewardTiming.AfterClose) RewardedVideoAdRewarded?.Invoke(placement);
        Load();
    }

    /// <summary>Gives the provider its frames; it lives on a persistent object of its own.</summary>
    sealed class Driver : Component
    {
        public LocalRewardedVideo Provider = null!;

        /// <summary>Called every frame, whatever the time scale.</summary>
        protected override void Update() => Provider.Tick(World.Time.UnscaledDeltaTime);
    }

    /// <summary>The clip on screen: a sponsored card that bobs and sparkles, its progress bar, and the close control.</summary>
    sealed class SponsoredClip
    {
        static readonly string[] Taglines = ["Every spin, a sparkle.", "Sharper swings. Brighter blades.", "Now with 30% more shine!"];

        readonly LocalVideoSettings _settings;
        readonly SceneObject _product;
        readonly RectTransform[] _sparkles;
        readonly Image _glow;
        readonly Label _tagline;
        readonly Label _countdown;
        readonly Image _progress;
        readonly SceneObject _close;
        readonly SceneObject _thanks;

        public SponsoredClip(World world, LocalVideoSettings settings, Action close, Action clicked)
        {
            _settings = settings;
            Canvas = UiKit.ScreenCanvas(world, "Sponsored Clip", SortOrder);
            Canvas.KeepAcrossLoads();
            var backdrop = UiKit.Panel(Canvas, "Sponsored Backdrop", Palette.Ink, 0f, r => r.Fill(), touchable: true);
            backdrop.Add<ModalBlocker>();

            var chip = UiKit.Panel(backdrop, "Sponsored Chip", Palette.Chip, 999f, r => r.At(new Vector2(0f, 1f), new Vector2(300f, 80f), new Vector2(200f, -110f)));
            UiKit.Text(chip, "Sponsored Caption", "SPONSORED", 40f, Palette.Paper, r => r.Fill(), bold: true);
            _countdown = UiKit.Text(backdrop, "Sponsored Countdown", "", 44f, Palette.Paper.WithAlpha(0.8f), r => r.At(new Vector2(1f, 1f), new Vector2(360f, 80f), new Vector2(-220f, -110f)), align: TextAlign.Right);

            var card = UiKit.Panel(backdrop, "Sponsored Card", Palette.Card, 64f, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(880f, 1120f), new Vector2(0f, 60f)), touchable: true);
            // A tap on the card is a tap on the ad; keys never land on it.
            card.Add<Button>(b => b.Focusable = false).OnClick(clicked);
            _glow = UiKit.Panel(card, "Sponsored Glow", Palette.Gold.WithAlpha(0.35f), 999f, r => r.At(new Vector2(0.5f, 1f), new Vector2(520f, 520f), new Vector2(0f, -360f))).Get<Image>()!;
            _product = world.CreateObject("Sponsored Product", card);
            _product.Add<RectTransform>(r => r.At(new Vector2(0.5f, 1f), new Vector2(360f, 360f), new Vector2(0f, -360f)));
            _product.Add<Image>(i => { i.Picture = Icons.Star; i.Color = Palette.Primary; i.RaycastTarget = false; });
            _sparkles = new RectTransform[5];
            for (int i = 0; i < _sparkles.Length; i++)
            {
                var s = UiKit.Panel(card, $"Sponsored Sparkle {i}", i % 2 == 0 ? Palette.Accent : Palette.Gold, 999f, r => r.At(new Vector2(0.5f, 1f), new Vector2(44f, 44f)));
                _sparkles[i] = s.Get<RectTransform>()!;
            }
            UiKit.Text(card, "Sponsored Title", "BLADE SHINE", 96f, Palette.Ink, r => r.At(new Vector2(0.5f, 0f), new Vector2(820f, 130f), new Vector2(0f, 400f)), bold: true);
            _tagline = UiKit.Text(card, "Sponsored Tagline", Taglines[0], 52f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(820f, 90f), new Vector2(0f, 290f)));
            UiKit.Text(card, "Sponsored Note", "A message from the makers of Spinblade", 38f, Palette.InkSoft.WithAlpha(0.7f), r => r.At(new Vector2(0.5f, 0f), new Vector2(820f, 70f), new Vector2(0f, 120f)));

            _progress = UiKit.Bar(backdrop, "Sponsored Progress", Palette.Gold, r => r.At(new Vector2(0.5f, 0f), new Vector2(880f, 36f), new Vector2(0f, 170f)));
            _thanks = UiKit.Text(backdrop, "Sponsored Thanks", "Thanks for watching!", 52f, Palette.Paper, r => r.At(new Vector2(0.5f, 0f), new Vector2(880f, 80f), new Vector2(0f, 90f)), bold: true).SceneObject;
            _thanks.SetActive(false);
            _close = UiKit.IconButton(backdrop, "Sponsored Close Button", Icons.Close, Palette.Danger, r => r.At(new Vector2(1f, 1f), new Vector2(130f, 130f), new Vector2(-110f, -230f)), close, inset: 34f).button.SceneObject;
            _close.SetActive(false);
            // Back is swallowed while the clip plays, as a network's own screen does, and closes it once it can be closed.
            Canvas.Add<BackHandler>(h => h.OnBack = () =>
            {
                if (_close.ActiveSelf) close();
            });
            Advance(0f);
        }

        public SceneObject Canvas { get; }
        public float Time { get; private set; }
        // The card keeps moving after the progress stops, until the clip is closed.
        float _motion;
        int _shownLeft = -1;
        float Length => MathF.Max(_settings.ClipSeconds, 0.1f);

        /// <summary>Moves the clip on; true in the frame it reaches its end, when the close control appears.</summary>
        public bool Advance(float dt)
        {
            bool wasRunning = Time < Length;
            Time = MathF.Min(Time + dt, Length);
            _motion += dt;
            float t = _motion;
            float bob = MathF.Sin(t * 3f) * 24f;
            float pulse = 1f + 0.06f * MathF.Sin(t * 6f);
            _product.Get<RectTransform>()!.AnchoredPosition = new Vector2(0f, -360f + bob);
            _product.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
            _glow.Color = Palette.Gold.WithAlpha(0.25f + 0.15f * MathF.Sin(t * 4f));
            for (int i = 0; i < _sparkles.Length; i++)
            {
                float a = t * 1.6f + i * MathF.Tau / _sparkles.Length;
                _sparkles[i].AnchoredPosition = new Vector2(MathF.Cos(a) * 290f, -360f + MathF.Sin(a) * 230f);
            }
            _tagline.Text = Taglines[(int)(Time / 2f) % Taglines.Length];
            _progress.FillAmount = Time / Length;
            int left = (int)MathF.Ceiling(Length - Time);
            if (left != _shownLeft)
            {
                _shownLeft = left;
                _countdown.Text = left > 0 ? $"Reward in {left}" : "";
            }
            if (!wasRunning || Time < Length) return false;
            _close.SetActive(true);
            _thanks.SetActive(true);
            return true;
        }
    }
}
