using Spinblade.Analytics;
using Spinblade.Engine.Storage;
using Spinblade.Services;

namespace Spinblade.Session;

public sealed partial class GameController
{
    /// <summary>
    /// Ends the attempt. A win shows the win screen and stores the records; the first loss of an attempt
    /// halts play and offers one resume instead of ending; a later loss ends the attempt as lost.
    /// </summary>
    public void Game_Over(bool win)
    {
        var prefs = World.Prefs;
        // Read before a win moves the stored level on.
        int played = PlayedLevel;
        // The level's end writes the kill counters held back during play.
        World.AtEndOfFrame(Preferences.SaveAll);
        if (win)
        {
            main.SceneObject.SetActive(false);
            levelNoText.Text = (currentLevel + 1).ToString();
            gameWin.SetActive(true);
            prefs.SetInt(Constants.PlayerPrefs.CurrentLevel, prefs.GetInt(Constants.PlayerPrefs.CurrentLevel) + 1);
            prefs.SetInt(Constants.PlayerPrefs.HighScore, prefs.GetInt(Constants.PlayerPrefs.HighScore) + (int)playerScript.totalPoints);
            prefs.SetInt(Constants.PlayerPrefs.HighKill, prefs.GetInt(Constants.PlayerPrefs.HighKill) + (int)playerScript.totalKills);
            if (playerScript.totalPoints > prefs.GetInt(Constants.PlayerPrefs.LevelHighScore))
                prefs.SetInt(Constants.PlayerPrefs.LevelHighScore, (int)playerScript.totalPoints);
            ShowResult(won: true);
            World.Log.Info(prefs.GetInt(Constants.PlayerPrefs.HighKill).ToString());
            RaiseGameover(true);
            SoundManager.Manager?.Victory.Play();
            RateUS();
            Leaderboard.Instance?.UnlockAchievements();
            LogLevel(AnalyticEventParamNames.CompletedLevel, played);
            return;
        }

        if (isVibrate) World.Device.Vibrate();
        levelScoreText.Text = NumberText.General(playerScript.totalPoints, World.Culture);
        int percentage = (int)(playerScript.totalPoints * 100f / playerScript.targetPoints);
        levelPercentageText.Text = percentage + "% Completed";
        if (!isOneTimeResume)
        {
            main.PauseGame();
            RaisePausegame(true);
            isOneTimeResume = true;
            return;
        }
        RaiseGameover(false);
        main.SceneObject.SetActive(false);
        gameLoose.SetActive(true);
        ShowResult(won: false);
        LogLevel(AnalyticEventParamNames.FailedLevel, played);
    }
}
