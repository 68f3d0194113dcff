namespace Pellmark;

/// <summary>
/// A field that reads either its own constant or a shared variable. Writes always go to the
/// variable, so a reference in constant mode keeps reading its constant after a write.
/// </summary>
public sealed class FloatReference
{
    public bool UseConstant;
    public float ConstantValue;
    public FloatVariable? Variable;

    public FloatReference()
    {
    }

    public FloatReference(FloatVariable? variable) => Variable = variable;

    /// <summary>A reference in constant mode (authored constants).</summary>
    public static FloatReference Constant(float value) => new() { UseConstant = true, ConstantValue = value };

    public float Value
    {
        get => UseConstant ? ConstantValue : Variable!.Value;
        set => Variable!.Value = value;
    }

    public static implicit operator float(FloatReference reference) => reference.Value;
}
