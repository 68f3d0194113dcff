namespace Pellmark;

/// <summary>Shows objects only in given run states, or hides objects in given states.</summary>
public sealed class ActiveOnState : Behaviour
{
    [Serializable]
    public sealed class ObjectState
    {
        public GameObject? obj;
        public GameController.State[] states = Array.Empty<GameController.State>();
    }

    /// <summary>Shown exactly in their states (never during the tutorial); when present, the other list is not used.</summary>
    public ObjectState[]? activeObjects;

    /// <summary>Hidden in their states, shown otherwise.</summary>
    public ObjectState[]? disableObjects;

    public static bool HasState(GameController.State state, GameController.State[] states) => Array.IndexOf(states, state) >= 0;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null) return;
        var s = gc.gameState;
        if (activeObjects is not null)
        {
            bool tutorial = gc.IsTutorialActive();
            foreach (var entry in activeObjects)
                GameController.EnableGameObj(entry.obj, HasState(s, entry.states) && !tutorial);
            return;
        }
        if (disableObjects is null) return;
        foreach (var entry in disableObjects)
            GameController.EnableGameObj(entry.obj, !HasState(s, entry.states));
    }
}
