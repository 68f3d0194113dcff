using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// Where the effects asked for next come from, for panning: a caller that knows its place sets it around its
/// play request (<c>using (SoundPlace.At(position)) SoundManager.PlaySound(...)</c>); the effects source reads
/// it. With no place set an effect sits in the middle. Main thread only.
/// </summary>
public static class SoundPlace
{
    /// <summary>How far to a side a sound at the screen's edge goes: not all the way, so one ear is never alone.</summary>
    public const float Spread = 0.7f;

    /// <summary>-1 (left) .. 1 (right) for the effect played now.</summary>
    public static float pan { get; private set; }

    /// <summary>Sets the place to a world point, panned by where the main camera shows it, until disposed.</summary>
    public static Scope At(Vector3 world)
    {
        var cam = Camera.main;
        if (cam is null) return Pan(0f);
        float x = cam.WorldToViewportPoint(world).X;
        // Off the screen a sound stays at the side it left by.
        return Pan(float.IsFinite(x) ? (Math.Clamp(x, 0f, 1f) * 2f - 1f) * Spread : 0f);
    }

    /// <summary>
    /// How present a sound at <paramref name="world"/> is: 1 anywhere on the main camera's screen, fading to
    /// <see cref="FarPresence"/> a screen's width beyond its side.
    /// </summary>
    public static float Presence(Vector3 world)
    {
        var cam = Camera.main;
        if (cam is null) return 1f;
        float x = cam.WorldToViewportPoint(world).X;
        if (!float.IsFinite(x)) return 1f;
        float beyond = x < 0f ? -x : x > 1f ? x - 1f : 0f;
        return 1f - (1f - FarPresence) * MathF.Min(1f, beyond);
    }

    /// <summary>What is left of a sound a screen's width off the side.</summary>
    public const float FarPresence = 0.12f;

    /// <summary>Sets the pan itself, until disposed.</summary>
    public static Scope Pan(float value)
    {
        var scope = new Scope(pan);
        pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        return scope;
    }

    /// <summary>Puts back the place that was set before.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly float _previous;

        internal Scope(float previous) => _previous = previous;

        public void Dispose() => pan = _previous;
    }

    internal static void Reset() => pan = 0f;
}
