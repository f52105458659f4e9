using Spinblade.Analytics;
using Spinblade.Engine.Events;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Menu;
using Spinblade.Platform;
using Spinblade.Player;
using Spinblade.Viruses;
using Spinblade.Options;

namespace Spinblade.Session;

/// <summary>
/// Holds one attempt at a level together: sets the level up, owns the three session events through which
/// the player, the spawner, the viruses and the medicine start and stop, and ends the level.
/// </summary>
public sealed partial class GameController : Component
{
    public delegate void StartGame();
    public delegate void PauseGame(bool pause);
    public delegate void GameOver(bool win);

    #pragma warning disable IDE1006 // named as the game's design names them
    /// <summary>The controller of the loaded main scene.</summary>
    public static GameController? manager;

    public Label levelNoText = null!;
    public SceneObject gameWin = null!;
    public Label levelScoreText = null!;
    public Label levelPercentageText = null!;
    public SceneObject gameLoose = null!;
    public MainPlay main = null!;
    public List<SceneObject> maps = [];
    public List<SceneObject> players = [];
    public SceneObject player = null!;
    public Player.Player playerScript = null!;
    int currentPlayer;
    public FollowPlayer follow = null!;
    #pragma warning restore IDE1006
    /// <summary>The level table as each difficulty preset plays it.</summary>
    public LevelTables LevelTables = null!;
    /// <summary>The preset played when the run has no player's options.</summary>
    public Difficulty RunDifficulty = Difficulty.Normal;
    #pragma warning disable IDE1006 // named as the game's design names them
    /// <summary>The table of the preset played.</summary>
    public List<Level_Data> level_Datas = [];
    public Level_Data currentLevelData = null!;
    public int currentLevel;
    public GenerateVirus generateVirusScript = null!;
    public SceneObject exit = null!;
    public SceneObject constantSpeed = null!;
    #pragma warning restore IDE1006
    /// <summary>The desktop's pause card: Back in play and over the resume offer opens it.</summary>
    public PauseCard? PauseCard;
    #pragma warning disable IDE1006 // named as the game's design names them
    public bool isVibrate;
    public bool isMusic;
    public bool isOneTimeResume;
    #pragma warning restore IDE1006
    int constantAlertCounter;
    /// <summary>The desktop's end cards: points, kills, time and the level's best. Null where the scene has none.</summary>
    public ResultsCard? Results;
    AttemptClock? _clock;

    // Every virus joins the last two each time a pool hands it out (it is enabled) and leaves when it is put back:
    // lists that change in place keep kills free of garbage, where a field-like event builds a new list each time.
    static readonly HandlerList<StartGame> s_letsGo = new();
    static readonly HandlerList<PauseGame> s_pausegame = new();
    static readonly HandlerList<GameOver> s_gameover = new();

    /// <summary>Play of the level begins.</summary>
    public static event StartGame? LetsGo { add => s_letsGo.Add(value); remove => s_letsGo.Remove(value); }
    /// <summary>The first loss halts play (true); an earned resume lets it go on (false).</summary>
    public static event PauseGame? Pausegame { add => s_pausegame.Add(value); remove => s_pausegame.Remove(value); }
    /// <summary>The level ends, won or lost.</summary>
    public static event GameOver? Gameover { add => s_gameover.Add(value); remove => s_gameover.Remove(value); }

    static void RaiseLetsGo()
    {
        using var raise = s_letsGo.Begin();
        foreach (var handler in raise.Handlers) handler!();
    }

    static void RaisePausegame(bool pause)
    {
        using var raise = s_pausegame.Begin();
        foreach (var handler in raise.Handlers) handler!(pause);
    }

    static void RaiseGameover(bool win)
    {
        using var raise = s_gameover.Begin();
        foreach (var handler in raise.Handlers) handler!(win);
    }

    /// <summary>Seconds of play in the attempt under way (or just ended); null where the scene has no clock.</summary>
    public double? AttemptSeconds => _clock?.Seconds;

    /// <summary>The index of the shown character in <see cref="players"/>.</summary>
    public int CurrentPlayerIndex => currentPlayer;

    /// <summary>Puts the class-wide state back to the start of a run.</summary>
    internal static void ResetForNewRun()
    {
        manager = null;
        s_letsGo.Clear();
        s_pausegame.Clear();
        s_gameover.Clear();
    }

    /// <summary>The preset played: the player's options say, else the run.</summary>
    public Difficulty Difficulty => World.Services.Find<OptionsStore>()?.Current.Difficulty ?? RunDifficulty;

