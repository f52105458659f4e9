/*
 * Checks the life of a virus from spawn to burst: homing in, being hit and knocked back, killing,
 * halting when play halts, and its health bar and stored counters. Most tests spawn a virus in an
 * Arena, let one frame set it up, and then place it on the blade or the body by hand so that the
 * next frame reports the contact. A level speed of 0 keeps it where it was put. At 0.02 s a frame,
 * 50 frames are one second, which is how the frame counts are to be read.
 */
using Spinblade.Engine.Storage;
using Spinblade.Engine.Hosting;
using System.Numerics;
using Spinblade.Engine.UI;
using Spinblade.Scenes;
using Spinblade.Session;
using Spinblade.Viruses;

namespace Spinblade.Tests.Viruses;

/// <summary>
/// The game keeps state in statics such as Enemy.speed and SoundManager.Manager, so these tests
/// share a collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection("Game statics")]
public sealed class EnemyTests
{
    /// <summary>
    /// The rates cover a frame equal to the fixed step of 0.02 s, a shorter one (60 a second) and a
    /// longer one (30), since the knock-back must not depend on frame length.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(60)]
    [InlineData(30)]
    public void A_survived_hit_throws_the_virus_back_at_15_units_a_second_for_a_tenth_of_a_second(int framesPerSecond)
    {
        using var arena = new Arena(Arena.Level());
        float dt = 1f / framesPerSecond;
        arena.Run.Host.FrameTime = dt;
        // From above it looks down at the character; thrown back it is levelled.
        var virus = arena.Spawn("SmallVirus", Arena.Away + new Vector3(0f, 2f, -4f));
        arena.Frames();
        virus.Transform.Position = arena.Blade;
        // A frame shorter than the fixed step may run none, so the contact can come a frame later.
        for (int i = 0; i < 3 && virus.life == 100f; i++) arena.Frames();
        Assert.Equal(50f, virus.life);
        Assert.Equal(0.5f, virus.image.FillAmount, 1e-5f);
        Assert.False(virus.IsFollowing);

        var character = arena.Character.Transform.Position;
        float travelled = 0f;
        int frames = 0;
        // The virus follows again once the knock-back is over. The time check at the end of the
        // loop body also keeps a knock-back that never ends from hanging the test: at 50 frames a
        // second the limit is 0.13 s, so a seventh frame fails.
        while (!virus.IsFollowing)
        {
            var before = virus.Transform.Position;
            arena.Frames();
            frames++;
            var after = virus.Transform.Position;
            float step = Arena.Flat(before, after);
            // Every frame must cover the full speed: 0.3 units at 50 frames a second, 0.25 at 60
            // and 0.5 at 30.
            Assert.True(MathF.Abs(step - 15f * dt) < 1e-3f, $"frame {frames} of the knock-back moved {step}");
            Assert.True(Arena.Flat(after, character) > Arena.Flat(before, character), $"frame {frames} moved toward the character");
            Assert.Equal(virus.posY, after.Y, 1e-5f);
            Assert.True(Vector3.Dot(virus.Transform.Up, Vector3.UnitY) > 0.99999f, $"frame {frames} of the knock-back is not level");
            travelled += step;
            Assert.True(frames * dt < 0.1f + 1.5f * dt, "the knock-back outlasted 0.1 s");
        }
        // A tenth of a second at 15 units is 1.5. The knock-back ends on a whole frame, so up to
        // one frame's travel more is allowed, for example 1.8 in all at 50 frames a second.
        Assert.InRange(travelled, 1.5f - 1e-3f, 1.5f + 15f * dt + 1e-3f);
    }

