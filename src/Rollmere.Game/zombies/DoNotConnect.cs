namespace Pellmark;

/// <summary>Marks a body part that never starts clinging: the machine and clinging zombies ignore its contacts.</summary>
public sealed class DoNotConnect : Component
{
}
