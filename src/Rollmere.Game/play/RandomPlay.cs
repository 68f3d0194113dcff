using System.Globalization;
using System.Text;

namespace Pellmark;

/// <summary>
/// Rides along with <see cref="Autoplay"/> for the kill test and the soak: in the garage it presses random buy and
/// upgrade buttons, upgrades the machine and fits or empties random mounts through the garage's own operations; in a
/// run it holds and releases the drive at random; on the result screen it picks a random level for the next run.
/// Every save logs the progress keys it writes ("autoplay: saving ..."), so a kill test can tell what the disk may
/// hold. With a run limit (the soak) it logs the engine's counters at every scene load and quits after that many runs.
/// </summary>
public sealed class RandomPlay : Behaviour
{
    /// <summary>The stored keys that make up the player's progress, in the order they are logged.</summary>
    public static readonly string[] ProgressKeys = BuildKeys();

    private GameController? _gc;
    private GameController.State _lastState = (GameController.State)(-1);
    private float _stateTime, _nextAction, _nextToggle;
    private bool _hold = true, _levelPicked;
    private ulong _rng;
    private int _runLimit, _runs;
    private string _lastSaved = "";
    private string? _runEnd;

    /// <summary>Starts the random driver (beside <see cref="Autoplay"/>) for the rest of the app run; <paramref name="runs"/> &gt; 0 quits after that many runs.</summary>
    public static RandomPlay Begin(int seed, int runs)
    {
        var go = new GameObject("RandomPlay");
        DontDestroyOnLoad(go);
        return go.AddComponent<RandomPlay>(p =>
        {
            // A generator of its own, so the game's draws stay those of the seed.
            p._rng = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
            p._runLimit = runs;
        });
    }

    private static string[] BuildKeys()
    {
        var keys = new List<string> { GameController.PLAYER_COINS_KEY, GameController.LEVEL_NUMBER_KEY, GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX };
        for (int i = 0; i < 6; i++) keys.Add("WEAPON_INDEX_" + i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < PlaySetup.Parts.Length; i++) keys.Add("WEAPON_WAS_BOUGHT_" + i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < PlaySetup.Parts.Length; i++) keys.Add("WEAPON_UPGRADE_INDEX_" + i.ToString(CultureInfo.InvariantCulture));
        return keys.ToArray();
    }

    /// <summary>The progress keys as the store holds them now: "KEY=value ..." (a missing key as "KEY=-").</summary>
    public static string ProgressLine()
    {
        var b = new StringBuilder();
        foreach (var k in ProgressKeys)
        {
            if (b.Length > 0) b.Append(' ');
            b.Append(k).Append('=');
            b.Append(SettingsStore.HasKey(k) ? SettingsStore.GetInt(k, 0).ToString(CultureInfo.InvariantCulture) : "-");
        }
        return b.ToString();
    }

    protected override void Awake()
    {
        SettingsStore.saving += OnSaving;
        OnSaving();
    }

    protected override void OnDestroy() => SettingsStore.saving -= OnSaving;

    private void OnSaving()
    {
        var line = ProgressLine();
        if (line == _lastSaved) return;
        _lastSaved = line;
        Log.Info("autoplay: saving " + line);
    }