    [Fact]
    public void A_virus_the_pool_hands_out_again_is_knocked_back_and_takes_its_height_as_a_fresh_one()
    {
        using var arena = new Arena(Arena.Level());
        (int Frames, float Distance) KnockBack(Enemy virus)
        {
            // Needs a virus with full life, as one hit must leave 50. The count stops at 20
            // frames, so an endless knock-back shows up as a wrong result and does not hang.
            virus.Transform.Position = arena.Blade;
            arena.Frames();
            Assert.Equal(50f, virus.life);
            var from = virus.Transform.Position;
            int frames = 0;
            for (; !virus.IsFollowing && frames < 20; frames++) arena.Frames();
            return (frames, Arena.Flat(from, virus.Transform.Position));
        }
        // The first virus sets the measure: its frames and distance are what the reused one must
        // match exactly.
        var fresh = arena.Spawn("SmallVirus", Arena.Away);
        arena.Frames();
        var expected = KnockBack(fresh);
        fresh.DestroyEnemy();

        var first = arena.Spawn("SmallVirus", Arena.Away);
        // A second passes before the hit, so a wait for the resting height carried over from this
        // life would end about a second too early in the next.
        arena.Frames(50);
        first.Transform.Position = arena.Blade;
        arena.Frames(3);
        // Gone half-way through its knock-back and a second into its wait for its resting height.
        Assert.False(first.IsFollowing);
        first.DestroyEnemy();
        arena.Frames();

        var again = arena.Spawn("SmallVirus", Arena.Away + new Vector3(0f, 1.5f, 0f));
        Assert.Same(first.SceneObject, again.SceneObject);
        // The resting height comes two seconds into this life, not into the last one.
        arena.Frames(85);
        Assert.Equal(0.2f, again.posY);
        arena.Frames(20);
        Assert.Equal(1.7f, again.posY, 1e-5f);
        Assert.Equal(expected, KnockBack(again));
    }

    [Fact]
    public void During_the_knock_back_neither_the_sword_nor_the_body_counts_and_afterwards_they_do()
    {
        using var arena = new Arena(Arena.Level());
        var virus = arena.Spawn("SmallVirus", Arena.Away);
        arena.Frames();
        virus.Transform.Position = arena.Blade;
        arena.Frames();
        Assert.Equal(50f, virus.life);

        // Leave the blade and come back while still thrown back: a new contact begins, and is ignored.
        virus.Transform.Position = Arena.Away;
        arena.Frames();
        virus.Transform.Position = arena.Blade;
        arena.Frames();
        Assert.Equal(50f, virus.life);
        virus.Transform.Position = arena.Body;
        arena.Frames();
        // The first loss of an attempt sets this flag, so it shows whether the body contact
        // counted.
        Assert.False(arena.Controller.isOneTimeResume, "a virus in its knock-back ended the level");

        // With the three frames before, nine frames or 0.18 s have passed since the hit, well
        // beyond the tenth of a second.
        arena.Frames(6);
        Assert.True(virus.IsFollowing);
        // The virus has to leave first: a hit comes from a contact that begins, and this makes the
        // next one new. It takes the remaining 50 life.
        virus.Transform.Position = Arena.Away;
        arena.Frames();
        virus.Transform.Position = arena.Blade;
        arena.Frames();
        Assert.Equal(0f, virus.life);
        Assert.Equal(1f, arena.Player.totalKills);
    }

    /// <summary>
    /// Exactly zero already kills, as 50 - 50 shows, while 100 - 99.99 leaves a hundredth and the
    /// virus lives.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, true)]
    [InlineData(20f, 50f, true)]
    [InlineData(50.5f, 50f, false)]
    [InlineData(100f, 99.99f, false)]
    public void A_hit_kills_when_it_leaves_no_life_and_knocks_back_while_any_is_left(float life, float damage, bool dies)
    {
        using var arena = new Arena(Arena.Level());
        var virus = arena.Spawn("SmallVirus", Arena.Away);
        virus.life = life;
        virus.damageRate = damage;
        arena.Frames();
        virus.Transform.Position = arena.Blade;
        arena.Frames();

        // The bar takes the remainder as it is, even below zero: 20 - 50 gives a fill of -0.3.
        Assert.Equal((life - damage) / 100f, virus.image.FillAmount, 1e-5f);
        Assert.Equal(dies, virus.SceneObject.IsDestroyed);
        Assert.Equal(dies ? 1f : 0f, arena.Player.totalKills);
        Assert.Equal(dies ? 0 : 1, arena.Live.Count);
        if (!dies) Assert.False(virus.IsFollowing);
    }

