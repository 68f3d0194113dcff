namespace Pellmark;

/// <summary>The game's event assets: one of each for the whole app run, outliving scene loads.</summary>
public static class GameEvents
{
    public static readonly string[] Names =
    {
        "playerWinEvent", "levelUnlockedEvent", "levelStartEvent", "playerDeadEvent",
        "quitEvent", "machineUpgradeEvent", "weaponBoughtEvent", "weaponUpgradeEvent",
    };

    private static readonly Dictionary<string, GameEvent> Events = new();

    static GameEvents() => AppRuntime.RegisterReset(static () => Events.Clear());

    public static GameEvent Get(string name)
    {
        if (!Events.TryGetValue(name, out var e)) Events[name] = e = new GameEvent { name = name };
        return e;
    }
}
