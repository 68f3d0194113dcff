/*
 * Assembles weapons and effects from objects, colliders, sprites and behaviours. RegisterTemplates
 * ties template keys to the builder methods, and FitMounts gives the machine its weapons through
 * BuildWeapon, which hands over to one method per kind. Those methods share the helpers Art, Part
 * and Box: drawings hang under a grown child, while colliders stay on the weapon object.
 * GameData.Current must be loaded before FitMounts or a builder that reads it runs.
 * PlacedSettings, added to rockets, launchers and timed blasts, later replaces the values set here
 * with those of the level entry.
 */
namespace Pellmark;

/// <summary>
/// The working weapons: the six kinds built into every mount of the machine (each mount shows the
/// one its fitting names), the laser controller over all their beams, and the templates the
/// weapons and the levels spawn: shells, rockets, launchers, timed blasts and their effects.
/// </summary>
public static class WeaponBuilder
{
    /// <summary>Mass per unit of area of the weapons' colliders: light, so the machine rolls as it did.</summary>
    public const float Density = 0.4f;

    /// <summary>Weapons are drawn and collide at this size on the mount: big enough to read in a run.</summary>
    public const float Scale = 1.3f;

    /// <summary>How far a laser beam reaches from its turret.</summary>
    public const float BeamLength = 9f;

    /// <summary>
    /// What the laser's beams stop at: everything but pickups, flying shells and objects that ask
    /// not to be traced, so a zombie behind a coin is hit.
    /// </summary>
    public static int BeamMask => ~LayerMask.GetMask("Ignore Raycast", "Pickups", "Weapons");

    /// <summary>
    /// Object names by weapon kind. The order matches the switch in BuildWeapon and the entries of
    /// GameData.Current.Weapons, so the three must change together.
    /// </summary>
    public static readonly string[] Names = { "Spikes", "Laser", "Bouncer", "Grenade", "Stun Gun", "Blower" };

