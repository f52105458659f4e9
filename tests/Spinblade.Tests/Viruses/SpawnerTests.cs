/*
 * Checks when, where and how many viruses and medicines the spawner brings, by stepping an Arena
 * whose level sets the cap, cadence, kinds, medicine threshold and medicine count. Live and
 * Medicines show what is on the field, while Spawner.counter is the spawner's own tally; many
 * tests compare the two, since the cap can hold only while they agree. Tests that look at the
 * field before play build the Arena and call Run.Play, and the others begin with Arena.InPlay.
 * Frames steps a number of frames, and PlayOn takes seconds.
 */
using Spinblade.Engine.Scenes;
using Spinblade.Viruses;

namespace Spinblade.Tests.Viruses;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the game's
/// static state to one test at a time.
/// </summary>
[Collection("Game statics")]
public sealed class SpawnerTests
{
    [Fact]
    public void The_first_virus_comes_in_the_frame_of_play_and_the_next_after_the_level_cadence()
    {
        using var arena = new Arena(Arena.Level(cap: 3, every: 0.5f));
        // Idle frames before play must spawn nothing, so the virus found right after Play can only
        // come from the start of play.
        arena.Frames(20);
        Assert.Empty(arena.Live);

        arena.Run.Play();
        var first = Assert.Single(arena.Live);
        Assert.Equal(1, arena.Spawner.counter);
        Assert.Equal(first.SceneObject, arena.Spawner.LastVirus);
        Assert.Equal(arena.Spawner.parentVirus, first.SceneObject.Parent);
        Assert.Equal(0.2f, first.Transform.Position.Y, 1e-5f);

        // These two steps bracket the 0.5 s cadence: still one virus after 24 frames, two by the
        // 26th. A spawn that is early or late fails one of the checks.
        arena.Frames(24);
        Assert.Single(arena.Live);
        arena.Frames(2);
        Assert.Equal(2, arena.Live.Count);
    }

    /// <summary>
    /// A cap of 0 or below means no viruses, and the tally must then rest at 0: for -1,
    /// Math.Max(-1, 0) gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Never_more_viruses_live_than_the_level_allows(int cap)
    {
        using var arena = Arena.InPlay(Arena.Level(cap: cap, every: 0.05f, viruses: cap <= 0 ? "" : "SmallVirus"));
        // At one spawn per 0.05 s, 1.5 s has time for about 30 viruses, so with a cap of 3 it is
        // the cap that stops them and not the clock.
        arena.PlayOn(1.5f);
        Assert.Equal(Math.Max(cap, 0), arena.Live.Count);
        Assert.Equal(Math.Max(cap, 0), arena.Spawner.counter);
    }