    protected override void Awake()
    {
        manager = this;
        level_Datas = LevelTables[Difficulty];
        if (maps.Count > 0) maps[World.Random.Range(0, maps.Count)].SetActive(true);

        var prefs = World.Prefs;
        currentLevel = prefs.GetInt(Constants.PlayerPrefs.CurrentLevel);
        LevelRecords.RaiseHighestFromCurrent(prefs, currentLevel);
        _clock = SceneObject.Get<AttemptClock>();
        // Past the last record play starts again at level 1; a negative index, which the game never
        // writes, is treated the same way.
        if (currentLevel > level_Datas.Count - 1 || currentLevel < 0)
        {
            currentLevel = 0;
            prefs.SetInt(Constants.PlayerPrefs.CurrentLevel, 0);
        }
        main.levelText.Text = "Level " + (currentLevel + 1);
        prefs.SetInt(Constants.PlayerPrefs.KillConsequently, 0);

        currentPlayer = prefs.GetInt(Constants.PlayerPrefs.CurrentPlayer);
        // The game only writes indexes inside the list; anything else shows the first character.
        if (currentPlayer < 0 || currentPlayer >= players.Count) currentPlayer = 0;
    }

    protected override void Start()
    {
        currentLevelData = level_Datas[currentLevel];
        SetData();
        ShowPlayers(0);
        if (World.Services.Find<OptionsStore>() is { } options)
        {
            _options = options;
            options.Changed += DifficultyChanged;
        }
    }

    OptionsStore? _options;

    protected override void OnDestroy()
    {
        if (_options is not null) _options.Changed -= DifficultyChanged;
    }

    // A preset chosen in play applies at once: to the next spawn's wait and to every virus set up from now on.
    void DifficultyChanged(PlayerOptions before)
    {
        if (before.Difficulty == Difficulty) return;
        level_Datas = LevelTables[Difficulty];
        currentLevelData = level_Datas[currentLevel];
        Enemy.speed = currentLevelData.enemiesSpeed;
        generateVirusScript.generateTime = currentLevelData.enemiesGenerateTime;
    }

    void SetData()
    {
        level_Datas = LevelTables[Difficulty];
        currentLevelData = level_Datas[currentLevel];
        foreach (var character in players)
        {
            var p = character.Get<Player.Player>()!;
            p.targetPoints = currentLevelData.totalPointsAchieve;
            p.medicineAfterPoints = currentLevelData.medicineAfterPoints;
            p.animationSpeed = currentLevelData.animationSpeed;
        }
        // The scores this level can show, past its target by the most a kill pays.
        NumberText.KeepWholes(currentLevelData.totalPointsAchieve + 100, World.Culture);
        Enemy.speed = currentLevelData.enemiesSpeed;
        generateVirusScript.generateTime = currentLevelData.enemiesGenerateTime;
        generateVirusScript.speedySwordCounter = currentLevelData.medicineCounter;
        generateVirusScript.virus = currentLevelData.virus;
        generateVirusScript.concurrentEnemy = currentLevelData.generateConcurrentEnemies;
        generateVirusScript.ReservePools(players.Select(c => c.Get<Player.Player>()!.earnPointsPrefab));
    }

    /// <summary>
    /// The level select: plays the zero-based <paramref name="index"/> (up to the highest reached) and stores it as
    /// "CurrentLevel", so the records, the analytics and a replay follow it as for any level. Only before play.
    /// </summary>
    public bool SelectLevel(int index)
    {
        var prefs = World.Prefs;
        if (index < 0 || index > LevelRecords.HighestPickable(prefs, level_Datas.Count) || (_clock?.IsRunning ?? false)) return false;
        currentLevel = index;
        prefs.SetInt(Constants.PlayerPrefs.CurrentLevel, index);
        main.levelText.Text = "Level " + (currentLevel + 1);
        SetData();
        return true;
    }

    /// <summary>Shows the previous (1), the next (2) or the same (any other value) character.</summary>
    public void ShowPlayers(int isLeft_Right)
    {
        if (isLeft_Right == 2)
        {
            currentPlayer++;
            if (currentPlayer >= players.Count) currentPlayer = 0;
        }
        else if (isLeft_Right == 1)
        {
            currentPlayer--;
            if (currentPlayer < 0) currentPlayer = players.Count - 1;
        }
        foreach (var character in players) character.SetActive(false);
        player = players[currentPlayer];
        player.SetActive(true);
        playerScript = player.Get<Player.Player>()!;
        follow.target = player;
        World.Prefs.SetInt(Constants.PlayerPrefs.CurrentPlayer, currentPlayer);
    }

