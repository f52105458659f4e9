using Spinblade.Engine.Scenes;

namespace Spinblade.Session;

/// <summary>The set-up rule of the run's persistent singletons: the sound, analytics, ad and games managers.</summary>
public static class PersistentSingleton
{
    /// <summary>
    /// Makes <paramref name="candidate"/> the run's one instance and keeps its object across scene loads. A copy
    /// met in a later load removes its own object instead and takes no part; then this returns false.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T candidate) where T : Component
    {
        if (instance is not null && instance != candidate)
        {
            candidate.SceneObject.Destroy();
            return false;
        }
        instance = candidate;
        candidate.SceneObject.KeepAcrossLoads();
        return true;
    }
}