    /// <summary>Registers every weapon template and the weapons' effects.</summary>
    public static void RegisterTemplates()
    {
        // The keys are the strings the weapons ask for: RocketWeapon's rocketTemplate is
        // "Weapons/Rocket" and Supercharge's explosion is "FX/ChargeBlast". Renaming one means
        // renaming it at its users too.
        Templates.Register(nameof(WeaponBuilder), "Weapons/GrenadeShell", BuildShell);
        Templates.Register(nameof(WeaponBuilder), "Weapons/Rocket", BuildRocket);
        Templates.Register(nameof(WeaponBuilder), "Weapons/RocketLauncher", BuildLauncher);
        Templates.Register(nameof(WeaponBuilder), "Weapons/Supercharge", BuildCharge);
        // The last text is a prefix to which Blast adds Fire, Smoke and Debris, so this one asks
        // Effects for "grenadeBlastFire" and its two companions.
        Templates.Register(nameof(WeaponBuilder), "FX/GrenadeBlast", root => Blast(root, 2.6f, "grenadeBlast"), pooled: true);
        Templates.Register(nameof(WeaponBuilder), "FX/RocketBlast", root => Blast(root, 2f, "rocketBlast"), pooled: true);
        Templates.Register(nameof(WeaponBuilder), "FX/ChargeBlast", root => Blast(root, 3.6f, "chargeBlast"), pooled: true);
        // StunGun shows this one when the zombie's health exceeds the zap's damage, and the
        // larger, longer one below when the zap would kill.
        Templates.Register(nameof(WeaponBuilder), "FX/ParticlesDamageElectric", root => Electric(root, 0.7f, 0.35f, "damageElectric"), pooled: true);
        Templates.Register(nameof(WeaponBuilder), "FX/ParticlesKillElectric", root => Electric(root, 1.6f, 0.7f, "killElectric"), pooled: true);
        for (int k = 0; k < 3; k++)
        {
            // The lambda below captures this copy. A for loop has a single k for all turns, so a
            // builder run after the loop would see 3 whatever its key.
            int kind = k;
            // Keys count from 1 and kinds from 0: "FX/GroundImpact1" draws kind 0. Spikes lists
            // the same three keys and picks one at random.
            Templates.Register(nameof(WeaponBuilder), "FX/GroundImpact" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), root => Mark(root, kind), pooled: true);
        }
    }

    // ---- the machine's mounts ---------------------------------------------------------------------

    /// <summary>
    /// Builds the six weapon kinds into each of the machine's six mounts, hidden until the mount's
    /// <see cref="WeaponSlot"/> shows the fitted one, and the one laser controller over every beam.
    /// </summary>
    public static LazerController FitMounts(GameObject machine)
    {
        // Needs at least six entries, in the order of Names. The same WeaponVariable object goes
        // to all six mounts, so a change of its current step reaches the weapon on each of them.
        var weapons = GameData.Current.Weapons;
        // Filled by BuildWeapon as a side effect. After both loops it holds six laser objects, one
        // per mount.
        var beams = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var mount = MachineBuilder.Mount(machine, i);
            var objects = new List<WeaponSlot.WeaponObject>();
            for (int w = 0; w < 6; w++)
            {
                var go = BuildWeapon(w, mount, weapons[w], beams);
                // The list holds the kind's own number, so the slot can match the fitted item
                // against it.
                objects.Add(new WeaponSlot.WeaponObject { itemIndexes = new List<int> { w }, gameObj = go });
            }
            // A copy for the lambda, so the slot gets its own number however late the callback
            // runs.
            int index = i;
            mount.gameObject.AddComponent<WeaponSlot>(s =>
            {
                s.index = index;
                s.weaponsObjects = objects;
            });
        }
        // One object of its own, not a child of the machine, because it serves the lasers of all
        // the mounts.
        var controller = new GameObject("Lazer Controller");
        return controller.AddComponent<LazerController>(c =>
        {
            c.lasers = beams;
            // Entry 1 is the laser. LaserOn takes no weapon data, so this is where the laser's
            // damage and timing settings come in.
            c.weapon = weapons[1];
        });
    }

    /// <summary>One weapon object of kind <paramref name="w"/> on a mount, inactive.</summary>
    internal static GameObject BuildWeapon(int w, Transform mount, WeaponVariable weapon, List<GameObject> beams)
    {
        // Spikes carry a tag of their own; the other five kinds share "Weapon".
        var go = new GameObject(Names[w], mount) { tag = w == 0 ? "Spikes" : "Weapon" };
        // Scales children and colliders alike, so the sizes in the methods below are those before
        // scaling: a spike 0.44 high stands 0.572 out of the mount.
        go.transform.localScale = new Vector3(Scale, Scale, 1f);
        // Hidden from the start, so nothing of an unfitted kind wakes up.
        go.SetActive(false);
        // NameToLayer gives -1 for an unknown name, and the object then keeps its default layer.
        // On this layer the weapon is left out of BeamMask, so beams pass through it. The
        // colliders sit on this object, so the children need no layer.
        int layer = LayerMask.NameToLayer("Weapons");
        if (layer >= 0) go.layer = layer;
        switch (w)
        {
            case 0: SpikesOn(go, weapon); break;
            case 1:
                LaserOn(go);
                // The list takes the whole weapon object, which carries the LineBeam itself.
                beams.Add(go);
                break;
            case 2: BouncerOn(go, weapon); break;
            case 3: LauncherOn(go, weapon); break;
            case 4: StunOn(go, weapon); break;
            // Only kind 5 gets here, since Names[w] above has already thrown for anything outside
            // 0 to 5.
            default: BlowerOn(go, weapon); break;
        }
        return go;
    }

    private static void SpikesOn(GameObject go, WeaponVariable weapon)
    {
        // Drawn at order 9, over the spikes at 8, so it hides their feet.
        Part(go, "Rail", new Vector2(0, -0.01f), WeaponArt.SpikeRail, 9);
        const float width = 0.28f, height = 0.44f;
        for (int k = -1; k <= 1; k++)
        {
            // Spikes stand at -0.3, 0 and 0.3. At 0.28 wide they leave gaps of 0.02 and stay
            // within the 0.96 rail.
            float x = k * 0.3f;
            var spike = Part(go, "Spike", new Vector2(x, 0), WeaponArt.Spike(width, height), 8);
            Part(spike, "Tip", Vector2.Zero, WeaponArt.SpikeTip(width, height), 8);
            // The colliders go on the weapon object, not on the drawn spikes, so that Spikes, on
            // that same object, receives the collisions. That is why the outline carries x here
            // while the drawing is moved by its object.
            go.AddComponent<PolygonCollider2D>(c =>
            {
                c.points = WeaponArt.SpikeOutline(x, width, height);
                c.density = Density;
            });
        }
        go.AddComponent<Spikes>(s => s.weapon = weapon);
    }

    private static void LaserOn(GameObject go)
    {
        var art = Art(go);
        Part(art, "Dome", new Vector2(0, 0.02f), WeaponArt.LaserDome, 8);
        // Centred at 0.36 and 0.52 long, the barrel ends at 0.62, where the glow is placed.
        Part(art, "Barrel", new Vector2(0, 0.36f), WeaponArt.LaserBarrel, 7);
        var lens = Part(art, "Lens", new Vector2(0, 0.08f), WeaponArt.LaserLens, 9);
        var glow = Part(art, "Glow", new Vector2(0, 0.62f), WeaponArt.Glow(Palette.LaserGlow), 21);
        // Covers only the low base, from -0.03 to 0.15; the barrel above it has no collider.
        Box(go, new Vector2(0.44f, 0.18f), new Vector2(0, 0.06f));
        // The beam is the laser object's own, so the controller switches exactly the fitted lasers.
        var beam = go.AddComponent<LineBeam>(b =>
        {
            // The mount's +y, pointing out of the machine.
            b.direction = Vector2.UnitY;
            b.length = BeamLength;
            b.triggerInterval = 0.1f;
            b.layerMask = BeamMask;
            b.width = 0.08f;
            b.coreColor = Palette.LaserCore;
            b.glowColor = Palette.LaserBeam.WithAlpha(0.5f);
            // Above the turret's parts at 7 to 9, below the muzzle glow at 21 and the sparks at
            // 22.
            b.sortingOrder = 20;
        });
        go.AddComponent<LaserLook>(l =>
        {
            l.beam = beam;
            l.lens = lens.GetComponent<SpriteRenderer>();
            l.glow = glow.GetComponent<SpriteRenderer>();
        });
        go.AddComponent<BeamSparks>(b =>
        {
            b.beam = beam;
            b.sortingOrder = 22;
        });
    }

    private static void BouncerOn(GameObject go, WeaponVariable weapon)
    {
        var art = Art(go);
        var coil = Part(art, "Coil", new Vector2(0, 0.02f), WeaponArt.SpringCoil, 8);
        var pad = Part(art, "Pad", new Vector2(0, 0.3f), WeaponArt.SpringPad, 9);
        // The size and place of the pad before Art grows it, so the drawn pad is wider and sits
        // higher than what things bounce on.
        Box(go, new Vector2(0.66f, 0.13f), new Vector2(0, 0.3f));
        var bouncer = go.AddComponent<Bouncer>(b => b.weapon = weapon);
        go.AddComponent<SpringLook>(l =>
        {
            l.bouncer = bouncer;
            l.pad = pad.transform;
            l.coil = coil.transform;
        });
    }

    private static void LauncherOn(GameObject go, WeaponVariable weapon)
    {
        var art = Art(go);
        Part(art, "Base", new Vector2(0, 0.02f), WeaponArt.MortarBase, 8);
        var tube = Part(art, "Tube", new Vector2(0, 0.26f), WeaponArt.MortarTube, 7);
        // A child of the tube, so it follows when the tube, which MortarLook receives, is moved.
        Part(tube, "Ring", new Vector2(0, 0.17f), WeaponArt.MortarRing, 7);
        Box(go, new Vector2(0.4f, 0.16f), new Vector2(0, 0.06f));
        // Hangs on the weapon, not under Art, so its height is not grown. The drawn tube ends at
        // 0.44 times 1.3, about 0.57, and 0.58 lies just beyond. Changing the tube or ArtGrow
        // means moving this too.
        var muzzle = new GameObject("machine_grenade", go.transform);
        muzzle.transform.localPosition = new Vector3(0, 0.58f, 0);
        var flash = Part(muzzle, "Flash", Vector2.Zero, Sprite.Circle(0.36f, Palette.Gold.WithAlpha(0.9f), 0.03f, Palette.Fuel), 22);
        // Starts hidden and is handed to MortarLook along with the launcher.
        flash.SetActive(false);
        var launcher = go.AddComponent<Grenade>(g => g.weapon = weapon);
        go.AddComponent<MortarLook>(l =>
        {
            l.launcher = launcher;
            l.tube = tube.transform;
            l.flash = flash;
        });
    }

    private static void StunOn(GameObject go, WeaponVariable weapon)
    {
        var art = Art(go);
        Part(art, "Post", new Vector2(0, 0.2f), WeaponArt.CoilPost, 7);
        // Rings at 0.06, 0.16 and 0.26; each is 0.075 thick, so a narrow strip of post shows
        // between them.
        for (int k = 0; k < 3; k++) Part(art, "Ring", new Vector2(0, 0.06f + 0.1f * k), WeaponArt.CoilRing, 8);
        Part(art, "Ball", new Vector2(0, 0.42f), WeaponArt.CoilBall, 9);
        var glow = Part(art, "Glow", new Vector2(0, 0.42f), WeaponArt.Glow(Palette.StunGlow), 21);
        Box(go, new Vector2(0.34f, 0.16f), new Vector2(0, 0.06f));
        var zap = new GameObject("Zap", art.transform);
        zap.transform.localPosition = new Vector3(0, 0.42f, 0);
        var arcs = zap.AddComponent<ZapArcs>(z => z.sortingOrder = 22);
        // Off until StunGun's first pass, which switches it on through effectsTemplate and off
        // again half a second later.
        zap.SetActive(false);
        var gun = go.AddComponent<StunGun>(s =>
        {
            s.weapon = weapon;
            s.effectsTemplate = zap;
        });
        // Set afterwards because the two refer to each other: the gun needs the zap object, and
        // the arcs need the gun, which did not exist when they were made.
        arcs.gun = gun;
        go.AddComponent<CoilLook>(l =>
        {
            l.zap = zap;
            l.glow = glow.GetComponent<SpriteRenderer>();
        });
    }

    private static void BlowerOn(GameObject go, WeaponVariable weapon)
    {
        var art = Art(go);
        Part(art, "Post", new Vector2(0, 0.1f), WeaponArt.CoilPost, 6);
        Part(art, "Housing", new Vector2(0, 0.42f), WeaponArt.FanHousing, 7);
        Part(art, "Face", new Vector2(0, 0.42f), WeaponArt.FanFace, 8);
        // A holder at the fan's centre, so turning this one object spins the blades and hub
        // together. The housing and face stay outside it and keep still.
        var blades = new GameObject("Blades", art.transform);
        blades.transform.localPosition = new Vector3(0, 0.42f, 0);
        for (int k = 0; k < 3; k++)
        {
            var blade = Part(blades, "Blade", Vector2.Zero, WeaponArt.FanBlade, 9);
            // Blades at 0, 120 and 240 degrees, turning about their roots at the holder's origin.
            blade.transform.localRotation = 120f * k;
        }
        Part(blades, "Hub", Vector2.Zero, WeaponArt.FanHub, 9);
        Box(go, new Vector2(0.44f, 0.16f), new Vector2(0, 0.06f));
        var gustGo = new GameObject("Gust", art.transform);
        // Just past the housing, whose edge is at 0.42 + 0.25 = 0.67.
        gustGo.transform.localPosition = new Vector3(0, 0.68f, 0);
        var gust = gustGo.AddComponent<ParticleEmitter>(p =>
        {
            // Neither starts by itself nor repeats, so air shows only when something sets it off;
            // FanLook receives both the emitter and the fan with its blew event.
            p.playOnAwake = false;
            p.loop = false;
            p.maxParticles = 60;
            p.spread = 70f;
            p.speedMin = 4f;
            p.speedMax = 8f;
            p.sizeMin = 0.08f;
            p.sizeMax = 0.16f;
            p.endSize = 0.35f;
            p.lifetimeMin = 0.3f;
            p.lifetimeMax = 0.55f;
            // Air should not fall: without gravity the puffs keep their direction, and drag slows
            // them while they fade.
            p.gravity = Vector2.Zero;
            p.drag = 2f;
            p.startColor = Color.white.WithAlpha(0.85f);
            p.endColor = Palette.SkyLow.WithAlpha(0f);
            p.sortingOrder = 21;
        });
        var fan = go.AddComponent<Ventilator>(v => v.weapon = weapon);
        gustGo.AddComponent<GustLook>(g =>
        {
            g.fan = fan;
            g.sortingOrder = 21;
        });
        go.AddComponent<FanLook>(l =>
        {
            l.fan = fan;
            l.blades = blades.transform;
            l.gust = gust;
        });
    }

    // ---- what the weapons throw and the levels place ----------------------------------------------

    private static void BuildShell(GameObject root)
    {
        root.name = "Grenade Shell";
        int layer = LayerMask.NameToLayer("Weapons");
        // Puts the shell on the layer BeamMask leaves out, so a grenade in flight does not stop a
        // laser beam.
        if (layer >= 0) root.layer = layer;
        root.AddComponent<Rigidbody2D>(b =>
        {
            // The shell is small and fast; with discrete steps it could pass through a thin
            // collider between two physics steps.
            b.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
            b.angularDrag = 0.5f;
        });
        root.AddComponent<CircleCollider2D>(c =>
        {
            // Half of the Shell sprite's 0.3 diameter, so the drawing and the collider agree.
            c.radius = 0.15f;
            c.density = 1.5f;
        });
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = WeaponArt.Shell;
            r.sortingOrder = 21;
        });
        Part(root, "Band", Vector2.Zero, WeaponArt.ShellBand, 22);
        root.AddComponent<ShellTrail>(t => t.sortingOrder = 20);
        // Entry 3 is the grenade launcher's data, the same object the launcher on the mount uses.
        root.AddComponent<GrenadeShell>(s => s.weapon = GameData.Current.Weapons[3]);
    }

    private static void BuildRocket(GameObject root)
    {
        var data = GameData.Current.Rocket;
        // With no rocket settings in the game data, the defaults of RocketSettings apply.
        var settings = data.rocket ?? new RocketSettings();
        root.name = "Rocket";
        root.tag = "Rocket";
        root.AddComponent<Rigidbody2D>(b =>
        {
            b.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
            // Keeps a rocket waiting on its pad from falling off it.
            b.gravityScale = 0f;
        });
        root.AddComponent<BoxCollider2D>(c =>
        {
            // Matches the body's width and runs from -0.36 to 0.36; the fins and the last 0.06 of
            // the nose lie outside it.
            c.size = new Vector2(0.24f, 0.72f);
            c.density = 1f;
        });
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = WeaponArt.RocketBody;
            r.sortingOrder = 12;
        });
        // Nose and fins are drawn in the rocket's own coordinates, so they need no offset.
        Part(root, "Nose", Vector2.Zero, WeaponArt.RocketNose, 13);
        Part(root, "Fin L", Vector2.Zero, WeaponArt.RocketFin(true), 11);
        Part(root, "Fin R", Vector2.Zero, WeaponArt.RocketFin(false), 11);
        Part(root, "Window", new Vector2(0, 0.06f), Sprite.Circle(0.1f, Palette.Blue, 0.025f, Palette.Ink), 13);
        var flame = new GameObject("Flame", root.transform);
        flame.transform.localPosition = new Vector3(0, -0.38f, 0);
        // Turned half round so the flame leaves the tail, away from the nose at +y.
        flame.transform.localRotation = 180f;
        flame.AddComponent<ParticleEmitter>(p =>
        {
            p.loop = true;
            p.rateOverTime = 60f;
            p.maxParticles = 60;
            p.spread = 25f;
            p.speedMin = 2f;
            p.speedMax = 4f;
            p.sizeMin = 0.12f;
            p.sizeMax = 0.22f;
            p.endSize = 0.02f;
            p.lifetimeMin = 0.12f;
            p.lifetimeMax = 0.25f;
            p.gravity = Vector2.Zero;
            p.startColor = Palette.BlowerSpark;
            p.endColor = Palette.Fuel.WithAlpha(0f);
            p.sortingOrder = 10;
        });
        flame.SetActive(false);
        // Added ahead of the rocket, because it has to put the level's values in place before the
        // rocket starts.
        root.AddComponent<PlacedSettings>();
        var rocket = root.AddComponent<Rocket>(r =>
        {
            r.weapon = data.weapon;
            // Sets the general values first. A rocket without a LevelPlacement, or whose entry has
            // no rocket settings, keeps them.
            PlacedSettings.Apply(r, settings);
        });
        root.AddComponent<RocketLook>(l =>
        {
            l.rocket = rocket;
            l.flame = flame;
        });
    }

    private static void BuildLauncher(GameObject root)
    {
        root.name = "Rocket Launcher";
        Part(root, "Rail L", new Vector2(-0.32f, 0.2f), WeaponArt.LauncherRail, 8);
        Part(root, "Rail R", new Vector2(0.32f, 0.2f), WeaponArt.LauncherRail, 8);
        // The pad's top at -0.28 overlaps the rails' feet at -0.35 and, with the higher order,
        // covers them.
        Part(root, "Pad", new Vector2(0, -0.45f), WeaponArt.LauncherPad, 9);
        Part(root, "Stripe", new Vector2(0, -0.45f), Sprite.Rect(new Vector2(1.1f, 0.08f), Palette.Gold), 10);
        root.AddComponent<PlacedSettings>();
        // The rocketTemplate is left at its default, "Weapons/Rocket", which RegisterTemplates
        // provides.
        root.AddComponent<RocketWeapon>(w => w.weapon = GameData.Current.RocketLauncher.weapon);
    }

    private static void BuildCharge(GameObject root)
    {
        root.name = "Timed Blast";
        var weapon = GameData.Current.TimedBlast.weapon;
        // A faint ring shows how far the blast reaches (sized to the reach by its look).
        var reach = Part(root, "Reach", Vector2.Zero, Sprite.Circle(2f, Palette.Purple.WithAlpha(0.12f), 0.025f, Palette.Purple.WithAlpha(0.35f)), -2);
        // Its edge dashed, so the danger zone shows without its colour.
        Part(reach, "Dashes", Vector2.Zero, ZombieArt.DashedRing(2f, 36, 0.06f), -1);
        // Stripes and lamp are children of the barrel, so they follow whatever ChargeLook does to
        // it.
        var barrel = Part(root, "Barrel", Vector2.Zero, WeaponArt.ChargeBarrel, 8);
        Part(barrel, "Stripe", new Vector2(0, 0.18f), WeaponArt.ChargeStripe, 9);
        Part(barrel, "Stripe", new Vector2(0, -0.22f), WeaponArt.ChargeStripe, 9);
        var lamp = Part(barrel, "Lamp", new Vector2(0, 0.66f), WeaponArt.ChargeLamp, 10);
        root.AddComponent<PlacedSettings>();
        var charge = root.AddComponent<Supercharge>(s => s.weapon = weapon);
        root.AddComponent<ChargeLook>(l =>
        {
            l.charge = charge;
            l.lamp = lamp.GetComponent<SpriteRenderer>();
            l.barrel = barrel.transform;
            // The ring is drawn 2 across, a radius of 1, so a scale equal to the weapon's radius
            // shows the true reach. The dashes are its child and grow with it.
            l.reach = reach.transform;
        });
    }

    // ---- effects ----------------------------------------------------------------------------------

    private static void Blast(GameObject root, float size, string bursts)
    {
        // A spiky burst, not a disc: a blast reads as one without its colour.
        var flash = Part(root, "Flash", Vector2.Zero, Sprite.Polygon(ZombieArt.Star(0.56f, 0.38f, 12), Palette.BlastFlash, 0.07f, Palette.Ink), 31);
        // Gets the effect's root besides its own flash, because fire, smoke and debris hang under
        // the root and not under the flash.
        flash.AddComponent<BlastFlash>(b =>
        {
            b.size = size;
            b.root = root;
            b.lifetime = 1.3f;
        });
        var fireGo = new GameObject("Fire", root.transform);
        Effects.Burst(fireGo, bursts + "Fire");
        var smoke = new GameObject("Smoke", root.transform);
        Effects.Burst(smoke, bursts + "Smoke");
        var bits = new GameObject("Debris", root.transform);
        Effects.Burst(bits, bursts + "Debris");
    }

    private static void Electric(GameObject root, float size, float life, string bursts)
    {
        var flash = Part(root, "Flash", Vector2.Zero, Sprite.Circle(1f, Palette.ElectricFlash, 0.05f, Palette.Blue), 31);
        flash.AddComponent<BlastFlash>(b =>
        {
            b.size = size;
            b.root = root;
            // The flash takes the first half of the effect's life: 0.175 of 0.35 seconds for a
            // damaging zap, 0.35 of 0.7 for a killing one.
            b.flashTime = life * 0.5f;
            b.lifetime = life;
        });
        var sparks = new GameObject("Sparks", root.transform);
        Effects.Burst(sparks, bursts + "Sparks");
    }

    private static void Mark(GameObject root, int kind)
    {
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = WeaponArt.Splat(kind);
            // Low enough to stay under the rockets, launchers and weapons, which start at 6.
            r.sortingOrder = 1;
        });
        root.AddComponent<MarkFade>();
    }

    // ---- helpers ----------------------------------------------------------------------------------

    /// <summary>How much larger than its colliders a weapon is drawn (spikes excepted: their drawing is their edge), so each reads in the smallest window.</summary>
    public const float ArtGrow = 1.3f;

    /// <summary>The holder of a weapon's drawing, grown about the mount; the colliders stay on the weapon itself.</summary>
    private static GameObject Art(GameObject weapon)
    {
        var art = new GameObject("Art", weapon.transform);
        // Multiplies with Scale: a part drawn under Art appears at 1.3 times 1.3, or 1.69 times
        // its given size, and its offset grows likewise. SpikesOn skips this holder and stays at
        // 1.3.
        art.transform.localScale = new Vector3(ArtGrow, ArtGrow, 1f);
        return art;
    }

    /// <summary>
    /// The offset is relative to the parent, and the new object is returned so that further parts
    /// can be nested in it or its renderer passed to a look.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Vector2 at, Sprite sprite, int order)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = order;
        });
        return go;
    }

    /// <summary>
    /// Call it with the weapon object, not with its Art child, or the collider would grow with the
    /// drawing.
    /// </summary>
    private static void Box(GameObject go, Vector2 size, Vector2 offset)
    {
        go.AddComponent<BoxCollider2D>(c =>
        {
            c.size = size;
            c.offset = offset;
            c.density = Density;
        });
    }
}

