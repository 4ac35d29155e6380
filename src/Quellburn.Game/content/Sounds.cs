using System.Diagnostics;
using Quellburn.Engine;

namespace Quellburn.Game.Content;

/// <summary>
/// Every sound of the game, synthesized in code: weapon shots per family, reload parts, steps, impacts,
/// explosives, announcer lines, stingers, lobby music and interface clicks. Samples are made on first
/// use (the desktop warms them all at start-up; headless peers only need names and lengths), always the
/// same for the same clip. One instance per peer: <c>context.Get&lt;Sounds&gt;()</c>.
/// </summary>
public sealed partial class Sounds
{
    readonly List<AudioClip> all = new();

    public Sounds()
    {
        PistolShot = Shot("pistol_shot", 0.45f, 11, crack: 0.8f, body: 1600, thump: 160, tail: 0.12f, room: 0.25f);
        RifleShot = Shot("rifle_shot", 0.7f, 12, crack: 1f, body: 2600, thump: 120, tail: 0.2f, room: 0.35f);
        SmgShot = Shot("smg_shot", 0.35f, 13, crack: 0.7f, body: 3200, thump: 180, tail: 0.08f, room: 0.2f);
        ShotgunShot = Shot("shotgun_shot", 0.9f, 14, crack: 0.9f, body: 1100, thump: 80, tail: 0.3f, room: 0.4f);
        SniperShot = Shot("sniper_shot", 1.4f, 15, crack: 1f, body: 4200, thump: 90, tail: 0.35f, room: 0.5f, echo: 0.28f);
        MachineGunShot = Shot("mg_shot", 0.6f, 16, crack: 0.9f, body: 2000, thump: 100, tail: 0.18f, room: 0.3f);

        MagOut = Clip("mag_out", 0.25f, 21, s => Tick(s, 0, 2600, 0.7f).Noise(0.03f, 0.15f, 0.25f, 0.01f, 0.04f, 3000, 400).Fade().Normalize(0.6f));
        MagIn = Clip("mag_in", 0.3f, 22, s => s.Tone(0, 0.1f, 220, 140, 0.6f, 0.001f, 0.03f).Apply(x => Tick(x, 0.05f, 3100, 0.9f)).Fade().Normalize(0.65f));
        BoltPull = Clip("bolt_pull", 0.4f, 23, s => Tick(s, 0, 1800, 0.8f).Noise(0.02f, 0.12f, 0.2f, 0.02f, 0.05f, 4000, 800).Apply(x => Tick(x, 0.16f, 2300, 1f)).Fade().Normalize(0.65f));
        CasingDrop = Clip("casing_drop", 0.5f, 26, s => s.Ring(0, 0.03f, 0.5f, 3950, 6100).Ring(0.11f, 0.025f, 0.3f, 4200, 6600).Ring(0.19f, 0.02f, 0.18f, 4050).Fade().Normalize(0.35f));
        EmptyClick = Clip("empty_click", 0.12f, 24, s => Tick(s, 0, 4200, 1f).Fade().Normalize(0.5f));
        Draw = Clip("weapon_draw", 0.35f, 25, s => s.Noise(0, 0.2f, 0.4f, 0.03f, 0.06f, 2500, 300).Apply(x => Tick(x, 0.18f, 2000, 0.8f)).Fade().Normalize(0.5f));

        Footsteps = Enumerable.Range(0, 4).Select(i => Clip($"footstep_{i + 1}", 0.22f, 31 + (uint)i, s => Step(s, 70 + i * 9, 900 + i * 150))).ToArray();
        LadderSteps = Enumerable.Range(0, 2).Select(i => Clip($"ladder_{i + 1}", 0.45f, 41 + (uint)i, s => s
            .Ring(0, 0.07f, 0.5f, 430 + i * 40, 1130 + i * 70, 2270).Tone(0, 0.1f, 110, 70, 0.6f, 0.001f, 0.03f).Fade().Normalize(0.5f))).ToArray();
        WaterSplash = Clip("water_splash", 0.7f, 45, s => Splash(s));
        LandingThud = Clip("landing", 0.35f, 46, s => s.Tone(0, 0.3f, 90, 45, 1f, 0.002f, 0.07f).Noise(0, 0.15f, 0.4f, 0.002f, 0.03f, 700).Fade().Normalize(0.7f));

        Hit = Clip("hit", 0.3f, 51, s => s.Tone(0, 0.12f, 180, 90, 0.8f, 0.001f, 0.03f).Noise(0, 0.08f, 0.6f, 0.001f, 0.02f, 2500).Vowel(0.05f, 0.22f, 150, 110, 620, 1150, 2.2f).Fade().Normalize(0.75f));
        KnifeSwing = Clip("knife_swing", 0.35f, 52, s => Whoosh(s, 0.3f));
        KnifeHit = Clip("knife_hit", 0.3f, 53, s => s.Noise(0, 0.1f, 0.8f, 0.001f, 0.025f, 1800).Tone(0, 0.1f, 140, 80, 0.6f, 0.001f, 0.03f).Fade().Normalize(0.7f));
        PinPull = Clip("pin_pull", 0.25f, 54, s => Tick(s, 0, 3600, 0.6f).Ring(0.06f, 0.04f, 0.4f, 2900, 5100).Fade().Normalize(0.55f));
        GrenadeBounce = Clip("grenade_bounce", 0.4f, 55, s => s.Ring(0, 0.05f, 0.7f, 1780, 3140, 4660).Tone(0, 0.05f, 200, 120, 0.4f, 0.001f, 0.015f).Fade().Normalize(0.55f));
        GrenadeExplosion = Clip("grenade_explosion", 1.8f, 56, s => Boom(s, 1.6f, 1300, 0.5f));
        FlashBang = Clip("flashbang", 3f, 57, s => s.Noise(0, 0.25f, 1f, 0.001f, 0.05f, 6000).Tone(0, 0.3f, 120, 50, 0.8f, 0.001f, 0.08f)
            .Tone(0.03f, 2.9f, 3520, 3460, 0.22f, 0.05f, 1.1f).Tone(0.03f, 2.9f, 3610, 3570, 0.12f, 0.05f, 0.9f).Fade(0.02f).Normalize(0.8f));
        FlashPop = Clip("flash_pop", 0.7f, 59, s => Boom(s, 0.6f, 5200, 0.25f));
        Thunder = Clip("thunder", 4f, 58, s => Boom(s, 3.8f, 420, 1f).Echo(0.45f, 0.4f));

        Pip = Clip("bomb_beep", 0.15f, 61, s => s.Tone(0, 0.12f, 2200, 2200, 0.6f, 0.002f, 0.2f, Waveform.Square).LowPass(5000).Fade(0.006f).Normalize(0.5f));
        BombPlant = Clip("bomb_planted", 0.9f, 62, s => Beeps(s, [(0f, 1760f), (0.18f, 1760f), (0.36f, 2350f)], 0.14f).Apply(x => Tick(x, 0.6f, 2000, 0.8f)).Normalize(0.6f));
        Explode = Clip("bomb_explosion", 3f, 63, s => Boom(s, 2.8f, 900, 0.9f));
        Diffuse = Clip("bomb_defused", 1f, 64, s => Beeps(s, [(0f, 2350f), (0.2f, 1760f), (0.4f, 1320f)], 0.18f).Normalize(0.6f));
        DiffuseTake = Clip("defuse_start", 0.4f, 65, s => Tick(s, 0, 2400, 0.8f).Tone(0.1f, 0.2f, 1320, 1320, 0.4f, 0.005f, 0.3f, Waveform.Triangle).Fade().Normalize(0.5f));
        BombDisarm = Clip("pickup", 0.35f, 66, s => Tick(s, 0, 2000, 0.8f).Apply(x => Tick(x, 0.1f, 2800, 0.9f)).Fade().Normalize(0.55f));

        CtWin = Clip("ctWin", 2f, 71, s => Stinger(s, [261.6f, 329.6f, 392f, 523.3f], bright: true));
        TWin = Clip("tWin", 2f, 72, s => Stinger(s, [220f, 261.6f, 329.6f, 440f], bright: false));

        HeadShot = Line("headShot", 81, ("e", 0.16f), ("o", 0.22f));
        KillingSpree = Line("killingSpree", 82, ("i", 0.13f), ("i", 0.13f), ("i", 0.28f));
        DoubleKill = Line("DoubleKill", 83, ("u", 0.15f), ("o", 0.12f), ("i", 0.28f));
        Hattrick = Line("Hattrick", 84, ("a", 0.2f), ("i", 0.26f));
        Unstoppable = Line("Unstoppable", 85, ("a", 0.14f), ("o", 0.18f), ("a", 0.12f), ("o", 0.24f));
        MonsterKill = Line("MonsterKill", 86, ("o", 0.2f), ("e", 0.14f), ("i", 0.3f));
        MegaKill = Line("MegaKill", 87, ("e", 0.18f), ("a", 0.14f), ("i", 0.3f));
        UltraKill = Line("UltraKill", 88, ("u", 0.16f), ("a", 0.14f), ("i", 0.3f));
        GodLike = Line("GodLike", 89, ("o", 0.26f), ("a", 0.18f), ("i", 0.22f));
        KillNormalDie = Clip("KillNormalDie", 0.8f, 90, s => s.Vowel(0, 0.7f, 140, 80, 600, 1000, 2f).Noise(0, 0.06f, 0.3f, 0.001f, 0.02f, 2000).Fade().Normalize(0.7f));

        BuySound = Clip("buySound", 0.45f, 95, s => Tick(s, 0, 1800, 0.7f).Noise(0.05f, 0.12f, 0.3f, 0.01f, 0.04f, 3500, 500).Apply(x => Tick(x, 0.22f, 2600, 1f)).Fade().Normalize(0.55f));
        CashRegister = Clip("cashRegisterSound", 0.6f, 96, s => Tick(s, 0, 3000, 0.5f).Ring(0.05f, 0.12f, 0.6f, 2093, 2637, 4186).Fade().Normalize(0.55f));
        Click = Clip("click", 0.06f, 97, s => s.Tone(0, 0.05f, 1500, 1100, 0.7f, 0.001f, 0.012f, Waveform.Triangle).Fade(0.002f).Normalize(0.45f));
        MainTheme = Clip("lobby_music", LobbyMusicSeconds, 98, LobbyMusic);
    }

