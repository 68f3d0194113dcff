namespace Pellmark;

/// <summary>
/// Try before you buy: the garage sends a locked or unbought weapon to the test track on the machine as
/// the player has fitted it, for as long as the player likes; back in the garage nothing stored has
/// changed. The scene reads <see cref="active"/> as it builds, and the controller's stored paths stay
/// shut while it is on.
/// </summary>
public static class TryOut
{
    /// <summary>The weapon being tried (its index), or -1 outside a try-out.</summary>
    public static int weapon { get; private set; } = -1;

    /// <summary>True while the scene is (or is about to be) the test track.</summary>
    public static bool active => weapon >= 0;

    /// <summary>The weapon of the try-out the garage came back from, until the garage takes it (-1: none).</summary>
    private static int _cameBackFrom = -1;

    static TryOut() => AppRuntime.RegisterReset(static () => weapon = _cameBackFrom = -1);

    /// <summary>The weapon just tried, once: the garage chooses its card again.</summary>
    public static int TakeCameBackFrom()
    {
        int w = _cameBackFrom;
        _cameBackFrom = -1;
        return w;
    }

    /// <summary>Leaves the garage for the test track with <paramref name="weaponIndex"/> fitted.</summary>
    public static void Begin(int weaponIndex)
    {
        if (weaponIndex is < 0 or > 5) return;
        weapon = weaponIndex;
        Log.Info($"Trying the {PlaySetup.Parts[weaponIndex]} on the test track");
        SceneManager.LoadScene(RollmereScene.Name);
    }

    /// <summary>The test track from its start again (its end reached, or the machine wrecked).</summary>
    public static void Again()
    {
        if (active) SceneManager.LoadScene(RollmereScene.Name);
    }

    /// <summary>Back to the garage, as it was.</summary>
    public static void Back()
    {
        if (!active) return;
        _cameBackFrom = weapon;
        weapon = -1;
        SceneManager.LoadScene(RollmereScene.Name);
    }

    /// <summary>
    /// The machine for a try-out: the player's fitting with <paramref name="tried"/> on the first empty
    /// mount while the machine has room for one more, else in place of the last fitted weapon (so the
    /// machine carries no more than it could). A weapon already on the machine leaves it as it is.
    /// </summary>
    public static void Fit(List<int> slots, int capacity, int tried)
    {
        int fitted = 0, last = -1, empty = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] == tried) return;
            if (slots[i] >= 0)
            {
                fitted++;
                last = i;
            }
            else if (empty < 0)
            {
                empty = i;
            }
        }
        int at = fitted < capacity && empty >= 0 ? empty : last >= 0 ? last : empty;
        if (at >= 0) slots[at] = tried;
    }
}