    [Theory]
    [InlineData("SmallVirus", 3f, 3f)]
    [InlineData("BigVirus", 3f, 2f)]
    [InlineData("SmallVirus", 1.5f, 1.5f)]
    [InlineData("BigVirus", 1.5f, 0.5f)]
    public void A_virus_homes_in_at_the_level_speed_and_a_big_one_a_unit_slower(string kind, float levelSpeed, float expected)
    {
        using var arena = new Arena(Arena.Level(speed: levelSpeed, viruses: kind));
        var virus = arena.Spawn(kind, new Vector3(0f, 0.2f, 6f));
        arena.Frames();
        // Fixed at set-up: a later change of the level speed does not reach it.
        Enemy.speed = 10f;
        var target = arena.Character.Transform.Position;
        float start = Vector3.Distance(virus.Transform.Position, target);
        // Fifty frames are one second, so the distance closed equals the speed: 3 - 1 = 2 for a
        // big virus on a level of speed 3.
        arena.Frames(50);
        float closed = start - Vector3.Distance(virus.Transform.Position, target);
        Assert.Equal(expected, closed, 1e-3f);
        Assert.Equal(expected, virus.LocalSpeed);
        // It faces the character as it comes.
        var facing = Vector3.Normalize(target - virus.Transform.Position);
        Assert.True(Vector3.Dot(virus.Transform.Forward, facing) > 0.999f);
    }

    [Fact]
    public void A_virus_still_chasing_after_20_s_speeds_up_so_walking_away_from_it_does_not_last()
    {
        using var arena = new Arena(Arena.Level(speed: 0.6f));
        // About 25 units from the character. By 26 s the virus has covered some 17.4, so it is
        // still chasing when the last measurement ends.
        var virus = arena.Spawn("SmallVirus", new Vector3(0f, 0.2f, MainScene.ArenaZ + 22f));
        arena.Frames();
        // Returns how much nearer the virus came, measured on the ground plane so that its height
        // plays no part.
        float Closed(float seconds)
        {
            float before = Arena.Flat(virus.Transform.Position, arena.Character.Transform.Position);
            arena.PlayOn(seconds);
            return before - Arena.Flat(virus.Transform.Position, arena.Character.Transform.Position);
        }

        Assert.Equal(0.6f, Closed(1f), 0.01f);
        // Together with the set-up frame and the first measured second this brings the chase to
        // just under 25 s. Over the next second the average is 5.5 s past the 20, and 5.5 / 6 of
        // 0.6 is the extra 0.55.
        arena.PlayOn(24f - 2 * Arena.Dt);
        // From 25 to 26 s of chasing it gains a sixth of its speed each second past 20: 0.55 more than its speed.
        Assert.Equal(1.15f, Closed(1f), 0.02f);
    }