    public AudioClip PistolShot { get; }
    public AudioClip RifleShot { get; }
    public AudioClip SmgShot { get; }
    public AudioClip ShotgunShot { get; }
    public AudioClip SniperShot { get; }
    public AudioClip MachineGunShot { get; }
    /// <summary>Reload parts: magazine out, magazine (or shell) in, bolt or slide.</summary>
    public AudioClip MagOut { get; }
    public AudioClip MagIn { get; }
    public AudioClip BoltPull { get; }
    public AudioClip EmptyClick { get; }
    /// <summary>A spent case landing and bouncing.</summary>
    public AudioClip CasingDrop { get; }
    /// <summary>Drawing a weapon.</summary>
    public AudioClip Draw { get; }
    public IReadOnlyList<AudioClip> Footsteps { get; }
    public IReadOnlyList<AudioClip> LadderSteps { get; }
    public AudioClip WaterSplash { get; }
    public AudioClip LandingThud { get; }
    /// <summary>A player taking a hit.</summary>
    public AudioClip Hit { get; }
    public AudioClip KnifeSwing { get; }
    public AudioClip KnifeHit { get; }
    public AudioClip PinPull { get; }
    public AudioClip GrenadeBounce { get; }
    public AudioClip GrenadeExplosion { get; }
    /// <summary>The bang and the ringing that follows it.</summary>
    public AudioClip FlashBang { get; }
    /// <summary>The flashbang's burst as everyone near it hears it.</summary>
    public AudioClip FlashPop { get; }
    /// <summary>The rumble after a lightning flash.</summary>
    public AudioClip Thunder { get; }
    /// <summary>The planted bomb's beep.</summary>
    public AudioClip Pip { get; }
    public AudioClip BombPlant { get; }
    public AudioClip Explode { get; }
    /// <summary>The bomb was defused.</summary>
    public AudioClip Diffuse { get; }
    /// <summary>A defuse begins.</summary>
    public AudioClip DiffuseTake { get; }
    /// <summary>Picking up a grenade or the bomb box.</summary>
    public AudioClip BombDisarm { get; }
    public AudioClip CtWin { get; }
    public AudioClip TWin { get; }
    public AudioClip HeadShot { get; }
    public AudioClip KillingSpree { get; }
    public AudioClip DoubleKill { get; }
    public AudioClip Hattrick { get; }
    public AudioClip Unstoppable { get; }
    public AudioClip MonsterKill { get; }
    public AudioClip MegaKill { get; }
    public AudioClip UltraKill { get; }
    public AudioClip GodLike { get; }
    /// <summary>The local player died.</summary>
    public AudioClip KillNormalDie { get; }
    public AudioClip BuySound { get; }
    public AudioClip CashRegister { get; }
    /// <summary>Interface button click.</summary>
    public AudioClip Click { get; }
    /// <summary>The lobby's music, a seamless loop.</summary>
    public AudioClip MainTheme { get; }

