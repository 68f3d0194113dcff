namespace Tessel.Analytics;

/// <summary>Vetoes automatic events.</summary>
public interface IEventTrackingBlocker
{
    /// <summary>true: the automatic event is dropped.</summary>
    bool EvaluateEventBlockage(EAutomaticEvents eventType);
}

/// <summary>Adds properties to automatic events.</summary>
public interface IExtraEventDataPopulator
{
    void PopulateExtraEventData(EAutomaticEvents eventType, Dictionary<string, object?> eventData);
}

/// <summary>Supplies the custom user data sent with automatic events.</summary>
public interface ICustomUserDataPopulator
{
    AUserData? GetCustomUserData(EAutomaticEvents eventType);
}

/// <summary>Hooks asked in registration order.</summary>
public sealed class AutomaticEventAction<T> where T : class
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index]
    {
        get => _items[index];
        set => _items[index] = value;
    }

    public void Add(T item) => _items.Add(item);

    /// <summary>Removes the first equal item.</summary>
    public void Remove(T item) => _items.Remove(item);

    internal void Clear() => _items.Clear();
}

/// <summary>At most one hook.</summary>
public sealed class AutomaticEventUniqueAction<T> where T : class
{
    public T? uniqueAction;

    public void Set(T action) => uniqueAction = action;

    public void Clear() => uniqueAction = null;
}
