/*
 * Drives a running arena frame by frame and reads back what a player would see and hear: a virus's
 * material and scale, the parts of a burst, text alpha, the dim's colour and the play counts of
 * sounds. Each test builds its own Arena, captures the resting look, causes an event such as blade
 * contact, damage or Game_Over, then steps frames and compares. Sounds are read through the static
 * SoundManager.Manager, so the class sits in the "Game statics" collection, whose classes xUnit
 * does not run in parallel with one another.
 */
using System.Numerics;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.UI;
using Spinblade.Session;
using Spinblade.Viruses;

namespace Spinblade.Tests.Viruses;

/// <summary>What a hit, a kill, a medicine and a loss look and sound like, on pooled copies, without touching a rule.</summary>
[Collection("Game statics")]
public sealed class FeelTests
{
    /// <summary>
    /// The renderer is looked up on the child named "Model", so a renamed child fails here with a
    /// null reference instead of in an assertion.
    /// </summary>
    static MeshRenderer BodyOf(Enemy virus) => virus.SceneObject.Find("Model")!.Get<MeshRenderer>()!;

    /// <summary>
    /// One blade contact takes 50 of the virus's 100 life, so the first contact is a hit and the
    /// second a kill.
    /// </summary>
    [Fact]
    public void A_hit_flashes_and_squashes_the_virus_with_a_knock_and_it_is_itself_again_once_thrown_back()
    {
        using var arena = new Arena(Arena.Level());
        var virus = arena.Spawn("SmallVirus", Arena.Away);
        arena.Frames();
        // The resting look is captured after the copy's first frame and before any damage, and
        // each later comparison rests on it.
        var body = BodyOf(virus);
        var skin = body.Material;
        var size = body.Transform.LocalScale;
        var hit = SoundManager.Manager!.Hit;

        virus.Transform.Position = arena.Blade;
        arena.Frames();
        Assert.Equal(50f, virus.life);
        // The check is by reference: the flash swaps in another material object, and recovery must
        // bring back the very same one.
        Assert.NotSame(skin, body.Material);
        Assert.NotEqual(size, body.Transform.LocalScale);
        Assert.Equal(1, hit.PlayCount);

        // The test does not move the virus off the blade itself. The hit count, still 1 at the
        // end, shows that no second hit fell within these frames.
        arena.Frames(20);
        Assert.Same(skin, body.Material);
        Assert.Equal(size, body.Transform.LocalScale);
        // The kill pops instead of knocking.
        virus.Transform.Position = arena.Blade;
        arena.Frames();
        Assert.True(virus.life <= 0f);
        // The fatal contact plays the kill sound in place of the hit sound, so this count must not
        // rise to 2.
        Assert.Equal(1, hit.PlayCount);
        Assert.Equal(1, SoundManager.Manager.Kill.PlayCount);
    }

    [Fact]
    public void With_reduced_motion_a_hit_knocks_without_flash_or_squash_and_a_kill_bursts_without_shell_or_bloom()
    {
        var options = new Spinblade.Options.OptionsStore(new Engine.Diagnostics.Log(null, TestCalendar.Clock(), echoToStandardError: false), new Spinblade.Options.PlayerOptions { ReducedMotion = true });
        // The options are registered through the services callback as the arena is built, so
        // reduced motion already holds when the virus spawns.
        using var arena = new Arena(Arena.Level(), services: w => w.Services.Add(options));
        var virus = arena.Spawn("SmallVirus", Arena.Away);
        arena.Frames();
        var body = BodyOf(virus);
        var (skin, size) = (body.Material, body.Transform.LocalScale);

        virus.DamageByPlayer(50f);
        // The look is checked after each frame, because a flash that came and went would slip past
        // a single check at the end.
        for (int i = 0; i < 10; i++)
        {
            arena.Frames();
            Assert.Same(skin, body.Material);
            Assert.Equal(size, body.Transform.LocalScale);
        }
        Assert.Equal(1, SoundManager.Manager!.Hit.PlayCount);

        virus.DamageByPlayer(50f);
        for (int i = 0; i < 6; i++)
        {
            arena.Frames();
            foreach (var pop in arena.Run.World.FindAll<DeathPop>())
                Assert.False(pop.Shell.ActiveInHierarchy || pop.Bloom.ActiveInHierarchy, "the burst swelled or flashed");
        }
        // The loop above also passes when no DeathPop is found, so the pieces are what prove that
        // a burst took place.
        Assert.NotEmpty(arena.Run.World.FindAll<BurstPiece>());
    }

    [Fact]
    public void A_virus_killed_in_its_flash_comes_out_of_the_pool_unflashed_and_its_burst_pops_anew()
    {
        using var arena = new Arena(Arena.Level());
        var first = arena.Spawn("SmallVirus", Arena.Away);
        arena.Frames();
        var skin = BodyOf(first).Material;
        var size = BodyOf(first).Transform.LocalScale;
        first.DamageByPlayer(50f);
        arena.Frames();
        // The second 50 comes one frame after the first, while the flash is still on, and brings
        // life from 100 to 0.
        first.DamageByPlayer(50f);
        arena.Frames(40);

        var again = arena.Spawn("SmallVirus", Arena.Away);
        // Without proof that the pool handed back the same object, the look checks below could
        // pass on a fresh copy.
        Assert.Same(first, again);
        arena.Frames();
        Assert.Same(skin, BodyOf(again).Material);
        Assert.Equal(size, BodyOf(again).Transform.LocalScale);

        // The burst of a second death is a reused one: its shell shows and swells again.
        again.DamageByPlayer(100f);
        arena.Frames(2);
        var pop = arena.Run.World.FindAll<DeathPop>().Single();
        Assert.True(pop.Shell.ActiveInHierarchy);
        Assert.True(pop.Shell.Transform.LocalScale.X > 0.5f, $"The shell is {pop.Shell.Transform.LocalScale.X}, not punched out past the virus's size.");
        // With the two frames above, this makes 32 frames from the fatal damage, by which time the
        // burst must have left the world.
        arena.Frames(30);
        Assert.Empty(arena.Run.World.FindAll<DeathPop>());
    }

