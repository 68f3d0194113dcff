namespace Pellmark;

/// <summary>Reads and checks the data files.</summary>
internal static class GameDataLoader
{
    public static GameData Load(string dataDir, string? levelsDir)
    {
        _ = dataDir;
        _ = levelsDir;
        throw new GameDataException("tuning.json", "", "the loader is not finished yet");
    }
}
