namespace Pellmark;

/// <summary>A shared asset holding one bool.</summary>
public sealed class BoolVariable
{
    public bool Value;
}
