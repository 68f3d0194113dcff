using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

/// <summary>
/// A continuous body is swept only in steps where it could pass through something: a shell or a loose part
/// lying on the hill costs no time-of-impact search, one thrown hard (or pushed by code that step) is swept.
/// </summary>
public sealed class SweepGateTests : PhysicsTest
{
    [Theory]
    // A shell of radius 0.08 at rest, rolling slowly, thrown, and pushed by an impulse from rest.
    [InlineData(0f, false, false)]
    [InlineData(1f, false, false)]
    [InlineData(40f, false, true)]
    [InlineData(0f, true, true)]
    public void A_continuous_body_is_swept_only_while_it_could_pass_through_something(float speed, bool pushed, bool swept)
    {
        Ground();
        var shell = Ball(new Vector2(0, 0.09f), 0.08f);
        shell.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        shell.sleepMode = RigidbodySleepMode2D.NeverSleep;
        Step(20);
        shell.velocity = new Vector2(speed, 0);
        if (pushed) shell.AddForce(new Vector2(0, -20f), ForceMode2D.Impulse);
        Step(1);
        Assert.Equal(swept, shell.body!.IsBullet);
        // Swept or not, it never ends up under the ground.
        Step(30);
        Assert.True(shell.position.Y > 0, $"the shell went through the ground to y = {shell.position.Y}");
    }

    [Fact]
    public void A_shell_thrown_past_a_thin_wall_from_rest_is_stopped_by_it()
    {
        Ground();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(1f, 0f, 0f);
        wall.AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vector2(0, 0), new Vector2(0, 3) });
        var shell = Ball(new Vector2(0, 1f), 0.08f);
        shell.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        Step(1);
        // At rest it is not swept; the throw makes it so in the very step it flies.
        Assert.False(shell.body!.IsBullet);
        shell.velocity = new Vector2(150f, 0);
        Step(5);
        Assert.True(shell.position.X < 1f, $"the shell passed the wall to x = {shell.position.X}");
    }
}
