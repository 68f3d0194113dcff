/*
 * Measures progress as the gap to the finish line at Start minus the gap now, refreshed each
 * physics step and shown as whole metres in a Text on the same object.
 */
namespace Pellmark;

/// <summary>Distance covered towards the finish line along x; drives the win, the coins and the record.</summary>
public sealed class Counter : Behaviour
{
    public static Counter? instance;

    static Counter() => AppRuntime.RegisterReset(static () => instance = null);

    public float distance;
    public float totalDistance;

    private Text? _label;
    /// <summary>
    /// Starts at a value no normal distance rounds to, so the first step writes the label even at
    /// 0m.
    /// </summary>
    private int _shown = int.MinValue;

    protected override void Awake()
    {
        if (instance is not null && instance != this && Exists(instance))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        _label = GetComponent<Text>();
    }

    protected override void OnDestroy()
    {
        // A duplicate turned away in Awake also passes here and must not clear the registered
        // counter.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc?.finishLine is null) return;
        totalDistance = gc.finishLine.transform.position.X - gc.boulder.transform.position.X;
    }

    protected override void FixedUpdate()
    {
        var gc = GameController.instance;
        if (gc?.finishLine is null) return;
        // With 100 to go at the start and 40 now, this gives 60; behind the start it is negative.
        distance = totalDistance - (gc.finishLine.transform.position.X - gc.boulder.transform.position.X);
        int m = (int)MathF.Round(distance, MidpointRounding.ToEven);
        if (_label is not null && m != _shown)
        {
            _shown = m;
            _label.text = m.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";
        }
    }
}
