/*
 * Builds the ground of each shipped level without the rest of the game and tries to get bodies
 * through it. One test drives the machine over the whole level, one throws small parts at the
 * ground, and one starts parts already sunk into it. All of them advance physics in steps of 0.02
 * seconds and judge the result with `Height`, which works out the surface from the same extended
 * outline. A new level is covered as soon as the game data lists it.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>The ground of every shipped level holds the machine and zombie-sized parts at the speed limit.</summary>
public sealed class GroundHoldsTests : FreshApp
{
    public static IEnumerable<object[]> ShippedLevels()
    {
        // The game data is loaded just to count the levels. The resets on both sides keep that
        // load from picking up earlier runtime state or leaving its own behind.
        AppRuntime.Reset();
        int n = GameData.Load().Levels.Count;
        AppRuntime.Reset();
        for (int i = 0; i < n; i++) yield return new object[] { i };
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_machine_driven_at_the_limit_over_the_whole_level_never_leaves_the_ground(int index)
    {
        var data = GameData.Load();
        var level = data.Levels[index];
        float limit = data.Tuning("maxVelocity").Value;
        LevelBuilder.Build(level);
        var machine = new GameObject("Machine") { tag = "Player" };
        machine.transform.position = new Vector3(level.machineStart, 0);
        var body = MachineBuilder.AddBody(machine);
        float fastest = 0f;
        int steps = 0;
        // The drive and the clamp as in a run, every step, until the machine is past the finish.
        while (machine.transform.position.X < level.finishX + 20f && steps < 50 * 120)
        {
            if (body.angularVelocity > Pusher.SpinLimit) body.AddTorque(Pusher.DriveTorque);
            // Clamped before the step, so physics never starts a step with a component beyond the
            // limit.
            body.velocity = Boulder.Clamp(body.velocity, limit);
            Frames(1, 0.02f);
            steps++;
            var p = machine.transform.position;
            // Measured straight down from the centre, also on slopes.
            float clearance = p.Y - Height(level, p.X);
            // Resting on a corner the centre is a full radius up; on a face, 0.87 of it.
            Assert.True(clearance > 0.6f, $"level {index + 1}: the machine sank to {clearance:F2} above the ground at x {p.X:F1} after {steps} steps");
            fastest = MathF.Max(fastest, MathF.Abs(body.velocity.X));
        }
        // The loop also ends at the step cap, so reaching the finish has to be checked separately.
        Assert.True(machine.transform.position.X >= level.finishX + 20f, $"level {index + 1}: the machine stopped at x {machine.transform.position.X:F1}");
        // A slow drive would prove little about tunnelling, so the run counts only if it came
        // within 1% of the limit.
        Assert.True(fastest >= limit * 0.99f, $"level {index + 1}: the machine never reached the limit ({fastest:F1} of {limit})");
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Small_discrete_parts_thrown_at_the_ground_at_the_limit_stay_on_top(int index)
    {
        var data = GameData.Load();
        var level = data.Levels[index];
        float limit = data.Tuning("maxVelocity").Value;
        LevelBuilder.Build(level);
        var parts = new List<Rigidbody2D>();
        for (int i = 0; i < 24; i++)
        {
            // Spreads 24 parts evenly and keeps them off both ends. With a start at 0 and a finish
            // at 250 they stand 10 apart, from 5 to 235.
            float x = level.machineStart.X + 5 + i * (level.finishX - level.machineStart.X - 10) / 24f;
            var part = new GameObject("Leg");
            part.transform.position = new Vector3(x, Height(level, x) + 1.5f, 0);
            var b = part.AddComponent<Rigidbody2D>(r => r.mass = 0.25f);
            part.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.22f, 0.7f));
            // Both components are at the limit, so the part flies down at 45 degrees, the fastest
            // approach that the clamp allows.
            b.velocity = new Vector2(limit, -limit);
            parts.Add(b);
        }
        Frames(60, 0.02f);
        foreach (var b in parts)
        {
            var p = b.position;
            // A thrown part may still lie slightly into the surface, so 0.05 is allowed; a part
            // that fell through is much deeper after 1.2 seconds.
            Assert.True(p.Y > Height(level, p.X) - 0.05f, $"level {index + 1}: a part is under the ground at ({p.X:F1}, {p.Y:F2})");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_part_pressed_into_the_ground_comes_back_out_on_top(int index)
    {
        var level = GameData.Load().Levels[index];
        LevelBuilder.Build(level);
        var parts = new List<Rigidbody2D>();
        for (int i = 0; i < 24; i++)
        {
            float x = level.machineStart.X + 5 + i * (level.finishX - level.machineStart.X - 10) / 24f;
            // Its centre just under the surface, as when a wheel presses a clinging zombie's leg in.
            var part = new GameObject("Leg");
            // Turned by 90 degrees the box lies flat and is 0.11 thick on either side of its
            // centre. At 0.15 down, its upper face is still 0.04 under level ground, so the whole
            // part starts buried.
            part.transform.position = new Vector3(x, Height(level, x) - 0.15f, 0);
            part.transform.rotation = 90f;
            var b = part.AddComponent<Rigidbody2D>(r => r.mass = 0.25f);
            part.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.22f, 0.7f));
            parts.Add(b);
        }
        Frames(60, 0.02f);
        foreach (var b in parts)
        {
            var p = b.position;
            Assert.True(p.Y > Height(level, p.X), $"level {index + 1}: a part stayed under the ground at ({p.X:F1}, {p.Y:F2})");
        }
    }

    private static float Height(LevelData level, float x)
    {
        // Walks the outline from left to right, so its points must be in rising x, and
        // interpolates within the first segment that ends at or after `x`. Between (0, 0) and (10,
        // 5), x = 4 gives 2. Past the last point its height holds on.
        var s = LevelBuilder.Extended(level.groundOutline);
        for (int i = 1; i < s.Length; i++)
            if (x <= s[i].X) return s[i - 1].Y + (s[i].Y - s[i - 1].Y) * (x - s[i - 1].X) / (s[i].X - s[i - 1].X);
        return s[^1].Y;
    }
}
