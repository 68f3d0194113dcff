namespace Pellmark;

/// <summary>
/// A game data file is missing or wrong. <see cref="Exception.Message"/> is one line,
/// "file: path.to.field: what was expected", fit to print as it is.
/// </summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string file, string path, string expected)
        // One printable line, whatever the file held: its names and texts are quoted in it.
        : base(Log.OneLine(path.Length == 0 ? $"{file}: {expected}" : $"{file}: {path}: {expected}", 500))
    {
        this.file = file;
        this.path = path;
        this.expected = expected;
    }

    /// <summary>The file, relative to the data folder (levels relative to theirs, as "levels/level1.json").</summary>
    public string file { get; }

    /// <summary>The place in the file, as "objects[4].zombieKind"; empty for the whole file.</summary>
    public string path { get; }

    public string expected { get; }
}
