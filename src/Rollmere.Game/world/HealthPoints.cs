using System.Globalization;

namespace Pellmark;

/// <summary>
/// Shows the machine's hit points as a whole number: on the HUD, or floating just above the
/// machine, upright whatever its spin.
/// </summary>
public sealed class HealthPoints : Behaviour
{
    /// <summary>The same shared variable as the machine's hit points.</summary>
    public FloatReference playerHP = new();

    /// <summary>True: the label stays put in the UI; false: it floats above the machine.</summary>
    public bool isUI = true;

    /// <summary>How high above the machine's centre the floating label sits.</summary>
    public const float Lift = 0.15f;

    private Text? _text;
    private WorldText? _worldText;
    private int _shown = int.MinValue;
    private string _label = "";

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        _worldText = GetComponent<WorldText>();
    }

    protected override void Update()
    {
        int n = Shown(playerHP.Value);
        if (n != _shown)
        {
            _shown = n;
            _label = n.ToString(CultureInfo.InvariantCulture);
        }
        if (_text is not null && _text.text != _label) _text.text = _label;
        if (_worldText is not null && _worldText.text != _label) _worldText.text = _label;
        if (isUI) return;
        var machine = GameController.instance?.boulder;
        if (machine is null) return;
        var p = machine.transform.position;
        transform.position = new Vector3(p.X, p.Y + Lift, 0f);
        transform.rotation = 0f;
    }

    /// <summary>Hit points as shown: the nearest whole number, halves to the even one (2.5 shows 2).</summary>
    public static int Shown(float hp) => (int)MathF.Round(hp, MidpointRounding.ToEven);
}
