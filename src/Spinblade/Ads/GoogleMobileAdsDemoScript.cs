using Spinblade.Engine.Scenes;
using Spinblade.Platform;
using Spinblade.Session;

namespace Spinblade.Ads;

// Placeholder until the rewarded-video issue lands: no provider, so every request meets the alert.
public sealed class GoogleMobileAdsDemoScript : Component
{
    public static GoogleMobileAdsDemoScript? Instance { get; private set; }

    internal static void ResetForNewRun() => Instance = null;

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

    public void Show_R() =>
        World.Services.Get<INativeDialogs>().Alert("Reward Ads", Constants.Messages.TryAgain, "Ok", RewardFinished);

    void RewardFinished(bool result) { }
}
