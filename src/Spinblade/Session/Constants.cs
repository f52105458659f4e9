namespace Spinblade.Session;

/// <summary>The stored keys and the texts the game shows.</summary>
public static class Constants
{
    /// <summary>Names of the keys in the preference store.</summary>
    public static class PlayerPrefs
    {
        public const string HighScore = "HighScore";
        public const string HighKill = "HighKill";
        public const string HighSmallVirusKill = "HighSmallVirusKill";
        public const string HighBigVirusKill = "HighBigVirusKill";
        /// <summary>Declared for the store's key list; nothing reads or writes it.</summary>
        public const string ConsequentlyKill = "ConsequentlyKill";
        public const string CurrentLevel = "CurrentLevel";
        public const string Vibrate = "IsVibrate";
        public const string Music = "IsMusic";
        public const string RateClick = "RateClick";
        public const string RateCounter = "RateCounter";
        public const string KillConsequently = "KillConsequentlyVirus";
        public const string CurrentPlayer = "CurrentPlayer";
        public const string LevelHighScore = "LevelHighScore";
    }

    /// <summary>Texts for the player, shown in the game's dialogs.</summary>
    public static class Messages
    {
        public const string NoInternetConnection = "Internet Connection not Available.";
        public const string TryAgain = "Video is not Available. Please try After Some Time.";
        public const string FullVideo = "Please Watch Full Video to get Reward !";
        public const string Exit = "Do You Really want to Quit ?";
        public const string Rate = "If You Like these Game ? \nPlease Rate these Game !";
        public const string Update = "There is newer version of this game is available, Please update to get new features of Game !";
        public const string ConstantSpeed = "Move Player to get the Constant Sword Speed !";
    }
}
