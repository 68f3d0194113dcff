namespace Pellmark;

/// <summary>
/// The garage's pointing hand that teaches fitting the laser: it slides over and over from its
/// resting place toward a mount of the garage's machine (the first free one, or on a full machine
/// the first taken one, where the laser can replace a weapon) and is hidden for the rest of the
/// scene once the laser is dropped on a slot. Positions are canvas units (y down) of the UI.
/// </summary>
public sealed class TutorialPalmLazer : Behaviour
{
    /// <summary>The hand created last.</summary>
    public static TutorialPalmLazer? Instance;

    /// <summary>Sliding speed, canvas units per second.</summary>
    public float speed = 555f;

    /// <summary>Declared for the scene; nothing here uses it.</summary>
    public ItemWeapon? itemWeapon;

    /// <summary>The garage's mounts present when the hand was created.</summary>
    public WeaponSlot[] weaponSlots = Array.Empty<WeaponSlot>();

    public WeaponSlot? target;

    /// <summary>The resting place: the hand's position within its parent at creation.</summary>
    public Vector3 initialPos;

    private RectTransform _rt = null!;

    static TutorialPalmLazer() => AppRuntime.RegisterReset(static () => Instance = null);

    protected override void Awake()
    {
        Instance = this;
        _rt = RectTransform.Of(gameObject);
        initialPos = new Vector3(_rt.anchoredPosition, 0);
        weaponSlots = GarageMounts();
    }

    // A hand left in the class-wide field after its scene went would hold that whole scene in memory.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The mounts of the garage's machine picture. The run machine's own mounts are mounts too, but
    /// they live in the world, not on the screen, and a hand on the screen cannot point at them.
    /// </summary>
    private static WeaponSlot[] GarageMounts()
    {
        var all = FindObjectsOfType<WeaponSlot>();
        var list = new List<WeaponSlot>(all.Length);
        for (int i = 0; i < all.Length; i++)
            if (all[i].GetComponent<RectTransform>() is not null) list.Add(all[i]);
        return list.ToArray();
    }

    protected override void OnEnable()
    {
        _rt.anchoredPosition = new Vector2(initialPos.X, initialPos.Y);
        var gc = GameController.instance;
        if (gc is null) return;
        bool free = gc.HasMachineFreeSlots();
        for (int i = 0; i < 6; i++)
        {
            int w = gc.weaponsItemsSlots[i];
            if (free ? w < 0 : w >= 0)
            {
                target = FindWeaponSlotByIndex(i);
                return;
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (target is null) return;
        var goal = RectTransform.Of(target.gameObject).canvasPosition;
        var at = _rt.canvasPosition;
        var to = goal - at;
        float dist = to.Length();
        float step = speed * Time.fixedDeltaTime;
        var move = dist <= step ? to : to / dist * step;
        _rt.anchoredPosition += move;
        if (Vector2.Distance(_rt.canvasPosition, goal) < 7f) _rt.anchoredPosition = new Vector2(initialPos.X, initialPos.Y);
    }

    public WeaponSlot? FindWeaponSlotByIndex(int index)
    {
        for (int i = 0; i < weaponSlots.Length; i++)
            if (weaponSlots[i].index == index) return weaponSlots[i];
        return null;
    }

    /// <summary>Hides the hand, if there is one: the laser has been fitted.</summary>
    public static void Disable()
    {
        if (Instance is not null && EngineObject.Exists(Instance)) Instance.gameObject.SetActive(false);
    }
}
