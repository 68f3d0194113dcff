namespace Rollmere.Engine;

/// <summary>
/// A component that can be switched off on its own with <see cref="enabled"/>: it is live only while
/// enabled and on an active object. Behaviours, colliders and joints derive from it.
/// </summary>
public abstract class SwitchableComponent : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLive();
        }
    }

    internal override bool SelfEnabled => _enabled;

    internal void SetEnabledQuietly(bool value) => _enabled = value;
}
