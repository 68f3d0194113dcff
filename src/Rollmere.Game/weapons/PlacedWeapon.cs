namespace Pellmark;

/// <summary>
/// A weapon that the levels place rather than the garage (timed blast, rocket launcher, rocket):
/// its <see cref="WeaponVariable"/> and, for rockets, the flight fields.
/// </summary>
public sealed class PlacedWeapon
{
    public WeaponVariable weapon = new();

    /// <summary>The flight fields; present for the rocket entry only.</summary>
    public RocketSettings? rocket;
}

/// <summary>A rocket's authored flight fields; a level may override them per placed rocket.</summary>
public sealed record RocketSettings
{
    /// <summary>Tags this rocket treats as its target (substring match, so one text may name several).</summary>
    [Field("tags it hunts: \"Player\", or \"Zombie\" to hunt zombies")]
    public string targetTag { get; init; } = "Player";

    /// <summary>Damage dealt to the machine by a machine-hunting rocket.</summary>
    [Field("damage to the machine", Min = 0)]
    public float damage { get; init; } = 10f;

    /// <summary>Distance to the machine at which a waiting rocket takes off.</summary>
    [Field("how near the machine must come before it takes off", Min = 0.1f)]
    public float focusDistance { get; init; } = 6f;

    /// <summary>Flight speed in units per second; each rocket draws between this and twice this.</summary>
    [Field("flight speed in units a second; each rocket draws between this and twice this", Min = 0.1f)]
    public float speed { get; init; } = 5f;

    /// <summary>Turning rate in degrees per second at full deflection.</summary>
    [Field("turning rate in degrees a second at full deflection", Min = 0)]
    public float rotateSpeed { get; init; } = 200f;
}
