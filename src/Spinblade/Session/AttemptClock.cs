using Spinblade.Engine.Scenes;

namespace Spinblade.Session;

/// <summary>
/// Times one attempt at a level: it runs from Play, stands still over the resume offer, runs again after a
/// resume and stops at the level's end. It counts game time, so a card or panel that holds time holds the clock.
/// It also keeps the lifetime counters that play moves (points, the longest streak, seconds played), written as
/// the store writes the kill counters: held back a moment, so neither a kill nor a second waits on the disk.
/// </summary>
public sealed class AttemptClock : Component
{
    bool _running;
    int _countedSeconds;
    float _seenPoints;
    float _seenKills;

    /// <summary>Seconds of play in this attempt so far.</summary>
    public float Seconds { get; private set; }
    public bool IsRunning => _running;

    protected override void OnEnable()
    {
        GameController.LetsGo += Run;
        GameController.Pausegame += OnPause;
        GameController.Gameover += OnGameOver;
    }

    protected override void OnDisable()
    {
        GameController.LetsGo -= Run;
        GameController.Pausegame -= OnPause;
        GameController.Gameover -= OnGameOver;
    }

    void Run() => _running = true;
    void OnPause(bool pause) => _running = !pause;
    void OnGameOver(bool win) => _running = false;

    /// <summary>Called every frame: the clock moves by the frame's game time, and what play changed is counted.</summary>
    protected override void Update()
    {
        if (!_running) return;
        Seconds += World.Time.DeltaTime;
        Sync();
    }

    /// <summary>Brings the lifetime counters up to date with the attempt: at every frame of play and at its end.</summary>
    public void Sync()
    {
        var prefs = World.Prefs;
        int whole = (int)Seconds;
        if (whole > _countedSeconds)
        {
            prefs.SetIntDeferred(LevelRecords.PlaySeconds, prefs.GetInt(LevelRecords.PlaySeconds) + (whole - _countedSeconds));
            _countedSeconds = whole;
        }
        if (GameController.manager?.playerScript is not { } player) return;
        if (player.totalPoints != _seenPoints)
        {
            int added = (int)player.totalPoints - (int)_seenPoints;
            _seenPoints = player.totalPoints;
            if (added != 0) prefs.SetIntDeferred(LevelRecords.TotalPoints, prefs.GetInt(LevelRecords.TotalPoints) + added);
        }
        if (player.totalKills != _seenKills)
        {
            _seenKills = player.totalKills;
            if ((int)_seenKills > prefs.GetInt(LevelRecords.LongestStreak)) prefs.SetIntDeferred(LevelRecords.LongestStreak, (int)_seenKills);
        }
    }
}