    [Fact]
    public void The_first_loss_halts_every_virus_and_a_halted_virus_touching_the_body_is_harmless()
    {
        using var arena = new Arena(Arena.Level(speed: 2f));
        // Spawned on the body, so the first frame already reports a contact and causes the first
        // loss.
        var first = arena.Spawn("SmallVirus", arena.Body);
        var other = arena.Spawn("SmallVirus", new Vector3(2.5f, 0.2f, 4f));
        arena.Frames();
        Assert.True(arena.Controller.isOneTimeResume, "the virus on the body did not halt play");
        Assert.False(other.IsFollowing);

        var halted = other.Transform.Position;
        arena.Frames(20);
        Assert.Equal(halted, other.Transform.Position);

        other.Transform.Position = arena.Body;
        // The second frame gives a late reaction time to show. A loss now would be the attempt's
        // second and would bring up the loss screen.
        arena.Frames(2);
        Assert.False(arena.Controller.gameLoose.ActiveSelf, "a halted virus ended the level");
        Assert.Equal(2, arena.Live.Count);

        // A virus that was never halted still ends it: the second loss of the attempt.
        var late = arena.Spawn("SmallVirus", Arena.Away);
        arena.Frames();
        late.Transform.Position = arena.Body;
        arena.Frames();
        Assert.True(arena.Controller.gameLoose.ActiveSelf);
        // The second loss ends the level as lost: the viruses burst a second later, not at once.
        Assert.Equal(3, arena.Live.Count);
        // Fifty-one frames are 1.02 s, just past the one-second delay.
        arena.Frames(51);
        Assert.Empty(arena.Live);
    }

