namespace Pellmark;

/// <summary>
/// One particle burst as data/effects.json gives it: a single puff of <see cref="count"/> particles that
/// fade from <see cref="from"/> to <see cref="to"/>. A field the file leaves out keeps the default here.
/// </summary>
public sealed record BurstDefinition
{
    [Field("particles thrown at once", Min = 1, Max = 500)]
    public int count { get; init; } = 10;

    [Field("the colour a particle starts with")]
    public Color from { get; init; } = Color.white;

    // The opacity is a field of its own so a palette colour can be given by name and still be see-through;
    // it is the colour's alpha, read after the colour, and keeps no value apart from it.
    [Field("the start colour's opacity", Min = 0, Max = 1, Default = "default the colour's own")]
    public float fromAlpha
    {
        get => from.a;
        init => from = from.WithAlpha(value);
    }

    [Field("the colour a particle fades towards; it always ends fully transparent")]
    public Color to { get; init; } = Color.white;

    [Field("the end colour's opacity on the way", Min = 0, Max = 1, Default = "default the colour's own")]
    public float toAlpha
    {
        get => to.a;
        init => to = to.WithAlpha(value);
    }

    [Field("the slowest start speed, units a second", Min = 0)]
    public float speedMin { get; init; } = 1f;

    // Its least is speedMin, which the reader checks once both are read.
    [Field("the fastest start speed, units a second", Default = "at least speedMin, default 3 or speedMin if more")]
    public float speedMax { get; init; } = 3f;

    [Field("the smallest start size, units across", Min = 0)]
    public float sizeMin { get; init; } = 0.1f;

    [Field("the largest start size, units across", Default = "at least sizeMin, default 0.2 or sizeMin if more")]
    public float sizeMax { get; init; } = 0.2f;

    [Field("the longest a particle lives, seconds; the shortest lives 60% of it", Min = 0.01f, Max = 30)]
    public float life { get; init; } = 0.5f;

    [Field("vertical pull, units a second per second: negative falls, positive floats up", Min = -100, Max = 100)]
    public float gravity { get; init; } = -9.81f;

    [Field("the fan of directions in degrees around the effect's facing (360 is every way)", Min = 0, Max = 360)]
    public float spread { get; init; } = 360f;

    [Field("spinning square bits or round ones")]
    public ParticleShape shape { get; init; } = ParticleShape.Square;

    [Field("how fast particles slow down, a share of their speed a second", Min = 0, Max = 100)]
    public float drag { get; init; }

    [Field("size at the end of life as a share of the start size: 0 shrinks to nothing, 1 keeps it", Min = 0, Max = 10)]
    public float endSize { get; init; }

    [Field("square particles turn at up to this many degrees a second, either way", Min = 0, Max = 3600)]
    public float spin { get; init; } = 180f;

    [Field("drawing order among the run's pictures; higher draws on top", Min = -1000, Max = 1000)]
    public int sortingOrder { get; init; } = 30;
}
