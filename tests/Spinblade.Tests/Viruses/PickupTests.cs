/*
 * Checks the two pickups: the medicine, which flies to a resting point beside the character and
 * speeds up the sword when collected, and the tablet, which vanishes after a set time or when a
 * virus touches it. Touches are staged by moving an object onto arena.Blade, arena.Body or another
 * object and then stepping a frame, since contacts take effect during the step. Medicines made by
 * Pill bypass the spawner's own timing, so these tests need neither points nor a threshold.
 */
using System.Numerics;
using Spinblade.Engine.Scenes;
using Spinblade.Scenes;
using Spinblade.Session;
using Spinblade.Viruses;

namespace Spinblade.Tests.Viruses;

[Collection("Game statics")]
public sealed class PickupTests
{
    /// <summary>
    /// The bounds have to be set before the first frame, because that is when the medicine picks
    /// its resting point. The starting rotation is uneven on purpose, so that the upright pose at
    /// rest can be told apart from it.
    /// </summary>
    static Medicine Pill(Arena arena, Vector3 at, float minX = -3f, float maxX = 3f, float minZ = -4f, float maxZ = 4f)
    {
        var pill = arena.Run.World.Instantiate(Templates.Medicine, at, VectorMath.FromEuler(30f, 40f, 0f), arena.Spawner.parentVirus).Get<Medicine>()!;
        (pill.minX, pill.maxX, pill.minZ, pill.maxZ) = (minX, maxX, minZ, maxZ);
        return pill;
    }

