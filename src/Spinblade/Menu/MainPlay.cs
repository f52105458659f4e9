using Spinblade.Ads;
using Spinblade.Analytics;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Platform;
using Spinblade.Services;
using Spinblade.Session;

namespace Spinblade.Menu;

/// <summary>
/// The screen of the main scene: the menu before play, the in-game display during it, and the resume offer
/// after the first loss. It owns no game rules; it starts play and changes characters through the session
/// controller.
/// </summary>
public sealed class MainPlay : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    public Image vibrate = null!;
    public Texture2D[] vibrateSprite = [];
    public Image music = null!;
    public Texture2D[] musicSprite = [];
    public SceneObject hideMain = null!;
    public Image levelFillBar = null!;
    public Image rewardFillBar = null!;
    public float rewardTime = 0.1f;
    public Label totalPointsText = null!;
    public Label levelText = null!;
    public AnimationPlayer? shareAnim;
    public AnimationPlayer? forceUpdateAnim;
    bool isShareOpen;
    public SceneObject? moreGames;
    public SceneObject resumeGame = null!;
    public SceneObject playObject = null!;
    public Label highScore = null!;
    public Label? level;
    public RawImage? posterImage;
    #pragma warning restore IDE1006
    public AnimationPlayer? MarketingAnim;

    public bool IsShareOpen => isShareOpen;

    GameController Controller => GameController.manager!;
    LinkSettings Links => World.Services.Get<GameSettings>().Links;

    /// <summary>The social app whose own deep link the Facebook control may open.</summary>
    public const string FacebookPackage = "com.facebook.katana";

    /// <summary>Called once, before the screen's first frame: the best score and the two stored settings.</summary>
    protected override void Start()
    {
        var prefs = World.Prefs;
        highScore.Text = prefs.GetInt(Constants.PlayerPrefs.LevelHighScore).ToString();
        Controller.isVibrate = prefs.GetInt(Constants.PlayerPrefs.Vibrate) == 0;
        if (prefs.GetInt(Constants.PlayerPrefs.Music) != 0)
        {
            Controller.isMusic = false;
            World.Audio.MasterVolume = 0f;
        }
        else
        {
            Controller.isMusic = true;
            World.Audio.MasterVolume = 1f;
            SoundManager.Manager?.BgPlay();
        }
        vibrate.Picture = vibrateSprite[Controller.isVibrate ? 0 : 1];
        music.Picture = musicSprite[Controller.isMusic ? 0 : 1];
        moreGames?.SetActive(true);
        // The poster picture arrives once per run; a screen set up after it shows it again.
        if (posterImage is not null && GoogleMobileAdsDemoScript.Instance?.marketingTexture is { } poster) posterImage.Texture = poster;
    }

    void ButtonSound() => SoundManager.Manager?.BTSound.Play();

    public void PlayClick()
    {
        if (isShareOpen)
        {
            CloseShare();
            return;
        }
        Controller.PlayGame();
        hideMain.SetActive(false);
        totalPointsText.SceneObject.SetActive(true);
        StartRoutine(StopPlayObject());
        AnalyticsManager.LogFireBaseEvent(AnalyticEventParamNames.ScreenButtonTapPlay, true);
    }

    public void LeftClick()
    {
        ButtonSound();
        Controller.ShowPlayers(1);
    }

    public void RightClick()
    {
        ButtonSound();
        Controller.ShowPlayers(2);
    }

    public void VibrateClick()
    {
        ButtonSound();
        if (vibrate.Picture == vibrateSprite[0])
        {
            vibrate.Picture = vibrateSprite[1];
            Controller.isVibrate = false;
            World.Prefs.SetInt(Constants.PlayerPrefs.Vibrate, 1);
        }
        else
        {
            vibrate.Picture = vibrateSprite[0];
            Controller.isVibrate = true;
            World.Prefs.SetInt(Constants.PlayerPrefs.Vibrate, 0);
        }
    }

    public void MusicClick()
    {
        if (music.Picture == musicSprite[0])
        {
            music.Picture = musicSprite[1];
            Controller.isMusic = false;
            World.Prefs.SetInt(Constants.PlayerPrefs.Music, 1);
            World.Audio.MasterVolume = 0f;
            SoundManager.Manager?.BgStop();
        }
        else
        {
            music.Picture = musicSprite[0];
            Controller.isMusic = true;
            World.Prefs.SetInt(Constants.PlayerPrefs.Music, 0);
            World.Audio.MasterVolume = 1f;
            SoundManager.Manager?.BgPlay();
        }
    }

    public void ShareClick()
    {
        ButtonSound();
        if (isShareOpen) CloseShare();
        else OpenShare();
    }

    void OpenShare()
    {
        if (shareAnim is not null)
        {
            shareAnim["Share"].Speed = 1f;
            shareAnim.Play("Share");
        }
        isShareOpen = true;
    }

    void CloseShare()
    {
        if (shareAnim is not null)
        {
            var clip = shareAnim["Share"];
            clip.Speed = -1f;
            clip.Time = clip.Length;
            shareAnim.Play("Share");
        }
        isShareOpen = false;
    }

    /// <summary>The maker's other games in the store.</summary>
    public void MoreGamesClick()
    {
        World.Device.OpenUrl(Links.DeveloperPage);
        AnalyticsManager.LogFireBaseEvent(AnalyticEventParamNames.ScreenButtonTapMoreGames, true);
    }

    /// <summary>A tap on the poster: it closes and the promoted game's page opens.</summary>
    public void PosterClick()
    {
        MarketingAnim?.Play("MarketingClose");
        World.Device.OpenUrl(GoogleMobileAdsDemoScript.Instance?.applinkURL ?? "");
        AnalyticsManager.LogFireBaseEvent(AnalyticEventParamNames.MarketingGameTap, true);
    }

    public void PosterCloseClick() => MarketingAnim?.Play("MarketingClose");

    /// <summary>The forced-update banner's button: this game's store page.</summary>
    public void ForceUpdateClick()
    {
        if (GoogleMobileAdsDemoScript.Instance is { } ads) ads.RateUs();
        else World.Device.OpenUrl(Links.StorePage);
    }

    public void ShowAchievements() => Leaderboard.Instance?.ShowAchievements();

    public void ShowLeaderboard() => Leaderboard.Instance?.ShowLeaderBoardsUI();

    /// <summary>The Facebook app's own page when it is installed, the web page otherwise.</summary>
    public void FacebookLikeClick()
    {
        bool present;
        try
        {
            present = CheckPackageAppIsPresent(FacebookPackage);
        }
        catch (Exception e)
        {
            // The bridge is outside code: a failing call costs the tap its link, never the frame.
            World.Log.Error($"Could not ask the system for installed apps: {e.Message}");
            return;
        }
        if (present) World.Device.OpenUrl("fb://page/" + Links.FacebookPageId, allowedAppScheme: "fb");
        else World.Device.OpenUrl(Links.FacebookPage);
    }

    public void InstagramFollowClick() => World.Device.OpenUrl(Links.InstagramProfile);

    public void YoutubeSubscribeClick() => World.Device.OpenUrl(Links.YoutubeChannel);

    /// <summary>Whether an app is installed, asked of the Android bridge; false where there is no bridge.</summary>
    bool CheckPackageAppIsPresent(string package)
    {
        if (World.Services.Find<IAndroidBridge>() is not { } bridge) return false;
        var packageManager = bridge.CurrentActivity.Call("getPackageManager");
        var packages = packageManager.Call("getInstalledPackages", 0);
        int size = packages.Call<int>("size");
        for (int i = 0; i < size; i++)
        {
            if (packages.Call("get", i).Get<string>("packageName") == package) return true;
        }
        return false;
    }

    IEnumerator<Wait> StopPlayObject()
    {
        yield return Wait.Seconds(1f);
        playObject.SetActive(false);
    }

    /// <summary>Opens the resume offer with its draining countdown.</summary>
    public void PauseGame()
    {
        resumeGame.SetActive(true);
        StartRoutine(WaitForReward());
    }

    IEnumerator<Wait> WaitForReward()
    {
        yield return Wait.Frame;
        while (true)
        {
            rewardFillBar.FillAmount -= World.Time.DeltaTime * rewardTime;
            if (rewardFillBar.FillAmount <= 0f)
            {
                resumeGame.SetActive(false);
                Controller.GameOverAfterReward();
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>The rewarded video granted its reward: the offer closes and the level goes on.</summary>
    public void ResumeGameSuccess()
    {
        StopAllRoutines();
        resumeGame.SetActive(false);
        Controller.ResumeGame();
    }

    /// <summary>Asks for the rewarded video that would resume the level.</summary>
    public void ResumeGameClick() => GoogleMobileAdsDemoScript.Instance?.Show_R();

    public void SkipClick()
    {
        ButtonSound();
        resumeGame.SetActive(false);
        Controller.GameOverAfterReward();
    }
}
