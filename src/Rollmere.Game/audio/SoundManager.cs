namespace Pellmark;

/// <summary>
/// The game's one player of named sound effects and music: effects on <see cref="audioSourceSound"/>
/// (several at once), music on <see cref="audioSourceMusic"/>. The player's sound switch is stored as
/// "SOUND_ENABLED"; music follows the run state (the menu track in the garage, a game track in play).
/// Lives for the whole app run; a second copy made by a scene reload destroys itself. Every volume is
/// scaled by the player's master, music and effects volumes (<see cref="GameSettings"/>), and a change
/// there reaches the playing music at once.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>A named sound callers ask for.</summary>
    public sealed class AudioItem
    {
        public string name = "";
        public AudioClip? audioClip;
        /// <summary>0 to 1.</summary>
        public float volume = 1f;

        /// <summary>A clip still being made on a worker thread; taken over on the main thread when done.</summary>
        internal Task<AudioClip>? pending;

        public override string ToString() => name;
    }

    public const string SoundEnabledKey = "SOUND_ENABLED";
    public const string MenuMusic = "menu_music";

    private static readonly string[] GameTracks = { "game_music1", "game_music2" };

    public static SoundManager? Instance;

    /// <summary>Sound on; read from the store when the manager is created.</summary>
    public static bool isEnabled;

    /// <summary>The last music chosen was the menu track, or a new game track is due.</summary>
    public static bool wasMenu;

    /// <summary>
    /// Whether the run state is the main menu (the garage). The game controller sets it; while it is
    /// unset there is no run state and the music is left alone.
    /// </summary>
    public static Func<bool>? isMainMenu;

    public IUISprite? soundOnSprite;
    public IUISprite? soundOffSprite;
    public List<AudioItem> audioItems = new();
    public AudioSource? audioSourceMusic;
    public AudioSource? audioSourceSound;

    /// <summary>The item found by the last play request (null when its name was not in the list).</summary>
    public AudioItem? audioItem;

    static SoundManager() => AppRuntime.RegisterReset(static () =>
    {
        Instance = null;
        isEnabled = false;
        wasMenu = false;
        isMainMenu = null;
        soundButton = null;
    });

    protected override void Awake()
    {
        if (Exists(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        // Only a root survives a scene load; a parent from the scene must not live on with it.
        if (transform.parent is not null) transform.SetParent(null, true);
        DontDestroyOnLoad(gameObject);
        isEnabled = SettingsStore.GetInt(SoundEnabledKey, 1) == 1;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The first item named exactly <paramref name="nameItem"/>, or null.</summary>
    public AudioItem? FindAudioItem(string nameItem)
    {
        foreach (var item in audioItems)
            if (item.name == nameItem) return item;
        return null;
    }

    /// <summary>Plays the named effect once, over whatever plays; a random pitch lies in 0.75..1.25.</summary>
    public static void PlaySound(string name, bool randomPitch)
    {
        var sm = Live();
        if (sm is null) return;
        var item = sm.Find(name);
        if (item is null || sm.audioSourceSound is null) return;
        sm.audioSourceSound.volume = item.volume * GameSettings.effectsGain;
        sm.audioSourceSound.pitch = randomPitch ? Random.value * 0.5f + 0.75f : 1f;
        sm.audioSourceSound.PlayOneShot(item.audioClip);
    }

    /// <summary>Plays one of the named effects, chosen uniformly, at the pitch the last <see cref="PlaySound"/> left.</summary>
    public static void PlayRandomSound(IReadOnlyList<string> names)
    {
        var sm = Live();
        if (sm is null || names.Count == 0) return;
        var item = sm.Find(names[Random.Range(0, names.Count)]);
        if (item is null || sm.audioSourceSound is null) return;
        sm.audioSourceSound.volume = item.volume * GameSettings.effectsGain;
        sm.audioSourceSound.PlayOneShot(item.audioClip);
    }

    /// <summary>The name of a kill sound: "smash" and a uniformly drawn digit from 1 to 5.</summary>
    public static string SmashSoundName() => SmashNames[Random.Range(0, SmashNames.Length)];

    private static readonly string[] SmashNames = { "smash1", "smash2", "smash3", "smash4", "smash5" };

    /// <summary>Replaces the music with the named track, from its beginning.</summary>
    public static void PlayMusic(string name, bool looped)
    {
        var sm = Live();
        if (sm is null) return;
        sm.StartMusic(sm.Find(name), looped);
    }

    /// <summary>Replaces the music with one of the named tracks, chosen uniformly.</summary>
    public static void PlayRandomMusic(IReadOnlyList<string> names, bool looped)
    {
        var sm = Live();
        if (sm is null || names.Count == 0) return;
        sm.StartMusic(sm.Find(names[Random.Range(0, names.Count)]), looped);
    }

    /// <summary>The sound switch: flips it, stores it at once, and starts or stops the music.</summary>
    public void EnableSounds()
    {
        isEnabled = !isEnabled;
        SettingsStore.SetInt(SoundEnabledKey, isEnabled ? 1 : 0);
        SettingsStore.Save();
        if (audioSourceMusic is null) return;
        if (isEnabled) audioSourceMusic.Play();
        else audioSourceMusic.Stop();
    }

    /// <summary>The scene's sound switch, when the scene names it; otherwise the active object named "ButtonSound" is looked for.</summary>
    public static GameObject? soundButton;

    /// <summary>Shows the sound switch's state on the active "ButtonSound" picture, if there is one.</summary>
    public void SoundButtonUpdate()
    {
        // The garage names its button, which saves a search of the whole scene every frame (a crowd is thousands of objects).
        var button = Exists(soundButton) ? (soundButton!.activeInHierarchy ? soundButton : null) : GameObject.Find("ButtonSound");
        if (button is null) return;
        var image = button.GetComponent<Image>();
        if (image is null) return;
        image.sprite = isEnabled ? soundOnSprite : soundOffSprite;
    }

    protected override void Update()
    {
        // A copy that is destroying itself this frame leaves the work to the live one.
        if (Instance != this) return;
        TakeFinishedClips();
        SoundButtonUpdate();
        FollowMusicVolume();
        if (!isEnabled || isMainMenu is null) return;
        bool menu = isMainMenu();
        if (!menu && wasMenu)
        {
            PlayRandomMusic(GameTracks, true);
            wasMenu = false;
        }
        if (menu && !wasMenu)
        {
            PlayMusic(MenuMusic, true);
            wasMenu = true;
        }
    }

    /// <summary>
    /// Gives items whose clip was being made their finished clip. Music asked for before its clip was ready
    /// starts now, as if it had been there at the request.
    /// </summary>
    private void TakeFinishedClips()
    {
        if (!_waiting) return;
        _waiting = false;
        foreach (var item in audioItems)
        {
            if (item.pending is null) continue;
            if (!item.pending.IsCompleted)
            {
                _waiting = true;
                continue;
            }
            item.audioClip = SoundBank.Finished(item.pending);
            item.pending = null;
            if (item == _musicItem && item.audioClip is not null && audioSourceMusic is not null && audioSourceMusic.clip is null)
            {
                audioSourceMusic.clip = item.audioClip;
                if (isEnabled) audioSourceMusic.Play();
            }
        }
    }

    private bool _waiting = true;
    private AudioItem? _musicItem;
    private float _musicGain = -1f;

    /// <summary>The player moved a volume (or the window's focus muted it): the playing track follows.</summary>
    private void FollowMusicVolume()
    {
        float gain = GameSettings.musicGain;
        if (gain == _musicGain || audioSourceMusic is null) return;
        _musicGain = gain;
        if (_musicItem is not null) audioSourceMusic.volume = _musicItem.volume * gain;
    }

    private static SoundManager? Live() => isEnabled && Exists(Instance) ? Instance : null;

    private AudioItem? Find(string name)
    {
        audioItem = FindAudioItem(name);
        return audioItem;
    }

    private void StartMusic(AudioItem? item, bool looped)
    {
        if (item is null || audioSourceMusic is null) return;
        _musicItem = item;
        audioSourceMusic.loop = looped;
        _musicGain = GameSettings.musicGain;
        audioSourceMusic.volume = item.volume * _musicGain;
        audioSourceMusic.clip = item.audioClip;
        // A track still being made starts when it is ready; until then the old one must not play on.
        if (item.audioClip is null) audioSourceMusic.Stop();
        else audioSourceMusic.Play();
    }

    /// <summary>
    /// The sound manager's object: the component, its music and effect sources, every named sound of the
    /// game and the two pictures of the sound button.
    /// </summary>
    public static GameObject Build(Transform? parent = null)
    {
        var go = new GameObject("SoundManager", parent);
        var music = go.AddComponent<AudioSource>();
        var sound = go.AddComponent<AudioSource>();
        go.AddComponent<SoundManager>(s =>
        {
            s.audioSourceMusic = music;
            s.audioSourceSound = sound;
            s.audioItems = SoundBank.Items();
            s.soundOnSprite = new SoundIcon(on: true);
            s.soundOffSprite = new SoundIcon(on: false);
        });
        return go;
    }
}
