using Spinblade.Engine.Scenes;

namespace Spinblade.Services;

// Placeholder until the games-service issue lands: just what the session calls.
public sealed class Leaderboard : Component
{
    public static Leaderboard? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    public void UnlockAchievements() { }

    internal static void ResetForNewRun() => Instance = null;
}
