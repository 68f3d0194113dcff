namespace Pellmark;

/// <summary>
/// The ground-contact effects a level may name; each is registered as "FX/" + its name and its burst
/// is in effects.json's "ground". A couple of tiny, short-lived bits thrown up and back each physics step
/// the machine or a spike touches the ground, so each must read at a glance and cost little.
/// </summary>
internal static class GroundEffects
{
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "GroundGrass", "GroundDust", "GroundSparks", "GroundGravel", "GroundSnow", "GroundEmbers",
        "GroundIce", "GroundMud", "GroundCinders", "GroundFrost", "GroundLeaves", "GroundAsh",
    };
}
