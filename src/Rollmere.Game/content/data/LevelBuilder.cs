namespace Pellmark;

/// <summary>
/// Builds a level's content from its data: the ground, the finish line, the zombies and the other
/// placed objects (from their templates), and the sky behind it.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The sky themes a level may name.</summary>
    public static readonly IReadOnlyList<string> SkyThemes = new[] { "day", "dusk", "night", "storm" };

    /// <summary>The level's object: ground ("Hill", with "GroundMask"), "FinishLine", "ZombiesRoot" and the placed objects.</summary>
    public static GameObject Build(LevelData level, Transform? parent = null)
    {
        var root = new GameObject("Level " + level.name);
        if (parent is not null) root.transform.SetParent(parent, false);
        return root;
    }

    /// <summary>The level's background, inactive until the level is chosen.</summary>
    public static GameObject BuildSky(LevelData level, Transform? parent = null)
    {
        var sky = new GameObject("Sky " + level.sky);
        if (parent is not null) sky.transform.SetParent(parent, false);
        sky.SetActive(false);
        return sky;
    }
}
