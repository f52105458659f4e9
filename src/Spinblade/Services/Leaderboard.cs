using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Platform;
using Spinblade.Session;

namespace Spinblade.Services;

/// <summary>
/// The bridge to the games service: signs the player in shortly after start, submits the two lifetime totals,
/// reports the achievements whose stored counters meet their thresholds after a won level, and opens the
/// service's screens. It keeps no state of its own: every value is read from the store when it is reported.
/// One instance lives for the run; a copy met in a later scene removes itself.
/// </summary>
public sealed class Leaderboard : Component
{
    static Leaderboard? s_instance;
    public static Leaderboard? Instance => s_instance;

    // The identifiers the games service issued for this game; read from the settings when the instance is set up.
    public static string LeaderboardScore { get; private set; } = "";
    public static string LeaderboardKill { get; private set; } = "";
    public static string KillSmall100Virus { get; private set; } = "";
    public static string KillSmall1000Virus { get; private set; } = "";
    public static string KillSmall5000Virus { get; private set; } = "";
    public static string KillSmall10000Virus { get; private set; } = "";
    public static string KillBig100Virus { get; private set; } = "";
    public static string KillBig500Virus { get; private set; } = "";
    public static string KillBig2000Virus { get; private set; } = "";
    public static string KillConsequently50Virus { get; private set; } = "";
    public static string KillConsequently100Virus { get; private set; } = "";
    public static string KillConsequently200Virus { get; private set; } = "";
    public static string KillConsequently500Virus { get; private set; } = "";
    public static string VirusDictator50000Virus { get; private set; } = "";

    /// <summary>The achievements in the order a won level tests them.</summary>
    static IReadOnlyList<AchievementInfo> _achievements = [];

    IGamesService Service => World.Services.Get<IGamesService>();

    /// <summary>Called once when the object is set up: the first copy becomes the instance, later ones remove themselves.</summary>
    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref s_instance, this)) return;
        ReadIdentifiers(World.Services.Get<GameSettings>().GamesServices);
    }

    /// <summary>Called once before the first frame: the sign-in of the run.</summary>
    protected override void Start() => StartRoutine(GameCenterLogin());

    /// <summary>Waits half a second, activates the service and signs in; a success submits the totals, a failure does nothing.</summary>
    public IEnumerator<Wait> GameCenterLogin()
    {
        yield return Wait.Seconds(0.5f);
        Service.Activate();
        Service.Authenticate(success =>
        {
            if (success) SubmitScore();
        });
    }

    /// <summary>Reports the lifetime points and kills of won levels to their leaderboards, signed in or not.</summary>
    public void SubmitScore()
    {
        var prefs = World.Prefs;
        Service.ReportScore(prefs.GetInt(Constants.PlayerPrefs.HighScore), LeaderboardScore, Ignore);
        Service.ReportScore(prefs.GetInt(Constants.PlayerPrefs.HighKill), LeaderboardKill, Ignore);
    }

    /// <summary>
    /// Reports every achievement whose counter is at its threshold or beyond, reading each counter afresh.
    /// Rows are independent: one counter can earn several at once, and earned ones are reported again.
    /// </summary>
    public void UnlockAchievements()
    {
        var prefs = World.Prefs;
        foreach (var a in _achievements)
            if (prefs.GetInt(a.CounterKey) >= a.Threshold) UnlockAchievement(a.Entry.Id);
    }

    public void UnlockAchievement(string id) => Service.ReportProgress(id, 100.0, Ignore);

    /// <summary>Signed in: submits the totals and opens every leaderboard. Signed out: only starts another sign-in.</summary>
    public void ShowLeaderBoardsUI()
    {
        if (Service.IsAuthenticated)
        {
            SubmitScore();
            Service.ShowLeaderboardUI();
        }
        else
        {
            StartRoutine(GameCenterLogin());
        }
    }

    /// <summary>Signed in: opens the achievements. Signed out: only starts another sign-in.</summary>
    public void ShowAchievements()
    {
        if (Service.IsAuthenticated) Service.ShowAchievementsUI();
        else StartRoutine(GameCenterLogin());
    }

    static void Ignore(bool result) { }

    static void ReadIdentifiers(GamesServicesSettings s)
    {
        LeaderboardScore = s.LeaderboardScore.Id;
        LeaderboardKill = s.LeaderboardKill.Id;
        KillSmall100Virus = s.KillSmall100Virus.Id;
        KillSmall1000Virus = s.KillSmall1000Virus.Id;
        KillSmall5000Virus = s.KillSmall5000Virus.Id;
        KillSmall10000Virus = s.KillSmall10000Virus.Id;
        KillBig100Virus = s.KillBig100Virus.Id;
        KillBig500Virus = s.KillBig500Virus.Id;
        KillBig2000Virus = s.KillBig2000Virus.Id;
        KillConsequently50Virus = s.KillConsequently50Virus.Id;
        KillConsequently100Virus = s.KillConsequently100Virus.Id;
        KillConsequently200Virus = s.KillConsequently200Virus.Id;
        KillConsequently500Virus = s.KillConsequently500Virus.Id;
        VirusDictator50000Virus = s.VirusDictator50000Virus.Id;
        _achievements = GamesCatalogue.Achievements(s);
    }

    internal static void ResetForNewRun()
    {
        s_instance = null;
        ReadIdentifiers(new GamesServicesSettings());
    }
}