    /// <summary>
    /// Adds the object and its whole subtree. Children also lists inactive objects, which is how
    /// pooled copies waiting for use get into the set.
    /// </summary>
    static void Collect(SceneObject o, HashSet<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Children) Collect(child, into);
    }

    [Fact]
    public void The_level_builds_its_viruses_bars_bursts_and_points_at_set_up_and_play_only_reuses_them()
    {
        using var arena = new Arena(Arena.Level(cap: 3, every: 0.05f, speed: 1f, viruses: "SmallVirus, BigVirus"));
        var world = arena.Run.World;
        var before = new HashSet<SceneObject>();
        foreach (var root in world.Roots) Collect(root, before);
        Assert.Empty(arena.Live);
        // There are as many inactive big viruses as the cap allows, because the draw may fill all
        // three places with one kind.
        Assert.Equal(3, arena.Spawner.parentVirus.Children.Count(v => v.Name == "BigVirus" && !v.ActiveInHierarchy));

        arena.Run.Play();
        for (int round = 0; round < 8; round++)
        {
            // Everything alive at once is killed, then the bursts and points play out before the next round.
            arena.PlayOn(0.3f);
            Assert.Equal(3, arena.Live.Count);
            foreach (var virus in arena.Live) virus.DamageByPlayer(100f);
            // Frames are stepped one at a time so that an object made during play is caught even
            // if it lives only briefly.
            for (int frame = 0; frame < 50; frame++)
            {
                arena.PlayOn(Arena.Dt);
                // Gathers viruses, their bars, bursts and points texts. One that is absent from
                // the set taken before play was built during play and fails the check.
                var alive = world.FindAll<Enemy>().Select(e => e.SceneObject)
                    .Concat(world.FindAll<WorldCanvas>().Select(b => b.SceneObject))
                    .Concat(world.FindAll<Burst>().Select(b => b.SceneObject))
                    .Concat(world.FindAll<EarnPoints>().Select(p => p.SceneObject));
                Assert.All(alive, o => Assert.Contains(o, before));
            }
        }
        // Eight rounds of three kills make 24. Viruses that arrive while the bursts play out are
        // killed in the next round, so none is counted twice.
        Assert.Equal(24f, arena.Player.totalKills);
    }

    [Fact]
    public void At_the_cap_the_next_virus_comes_on_the_frame_after_one_is_destroyed()
    {
        using var arena = Arena.InPlay(Arena.Level(cap: 2, every: 0.5f));
        // Past the wait after the second spawn: the spawner tests the count every frame.
        arena.PlayOn(1.5f);
        Assert.Equal(2, arena.Live.Count);

        arena.Live[0].DestroyEnemy();
        // Two single frames show the order: the first lowers both the field and the tally to 1,
        // the second refills them. The 0.5 s cadence is not waited out again.
        arena.Frames();
        Assert.Single(arena.Live);
        Assert.Equal(1, arena.Spawner.counter);
        arena.Frames();
        Assert.Equal(2, arena.Live.Count);
        Assert.Equal(2, arena.Spawner.counter);
    }

    [Theory]
    [InlineData("virus", 1)]
    [InlineData("virus", 7)]
    [InlineData("medicine", 1)]
    public void Every_spawn_point_is_used_and_a_spawn_lies_within_the_radius_of_one(string what, int seed)
    {
        // For medicines, the cap of 0 and the empty kind list keep viruses out. The stock of 1000
        // outlasts the 80 rounds, and the seed makes the draws repeatable.
        using var arena = new Arena(Arena.Level(cap: what == "virus" ? 1 : 0, every: 0.01f, medicines: 1000, medicineAfter: 1,
            viruses: what == "virus" ? "SmallVirus" : ""), seed: seed);
        var points = arena.Spawner.transforms.Select(t => t.Transform.Position).ToList();
        Assert.Equal(7, points.Count);
        var used = new int[points.Count];
        arena.Run.Play();
        arena.Player.totalPoints = 1;
        for (int n = 0; n < 80; n++)
        {
            SceneObject spawned;
            // With a cap of 1, the last virus spawned is also the one on the field.
            if (what == "virus") spawned = arena.Spawner.LastVirus!;
            else
            {
                // The first medicine comes from reaching the points threshold. Later ones have to
                // be requested, because each is destroyed here without being picked up and so no
                // boost leads to the next.
                if (n > 0) arena.Spawner.GenerateMedicines();
                arena.Frames();
                spawned = Assert.Single(arena.Medicines).SceneObject;
            }
            var at = spawned.Transform.Position;
            Assert.Equal(0.2f, at.Y, 1e-5f);
            int nearest = Enumerable.Range(0, points.Count).MinBy(i => Arena.Flat(points[i], at));
            // The small margin absorbs float rounding for a spawn right at the edge of the radius.
            Assert.True(Arena.Flat(points[nearest], at) <= arena.Spawner.radius + 1e-4f, $"spawn {n} at {at} is off every point");
            used[nearest]++;
            if (what == "virus")
            {
                spawned.Get<Enemy>()!.DestroyEnemy();
                // One frame takes the destroyed virus off the tally and the next spawns its
                // successor, so LastVirus is a new spawn in the following round.
                arena.Frames(2);
            }
            else spawned.Destroy();
        }
        // Eighty spawns over seven points would be about eleven each if drawn evenly, so a point
        // with none is being left out of the draw.
        Assert.All(Enumerable.Range(0, points.Count), i => Assert.True(used[i] > 0, $"spawn point {i} was never used"));
    }

    [Theory]
    [InlineData("SmallVirus", false, true)]
    [InlineData("BigVirus", true, false)]
    [InlineData("SmallVirus, BigVirus", true, true)]
    public void The_level_table_chooses_the_kinds_and_each_listed_kind_comes(string kinds, bool big, bool small)
    {
        using var arena = Arena.InPlay(Arena.Level(cap: 1, every: 0.01f, speed: 1f, viruses: kinds));
        var seen = new HashSet<bool>();
        // Each round destroys the only virus to make room for another draw. Thirty draws give both
        // kinds ample chance to appear when both are listed.
        for (int n = 0; n < 30; n++)
        {
            var virus = arena.Spawner.LastVirus!.Get<Enemy>()!;
            seen.Add(virus.isBig);
            Assert.Equal(virus.isBig ? "BigVirus" : "SmallVirus", virus.SceneObject.Name);
            virus.DestroyEnemy();
            arena.Frames(2);
        }
        // Works both ways: a listed kind must have come, and a kind that is not listed must not.
        Assert.Equal(big, seen.Contains(true));
        Assert.Equal(small, seen.Contains(false));
    }

    [Fact]
    public void Medicine_comes_in_the_first_frame_at_the_threshold_and_again_after_each_boost_until_the_count_is_used()
    {
        using var arena = Arena.InPlay(Arena.Level(medicineAfter: 30, medicines: 2));
        // One point short of the threshold, held for a whole second, must bring nothing; the check
        // is "at least 30", not "nearly".
        arena.Player.totalPoints = 29;
        arena.PlayOn(1f);
        Assert.Empty(arena.Medicines);

        arena.Player.totalPoints = 30;
        arena.Frames();
        var pill = Assert.Single(arena.Medicines);
        // Counts the medicines left to give: 2 at the start, 1 after this one and 0 after the
        // next.
        Assert.Equal(1, arena.Spawner.speedySwordCounter);
        // The points still stand at the threshold during these frames, so this shows that reaching
        // it releases one medicine and not one per frame.
        arena.Frames(5);
        Assert.Single(arena.Medicines);

        // Picked up: 7 s of boost, then 2 s more, then the next medicine comes in the frame after the request.
        pill.Transform.Position = arena.Body;
        arena.Frames();
        Assert.Empty(arena.Medicines);
        Assert.Equal(1.5f, arena.Player.animationSpeed);
        // Stops just short of the 9 s of boost and pause; the 0.1 s that follows carries play past
        // it.
        arena.PlayOn(8.96f);
        Assert.Empty(arena.Medicines);
        arena.PlayOn(0.1f);
        pill = Assert.Single(arena.Medicines);
        Assert.Equal(0, arena.Spawner.speedySwordCounter);

        pill.Transform.Position = arena.Body;
        arena.Frames();
        // Ten seconds is longer than the 9 s cycle, so a third medicine would have shown up by
        // now.
        arena.PlayOn(10f);
        Assert.Empty(arena.Medicines);
    }

    /// <summary>
    /// A threshold of 0 or -5 switches medicines off, although 500 points exceed it. In the last
    /// case the threshold of 20 is passed, but there are none to give.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-5, 2)]
    [InlineData(20, 0)]
    public void A_level_without_a_threshold_or_without_medicines_never_gets_one(int after, int count)
    {
        using var arena = Arena.InPlay(Arena.Level(medicineAfter: after, medicines: count));
        arena.Player.totalPoints = 500;
        arena.PlayOn(1f);
        Assert.Empty(arena.Medicines);
    }

    [Fact]
    public void A_medicine_brings_a_virus_along_when_the_cap_allows()
    {
        // With 30 s between spawns, a second virus in the first few frames can only have come
        // along with the medicine.
        using var arena = Arena.InPlay(Arena.Level(cap: 3, every: 30f, medicineAfter: 10, medicines: 1));
        arena.Frames(5);
        Assert.Single(arena.Live);

        arena.Player.totalPoints = 10;
        arena.Frames();
        Assert.Single(arena.Medicines);
        Assert.Equal(2, arena.Live.Count);
        Assert.Equal(2, arena.Spawner.counter);

        // The virus spawns start over with the medicine, once: the next comes a whole cadence later, alone.
        arena.PlayOn(29.9f);
        Assert.Equal(2, arena.Live.Count);
        // This brings the time since the medicine to about 30.1 s, just past one full cadence,
        // after 29.9 s had brought nothing.
        arena.PlayOn(0.2f);
        Assert.Equal(3, arena.Live.Count);
    }

    [Theory]
    [InlineData("halt")]
    [InlineData("loss")]
    [InlineData("win")]
    public void Halted_or_ended_play_spawns_nothing_and_a_pending_medicine_never_comes(string road)
    {
        using var arena = Arena.InPlay(Arena.Level(cap: 5, every: 0.2f, medicineAfter: 10, medicines: 1));
        arena.PlayOn(0.3f);
        var before = arena.Live;
        // At a cadence of 0.2 s, 0.3 s of play holds two spawns: one at the start and one at 0.2
        // s.
        Assert.Equal(2, before.Count);
        // Game_Over(false) halts play and leaves the viruses standing. The other two calls end the
        // level, and the field must then empty itself.
        switch (road)
        {
            case "halt": arena.Controller.Game_Over(false); break;
            case "loss": arena.Controller.GameOverAfterReward(); break;
            case "win": arena.Controller.Game_Over(true); break;
        }
        // The threshold of 10 is passed only after play has stopped, so a spawner still watching
        // the points would release a medicine.
        arena.Player.totalPoints = 50;
        arena.PlayOn(2f);
        Assert.Empty(arena.Medicines);
        Assert.All(arena.Live, v => Assert.Contains(v, before));
        Assert.Equal(road == "halt" ? 2 : 0, arena.Live.Count);
        Assert.Equal(arena.Live.Count, arena.Spawner.counter);
    }

    [Fact]
    public void A_replay_starts_from_an_empty_field_whatever_the_last_viruses_were_doing()
    {
        using var arena = Arena.InPlay(Arena.Level(cap: 2, every: 0.1f));
        arena.PlayOn(0.5f);
        Assert.Equal(2, arena.Live.Count);

        // Lost, and replayed while the viruses still wait to burst.
        arena.Controller.GameOverAfterReward();
        // No frame runs between the loss and the replay, so the replay itself has to clear viruses
        // whose bursts are still pending.
        arena.Controller.Next_ReplayClick();
        arena.Frames();
        Assert.Empty(arena.Live);
        Assert.Equal(0, arena.Spawner.counter);

        arena.Run.Play();
        arena.PlayOn(1f);
        // A leftover burst that lowered the tally during the new attempt would leave it out of
        // step with the field, and the cap could then be passed.
        Assert.Equal(2, arena.Live.Count);
        Assert.Equal(2, arena.Spawner.counter);
        // Catches errors that were written to the log instead of being thrown, which the checks
        // above would not notice.
        Assert.Empty(arena.Run.World.Log.Errors);
    }

    [Fact]
    public void After_the_resume_the_cleared_field_fills_again_from_the_frame_after()
    {
        using var arena = Arena.InPlay(Arena.Level(cap: 2, every: 0.1f));
        arena.PlayOn(0.5f);
        var before = arena.Live;
        Assert.Equal(2, before.Count);

        arena.Controller.Game_Over(false);
        // The halt alone must not remove the viruses: they stay through these frames and go only
        // with the resume.
        arena.Frames(10);
        Assert.Equal(2, arena.Live.Count);

        arena.Controller.ResumeGame();
        arena.Frames();
        Assert.Empty(arena.Live);
        Assert.Equal(0, arena.Spawner.counter);
        // Both old viruses leave with a burst, and the new one is not due until the next frame.
        Assert.Equal(2, arena.Bursts);
        arena.Frames();
        // A new virus, whole and homing, though the pool may hand out an object that served before.
        var after = Assert.Single(arena.Live);
        // The expected values are full life, homing switched on and a tally of 1; a reused copy
        // that kept its old state would differ in one of the first two.
        Assert.Equal((100f, true, 1), (after.life, after.IsFollowing, arena.Spawner.counter));
        Assert.Equal(1f, after.image.FillAmount);
        // Its bar sits under it until its first frame moves it to the bars' canvas, as for a new copy.
        Assert.Same(after.SceneObject, after.worldCanvas!.SceneObject.Parent);
        arena.Frames();
        Assert.Same(arena.Spawner.parentCanvas, after.worldCanvas.SceneObject.Parent);
    }
}