    /// <summary>
    /// The resting point is the character's position with x + 1 and z - 1, each held inside its
    /// bounds, at height 0.1. From (5, 2) that gives (6, 1), held to (3, 1); from (-5, -6) it gives
    /// (-4, -7), held to (-3, -4).
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 3f, 1f)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(-5f, -6f, -3f, -4f)]
    [InlineData(2.5f, 5.5f, 3f, 4f)]
    public void The_medicine_rests_beside_the_character_inside_the_bounds(float x, float z, float restX, float restZ)
    {
        using var arena = new Arena(Arena.Level());
        arena.Character.Transform.Position = new Vector3(x, 0.7f, z);
        var pill = Pill(arena, new Vector3(-2f, 0.2f, 6f));
        arena.Frames();
        Assert.Equal(new Vector3(restX, 0.1f, restZ), pill.randomPoint);

        // The resting point stays where it was chosen, wherever the character goes.
        arena.Character.Transform.Position = new Vector3(0f, 0f, -3f);
        // The medicine counts as arrived within 0.2 of the point and stops there, so it need not
        // reach it exactly. The limit of 300 frames ends the loop if it never arrives.
        for (int i = 0; i < 300 && Vector3.Distance(pill.Transform.Position, pill.randomPoint) > 0.2f; i++)
        {
            var before = pill.Transform.Position;
            arena.Frames();
            // A step may not exceed speed × Dt; the small extra allows for float rounding.
            Assert.True(Vector3.Distance(before, pill.Transform.Position) <= pill.speed * Arena.Dt + 1e-4f, "the medicine flew too fast");
        }
        Assert.True(Vector3.Distance(pill.Transform.Position, pill.randomPoint) <= 0.2f, "the medicine never came to rest");
        var resting = pill.Transform.Position;
        arena.Frames(10);
        Assert.Equal(resting, pill.Transform.Position);
        Assert.Equal(Vector3.Zero, pill.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(restX, 0.1f, restZ), pill.randomPoint);
    }

    [Fact]
    public void Only_the_characters_body_collects_a_medicine_and_it_speeds_the_sword()
    {
        using var arena = new Arena(Arena.Level());
        var pill = Pill(arena, Arena.Away);
        var virus = arena.Spawn("SmallVirus", new Vector3(-2f, 0.2f, 1f));
        arena.Frames();
        // The sound is counted from here, so that the collection must add exactly one.
        int sounds = SoundManager.Manager!.Point.PlayCount;

        pill.Transform.Position = arena.Blade;
        arena.Frames();
        pill.Transform.Position = virus.Transform.Position;
        arena.Frames();
        Assert.False(pill.SceneObject.IsDestroyed, "a touch by the sword or a virus collected the medicine");
        Assert.Equal(1f, arena.Player.animationSpeed);
        // The virus's life is checked too: a medicine touching it must not hurt it.
        Assert.Equal(100f, virus.life);

        pill.Transform.Position = arena.Body;
        arena.Frames();
        Assert.True(pill.SceneObject.IsDestroyed);
        Assert.Equal(1.5f, arena.Player.animationSpeed);
        Assert.Equal(sounds + 1, SoundManager.Manager.Point.PlayCount);
        Assert.Empty(arena.Run.World.Log.Errors);
    }

    /// <summary>
    /// The halt is the case where play may still continue, so the medicine stays; accepting the
    /// resume, winning and finally losing each clear it.
    /// </summary>
    [Theory]
    [InlineData("halt", false)]
    [InlineData("resume", true)]
    [InlineData("win", true)]
    [InlineData("loss", true)]
    public void A_medicine_outlives_the_halt_but_not_the_resume_or_the_end_of_the_level(string road, bool removed)
    {
        using var arena = new Arena(Arena.Level());
        var pill = Pill(arena, Arena.Away);
        arena.Frames();
        switch (road)
        {
            case "halt": arena.Controller.Game_Over(false); break;
            case "resume": arena.Controller.Game_Over(false); arena.Controller.ResumeGame(); break;
            case "win": arena.Controller.Game_Over(true); break;
            case "loss": arena.Controller.GameOverAfterReward(); break;
        }
        // The position is read after the road was taken, so any movement seen below happened
        // during halted play.
        var before = pill.Transform.Position;
        arena.Frames();
        Assert.Equal(removed, pill.SceneObject.IsDestroyed);
        if (removed) return;

        // Halted play: it flies on and can still be collected.
        Assert.NotEqual(before, pill.Transform.Position);
        pill.Transform.Position = arena.Body;
        arena.Frames();
        Assert.True(pill.SceneObject.IsDestroyed);
        Assert.Equal(1.5f, arena.Player.animationSpeed);
    }

    [Fact]
    public void A_tablet_goes_five_seconds_of_game_time_after_its_first_frame()
    {
        using var arena = new Arena(Arena.Level());
        var tablet = arena.Run.World.CreateObject("Test Tablet").Add<Tablet>();
        arena.Frames();
        // With the first frame these make 249, one step of 0.02 s or so past which the lifetime is
        // still not spent.
        arena.Frames(248);
        Assert.False(tablet.SceneObject.IsDestroyed);

        arena.Run.World.Time.TimeScale = 0f;
        // Two hundred frames would use up the rest of the lifetime many times over if it ran on
        // unscaled time.
        arena.Frames(200);
        Assert.False(tablet.SceneObject.IsDestroyed, "the lifetime ran on frozen time");

        arena.Run.World.Time.TimeScale = 1f;
        arena.Frames(1);
        Assert.False(tablet.SceneObject.IsDestroyed);
        // Two frames are allowed for the last step, so rounding in the summed time cannot decide
        // the result.
        arena.Frames(2);
        Assert.True(tablet.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData("virus", true)]
    [InlineData("character", false)]
    public void A_virus_knocks_a_tablet_away_at_once_and_nothing_else_does(string toucher, bool removed)
    {
        using var arena = new Arena(Arena.Level(speed: 1f));
        var tablets = arena.Run.World.FindAll<Tablet>().ToList();
        Assert.Equal(3, tablets.Count);
        var tablet = tablets[0];
        // The lift of 0.2 is the height at which spawned viruses stand, so the virus meets the
        // tablet as it would in play.
        var on = tablet.Transform.Position + new Vector3(0f, 0.2f, 0f);
        Enemy? virus = null;
        if (toucher == "virus") virus = arena.Spawn("SmallVirus", on);
        else arena.Character.Transform.Position = tablet.Transform.Position;
        arena.Frames(2);

        Assert.Equal(removed, tablet.SceneObject.IsDestroyed);
        Assert.All(tablets.Skip(1), t => Assert.False(t.SceneObject.IsDestroyed));
        if (virus is null) return;
        // The contact is one-sided: the virus loses no life and goes on homing.
        Assert.Equal(100f, virus.life);
        Assert.True(virus.IsFollowing);
        Assert.False(virus.SceneObject.IsDestroyed);
    }
}
