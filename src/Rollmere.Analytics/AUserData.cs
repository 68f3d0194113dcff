namespace Tessel.Analytics;

/// <summary>A record that adds user properties to an analytics event.</summary>
public abstract class AUserData
{
    /// <summary>Adds this record's user properties to <paramref name="dictionary"/>.</summary>
    public virtual void Populate(Dictionary<string, object?> dictionary)
    {
    }
}
