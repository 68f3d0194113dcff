namespace Pellmark;

/// <summary>A bool field that reads its own constant or a shared variable; writes go to the variable.</summary>
public sealed class BoolReference
{
    public bool UseConstant;
    public bool ConstantValue;
    public BoolVariable? Variable;

    public BoolReference()
    {
    }

    public BoolReference(BoolVariable? variable) => Variable = variable;

    public static BoolReference Constant(bool value) => new() { UseConstant = true, ConstantValue = value };

    public bool Value
    {
        get => UseConstant ? ConstantValue : Variable!.Value;
        set => Variable!.Value = value;
    }

    public static implicit operator bool(BoolReference reference) => reference.Value;
}
