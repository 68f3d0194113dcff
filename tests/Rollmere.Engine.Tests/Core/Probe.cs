/*
 * Gives the engine tests their common ground: a behaviour that logs its hooks, and a base class
 * that resets the engine before and after each test. Tests create probes with Make, run frames,
 * and read the journal with Take, which also empties it.
 */
using System.Collections;

namespace Rollmere.Engine.Tests.Core;

/// <summary>A behaviour that writes every engine call it receives into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// One list for all probes, so calls on different objects stand in the order they happened.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "?";

    private void Note(string hook) => Journal.Add($"{label}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public void Scheduled() => Note("Scheduled");

    /// <summary>
    /// Logs Routine:0 on the first step and one more number after each yield, so two yields end at
    /// Routine:2. Pass several values: a lone null would be taken as the array itself and fail in
    /// the loop.
    /// </summary>
    public IEnumerator Routine(params object?[] yields)
    {
        Note("Routine:0");
        int i = 1;
        foreach (var y in yields)
        {
            yield return y;
            Note($"Routine:{i++}");
        }
    }
}

public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        AppRuntime.Reset();
        Probe.Journal.Clear();
    }

    protected static GameObject Make(string label, Transform? parent = null)
    {
        var go = new GameObject(label, parent);
        // The label is set in the callback because Awake already writes it.
        go.AddComponent<Probe>(p => p.label = label);
        return go;
    }

    /// <summary>Journal entries from this point on, without the per-frame noise unless asked.</summary>
    protected static string[] Take(bool withFrames = false)
    {
        // The filter is lazy, so ToArray must copy the entries before the journal is cleared.
        var r = Probe.Journal.Where(e => withFrames || !(e.EndsWith(".Update") || e.EndsWith(".FixedUpdate") || e.EndsWith(".LateUpdate"))).ToArray();
        Probe.Journal.Clear();
        return r;
    }

    public virtual void Dispose()
    {
        AppRuntime.Reset();
        GC.SuppressFinalize(this);
    }
}
