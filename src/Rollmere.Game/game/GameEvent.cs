namespace Pellmark;

/// <summary>
/// A game-wide signal. Raising it calls the listeners from the last registered to the first,
/// re-reading the list at each step so a listener may unregister itself while it answers.
/// </summary>
public sealed class GameEvent
{
    public string name = "";

    public readonly List<GameEventListener> listeners = new();

    public void Raise()
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            // A response may have removed several entries; skip past the end of the shorter list.
            if (i >= listeners.Count) continue;
            listeners[i].OnEventRaised();
        }
    }

    public void RegisterListener(GameEventListener listener) => listeners.Add(listener);

    public void UnregisterListener(GameEventListener listener) => listeners.Remove(listener);

    public override string ToString() => name;
}
