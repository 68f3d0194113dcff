namespace Rollmere.Desktop;

/// <summary>Brings up the sound device; without a sound card the game runs silently.</summary>
internal static class AudioHost
{
    public static void Start() { }

    public static void Update() { }

    public static void Stop() { }
}
