namespace Pellmark;

/// <summary>One light haptic pulse when it starts.</summary>
public sealed class HapticFeedbackAction : Behaviour
{
    protected override void Start() => Haptics.Selection();
}
