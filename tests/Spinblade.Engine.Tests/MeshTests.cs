/*
 * Checks that a mesh made of balls alone takes over a placed part's balls and bounds them all.
 */
using System.Numerics;
using Spinblade.Engine.Rendering;

namespace Spinblade.Engine.Tests;

public sealed class MeshTests
{
    [Fact]
    public void A_placed_part_brings_its_balls_moved_and_scaled_and_the_bounds_reach_round_them()
    {
        var knob = new MeshBuilder().AddBall(new Vector3(0f, 1f, 0f), 0.25f).Build("knob");

        var mesh = new MeshBuilder()
            .AddBall(Vector3.Zero, 0.5f)
            .Add(knob, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1f, 0f, 0f))
            .Build("two balls");

        Assert.Empty(mesh.Indices);
        Assert.Equal([new Ball(Vector3.Zero, 0.5f), new Ball(new Vector3(1f, 2f, 0f), 0.5f)], mesh.Balls);
        // The farther centre, (1, 2, 0), is √5 from the origin; with its radius that makes about
        // 2.736.
        Assert.Equal(MathF.Sqrt(5f) + 0.5f, mesh.BoundingRadius, 5);
    }
}
