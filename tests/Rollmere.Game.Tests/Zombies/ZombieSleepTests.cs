/*
 * Stands zombies on a floor made for the test to check when their bodies sleep and wake, and
 * compares the collision groups of two zombies. Both tests begin with OpenQuiet, which clears the
 * level's own zombies and hangs the machine in the air; Spawn then places a zombie and Frames
 * moves the scene on. The floor has to exist before the zombie is spawned, because that zombie
 * keeps its gravity and would fall.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>
/// A zombie standing untouched goes to sleep (its springs keep setting their targets, but nothing within the
/// motors' dead band reaches the solver), and a blow wakes it as before; its own parts pass through each other.
/// </summary>
public sealed class ZombieSleepTests : ZombieScene
{
    private const float FloorY = 30f;

    /// <summary>
    /// The slab's top lies at FloorY, 10 below the hanging machine, and runs from x -10 to 30, so a
    /// zombie placed at x 8 has ground on both sides.
    /// </summary>
    private static void Floor()
    {
        var slab = new GameObject("Test Floor") { tag = "Hill" };
        slab.AddComponent<PolygonCollider2D>(p => p.points = new[]
        {
            new Vector2(-10, FloorY), new Vector2(-10, FloorY - 4), new Vector2(30, FloorY - 4), new Vector2(30, FloorY),
        });
    }

    [Theory]
    [InlineData(Zombie.ZombieType.Simple)]
    [InlineData(Zombie.ZombieType.Soft)]
    [InlineData(Zombie.ZombieType.Strong)]
    public void An_untouched_standing_zombie_falls_asleep_and_a_falling_crate_wakes_it(Zombie.ZombieType kind)
    {
        OpenQuiet();
        Floor();
        var z = Spawn(kind, new Vector2(8, FloorY), weightless: false);
        Frames(6 * 60);
        var bodies = Bodies(z);
        Assert.All(bodies, b => Assert.True(b.IsSleeping(), $"{b.gameObject.name} is still awake after 6 s of standing"));
        // The motors must still be on, so the sleep was not reached by switching the springs off.
        Assert.All(z.GetComponentsInChildren<HingeSpring>(), s => Assert.True(s.hinge!.useMotor));

        var crate = new GameObject("Crate");
        // Dropped from straight above the zombie's x; with a half height of 0.3 its underside
        // starts 3.7 above the floor.
        crate.transform.position = new Vector3(8, FloorY + 4, 0);
        crate.AddComponent<Rigidbody2D>(b => b.mass = 2f);
        crate.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.6f, 0.6f));
        Frames(60);
        Assert.Contains(bodies, b => b.IsAwake());
    }

    [Fact]
    public void A_zombies_own_parts_share_one_group_that_no_other_zombie_has()
    {
        OpenQuiet();
        var a = Spawn(Zombie.ZombieType.Simple, new Vector2(6, 35));
        var b = Spawn(Zombie.ZombieType.Simple, new Vector2(9, 35));
        short Group(Zombie z)
        {
            var groups = z.GetComponentsInChildren<Collider2D>(true).Select(c => c.collisionGroup).Distinct().ToList();
            Assert.Single(groups);
            // In Box2D-style physics, shapes sharing a negative group never collide with each
            // other.
            Assert.True(groups[0] < 0);
            return groups[0];
        }
        Assert.NotEqual(Group(a), Group(b));
    }
}
