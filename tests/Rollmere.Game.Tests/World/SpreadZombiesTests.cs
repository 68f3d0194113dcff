using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>A level's far zombies come over the frames after its start, each whole and culled like the rest.</summary>
public sealed class SpreadZombiesTests : RunScene
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void A_runs_far_zombies_come_nearest_first_whole_and_culled_and_all_within_a_second(int level)
    {
        Open(level);
        var data = GameData.Current.Levels[level - 1];
        int all = data.objects.Where(o => o.kind == LevelObject.Zombie).Sum(o => o.positions.Count);
        float start = data.machineStart.X;
        // At the start only what is near the machine, every block and no ragdoll beyond the spread distance.
        Assert.All(gc.zombies, z => Assert.True(z.zombieType == Zombie.ZombieType.Block || MathF.Abs(z.transform.position.X - start) <= LevelBuilder.SpreadBeyond + 1f));
        int first = gc.zombies.Length;
        Assert.True(first < all, $"{first} of {all} built at the start");

        Frames(1);
        Assert.Equal(Math.Min(all, first + SpreadZombies.PerFrame), gc.zombies.Length);
        Frames(60);
        Assert.Equal(all, gc.zombies.Length);
        Assert.Equal(all, gc.zombies.Distinct().Count());
        var at = machine.transform.position;
        float limit = gc.disableZombiesByDistance.Value;
        foreach (var z in gc.zombies)
        {
            // Hit points set (its Start has run), so a weapon that meets it culled or not can hurt it.
            Assert.True(z.hp.Value > 0f, $"{z.gameObject.name} has {z.hp.Value} hit points");
            if (z.zombieType == Zombie.ZombieType.Block || z.isDead()) continue;
            bool near = Vector2.Distance(new Vector2(z.transform.position.X, z.transform.position.Y), new Vector2(at.X, at.Y)) <= limit;
            Assert.Equal(near, z.gameObject.activeSelf);
        }
    }

    [Fact]
    public void A_level_built_without_spreading_is_whole_at_once()
    {
        Open(12);
        var data = GameData.Current.Levels[11];
        var holder = new GameObject("holder");
        LevelBuilder.Build(data, holder.transform);
        int all = data.objects.Where(o => o.kind == LevelObject.Zombie).Sum(o => o.positions.Count);
        Assert.Equal(all, holder.GetComponentsInChildren<Zombie>(includeInactive: true).Length);
        Assert.Empty(holder.GetComponentsInChildren<SpreadZombies>(includeInactive: true));
    }
}