    private ulong Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 7;
        _rng ^= _rng << 17;
        return _rng;
    }

    private float Value() => (Next() >> 40) * (1f / 16777216f);

    private int Below(int n) => n <= 0 ? 0 : (int)(Next() % (ulong)n);

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc != _gc)
        {
            if (gc is not null && _runEnd is not null) RunEnded(gc);
            _gc = gc;
            _lastState = (GameController.State)(-1);
        }
        if (gc is null) return;
        if (gc.gameState != _lastState)
        {
            if (gc.gameState is GameController.State.GameOver or GameController.State.GameCompleted || (_lastState == GameController.State.GameRunning && gc.gameState == GameController.State.MainMenu))
                _runEnd = $"level {gc.levelNumber} {gc.gameState}; at the end {EngineCounters.Take()}";
            _lastState = gc.gameState;
            _stateTime = 0f;
            _nextAction = 0.3f;
            _levelPicked = false;
        }
        _stateTime += Time.deltaTime;
        switch (gc.gameState)
        {
            case GameController.State.MainMenu when !gc.IsTutorialActive():
                // Autoplay presses Go after its pause; until then a few random garage actions.
                if (_stateTime >= _nextAction && _stateTime < 2.2f)
                {
                    _nextAction = _stateTime + 0.05f + Value() * 0.15f;
                    GarageAction(gc);
                }
                break;
            case GameController.State.GameOver or GameController.State.GameCompleted when !_levelPicked && _stateTime > 1f:
                _levelPicked = true;
                if (gc.levels.Count > 0 && Value() < 0.7f)
                {
                    // Past the last level the levels repeat; higher numbers unlock the later weapons too.
                    int level = 1 + Below(Math.Max(2 * gc.levels.Count, 8));
                    Log.Info($"autoplay: next run on level {level}");
                    SettingsStore.SetInt(GameController.LEVEL_NUMBER_KEY, level);
                }
                // Half the time back to the garage (Autoplay would press Restart, which skips it).
                if (gc.screenResult.activeInHierarchy && Value() < 0.5f && Press(FindButton(gc.screenResult, "Main menu")))
                    Log.Info("autoplay: back to the garage");
                break;
        }
    }

    protected override void LateUpdate()
    {
        var gc = GameController.instance;
        if (gc is null || gc.gameState is not (GameController.State.GameRunning or GameController.State.GameIntro)) return;
        // Random drive: long holds with short and long releases; Autoplay's own hold is overridden after its Update.
        if (_stateTime >= _nextToggle)
        {
            _hold = Value() < 0.7f;
            _nextToggle = _stateTime + (_hold ? 0.5f + Value() * 4f : 0.1f + Value() * 1.5f);
        }
        Autoplay.holding = _hold;
        Input.SetButton(0, _hold);
    }

    private void GarageAction(GameController gc)
    {
        var cards = gc.screenMainMenu.GetComponentsInChildren<ItemWeapon>();
        var slots = gc.screenMainMenu.GetComponentsInChildren<ItemSlot>();
        if (cards.Length == 0) return;
        var card = cards[Below(cards.Length)];
        string part = PlaySetup.Parts[Math.Clamp(card.weapon.index, 0, PlaySetup.Parts.Length - 1)];
        switch (Below(6))
        {
            case 0:
                if (Press(card.buyButton)) Log.Info($"autoplay: garage bought {part}");
                break;
            case 1:
                if (Press(card.upradeButton)) Log.Info($"autoplay: garage upgraded {part}");
                break;
            case 2:
                if (Press(gc.upgradeMachineButton)) Log.Info("autoplay: garage upgraded the machine");
                break;
            case 3:
            case 4:
                if (slots.Length == 0) break;
                var slot = slots[Below(slots.Length)];
                if (!slot.gameObject.activeInHierarchy) break;
                if (slot.Drop(card, slot.itemWeapon is not null) == ItemSlot.DropResult.Fitted) Log.Info($"autoplay: garage fitted {part} on mount {slot.index}");
                break;
            default:
                if (slots.Length == 0) break;
                var empty = slots[Below(slots.Length)];
                if (empty.index < gc.weaponsItemsSlots.Count && gc.weaponsItemsSlots[empty.index] >= 0 && gc.GetWeaponsCounter() > 1)
                {
                    empty.Clear();
                    Log.Info($"autoplay: garage emptied mount {empty.index}");
                }
                break;
        }
    }

    private static Button? FindButton(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.gameObject.name == name) return b;
        return null;
    }

    private static bool Press(Button? button)
    {
        if (button is null || !button.gameObject.activeInHierarchy || !button.IsInteractable()) return false;
        button.onClick.Invoke();
        return true;
    }

    /// <summary>
    /// What a slow rise of memory would show: resident size, the live heap (after a full collection, so
    /// garbage waiting in the old generation does not read as growth) and each heap generation after it.
    /// </summary>
    private static string MemoryLine()
    {
        long live = GC.GetTotalMemory(forceFullCollection: true);
        var info = GC.GetGCMemoryInfo();
        var gens = info.GenerationInfo;
        var sb = new System.Text.StringBuilder("memory: resident ");
        sb.Append(Environment.WorkingSet >> 20).Append(" MB, live ").Append(live >> 10).Append(" KB, heap");
        string[] names = { "gen0", "gen1", "gen2", "large", "pinned" };
        for (int i = 0; i < gens.Length && i < names.Length; i++)
            sb.Append(' ').Append(names[i]).Append(' ').Append((gens[i].SizeAfterBytes >> 10).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" KB");
        sb.Append(", committed ").Append(info.TotalCommittedBytes >> 20).Append(" MB");
        return sb.ToString();
    }

    private void RunEnded(GameController gc)
    {
        _runs++;
        Log.Info($"soak: run {_runs} {_runEnd}; between scenes {EngineCounters.betweenScenes}; {MemoryLine()}");
        _runEnd = null;
        if (_runLimit > 0 && _runs >= _runLimit)
        {
            Log.Info($"soak: {_runs} runs done");
            Application.Quit();
        }
    }
}
