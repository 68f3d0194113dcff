namespace Pellmark;

/// <summary>A shared asset holding one float; every holder sees the same object.</summary>
public sealed class FloatVariable
{
    public float Value;
}
