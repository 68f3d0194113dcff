using System.Text.RegularExpressions;

namespace Pellmark;

/// <summary>A rule of the level format a level breaks: where (the file's field and a place in the world) and the loader's words.</summary>
public sealed record BrokenRule(string path, string message, Vector2 at);

/// <summary>
/// Checks levels with the loader's own rules. The loader stops at the first fault; the editor wants
/// every one, so after each it sets the faulty point or object aside and asks again.
/// </summary>
public static partial class LevelCheck
{
    /// <summary>Enough marks to show what is wrong without the check taking long on a badly broken level.</summary>
    public const int MostShown = 24;

    private static RocketSettings RocketDefaults => GameData.Current.Rocket.rocket ?? new RocketSettings();

    /// <summary>Every broken rule of <paramref name="level"/> (empty when the game would load it).</summary>
    public static List<BrokenRule> Broken(EditorLevel level, string shownName = "level")
    {
        var found = new List<BrokenRule>();
        var work = level;
        // Indices into the original level of what remains in work, so marks point at the player's own point or object.
        var groundIndex = Enumerable.Range(0, level.ground.Length).ToList();
        var objectIndex = Enumerable.Range(0, level.objects.Length).ToList();
        while (found.Count < MostShown)
        {
            var fault = FirstFault(work, shownName);
            if (fault is null) break;
            string path = fault.path;
            var m = IndexIn().Match(path);
            if (m.Success && m.Groups[1].Value == "groundOutline" && work.ground.Length > 2)
            {
                int i = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                found.Add(new BrokenRule(Renumber(path, groundIndex[i]), fault.expected, work.ground[i]));
                work = work with { ground = work.ground.RemoveAt(i) };
                groundIndex.RemoveAt(i);
            }
            else if (m.Success && m.Groups[1].Value == "objects")
            {
                int i = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                found.Add(new BrokenRule(Renumber(path, objectIndex[i]), fault.expected, work.objects[i].MemberAt(work.ground, 0)));
                work = work with { objects = work.objects.RemoveAt(i) };
                objectIndex.RemoveAt(i);
            }
            else
            {
                // A rule of the whole level (start, finish, a field): the objects are checked over the ground only once it holds.
                found.Add(new BrokenRule(path, fault.expected, PlaceOf(work, path)));
                if (work.objects.Length == 0) break;
                var bare = FirstFault(work with { objects = [] }, shownName);
                if (bare is not null && bare.path != path) continue;
                break;
            }
        }
        return found;
    }

    /// <summary>The loader's first fault with the level, or null when it loads.</summary>
    public static GameDataException? FirstFault(EditorLevel level, string shownName = "level")
    {
        try
        {
            LevelReader.ReadText(level.ToJson(), shownName, RocketDefaults, SkyPainter.Names);
            return null;
        }
        catch (GameDataException e)
        {
            return e;
        }
    }

    /// <summary>The level as the game loads it (the loader's rules hold), or the loader's one-line message.</summary>
    public static LevelData? Load(EditorLevel level, string shownName, out string? message)
    {
        try
        {
            message = null;
            return LevelReader.ReadText(level.ToJson(), shownName, RocketDefaults, SkyPainter.Names);
        }
        catch (GameDataException e)
        {
            message = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The verdict on one level file in one line, for <c>--check-level</c>: 0 when the game would load it,
    /// 2 when it breaks a rule (or is not there).
    /// </summary>
    public static int Run(string path, out string line)
    {
        string shown = Log.OneLine(Path.GetFileName(path), 120);
        try
        {
            var level = LevelReader.Read(Path.GetFullPath(path), shown, RocketDefaults, SkyPainter.Names);
            int placed = level.objects.Sum(o => o.count);
            string mark = level.verified is { } v ? $", verified in {DataReader.Show(v.seconds)} s" : "";
            line = $"{shown}: good: \"{Log.OneLine(level.name, 80)}\", {level.groundOutline.Count} ground points, {placed} objects, {DataReader.Show(level.levelDistance)} units to the finish{mark}";
            return 0;
        }
        catch (GameDataException e)
        {
            line = e.Message;
            return 2;
        }
    }

    private static Vector2 PlaceOf(EditorLevel level, string path)
    {
        if (path.StartsWith("finishX", StringComparison.Ordinal)) return new Vector2(level.finishX, level.GroundAt(level.finishX));
        return level.machineStart;
    }

    private static string Renumber(string path, int original)
    {
        var m = IndexIn().Match(path);
        return m.Groups[1].Value + "[" + original.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]" + path[m.Length..];
    }

    [GeneratedRegex(@"^(groundOutline|objects)\[(\d+)\]")]
    private static partial Regex IndexIn();
}
