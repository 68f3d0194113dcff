namespace Pellmark;

/// <summary>
/// One ground-contact effect: a couple of tiny, short-lived bits thrown up and back each physics step
/// the machine or a spike touches the ground, so each must read at a glance and cost little.
/// </summary>
internal readonly record struct GroundEffect(
    string name, Color from, Color to, int count, float speedMin, float speedMax, float sizeMin, float sizeMax,
    float life, float gravity, float spread, ParticleShape shape, float drag = 0f, float endSize = 0f, float spin = 180f);

/// <summary>The ground effects a level may name; each is registered as "FX/" + its name.</summary>
internal static class GroundEffects
{
    private static Color C(uint rgb) => Color.FromRgb(rgb);

    public static readonly GroundEffect[] All =
    {
        new("GroundGrass", C(0x5DBB63), C(0x8B5E3C), 2, 1f, 2.6f, 0.1f, 0.2f, 0.4f, -6f, 70f, ParticleShape.Square),
        // Puffs that swell and hang as they fade.
        new("GroundDust", C(0xE3C9A0), C(0xB8946A), 2, 0.6f, 1.8f, 0.2f, 0.34f, 0.5f, -1f, 90f, ParticleShape.Circle, drag: 2f, endSize: 1.8f),
        new("GroundSparks", C(0xFFF3A0), C(0xFF8A3D), 2, 3f, 6f, 0.06f, 0.11f, 0.25f, -9f, 60f, ParticleShape.Square, spin: 0f),
        new("GroundGravel", C(0xA8A298), C(0x6E6A62), 2, 1.5f, 3.2f, 0.12f, 0.22f, 0.5f, -14f, 60f, ParticleShape.Square, endSize: 0.8f),
        new("GroundSnow", C(0xFFFFFF), C(0xC9D6E8), 3, 0.8f, 2.4f, 0.14f, 0.26f, 0.5f, -3f, 90f, ParticleShape.Circle, drag: 1.5f, endSize: 0.6f),
        // Embers float up rather than fall.
        new("GroundEmbers", C(0xFFD166), C(0xF2545B), 2, 1f, 2.5f, 0.08f, 0.15f, 0.6f, 2f, 80f, ParticleShape.Circle, drag: 1f),
        new("GroundIce", C(0xF0FAFF), C(0x7CC7E8), 2, 2f, 4f, 0.08f, 0.16f, 0.35f, -10f, 60f, ParticleShape.Square, spin: 360f),
        new("GroundMud", C(0x7A5434), C(0x4A3020), 2, 1.2f, 3f, 0.14f, 0.26f, 0.45f, -12f, 70f, ParticleShape.Circle, endSize: 0.6f),
        new("GroundCinders", C(0xFF6B3D), C(0x3A2A2A), 2, 1.2f, 3f, 0.1f, 0.18f, 0.5f, -5f, 80f, ParticleShape.Square),
        new("GroundFrost", C(0xFFFFFF), C(0x9FD8FF), 2, 1.5f, 3.5f, 0.06f, 0.12f, 0.5f, -2f, 120f, ParticleShape.Square, spin: 360f),
        // Leaves keep their size and flutter down slowly.
        new("GroundLeaves", C(0xE76F51), C(0xFFB703), 1, 1f, 2.2f, 0.2f, 0.3f, 0.9f, -2.5f, 80f, ParticleShape.Square, drag: 1.5f, endSize: 1f),
        new("GroundAsh", C(0x8A8E9C), C(0x3A3D4C), 2, 0.8f, 2f, 0.14f, 0.24f, 0.6f, -1.5f, 90f, ParticleShape.Square, drag: 1f),
    };

    public static readonly IReadOnlyList<string> Names = Array.ConvertAll(All, e => e.name);
}