/// <summary>
/// Gives a level-placed weapon the settings its level entry overrides: its own weapon data for
/// timed blasts and launchers, its own flight fields for rockets. It runs before their start.
/// </summary>
public sealed class PlacedSettings : Behaviour
{
    protected override void Start()
    {
        var data = GetComponent<LevelPlacement>()?.data;
        // Without a LevelPlacement, or with one that holds no data, the values from the builder
        // stand.
        if (data is null) return;
        // WeaponFrom receives the current variable as its starting point, and the result replaces
        // the reference on this charge alone; the shared game data keeps its own.
        if (GetComponent<Supercharge>() is { } charge) charge.weapon = data.WeaponFrom(charge.weapon);
        if (GetComponent<RocketWeapon>() is { } launcher) launcher.weapon = data.WeaponFrom(launcher.weapon);
        // Needs both the component and rocket settings in the entry, otherwise the rocket keeps
        // what BuildRocket applied.
        if (GetComponent<Rocket>() is { } rocket && data.rocket is { } own) Apply(rocket, own);
    }

    /// <summary>
    /// Used twice: by BuildRocket for the general values, then by Start for the level's own. All
    /// five fields are overwritten, so nothing from the first call is left after the second.
    /// </summary>
    public static void Apply(Rocket rocket, RocketSettings s)
    {
        rocket.targetTag = s.targetTag;
        rocket.damage = FloatReference.Constant(s.damage);
        rocket.focusDistance = FloatReference.Constant(s.focusDistance);
        rocket.speed = s.speed;
        rocket.rotateSpeed = s.rotateSpeed;
    }
}
