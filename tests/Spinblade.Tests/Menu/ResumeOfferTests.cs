/*
 * Plays a level to its first loss and checks how the resume offer can end: by its countdown, by
 * Skip or by a granted reward. Each test builds an Offer, which runs the game to the loss, then
 * advances game time and reads how often the level ended. The offer listens to the static Gameover
 * event, so it must be disposed or its handler would outlive the test. The shared "Game statics"
 * collection keeps xUnit from running these tests beside others that use the same statics.
 */
using Spinblade.Session;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>The resume offer after the first loss: its countdown on scaled time, and the ways it ends.</summary>
[Collection("Game statics")]
public sealed class ResumeOfferTests
{
    /// <summary>A run at the first loss of a level, counting the level's ends as the session events tell them.</summary>
    sealed class Offer : IDisposable
    {
        /// <summary>
        /// Count is hooked up before Game_Over, so an end raised by the loss itself would be
        /// recorded too. An empty Ends later therefore proves that the first loss only opened the
        /// offer.
        /// </summary>
        public Offer()
        {
            Run = new GameRun(levelsJson: Levels.Targets(100));
            GameController.Gameover += Count;
            Run.Play();
            Run.Seconds(1f);
            Run.Controller.Game_Over(false);
            Assert.True(Main.resumeGame.ActiveSelf);
        }

        public GameRun Run { get; }
        public Spinblade.Menu.MainPlay Main => Run.Controller.main;
        public List<bool> Ends { get; } = [];
        public bool LossShown => Run.Controller.gameLoose.ActiveSelf;

        void Count(bool win) => Ends.Add(win);

        public void Dispose()
        {
            GameController.Gameover -= Count;
            Run.Dispose();
        }
    }

    [Fact]
    public void Left_alone_the_offer_ends_the_level_once_after_ten_seconds_of_game_time()
    {
        using var offer = new Offer();
        // The bar loses 0.1 of its length a second, so a full one lasts 1 / 0.1 = 10 s; after 9.9
        // s about 0.01 is left.
        Assert.Equal(0.1f, offer.Main.rewardTime);

        offer.Run.Seconds(9.9f);
        Assert.Empty(offer.Ends);
        Assert.True(offer.Main.resumeGame.ActiveSelf);
        Assert.InRange(offer.Main.rewardFillBar.FillAmount, 0.001f, 0.02f);

        offer.Run.Seconds(0.2f);
        Assert.Equal([false], offer.Ends);
        Assert.True(offer.LossShown);
        Assert.False(offer.Main.resumeGame.ActiveSelf);

        offer.Run.Seconds(15f);
        Assert.Equal([false], offer.Ends);
    }

    [Fact]
    public void While_time_stands_still_the_bar_does_too_and_the_rest_of_the_countdown_follows()
    {
        using var offer = new Offer();
        offer.Run.Seconds(4f);
        float fill = offer.Main.rewardFillBar.FillAmount;

        // As while a rewarded video plays, longer than what is left of the countdown.
        offer.Run.World.Time.TimeScale = 0f;
        offer.Run.Seconds(30f);
        Assert.Equal(fill, offer.Main.rewardFillBar.FillAmount);
        Assert.Empty(offer.Ends);

        offer.Run.World.Time.TimeScale = 1f;
        // 4 + 5.8 = 9.8 s of scaled time, just short of the end; the next 0.4 s crosses it.
        offer.Run.Seconds(5.8f);
        Assert.Empty(offer.Ends);
        offer.Run.Seconds(0.4f);
        Assert.Equal([false], offer.Ends);
    }

    [Fact]
    public void Skip_ends_the_level_at_once_and_the_countdown_never_fires_after()
    {
        using var offer = new Offer();
        offer.Run.Seconds(2f);
        offer.Run.Click("Skip Button");
        Assert.Equal([false], offer.Ends);
        Assert.True(offer.LossShown);

        offer.Run.Seconds(15f);
        Assert.Equal([false], offer.Ends);
    }

    [Fact]
    public void A_granted_reward_closes_the_offer_and_the_level_goes_on_past_the_countdown()
    {
        using var offer = new Offer();
        var resumed = new List<bool>();
        void Paused(bool pause) => resumed.Add(pause);
        GameController.Pausegame += Paused;
        try
        {
            offer.Run.Seconds(3f);
            // Called directly, in place of a video watched to its end; Pausegame(false) is the
            // signal that play resumes.
            offer.Main.ResumeGameSuccess();
            Assert.Equal([false], resumed);
            Assert.False(offer.Main.resumeGame.ActiveSelf);

            offer.Run.Seconds(15f);
            Assert.Empty(offer.Ends);
            Assert.False(offer.LossShown);
            Assert.True(offer.Main.SceneObject.ActiveSelf);
        }
        finally
        {
            GameController.Pausegame -= Paused;
        }
    }
}
