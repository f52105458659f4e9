/*
 * Checks two pieces of visual feedback: the points text that floats upwards, and the glow that
 * pulses a virus's emission colour. The tests build their own Arena, set up one text or glow, step
 * whole frames and compare the outcome with values worked out from speed and elapsed time. The
 * text tests depend on the order inside a frame, where the height check comes before the move. The
 * glow tests read both the component's computed colour and the material it writes to.
 */
using System.Numerics;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Scenes;
using Spinblade.Viruses;

namespace Spinblade.Tests.Viruses;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so tests that share static game
/// state cannot disturb one another.
/// </summary>
[Collection("Game statics")]
public sealed class FeedbackTests
{
    /// <summary>
    /// The 45 degree pitch tilts the text's own up axis, so drifting along it ends somewhere else
    /// than drifting along world up.
    /// </summary>
    static EarnPoints Text(Arena arena, Vector3 at) =>
        arena.Run.World.Instantiate(Templates.EarnPoints, at, VectorMath.FromEuler(45f, 90f, 0f)).Get<EarnPoints>()!;

    [Fact]
    public void The_points_text_drifts_up_along_its_tilted_axis_and_goes_once_above_height_one()
    {
        using var arena = new Arena(Arena.Level());
        var text = Text(arena, new Vector3(1f, 0.3f, -2f));
        var up = text.Transform.Up;
        Assert.True(up.Y < 0.99f && up.Y > 0.1f, "the text's up axis is not tilted");

        int frames = 0;
        while (!text.SceneObject.IsDestroyed)
        {
            var before = text.Transform.Position;
            arena.Frames();
            frames++;
            Assert.True(frames < 200, "the text never went away");
            // A frame that starts above height 1 removes the text without moving it, so the
            // position must equal the one read before the frame.
            if (before.Y > 1f)
            {
                Assert.True(text.SceneObject.IsDestroyed, "the text stayed above height 1");
                Assert.Equal(before, text.Transform.Position);
                break;
            }
            Assert.False(text.SceneObject.IsDestroyed, $"the text went at height {before.Y}");
            var moved = text.Transform.Position - before;
            Assert.True(Vector3.Distance(up * text.speed * Arena.Dt, moved) < 1e-5f, $"frame {frames} moved by {moved}");
        }
        // Rising 0.7 at speed × up.y a second.
        Assert.InRange(frames, (int)(0.7f / (text.speed * up.Y * Arena.Dt)), (int)(0.7f / (text.speed * up.Y * Arena.Dt)) + 2);
    }

    /// <summary>
    /// The limit is strict and tested before the move: a text at exactly 1.0 survives its first
    /// frame although that frame lifts it higher, while one at 1.2 goes at once.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1.4f, 1, true)]
    [InlineData(1.0f, 1.4f, 1, false)]
    [InlineData(0.5f, 0f, 150, false)]
    public void A_points_text_above_one_goes_in_its_first_frame_and_one_without_speed_stays(float height, float speed, int frames, bool gone)
    {
        using var arena = new Arena(Arena.Level());
        var text = Text(arena, new Vector3(0f, height, 0f));
        text.speed = speed;
        arena.Frames(frames);
        Assert.Equal(gone, text.SceneObject.IsDestroyed);
        if (speed == 0f) Assert.Equal(height, text.Transform.Position.Y);
    }

    /// <summary>
    /// The two ends differ in all four channels, and alpha falls while the colours rise, so a
    /// channel left out of the blend would show.
    /// </summary>
    static readonly Color Low = new(0.2f, 0.1f, 0f, 1f);
    static readonly Color High = new(1f, 0.9f, 0.8f, 0.5f);

    /// <summary>
    /// The expected t is a triangle wave over speed × seconds with period 2. For 1 × 3.5 the phase
    /// is 1.5, which is on the way down and gives 0.5; for 2 × 0.76 it is 1.52, which gives 0.48.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1f, 1.0f, 1.0f)]
    [InlineData(1f, 1.5f, 0.5f)]
    [InlineData(1f, 2.0f, 0.0f)]
    [InlineData(1f, 3.5f, 0.5f)]
    [InlineData(0.5f, 1.0f, 0.5f)]
    [InlineData(2f, 0.76f, 0.48f)]
    [InlineData(0f, 1.3f, 0.0f)]
    public void The_glow_climbs_and_falls_linearly_on_game_time(float speed, float seconds, float t)
    {
        using var arena = new Arena(Arena.Level());
        var material = new Material("test glow", Color.White);
        var glow = arena.Run.World.CreateObject("Glow").Add<VirusGlow>(g =>
        {
            g.material = material;
            g.defaultColor = Low;
            g.glowColor = High;
            g.speed = speed;
        });
        // The arena has run one frame already.
        arena.Frames((int)MathF.Round(seconds / Arena.Dt) - 1);
        // The clock must stand at the tabled time, or the expected t would belong to another
        // moment.
        Assert.Equal(seconds, arena.Run.World.Time.TimeSinceStart, 1e-4f);

        var expected = new Color(Low.R + (High.R - Low.R) * t, Low.G + (High.G - Low.G) * t, Low.B + (High.B - Low.B) * t, Low.A + (High.A - Low.A) * t);
        AssertClose(expected, glow.lerpedColor);
        AssertClose(expected, material.GetColor(Material.EmissionProperty));

        // Frozen time holds the pulse.
        arena.Run.World.Time.TimeScale = 0f;
        arena.Frames(7);
        AssertClose(expected, material.GetColor(Material.EmissionProperty));
    }

    [Fact]
    public void A_virus_pulses_on_its_own_material()
    {
        using var arena = new Arena(Arena.Level());
        var virus = arena.Spawn("SmallVirus", Arena.Away);
        var glow = virus.SceneObject.Get<VirusGlow>()!;
        var skin = virus.SceneObject.GetInChildren<MeshRenderer>()!.Material!;
        Assert.Same(skin, glow.material);
        arena.Frames(10);
        AssertClose(glow.lerpedColor, skin.GetColor(Material.EmissionProperty));
        // With equal end colours the comparison above would pass even without a pulse.
        Assert.NotEqual(glow.defaultColor, glow.glowColor);
    }

    static void AssertClose(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f
            && MathF.Abs(expected.B - actual.B) < 1e-3f && MathF.Abs(expected.A - actual.A) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