    [Fact]
    public void The_points_text_pops_in_and_fades_out_over_its_rise()
    {
        using var arena = new Arena(Arena.Level());
        arena.Player.EnemiesKill(10, new Vector3(0f, 0.2f, 0f));
        arena.Frames();
        var fade = arena.Run.World.FindAll<PointsFade>().Single();
        Assert.Equal(1f, fade.Group.Alpha);
        float lowest = 1f;
        // The loop ends only when the text leaves the world. Alpha is read before each step, so
        // the last sample belongs to the last frame in which the text was still there.
        while (arena.Run.World.FindAll<PointsFade>().Any())
        {
            lowest = MathF.Min(lowest, fade.Group.Alpha);
            arena.Frames();
        }
        Assert.True(lowest < 0.15f, $"The text was still at {lowest} when it went.");
    }

    [Fact]
    public void A_medicine_that_appears_sounds_and_pops_in_to_its_size()
    {
        // A cap of 0 keeps viruses away, and the 10 points awarded below exactly meet the medicine
        // threshold.
        using var arena = new Arena(Arena.Level(medicineAfter: 10, medicines: 1, cap: 0));
        arena.Controller.PlayGame();
        arena.Frames();
        arena.Player.EnemiesKill(10, Vector3.Zero);
        arena.Frames(2);
        var medicine = arena.Medicines.Single();
        Assert.Equal(1, SoundManager.Manager!.MedicineShown.PlayCount);
        var capsule = medicine.SceneObject.FindDeep("Tilt")!.Transform;
        Assert.True(capsule.LocalScale.X < 0.5f);
        float biggest = 0f;
        // The largest scale over 25 frames is kept, so the test does not depend on which frame the
        // overshoot peaks in.
        for (int i = 0; i < 25; i++)
        {
            arena.Frames();
            biggest = MathF.Max(biggest, capsule.LocalScale.X);
        }
        Assert.True(biggest > 1.05f, "The capsule grew without overshooting its size.");
        arena.Frames(150);
        Assert.Equal(1f, capsule.LocalScale.X, 1e-4f);
    }

    [Fact]
    public void A_loss_dims_the_arena_once_with_one_sound_the_resume_clears_it_and_the_countdown_ticks_its_last_three_seconds()
    {
        using var arena = new Arena(Arena.Level());
        arena.Controller.PlayGame();
        arena.Frames();
        var veil = arena.Run.World.Find("Loss Dim")!.Get<Image>()!;
        var sounds = SoundManager.Manager!;
        Assert.Equal(0f, veil.Color.A);

        arena.Controller.Game_Over(false);
        arena.Frames(30);
        Assert.InRange(veil.Color.A, 0.4f, 0.6f);
        Assert.Equal(1, sounds.Loss.PlayCount);

        // 10 s of countdown at the default rate: ticks at 3, 2 and 1 s left, none before.
        var ticks = new List<float>();
        var bar = arena.Controller.main.rewardFillBar;
        // Recording stops at four ticks, not three, so that one tick too many fails the count
        // below. The 600 frames bound the wait.
        for (int i = 0; i < 600 && ticks.Count < 4 && arena.Controller.main.resumeGame.ActiveSelf; i++)
        {
            int before = sounds.CountdownTick.PlayCount;
            arena.Frames();
            // Dividing the fill by its rate gives the seconds left: a full bar of 1 lasting 10 s
            // means a rate of 0.1, so a fill of 0.3 is 3 s.
            if (sounds.CountdownTick.PlayCount > before) ticks.Add(bar.FillAmount / arena.Controller.main.rewardTime);
        }
        Assert.Equal(3, ticks.Count);
        // The windows are 2.95 to 3, 1.95 to 2 and 0.95 to 1 s: a tick may come just after its
        // whole second is reached, never before.
        for (int k = 0; k < 3; k++) Assert.InRange(ticks[k], 2.95f - k, 3f - k);
        // The countdown ran out: the attempt is lost, already dimmed, without a second loss sound.
        arena.Frames(5);
        Assert.Equal(1, sounds.Loss.PlayCount);
        Assert.InRange(veil.Color.A, 0.4f, 0.6f);
    }

    [Fact]
    public void A_resumed_attempt_clears_the_dim()
    {
        using var arena = new Arena(Arena.Level());
        arena.Controller.PlayGame();
        arena.Frames();
        arena.Controller.Game_Over(false);
        arena.Frames(30);
        // Calls the success handler directly, so no video has to be played for the resume.
        arena.Controller.main.ResumeGameSuccess();
        arena.Frames(30);
        Assert.Equal(0f, arena.Run.World.Find("Loss Dim")!.Get<Image>()!.Color.A);
    }
}