    /// <summary>
    /// Back that no panel answered. A PC player's Escape pauses: in play and over the resume offer it opens the
    /// pause card, and quitting is one step further, through the card's Quit. On the menu and the end screens it
    /// asks to quit, as the phone's Back does. The exit panel and the Keep moving! panel answer Back themselves.
    /// </summary>
    protected override void Update()
    {
        if (!World.Input.BackPressed) return;
        if (PauseCard is { } card && card.CanOpen())
        {
            card.Open();
            return;
        }
        ShowExit();
    }

    /// <summary>Shows the exit panel; it holds time until answered, and showing it again adds no second hold.</summary>
    public void ShowExit()
    {
        World.Time.Holds.Hold(exit);
        exit.SetActive(true);
        // Opened after the UI has answered this frame's keys: the focus goes to Stay now, not a frame late.
        World.UI.FollowTopPanel();
    }

    /// <summary>The exit panel's answer: true quits, false stays.</summary>
    public void ExitClick(bool result)
    {
        if (result)
        {
            World.Device.Quit();
            return;
        }
        World.Time.Holds.Release(exit);
        exit.SetActive(false);
    }

    public void PlayGame() => RaiseLetsGo();

    /// <summary>The rewarded video was watched to the end: play goes on.</summary>
    public void ResumeGame()
    {
        RaisePausegame(false);
        World.Prefs.SetInt(LevelRecords.Resumes, World.Prefs.GetInt(LevelRecords.Resumes) + 1);
        LogLevel(AnalyticEventParamNames.ResumeLevel, PlayedLevel);
    }

    /// <summary>The resume offer was skipped or ran out: the level is lost.</summary>
    public void GameOverAfterReward()
    {
        main.SceneObject.SetActive(false);
        gameLoose.SetActive(true);
        RaiseGameover(false);
        ShowResult(won: false);
        LogLevel(AnalyticEventParamNames.FailedLevel, PlayedLevel);
    }

    /// <summary>The attempt is over: its figures and the level's records go on the end card.</summary>
    void ShowResult(bool won)
    {
        _clock?.Sync();
        var result = LevelRecords.Finish(World.Prefs, currentLevel, won, playerScript.totalPoints, playerScript.totalKills, _clock?.Seconds ?? 0f);
        Results?.Show(result);
    }

    /// <summary>The level being played, as the level events name it: the stored level, counted from 1.</summary>
    int PlayedLevel => World.Prefs.GetInt(Constants.PlayerPrefs.CurrentLevel) + 1;

    // The catalogue keeps the level of its creation for the whole run; each level event carries the level of its moment.
    static void LogLevel(AnalyticEventParamNames.EventParamsInt descriptor, int level) => AnalyticsManager.LogLevelEvent(descriptor, level);

    /// <summary>Loads the main scene again: the next level after a win, the same one after a loss.</summary>
    public void Next_ReplayClick() => World.LoadScene(World.ActiveScene);

    void RateUS()
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(Constants.PlayerPrefs.RateClick) != 0 || prefs.GetInt(Constants.PlayerPrefs.RateCounter) != 4)
        {
            prefs.SetInt(Constants.PlayerPrefs.RateCounter, prefs.GetInt(Constants.PlayerPrefs.RateCounter) + 1);
            return;
        }
        World.Services.Get<INativeDialogs>().Confirm("Rate US", Constants.Messages.Rate, "Rate", "Later", RateFinished);
        prefs.SetInt(Constants.PlayerPrefs.RateCounter, 0);
    }

    void RateFinished(bool result)
    {
        if (result) World.Device.OpenUrl(World.Services.Get<GameSettings>().Links.StorePage);
    }

    /// <summary>The character has stood still: the first alert of every five freezes time and shows the panel.</summary>
    public void ConstantSpeedAlert()
    {
        if (constantAlertCounter == 0)
        {
            World.Time.Holds.Hold(constantSpeed);
            constantSpeed.SetActive(true);
            constantAlertCounter = 5;
        }
        constantAlertCounter--;
    }

    public void ConstantSpeedFinished()
    {
        World.Time.Holds.Release(constantSpeed);
        constantSpeed.SetActive(false);
    }
}