    [Fact]
    public void A_virus_gone_hears_no_more_session_events()
    {
        using var arena = new Arena(Arena.Level(speed: 2f));
        var doomed = arena.Spawn("SmallVirus", Arena.Away);
        var other = arena.Spawn("SmallVirus", Arena.Away + new Vector3(2f, 0f, 0f));
        arena.Spawner.counter = 2; // as if the spawner had made them
        arena.Frames();
        doomed.DestroyEnemy();
        arena.Frames();
        Assert.Equal(1, arena.Spawner.counter);

        // The first loss and the resume: only the live virus halts, bursts and lowers the count.
        arena.Controller.Game_Over(false);
        arena.Controller.ResumeGame();
        arena.Frames();
        // The count falls from 1 to 0 and there is one burst, both from the live virus; a reaction
        // of the destroyed one would show as a second burst.
        Assert.Equal((0, 1), (arena.Spawner.counter, arena.Bursts));
        Assert.True(other.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData("SmallVirus", 10, "HighSmallVirusKill", "HighBigVirusKill")]
    [InlineData("BigVirus", 25, "HighBigVirusKill", "HighSmallVirusKill")]
    public void A_kill_pays_its_points_where_it_died_and_raises_the_stored_counters(string kind, int points, string own, string otherKind)
    {
        // Both kill counters start at 4, so the right one must go to 5 and the other stay. The
        // streak starts at 9 to show that it is cleared before the first kill.
        using var arena = new Arena(Arena.Level(speed: 1f, viruses: kind), prefs: store =>
        {
            store.SetInt("HighSmallVirusKill", 4);
            store.SetInt("HighBigVirusKill", 4);
            store.SetInt("KillConsequentlyVirus", 9);
        });
        var virus = arena.Spawn(kind, Arena.Away);
        // Life equal to the damage makes the next hit leave exactly zero, which kills.
        virus.life = virus.damageRate;
        arena.Frames();
        Assert.Equal(0, arena.Run.Pref("KillConsequentlyVirus"));
        // The sound manager is static, so the play count is compared with its value before the
        // kill and not with zero.
        int kills = SoundManager.Manager!.Kill.PlayCount;
        var at = arena.Blade;
        virus.Transform.Position = at;
        arena.Frames();

        Assert.Equal(1, arena.Run.Pref("KillConsequentlyVirus"));
        Assert.Equal(5, arena.Run.Pref(own));
        Assert.Equal(4, arena.Run.Pref(otherKind));
        Assert.Equal(kills + 1, SoundManager.Manager.Kill.PlayCount);
        Assert.Equal(points, arena.Player.totalPoints);
        Assert.Equal(1, arena.Bursts);

        var text = Assert.Single(arena.Run.World.FindAll<EarnPoints>());
        Assert.Equal("+" + points, text.SceneObject.GetInChildren<Label>()!.Text);
        Assert.True(Vector3.Distance(at, text.Transform.Position) < 0.1f, "the points text is not where the virus died");
        Assert.Empty(arena.Run.World.Log.Errors);
    }

    [Fact]
    public void The_winning_kill_bursts_twice_and_lowers_the_count_once_and_the_rest_burst_with_it()
    {
        // One small virus is worth 10 points, so a single kill reaches the target while the second
        // virus is still alive.
        using var arena = Arena.InPlay(Arena.Level(target: 10, cap: 2, every: 0.1f));
        arena.PlayOn(0.3f);
        Assert.Equal(2, arena.Live.Count);
        Assert.Equal(2, arena.Spawner.counter);
        var virus = arena.Live[0];
        virus.life = virus.damageRate;
        virus.Transform.Position = arena.Blade;
        arena.Frames();

        Assert.True(arena.Controller.gameWin.ActiveSelf);
        Assert.Empty(arena.Live);
        // Two for the winner (its win reaction and its death), one for the other virus.
        Assert.Equal(3, arena.Bursts);
        // From 2 the winner takes one and the other virus one. The winner reacts twice, so this is
        // where lowering the count twice would show.
        Assert.Equal(0, arena.Spawner.counter);
        Assert.Equal(1, arena.Run.Pref("HighSmallVirusKill"));
        Assert.Equal(1, arena.Run.Pref("KillConsequentlyVirus"));
        Assert.Equal(1f, arena.Player.totalKills);

        // The level is over: nothing spawns any more, and the bursts clear away.
        arena.Frames(30);
        Assert.Empty(arena.Live);
        Assert.Equal(0, arena.Spawner.counter);
        Assert.Equal(0, arena.Bursts);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void At_the_end_of_the_level_every_virus_stops_and_bursts_at_once_on_a_win_a_second_later_on_a_loss(bool win, float delay)
    {
        using var arena = new Arena(Arena.Level(speed: 2f));
        var viruses = new[] { arena.Spawn("SmallVirus", new Vector3(2f, 0.2f, 4f)), arena.Spawn("SmallVirus", new Vector3(-2f, 0.2f, 4f)) };
        arena.Frames();
        // Game_Over(false) would only bring up the resume offer; GameOverAfterReward goes straight
        // to the final loss.
        if (win) arena.Controller.Game_Over(true);
        else arena.Controller.GameOverAfterReward();
        var stopped = viruses.Select(v => v.Transform.Position).ToList();

        // A loss gives 50 frames: 49 pass with nothing burst, and two more cross the second. A win
        // gives 0, skips the block and needs a single frame.
        int frames = (int)MathF.Round(delay / Arena.Dt);
        if (frames > 1)
        {
            arena.Frames(frames - 1);
            Assert.Equal(stopped, viruses.Select(v => v.Transform.Position));
            Assert.Equal(0, arena.Bursts);
            Assert.Equal(2, arena.Live.Count);
        }
        arena.Frames(frames > 1 ? 2 : 1);
        Assert.Empty(arena.Live);
        Assert.Equal(2, arena.Bursts);
        Assert.All(viruses, v => Assert.True(v.worldCanvas!.SceneObject.IsDestroyed));
    }

    [Fact]
    public void The_spinning_sword_alone_wins_a_level_as_viruses_home_in()
    {
        using var arena = Arena.InPlay(Arena.Level(target: 30, cap: 2, speed: 1.2f, every: 1.5f, medicineAfter: 10, medicines: 1));
        // At most 60 rounds of half a second, which makes the 30 s named in the message below.
        for (int i = 0; i < 60 && !arena.Controller.gameWin.ActiveSelf; i++)
        {
            arena.PlayOn(0.5f);
            Assert.False(arena.Controller.isOneTimeResume, $"a virus reached the character after {arena.Player.totalKills} kills");
        }
        Assert.True(arena.Controller.gameWin.ActiveSelf, "the level was not won in 30 s");
        // Three kills at 10 points each reach the target exactly, which the stored counter of 3
        // confirms.
        Assert.Equal(30f, arena.Player.totalPoints);
        Assert.Equal(3, arena.Run.Pref("HighSmallVirusKill"));
        // The medicine came after the first kill and went with the end of the level.
        Assert.Equal(0, arena.Spawner.speedySwordCounter);
        arena.Frames();
        Assert.Empty(arena.Medicines);
        Assert.Empty(arena.Run.World.Log.Errors);
    }

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 0.2f)]
    public void The_resting_height_is_taken_two_seconds_after_set_up_unless_a_knock_back_ended_first(bool hitEarly, float restingHeight)
    {
        using var arena = new Arena(Arena.Level());
        var virus = arena.Spawn("SmallVirus", new Vector3(2f, 1.5f, 4f));
        // Plenty of life, so the early hit cannot kill the virus and cut the wait short.
        virus.life = 1000f;
        arena.Frames();
        Assert.Equal(0.2f, virus.posY);
        if (hitEarly)
        {
            var start = virus.Transform.Position;
            virus.Transform.Position = arena.Blade;
            // Ten frames, or 0.2 s, cover the contact and the whole knock-back. Its end settles
            // the resting height at 0.2, so putting the virus back at 1.5 afterwards no longer
            // changes it.
            arena.Frames(10);
            Assert.True(virus.IsFollowing);
            virus.Transform.Position = start;
        }
        // Three more seconds, safely past the two-second mark in both cases.
        arena.Frames(150);
        Assert.Equal(restingHeight, virus.posY, 1e-5f);
    }

