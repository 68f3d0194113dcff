using System.Diagnostics;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Rollmere.Fuzz;

/// <summary>
/// How many mutated inputs each reader gets and with which seed. `dotnet test` runs a short seeded count; the long
/// mode (tools/fuzz.sh) sets ROLLMERE_FUZZ_INPUTS to thousands, ROLLMERE_FUZZ_SEED to vary the inputs, and
/// ROLLMERE_FUZZ_REPORT to a file that collects one line of figures per reader.
/// </summary>
public sealed class FuzzRun
{
    public const string InputsVariable = "ROLLMERE_FUZZ_INPUTS";
    public const string SeedVariable = "ROLLMERE_FUZZ_SEED";
    public const string ReportVariable = "ROLLMERE_FUZZ_REPORT";

    /// <summary>The seed of the short run, so CI always shakes the same inputs.</summary>
    public const int DefaultSeed = 20261224;

    private readonly string _reader;
    private readonly List<string> _faults = new();
    private readonly Dictionary<string, int> _outcomes = new(StringComparer.Ordinal);
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <param name="reader">What is fuzzed, as it appears in messages and the report.</param>
    /// <param name="ciInputs">Inputs in the short run; heavy readers take fewer.</param>
    /// <param name="longShare">The share of ROLLMERE_FUZZ_INPUTS this reader takes in the long run (1 = all).</param>
    public FuzzRun(string reader, int ciInputs, double longShare = 1)
    {
        _reader = reader;
        seed = ReadInt(SeedVariable) ?? DefaultSeed;
        // Each reader its own stream, so adding a reader does not change another's inputs.
        seed = unchecked(seed * 31 + StableHash(reader));
        inputs = ReadInt(InputsVariable) is int n ? Math.Max(1, (int)(n * longShare)) : ciInputs;
        mutator = new JsonMutator(seed);
    }

    public int seed { get; }

    public int inputs { get; }

    public JsonMutator mutator { get; }

    /// <summary>Counts one input's outcome (accepted, refused with its line, ...) for the report.</summary>
    public void Count(string outcome) => _outcomes[outcome] = _outcomes.GetValueOrDefault(outcome) + 1;

    /// <summary>Notes a fault of input <paramref name="index"/>; the run goes on so one report lists several.</summary>
    public void Fault(int index, string what, byte[] input, string problem)
    {
        if (_faults.Count >= 8) return;
        _faults.Add($"{_reader} input {index} (seed {seed}; {what}): {problem}\n    input: {Excerpt(input)}");
    }

    /// <summary>Fails with every fault found, or writes the figures and passes.</summary>
    public void Finish(ITestOutputHelper? output = null)
    {
        _watch.Stop();
        var outcomes = new StringBuilder();
        foreach (var (k, v) in _outcomes.OrderBy(p => p.Key, StringComparer.Ordinal)) outcomes.Append(' ').Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture));
        string line = $"{_reader}: {inputs} inputs in {_watch.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture)} s, seed {seed};{outcomes}";
        output?.WriteLine(line);
        string? report = Environment.GetEnvironmentVariable(ReportVariable);
        if (!string.IsNullOrEmpty(report))
        {
            lock (typeof(FuzzRun)) File.AppendAllText(report, line + (_faults.Count > 0 ? $" FAULTS {_faults.Count}" : "") + "\n");
        }
        if (_faults.Count > 0) Assert.Fail(string.Join("\n", _faults));
    }

    public static string Excerpt(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        text = text.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal).Replace("\0", "\\0", StringComparison.Ordinal);
        return text.Length <= 600 ? text : text[..300] + " ... " + text[^300..];
    }

    private static int? ReadInt(string variable)
        => int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }
}
