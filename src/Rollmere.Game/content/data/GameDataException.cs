namespace Pellmark;

/// <summary>
/// A game data file is missing or wrong. <see cref="Exception.Message"/> is one line,
/// "file: path.to.field: what was expected", fit to print as it is.
/// </summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string file, string path, string expected)
        : base(path.Length == 0 ? $"{file}: {expected}" : $"{file}: {path}: {expected}")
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
