namespace Pellmark;

/// <summary>
/// One particle burst as data/effects.json gives it: a single puff of <see cref="count"/> particles that
/// fade from <see cref="from"/> to <see cref="to"/>. A field the file leaves out keeps the default here.
/// </summary>
public sealed record BurstDefinition
{
    /// <summary>Particles thrown at once.</summary>
    public int count { get; init; } = 10;

    /// <summary>The colour a particle starts with.</summary>
    public Color from { get; init; } = Color.white;

    /// <summary>The colour it fades to; it ends fully transparent whatever this colour's alpha.</summary>
    public Color to { get; init; } = Color.white;

    /// <summary>Start speed range, world units a second.</summary>
    public float speedMin { get; init; } = 1f;

    public float speedMax { get; init; } = 3f;

    /// <summary>Start size range, world units across.</summary>
    public float sizeMin { get; init; } = 0.1f;

    public float sizeMax { get; init; } = 0.2f;

    /// <summary>The longest a particle lives, seconds; the shortest is 60% of it.</summary>
    public float life { get; init; } = 0.5f;

    /// <summary>Vertical pull, units a second per second: negative falls, positive floats up.</summary>
    public float gravity { get; init; } = -9.81f;

    /// <summary>The fan of directions, degrees around the effect's facing (360 is every way).</summary>
    public float spread { get; init; } = 360f;

    public ParticleShape shape { get; init; } = ParticleShape.Square;

    /// <summary>How fast particles slow down, a share of speed a second.</summary>
    public float drag { get; init; }

    /// <summary>Size at the end of life as a share of the start size: 0 shrinks to nothing, 1 keeps the size.</summary>
    public float endSize { get; init; }

    /// <summary>Square particles turn at up to this many degrees a second, either way.</summary>
    public float spin { get; init; } = 180f;

    /// <summary>Drawing order among the run's sprites; higher draws over lower.</summary>
    public int sortingOrder { get; init; } = 30;
}
