namespace Rollmere.Game.Tests;

/// <summary>
/// A fresh app "process" for a game test: class-wide state reset, the store in a temporary folder,
/// a fixed clock and seed. Step whole frames with <see cref="Frames"/>.
/// </summary>
public class FreshApp : IDisposable
{
    public static readonly DateTime Start = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    protected readonly string dataDir = Directory.CreateTempSubdirectory("rollmere-game-").FullName;

    protected FreshApp(int seed = 1)
    {
        AppRuntime.Reset(seed);
        Clock.Freeze(Start);
        AppPaths.dataDir = dataDir;
        SettingsStore.Open(dataDir);
    }

    /// <summary>Runs whole frames of 1/60 s, the wall clock moving with them.</summary>
    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(dt));
            GameLoop.Frame(dt);
        }
    }

    public virtual void Dispose()
    {
        AppRuntime.Reset();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a worker thread; the temp folder is cleaned up later.
        }
        GC.SuppressFinalize(this);
    }
}