    [Fact]
    public void Viruses_that_bump_into_each_other_settle_at_their_resting_height_and_follow_on()
    {
        using var arena = new Arena(Arena.Level());
        var high = arena.Spawn("SmallVirus", new Vector3(2f, 1.4f, 4f));
        var low = arena.Spawn("SmallVirus", new Vector3(-2f, -0.6f, 4f));
        arena.Frames();
        // Puts the two at the same height and 0.3 units apart, close enough to touch in the next
        // frame. Each must then drop to its own posY at once.
        low.Transform.Position = high.Transform.Position + new Vector3(0.3f, 0f, 0f);
        arena.Frames();
        Assert.Equal(high.posY, high.Transform.Position.Y, 1e-5f);
        Assert.Equal(low.posY, low.Transform.Position.Y, 1e-5f);
        Assert.True(high.IsFollowing && low.IsFollowing);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-1.5f)]
    public void The_health_bar_follows_its_virus_in_the_same_frame_at_its_own_height(float startHeight)
    {
        using var arena = new Arena(Arena.Level(speed: 2f));
        var virus = arena.Spawn("SmallVirus", new Vector3(2f, startHeight, MainScene.ArenaZ + 3f));
        var bar = virus.worldCanvas!;
        arena.Frames();
        // The bar hangs under the spawner's canvas parent and not under its virus, so it has to be
        // moved and destroyed along with the virus by code.
        Assert.Equal(arena.Spawner.parentCanvas, bar.SceneObject.Parent);

        float firstHeight = virus.Transform.Position.Y;
        for (int i = 0; i < 60; i++)
        {
            arena.Frames();
            Assert.Equal(bar.yPos, bar.Transform.Position.Y, 1e-5f);
            // Placed after its virus has moved in this frame, not from where it stood in the last one.
            Assert.True(Arena.Flat(bar.Transform.Position, virus.Transform.Position) <= 1e-5f, $"the bar fell behind in frame {i}");
            var toCamera = Vector3.Normalize(arena.Run.World.MainCamera!.Transform.Position - bar.Transform.Position);
            Assert.True(Vector3.Dot(bar.Transform.Forward, toCamera) > 0.999f, "the bar does not face the camera");
        }
        // Guards the loop above: had the virus kept its height, a bar that copied it would have
        // passed as well.
        Assert.True(MathF.Abs(virus.Transform.Position.Y - firstHeight) > 0.05f, "the virus did not change height");

        virus.DestroyEnemy();
        arena.Frames();
        Assert.True(bar.SceneObject.IsDestroyed, "the bar outlived its virus");
    }

    [Fact]
    public void Kill_counters_reach_the_disk_within_two_seconds_of_play_and_at_the_level_end()
    {
        using var arena = new Arena(Arena.Level(speed: 0f));
        var path = Path.Combine(arena.Run.Folder, WorldOptions.PreferencesFile);
        // Reads the file itself, as the preferences in memory already hold the new value. Null
        // means that the counter has not been written yet.
        int? OnDisk() => Preferences.Parse(File.ReadAllText(path)).Ints.TryGetValue("HighSmallVirusKill", out var v) ? v : null;
        // One frame sets the virus up and one reports the hit, so a kill uses only 0.04 s of the
        // waiting time.
        void Kill()
        {
            var virus = arena.Spawn("SmallVirus", Arena.Away);
            virus.life = virus.damageRate;
            arena.Frames();
            virus.Transform.Position = arena.Blade;
            arena.Frames();
        }

        Kill();
        Assert.Equal(1, arena.Run.Pref("HighSmallVirusKill"));
        Assert.Null(OnDisk());
        // Brackets the delay: nothing is written after about 1.9 s, and the counter is there by
        // about 2.1 s.
        arena.Frames((int)(1.9f / Arena.Dt));
        Assert.Null(OnDisk());
        arena.Frames((int)(0.2f / Arena.Dt));
        Assert.Equal(1, OnDisk());

        Kill();
        Assert.Equal(1, OnDisk());
        var pause = arena.Run.World.FindFirst<Spinblade.Menu.PauseCard>()!;
        // Opening the pause card writes what is waiting: the second kill reaches the file after
        // one frame, without the two seconds.
        pause.Open();
        arena.Frames();
        Assert.Equal(2, OnDisk());
        pause.Resume();

        Kill();
        Assert.Equal(2, OnDisk());
        // The end of a level writes at once too, so the third kill does not wait out the delay
        // either.
        arena.Controller.Game_Over(true);
        arena.Frames();
        Assert.Equal(3, OnDisk());
    }

    [Theory]
    [InlineData("resume offer")]
    [InlineData("loss")]
    public void A_knock_back_that_ends_after_play_halted_leaves_the_virus_halted_or_dying(string halt)
    {
        using var arena = new Arena(Arena.Level(speed: 2f));
        var virus = arena.Spawn("SmallVirus", Arena.Away);
        arena.Frames();
        virus.Transform.Position = arena.Blade;
        arena.Frames();
        Assert.Equal(50f, virus.life);
        Assert.False(virus.IsFollowing);

        // Play halts one frame after the hit, while the virus is still flying back. The end of the
        // knock-back must not set it following again.
        if (halt == "loss") arena.Controller.GameOverAfterReward();
        else arena.Controller.Game_Over(false);
        // Ten frames are 0.2 s, twice the length of a knock-back, so it has ended by the check.
        arena.Frames(10);
        Assert.False(virus.IsFollowing, $"{halt}: the virus homes in again after its knock-back");
        var stopped = virus.Transform.Position;
        arena.Frames(10);
        Assert.Equal(stopped, virus.Transform.Position);

        if (halt == "loss")
        {
            // With the twenty frames before, 51 have passed since the loss, or 1.02 s, so the
            // delayed burst must have come.
            arena.Frames(31);
            Assert.True(virus.SceneObject.IsDestroyed, "the loss's burst never came");
            Assert.Equal(1, arena.Bursts);
            // The virus is gone after a loss, so the body contact below applies to the resume
            // offer alone.
            return;
        }
        // The first loss is already used, so a contact that counted would end the level and bring
        // up the loss screen.
        virus.Transform.Position = arena.Body;
        arena.Frames(2);
        Assert.False(arena.Controller.gameLoose.ActiveSelf, "the halted virus ended the attempt on offer");
    }
}
