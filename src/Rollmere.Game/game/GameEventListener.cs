namespace Pellmark;

/// <summary>Listens to one <see cref="GameEvent"/> while enabled and runs its response list when it is raised.</summary>
public sealed class GameEventListener : Behaviour
{
    public GameEvent Event = null!;

    /// <summary>The authored callbacks, called in order.</summary>
    public readonly List<Action> Response = new();

    protected override void OnEnable() => Event.RegisterListener(this);

    protected override void OnDisable() => Event.UnregisterListener(this);

    public void OnEventRaised()
    {
        for (int i = 0; i < Response.Count; i++) Response[i]();
    }
}
