/*
 * Feeds damaged copies of a stored analytics record through the load, use and save path. The test
 * turns one good record into JSON, mutates it once per input and hands the text to Check, which
 * names an outcome and returns a problem or null. FuzzRun collects the outcomes and faults and
 * reports them at the end. Check shares the one settings key between inputs, so it overwrites the
 * stored text before loading.
 */
using System.Text;
using Rollmere.Fuzz;
using Xunit.Abstractions;

namespace Rollmere.Game.Tests.Data;

/// <summary>
/// The stored global parameters mutated thousands of ways: the record is read or replaced with its "New user" line,
/// its properties can always be made, and what it stores reads back without a line.
/// </summary>
public sealed class GlobalParamsFuzzTests : FreshApp
{
    private readonly ITestOutputHelper _output;

    public GlobalParamsFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Every_mutated_global_parameters_record_is_read_or_replaced_with_its_line()
    {
        // Fields are filled with ordinary values so that mutations have real text and numbers to
        // damage.
        var good = new AnalyticsGlobalParams { device_model = "desk", cohort_weekday = 3, sessions = 12, last_time_login = "2026-12-23 11:59:00", level = 4, spikes_level = 2, stun_level = 1 };
        string text = JsonUtility.ToJson(good);
        var run = new FuzzRun("global parameters", ciInputs: 300);
        for (int i = 0; i < run.inputs; i++)
        {
            byte[] input = run.mutator.Mutate(text, out string what);
            string? problem = Check(Encoding.UTF8.GetString(input), out string outcome);
            run.Count(outcome);
            // A fault is recorded and the loop goes on, so one run can gather several.
            if (problem is not null) run.Fault(i, what, input, problem);
        }
        run.Finish(_output);
    }

    internal static string? Check(string text, out string outcome)
    {
        // Set first so that every early return and the catch report "fault"; only a load whose log
        // agrees with its result changes it.
        outcome = "fault";
        SettingsStore.SetString(AnalyticsGlobalParams.GLOBAL_PARAMS_KEY, text);
        using var rec = new Log.Recorder();
        try
        {
            bool fresh = AnalyticsGlobalParams.Load(out var read);
            var lines = rec.Entries;
            // The load's result and its log must agree both ways: a fresh record logs exactly one
            // "New user" line, and anything else counts as not fresh.
            if (fresh != (lines.Count == 1 && lines[0].text == "New user")) return "a new record without its line, or a line without a new record: " + string.Join(" | ", lines);
            if (!fresh && lines.Count > 0) return "a read record logged: " + string.Join(" | ", lines);
            outcome = fresh ? "replaced" : "read";
            var props = new Dictionary<string, object?>();
            read.Populate(props);
            read.Save();
            // Drops the lines of the first load and the save before the second load.
            rec.Clear();
            // Being told the record is fresh here means the text just saved was refused.
            if (AnalyticsGlobalParams.Load(out _)) return "what was stored does not read back: " + SettingsStore.GetString(AnalyticsGlobalParams.GLOBAL_PARAMS_KEY, "");
            return null;
        }
        catch (Exception e)
        {
            return "threw " + e;
        }
    }
}
