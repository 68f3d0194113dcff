namespace Rollmere.Engine;

/// <summary>
/// A fingerprint of the simulation: the position, rotation and velocities of every body in the physics world, in
/// the world's own order. Two runs that end with the same hash ended in the same place, bit for bit.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;

    public static ulong Compute()
    {
        var world = PhysicsWorld.world;
        ulong h = Offset;
        if (world is null) return h;
        var bodies = world.BodyList;
        h = Mix(h, (uint)bodies.Count);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            h = Mix(h, b.Position.X);
            h = Mix(h, b.Position.Y);
            h = Mix(h, b.Rotation);
            h = Mix(h, b.LinearVelocity.X);
            h = Mix(h, b.LinearVelocity.Y);
            h = Mix(h, b.AngularVelocity);
        }
        return h;
    }

    /// <summary>Sixteen hex digits, as the log line shows it.</summary>
    public static string Format(ulong hash) => hash.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);

    // -0 and 0 are one place; a NaN is a NaN whatever its payload.
    private static ulong Mix(ulong h, float value)
    {
        if (value == 0f) value = 0f;
        if (float.IsNaN(value)) value = float.NaN;
        return Mix(h, BitConverter.SingleToUInt32Bits(value));
    }

    // A word at a time: a multiply and a shift spread every bit of it over the whole hash.
    private static ulong Mix(ulong h, uint bits)
    {
        unchecked
        {
            h = (h ^ bits) * 0x9E3779B97F4A7C15UL;
            return h ^ (h >> 29);
        }
    }
}