    public IReadOnlyList<AudioClip> All => all;

    /// <summary>
    /// The shot of a weapon by its fire type number: 0 automatic rifle, 1 pistol, 2 shotgun, 3 sniper
    /// rifle, 4 knife, 5 grenade, 6 machine pistol, 7 automatic sniper rifle, 8 dual pistols, 9 machine
    /// gun, 10 bomb, 11 flashbang; unknown types get the rifle.
    /// </summary>
    public AudioClip ShotFor(int fireType) => fireType switch
    {
        1 or 8 => PistolShot,
        2 => ShotgunShot,
        3 or 7 => SniperShot,
        4 => KnifeSwing,
        5 or 11 => PinPull,
        6 => SmgShot,
        9 => MachineGunShot,
        10 => BombPlant,
        _ => RifleShot,
    };

    public AudioClip? Find(string name) => all.Find(c => c.name == name);

    /// <summary>Synthesizes every clip now, in parallel (each clip has its own seed, so the result does not change); returns the milliseconds it took.</summary>
    public double SynthesizeAll()
    {
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(all, c => c.GetSamples());
        return sw.Elapsed.TotalMilliseconds;
    }

    AudioClip Clip(string name, float seconds, uint seed, Func<Synth, Synth> recipe)
    {
        var clip = new AudioClip(name, seconds, rate => recipe(new Synth(seconds, rate, seed)).ToArray());
        all.Add(clip);
        return clip;
    }
}

static class SynthExtensions
{
    /// <summary>Runs a helper inline in a recipe chain.</summary>
    public static Synth Apply(this Synth s, Func<Synth, Synth> step) => step(s);
}
