using Spinblade.Engine.Scenes;

namespace Spinblade.Session;

/// <summary>The configuration of one level, as the designers set it.</summary>
public sealed class Level_Data
{
    #pragma warning disable IDE1006 // named as the game's design names them
    /// <summary>Points needed to win the level.</summary>
    public int totalPointsAchieve;
    /// <summary>Points from which on medicine may come; 0 or less means none.</summary>
    public int medicineAfterPoints;
    /// <summary>Medicine pickups the level can spawn in all.</summary>
    public int medicineCounter;
    /// <summary>Base playback speed of the sword's "Rotate" clip.</summary>
    public float animationSpeed = 1f;
    /// <summary>Most viruses alive at once.</summary>
    public int generateConcurrentEnemies;
    /// <summary>Homing speed of a small virus in units a second; a big one is one unit slower.</summary>
    public float enemiesSpeed;
    /// <summary>Seconds the spawner waits after each virus.</summary>
    public float enemiesGenerateTime;
    /// <summary>The virus kinds of the level; each spawn picks one at random.</summary>
    public List<Template> virus = [];
    #pragma warning restore IDE1006
}
