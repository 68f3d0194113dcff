using System.Numerics;

namespace Rollmere.Game.Tests.Play;

/// <summary>The run report's gap between the machine and the ground, which decides its on-ground share.</summary>
public sealed class GroundClearanceTests
{
    // A flat stretch, then a slope falling one unit per unit.
    private static readonly Vector2[] Outline = { new(0, 0), new(10, 0), new(20, -10) };

    [Theory]
    [InlineData(5f, 1f, 0f)]        // resting on the flat
    [InlineData(5f, 3f, 2f)]        // one body-height up: the limit
    [InlineData(5f, 3.5f, 2.5f)]    // above it
    [InlineData(15f, -1f, 1.83f)]   // over the slope the gap is square to it (4 / √2 − 1), not straight down (3)
    [InlineData(-4f, 2f, 1f)]       // before the outline the ground runs flat at its first height
    [InlineData(26f, -8f, 1f)]      // and after it at its last
    [InlineData(5f, 0.5f, 0f)]      // sunk into the ground counts as on it
    public void The_gap_is_the_centres_distance_to_the_surface_less_the_radius(float x, float y, float gap)
    {
        float got = RunReport.GroundClearance(Outline, new Vector2(x, y));
        Assert.Equal(gap, got, 2);
    }

    [Fact]
    public void A_gap_of_one_body_height_still_counts_as_near_the_ground()
    {
        Assert.True(RunReport.GroundClearance(Outline, new Vector2(5f, 1f + RunReport.NearGroundGap)) <= RunReport.NearGroundGap);
        Assert.False(RunReport.GroundClearance(Outline, new Vector2(5f, 1.1f + RunReport.NearGroundGap)) <= RunReport.NearGroundGap);
    }
}
