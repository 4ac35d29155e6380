/*
 * Turns a weapon name into a tree of coloured primitive parts. Build creates a Kit, which owns the
 * root object, and a switch passes it to a family method such as Rifle or Sniper. Those methods
 * add parts directly or through helpers such as Grip, Receiver and Magazine, and each part ends in
 * Kit.Part as a child object with its own renderer. Nothing built is cached, so two calls share no
 * objects or materials. Part positions are fixed offsets that depend on one another, so moving one
 * can open a gap beside its neighbour. SetLayer belongs after building, because it visits the
 * children present at that moment.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game.Content;

/// <summary>
/// Low-poly weapon models built from primitives: origin at the grip, barrel along +z, up along +y.
/// Each is told apart by its silhouette (barrel length, stock, magazine, scope, bipod).
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Must stay in step with the cases in Build. WeaponPreviews.Get checks this list first, so a
    /// name added only to the switch would build but get no picture, and one added only here would
    /// be pictured as the placeholder.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[]
    {
        "USP-45", "P-228", "FIVESEVEN", "D-EAGLE", "ELITE", "AK47", "M4A1", "SG-552", "M249", "MAC-10", "P-90", "MP5",
        "STEYR-AUG", "M3", "XM-1014", "SCOUT", "SG-550", "AWP", "FAMAS", "KNIFE", "GRENADE", "FLASHBANG", "C4",
    });

    /// <summary>
    /// Without a second colour the pattern uses the main colour times 0.7, a darker shade of it.
    /// </summary>
    static Material Mat(string name, Color c, SurfacePattern p = SurfacePattern.Plain, Color? second = null, float scale = 0.25f) =>
        new() { name = name, color = c, pattern = p, secondaryColor = second ?? c * 0.7f, patternScale = scale };

    /// <summary>
    /// These palette entries are properties, so each read creates a new Material. Changing one
    /// part's material later does not recolour other parts, except where a caller read it once and
    /// passed it on, as Pistol does with its frame.
    /// </summary>
    static Material Steel => Mat("Gunmetal", new(0.2f, 0.2f, 0.22f), SurfacePattern.Metal, new(0.12f, 0.12f, 0.13f));
    // Polymer has a fine grain so a frame held up close reads as a moulded surface, not a flat box.
    static Material Black => Mat("Polymer", new(0.11f, 0.11f, 0.12f), SurfacePattern.Noise, new(0.07f, 0.07f, 0.08f), 0.08f);
    static Material Dark => Mat("Shadow", new(0.03f, 0.03f, 0.035f));
    /// <summary>
    /// The very small pattern scale, 0.02 against the default 0.25, keeps the checks fine enough
    /// for a grip a few hundredths wide.
    /// </summary>
    static Material GripTexture => Mat("Stippling", new(0.08f, 0.08f, 0.085f), SurfacePattern.Checker, new(0.13f, 0.13f, 0.14f), 0.02f);
    static Material Edge => Mat("Edge", new(0.85f, 0.87f, 0.9f), SurfacePattern.Metal, new(0.7f, 0.72f, 0.75f));
    static Material Silver => Mat("Silver", new(0.62f, 0.63f, 0.66f), SurfacePattern.Metal, new(0.45f, 0.45f, 0.48f));
    static Material Wood => Mat("Wood", new(0.46f, 0.27f, 0.12f), SurfacePattern.Planks, new(0.3f, 0.17f, 0.07f), 0.3f);
    static Material Olive => Mat("Olive", new(0.3f, 0.34f, 0.22f));
    static Material Tan => Mat("Tan", new(0.6f, 0.52f, 0.36f));
    static Material Glass => Mat("Lens", new(0.25f, 0.45f, 0.6f));
    static Material Khaki => Mat("Khaki", new(0.42f, 0.4f, 0.3f), SurfacePattern.Noise, new(0.33f, 0.31f, 0.22f));

    /// <summary>Builds the named model in the current peer's scene; an unknown name gives a plain placeholder.</summary>
    public static GameObject Build(string name)
    {
        // The root exists before the name is checked, so an unknown name still returns a usable
        // object with that name.
        var k = new Kit(name);
        // The match is exact and case-sensitive: "ak47" falls through to the placeholder.
        switch (name)
        {
            case "USP-45": Pistol(k, 0.5f, Black, Black); break;
            case "P-228": Pistol(k, 0.48f, Black, Steel); break;
            case "FIVESEVEN": Pistol(k, 0.52f, Black, Tan, slim: true); break;
            case "D-EAGLE": DesertPistol(k); break;
            case "ELITE": Dual(k); break;
            case "AK47": Rifle(k, body: Steel, furniture: Wood, barrel: 0.36f, mag: Mag.Curved, stock: Stock.Solid); break;
            case "M4A1": Rifle(k, body: Black, furniture: Black, barrel: 0.36f, mag: Mag.Straight, stock: Stock.Tube, carryRail: true, silencer: true); break;
            case "SG-552": Rifle(k, body: Olive, furniture: Black, barrel: 0.24f, mag: Mag.Straight, stock: Stock.Folding, scope: 0.16f); break;
            case "M249": MachineGun(k); break;
            case "MAC-10": Smg(k, Black, 0.1f, Mag.InGrip, Stock.Wire, 0.32f); break;
            case "P-90": Bullpup(k, Black, topMag: true, length: 0.62f); break;
            case "MP5": Smg(k, Black, 0.22f, Mag.Curved, Stock.Tube, 0.5f); break;
            case "STEYR-AUG": Bullpup(k, Olive, topMag: false, length: 0.88f, scope: true); break;
            case "M3": Shotgun(k, pump: true); break;
            case "XM-1014": Shotgun(k, pump: false); break;
            case "SCOUT": Sniper(k, Olive, 0.5f, 0.9f); break;
            case "SG-550": Rifle(k, body: Khaki, furniture: Black, barrel: 0.48f, mag: Mag.Straight, stock: Stock.Solid, scope: 0.26f); break;
            case "AWP": Sniper(k, Olive, 0.62f, 1.2f, heavy: true); break;
            case "FAMAS": Bullpup(k, Khaki, topMag: false, length: 0.78f, carryHandle: true); break;
            case "KNIFE": Knife(k); break;
            case "GRENADE": Grenade(k, Olive, round: true); break;
            case "FLASHBANG": Grenade(k, Mat("Flash", new(0.55f, 0.58f, 0.62f)), round: false); break;
            case "C4": Bomb(k); break;
            // One box from z -0.05 to 0.45, so the placeholder still sits on the grip origin and
            // points forward.
            default: k.Box("Body", new(0, 0, 0.2f), new(0.08f, 0.1f, 0.5f), Steel); break;
        }
        return k.Root;
    }

    /// <summary>Puts a model and all its parts on one layer (the first-person model goes on the weapon camera's layer).</summary>
    public static void SetLayer(GameObject root, int layer)
    {
        root.layer = layer;
        // Recursion is needed because parts can lie deeper than one level: Dual puts its parts
        // under two group objects.
        foreach (var child in root.transform.Children) SetLayer(child.gameObject, layer);
    }

    enum Mag { None, Curved, Straight, InGrip, Box }
    enum Stock { None, Solid, Tube, Folding, Wire }

    /// <summary>
    /// A positive angle swings the foot of the grip backwards (-z). Parts meant to follow the grip
    /// have to repeat the same angle.
    /// </summary>
    static void Grip(Kit k, Material m, float angle = 15f) =>
        k.Box("Grip", new(0, -0.07f, -0.02f), new(0.05f, 0.16f, 0.07f), m, new(angle, 0, 0));

    static void Pistol(Kit k, float length, Material frame, Material slide, bool slim = false)
    {
        // Slim narrows the frame, slide and the details sized from w. The grip and its panel keep
        // their fixed widths.
        float w = slim ? 0.045f : 0.055f;
        Grip(k, frame, 12f);
        k.Box("Frame", new(0, 0.02f, length * 0.5f - 0.06f), new(w, 0.05f, length * 0.8f), frame);
        // The slide runs from z -0.08 to length - 0.08, for example -0.08 to 0.42 at length 0.5.
        // The front sight and muzzle are placed from length too, so they follow its front end.
        k.Box("Slide", new(0, 0.065f, length * 0.5f - 0.08f), new(w * 1.05f, 0.05f, length), slide);
        k.Box("TriggerGuard", new(0, -0.02f, 0.06f), new(0.02f, 0.04f, 0.08f), frame);
        k.Box("Trigger", new(0, -0.005f, 0.045f), new(0.008f, 0.03f, 0.01f), Steel, new(15, 0, 0));
        k.Box("Sight", new(0, 0.095f, length - 0.12f), new(0.012f, 0.015f, 0.015f), Black);
        k.Box("RearSight", new(0, 0.095f, -0.06f), new(w * 0.8f, 0.014f, 0.012f), Black);
        // The slide's parts: grip serrations at the back, the ejection port, the barrel's crown at the front.
        for (int i = 0; i < 4; i++)
            k.Box($"Serration{i}", new(0, 0.067f, -0.085f + i * 0.018f), new(w * 1.09f, 0.04f, 0.006f), Dark);
        // Its outer face lies at 0.535 w while the slide's side is at 0.525 w, so the port just
        // shows on the right. Its top, 0.087, stays under the slide's top at 0.09, so nothing
        // shows from above.
        k.Box("EjectionPort", new(w * 0.36f, 0.076f, 0.08f), new(w * 0.35f, 0.022f, 0.06f), Steel);
        // Spans length - 0.081 to length - 0.069, which leaves 0.011 standing out of the slide's
        // front face.
        k.Cylinder("Muzzle", new(0, 0.065f, length - 0.075f), 0.022f, 0.012f, Dark);
        // Shares the grip's centre and its 12 degree tilt, and is 0.006 wider, so it shows by
        // 0.003 on both sides. Change the tilt in both places or the panel cuts through the grip.
        k.Box("GripPanel", new(0, -0.07f, -0.02f), new(0.056f, 0.12f, 0.05f), GripTexture, new(12, 0, 0));
        // Placed at the foot of the tilted grip: 0.082 below the grip's centre, and about 0.082 *
        // sin 12° = 0.017 further back, which gives z near -0.038.
        k.Box("MagazineBase", new(0, -0.152f, -0.038f), new(0.052f, 0.014f, 0.07f), Steel, new(12, 0, 0));
        k.Box("Hammer", new(0, 0.08f, -0.1f), new(0.016f, 0.025f, 0.014f), Steel, new(-25, 0, 0));
    }

    static void DesertPistol(Kit k)
    {
        Grip(k, Black, 10f);
        k.Box("Frame", new(0, 0.03f, 0.16f), new(0.06f, 0.06f, 0.38f), Silver);
        k.Box("Slide", new(0, 0.085f, 0.2f), new(0.07f, 0.065f, 0.5f), Silver);
        // Ends at z 0.45, flush with the front of the slide, and overlaps the slide's top slightly
        // so no gap shows.
        k.Box("BarrelTop", new(0, 0.125f, 0.28f), new(0.035f, 0.02f, 0.34f), Silver);
        k.Box("TriggerGuard", new(0, -0.02f, 0.06f), new(0.02f, 0.045f, 0.09f), Silver);
    }

    static void Dual(Kit k)
    {
        foreach (var (side, x) in new[] { ("Left", -0.14f), ("Right", 0.14f) })
        {
            // Parts added to sub are placed relative to the group, so both pistols use the same
            // numbers and differ only in the group's x. The model's origin lies midway between the
            // two grips.
            var sub = k.Group(side, new(x, 0, 0));
            Grip(sub, Black, 12f);
            sub.Box("Frame", new(0, 0.02f, 0.16f), new(0.05f, 0.05f, 0.38f), Silver);
            sub.Box("Slide", new(0, 0.065f, 0.19f), new(0.055f, 0.05f, 0.5f), Silver);
        }
    }

    /// <summary>
    /// The back is fixed at z -0.12 and the front lands at length - 0.12. Rifle and Smg repeat that
    /// 0.12 to find where the barrel side begins, so it must change in all three.
    /// </summary>
    static void Receiver(Kit k, Material body, float length) =>
        k.Box("Receiver", new(0, 0.04f, length * 0.5f - 0.12f), new(0.07f, 0.09f, length), body);

    static void Magazine(Kit k, Mag mag, float z, Material m)
    {
        // A value without a case, such as None, adds no part.
        switch (mag)
        {
            case Mag.Curved:
                k.Box("Magazine", new(0, -0.07f, z), new(0.045f, 0.14f, 0.07f), m, new(-12, 0, 0));
                // The second box continues the bend. The upper box ends near y -0.138, z + 0.015,
                // and this one starts near y -0.131, z + 0.018, so they overlap by a little.
                // Changing either angle or height means working out the joint again.
                k.Box("MagazineTip", new(0, -0.17f, z + 0.04f), new(0.045f, 0.09f, 0.065f), m, new(-30, 0, 0));
                break;
            case Mag.Straight:
                k.Box("Magazine", new(0, -0.1f, z), new(0.045f, 0.2f, 0.07f), m, new(-6, 0, 0));
                break;
            case Mag.InGrip:
                // Ignores z, because this magazine belongs to the grip: it covers roughly y -0.14
                // to -0.24 and so emerges from the grip's foot near -0.15.
                k.Box("Magazine", new(0, -0.19f, -0.03f), new(0.035f, 0.1f, 0.05f), m, new(12, 0, 0));
                break;
            case Mag.Box:
                k.Box("AmmoBox", new(-0.02f, -0.1f, z), new(0.1f, 0.14f, 0.14f), Olive);
                break;
        }
    }

    /// <summary>
    /// back is the z where the stock meets the weapon, and the parts extend from there towards -z.
    /// With back at -0.08 the solid stock runs from about -0.07 to -0.37, overlapping a receiver
    /// that ends at -0.12.
    /// </summary>
    static void StockPart(Kit k, Stock stock, Material m, float back)
    {
        switch (stock)
        {
            case Stock.Solid:
                k.Box("Stock", new(0, -0.01f, back - 0.14f), new(0.055f, 0.09f, 0.3f), m, new(-5, 0, 0));
                k.Box("Butt", new(0, -0.03f, back - 0.29f), new(0.055f, 0.14f, 0.03f), m);
                break;
            case Stock.Tube:
                k.Cylinder("StockTube", new(0, 0.03f, back - 0.1f), 0.03f, 0.22f, Black);
                k.Box("Butt", new(0, 0.0f, back - 0.22f), new(0.05f, 0.12f, 0.06f), m);
                break;
            case Stock.Folding:
                k.Box("StockTop", new(0, 0.05f, back - 0.13f), new(0.02f, 0.02f, 0.26f), Black);
                // The tilt lowers the rear end, so the two bars spread from about 0.05 apart at
                // the weapon to 0.09 at the butt, which is tall enough to cover both.
                k.Box("StockBottom", new(0, -0.02f, back - 0.11f), new(0.02f, 0.02f, 0.22f), Black, new(-12, 0, 0));
                k.Box("Butt", new(0, 0.0f, back - 0.26f), new(0.05f, 0.12f, 0.03f), Black);
                break;
            case Stock.Wire:
                k.Box("WireStock", new(0, 0.05f, back - 0.09f), new(0.06f, 0.015f, 0.18f), Black);
                break;
        }
    }

    /// <summary>
    /// y is the height of the tube's axis. The mount reaches from y - 0.065 to y - 0.025, so at the
    /// default 0.14 it goes from 0.075, inside a receiver whose top is 0.085, up to the underside
    /// of the tube at 0.115.
    /// </summary>
    static void Scope(Kit k, float length, float z, float y = 0.14f)
    {
        k.Cylinder("Scope", new(0, y, z), 0.05f, length, Black);
        // Wider than the tube and overlapping its front end by 0.005, so it reads as a lens ring
        // with no gap behind it.
        k.Cylinder("ScopeLens", new(0, y, z + length * 0.5f + 0.01f), 0.06f, 0.03f, Glass);
        k.Box("ScopeMount", new(0, y - 0.045f, z), new(0.03f, 0.04f, 0.06f), Black);
    }

    /// <summary>
    /// scope is the length of the scope tube, and 0 means none.
    /// </summary>
    static void Rifle(Kit k, Material body, Material furniture, float barrel, Mag mag, Stock stock, float scope = 0,
        bool carryRail = false, bool silencer = false)
    {
        const float receiver = 0.42f;
        Grip(k, Black);
        Receiver(k, body, receiver);
        // The z of the receiver's front face, 0.30 here. The handguard, barrel, front sight, vents
        // and silencer are all measured from it.
        float front = receiver - 0.12f;
        k.Box("Handguard", new(0, 0.035f, front + 0.12f), new(0.065f, 0.075f, 0.24f), furniture);
        // Starts 0.12 beyond front, inside the handguard that ends at front + 0.24. A barrel of
        // 0.36 therefore runs from 0.42 to 0.78 and shows from 0.54 on.
        k.Cylinder("Barrel", new(0, 0.045f, front + barrel * 0.5f + 0.12f), 0.025f, barrel, Steel);
        k.Box("FrontSight", new(0, 0.1f, front + 0.2f), new(0.012f, 0.05f, 0.02f), Steel);
        // The working parts that tell a rifle from a box: port and handle on the right, rear sight, trigger, vents.
        k.Box("EjectionPort", new(0.036f, 0.055f, 0.04f), new(0.004f, 0.03f, 0.09f), Dark);
        k.Box("ChargingHandle", new(0.045f, 0.06f, 0.12f), new(0.02f, 0.014f, 0.025f), Steel);
        // Left out when a rail or scope takes the space above the receiver.
        if (!carryRail && scope == 0) k.Box("RearSight", new(0, 0.095f, -0.02f), new(0.03f, 0.02f, 0.03f), Steel);
        k.Box("TriggerGuard", new(0, -0.03f, 0.05f), new(0.02f, 0.012f, 0.08f), Steel);
        k.Box("Trigger", new(0, -0.012f, 0.045f), new(0.008f, 0.03f, 0.01f), Steel, new(15, 0, 0));
        for (int i = 0; i < 3; i++)
            k.Box($"Vent{i}", new(0, 0.035f, front + 0.05f + i * 0.06f), new(0.067f, 0.02f, 0.025f), Dark);
        // Begins 0.01 before the barrel's end so the two join. With a barrel of 0.36 it covers z
        // 0.77 to 0.95.
        if (silencer) k.Cylinder("Silencer", new(0, 0.045f, front + barrel + 0.2f), 0.045f, 0.18f, Black);
        if (carryRail) k.Box("Rail", new(0, 0.095f, 0.08f), new(0.04f, 0.02f, 0.22f), Black);
        if (scope > 0) Scope(k, scope, 0.08f);
        Magazine(k, mag, 0.12f, mag == Mag.Curved ? Steel : Black);
        StockPart(k, stock, furniture, -0.08f);
    }

    static void MachineGun(Kit k)
    {
        Grip(k, Black);
        Receiver(k, Steel, 0.5f);
        k.Box("FeedCover", new(0, 0.1f, 0.05f), new(0.08f, 0.03f, 0.2f), Steel);
        k.Box("Handguard", new(0, 0.03f, 0.48f), new(0.08f, 0.08f, 0.2f), Black);
        k.Cylinder("Barrel", new(0, 0.05f, 0.72f), 0.035f, 0.42f, Steel);
        k.Box("CarryHandle", new(0, 0.12f, 0.42f), new(0.02f, 0.05f, 0.12f), Black);
        Magazine(k, Mag.Box, 0.14f, Olive);
        // The legs mirror each other in x and in their roll about z, so edit them as a pair.
        k.Box("BipodLeft", new(-0.05f, -0.06f, 0.8f), new(0.015f, 0.2f, 0.015f), Black, new(-20, 0, 18));
        k.Box("BipodRight", new(0.05f, -0.06f, 0.8f), new(0.015f, 0.2f, 0.015f), Black, new(-20, 0, -18));
        StockPart(k, Stock.Solid, Black, -0.1f);
    }

    static void Smg(Kit k, Material body, float barrel, Mag mag, Stock stock, float receiver)
    {
        Grip(k, Black, 8f);
        Receiver(k, body, receiver);
        // Starts exactly at the receiver's front face. With a receiver of 0.5 and a barrel of 0.22
        // it runs from 0.38 to 0.60.
        k.Cylinder("Barrel", new(0, 0.045f, receiver - 0.12f + barrel * 0.5f), 0.025f, barrel, Steel);
        // The curved magazine also decides whether there is a handguard, so a new weapon with that
        // magazine gets one without asking.
        if (mag == Mag.Curved) k.Box("Handguard", new(0, 0.02f, receiver - 0.2f), new(0.07f, 0.07f, 0.14f), Black);
        Magazine(k, mag, 0.1f, Black);
        StockPart(k, stock, Black, -0.06f);
    }

    static void Bullpup(Kit k, Material body, bool topMag, float length, bool scope = false, bool carryHandle = false)
    {
        Grip(k, Black);
        // Both ends move with length: the back is at 0.075 * length - 0.38 and the front at 0.925
        // * length - 0.38. For 0.88 that is about -0.31 to 0.43, with the barrel ending at 0.59.
        k.Box("Body", new(0, 0.04f, length * 0.5f - 0.38f), new(0.08f, 0.12f, length * 0.85f), body);
        k.Cylinder("Barrel", new(0, 0.05f, length * 0.5f), 0.025f, length * 0.35f, Steel);
        k.Box("ForeGrip", new(0, -0.06f, 0.2f), new(0.04f, 0.1f, 0.05f), body, new(-10, 0, 0));
        // Either a flat magazine along the top or a straight one at z -0.2, behind the grip.
        if (topMag) k.Box("TopMagazine", new(0, 0.12f, -0.05f), new(0.06f, 0.03f, 0.34f), Mat("Smoke", new(0.2f, 0.22f, 0.2f)));
        else Magazine(k, Mag.Straight, -0.2f, Black);
        // Mounted 0.01 higher than the default, since this body's top is at 0.10 rather than the
        // receiver's 0.085.
        if (scope) Scope(k, 0.12f, 0.02f, 0.15f);
        if (carryHandle) k.Box("CarryHandle", new(0, 0.15f, -0.05f), new(0.02f, 0.04f, 0.42f), body);
    }

    /// <summary>
    /// pump selects more than the sliding grip: it also changes the receiver's material and swaps a
    /// wooden solid stock for a black tube stock.
    /// </summary>
    static void Shotgun(Kit k, bool pump)
    {
        Grip(k, Black, 10f);
        Receiver(k, pump ? Steel : Black, 0.3f);
        k.Cylinder("Barrel", new(0, 0.06f, 0.5f), 0.035f, 0.62f, Steel);
        k.Cylinder("Tube", new(0, 0.015f, 0.42f), 0.035f, 0.48f, Steel);
        // Centred on the lower tube and wider than it, so it wraps round the tube rather than the
        // barrel.
        if (pump) k.Box("Pump", new(0, 0.015f, 0.36f), new(0.06f, 0.06f, 0.16f), Wood);
        StockPart(k, pump ? Stock.Solid : Stock.Tube, pump ? Wood : Black, -0.06f);
    }

    static void Sniper(Kit k, Material body, float barrel, float total, bool heavy = false)
    {
        Grip(k, body, 20f);
        k.Box("Stock", new(0, 0.02f, total * 0.25f - 0.2f), new(0.07f, 0.09f, total * 0.55f), body);
        k.Box("Butt", new(0, -0.01f, -0.36f), new(0.07f, 0.16f, 0.05f), body);
        // The muzzle is fixed at total - 0.25, and a longer barrel grows backwards from there.
        // With total 1.2 and barrel 0.62 it runs from 0.33 to 0.95.
        k.Cylinder("Barrel", new(0, 0.06f, total - 0.3f - barrel * 0.5f + 0.05f), heavy ? 0.04f : 0.028f, barrel, Steel);
        k.Box("Bolt", new(0.05f, 0.07f, -0.02f), new(0.05f, 0.015f, 0.015f), Steel);
        Scope(k, heavy ? 0.34f : 0.28f, 0.1f, 0.15f);
        Magazine(k, Mag.Straight, 0.1f, Black);
        if (heavy)
        {
            // Ends flush with the muzzle at total - 0.25, so its offset must follow any change to
            // the barrel's formula.
            k.Box("MuzzleBrake", new(0, 0.06f, total - 0.28f), new(0.06f, 0.05f, 0.06f), Steel);
            k.Box("BipodLeft", new(-0.04f, -0.02f, 0.5f), new(0.012f, 0.16f, 0.012f), Black, new(-35, 0, 10));
            k.Box("BipodRight", new(0.04f, -0.02f, 0.5f), new(0.012f, 0.16f, 0.012f), Black, new(-35, 0, -10));
        }
    }

    static void Knife(Kit k)
    {
        k.Box("Handle", new(0, 0, 0.02f), new(0.03f, 0.04f, 0.15f), GripTexture);
        // Finger grooves and a pommel make the grip; a bright edge and a dark fuller make the blade.
        for (int i = 0; i < 3; i++)
            k.Box($"Groove{i}", new(0, -0.018f, -0.02f + i * 0.04f), new(0.032f, 0.008f, 0.012f), Black);
        k.Box("Pommel", new(0, 0, -0.06f), new(0.036f, 0.046f, 0.02f), Steel);
        k.Box("Guard", new(0, 0.005f, 0.1f), new(0.035f, 0.07f, 0.015f), Steel);
        k.Box("Blade", new(0, 0.012f, 0.27f), new(0.006f, 0.045f, 0.32f), Silver);
        // Reaches 0.0045 below the blade's lower side, which is what makes the bright line
        // visible.
        k.Box("Edge", new(0, -0.012f, 0.27f), new(0.004f, 0.006f, 0.32f), Edge);
        // Thicker than the blade by 0.001, so the groove shows as a dark strip on both faces
        // instead of being hidden inside.
        k.Box("Fuller", new(0, 0.02f, 0.22f), new(0.007f, 0.008f, 0.18f), Steel);
        k.Box("Spine", new(0, 0.035f, 0.23f), new(0.008f, 0.004f, 0.24f), Steel);
        // Matches the blade's thickness and height and starts at z 0.43, where the blade ends. The
        // half turn about x reverses the wedge in both y and z.
        k.Wedge("Tip", new(0, 0.012f, 0.45f), new(0.006f, 0.045f, 0.04f), Silver, new(180, 0, 0));
    }

    static void Grenade(Kit k, Material body, bool round)
    {
        if (round) k.Sphere("Body", new(0, 0, 0.05f), 0.16f, body);
        else k.Cylinder("Body", new(0, 0, 0.05f), 0.11f, 0.22f, body, upright: true);
        // The height follows the body: the sphere's top is at 0.08 and the canister's at 0.11, and
        // the fuse starts at 0.075 or 0.11 to meet them. The lever and ring are raised for the
        // canister for the same reason.
        k.Cylinder("Fuse", new(0, round ? 0.1f : 0.135f, 0.05f), 0.04f, 0.05f, Silver, upright: true);
        k.Box("Lever", new(0, round ? 0.05f : 0.07f, -0.02f), new(0.02f, 0.14f, 0.015f), Silver, new(-15, 0, 0));
        k.Cylinder("Ring", new(0.035f, round ? 0.12f : 0.155f, 0.07f), 0.04f, 0.006f, Silver, upright: true);
        if (round)
        {
            // A fragmentation body: a seam round the middle and a darker fuse collar.
            k.Cylinder("Seam", new(0, 0, 0.05f), 0.163f, 0.012f, Mat("Seam", new(0.2f, 0.23f, 0.15f)), upright: true);
            k.Cylinder("Collar", new(0, 0.075f, 0.05f), 0.06f, 0.02f, Steel, upright: true);
        }
        else
        {
            // A stun canister: a painted band, and the vent holes the bang escapes through.
            k.Cylinder("Band", new(0, 0.03f, 0.05f), 0.113f, 0.03f, Mat("Band", new(0.85f, 0.72f, 0.15f)), upright: true);
            for (int i = 0; i < 4; i++)
            {
                // Quarter turns round the canister. The offset 0.055 is its radius, so half of
                // each vent's depth stands outside the wall; i = 1 gives x 0.055, z 0.05, turned
                // 90 degrees to face outwards.
                float a = i * MathF.PI / 2;
                k.Box($"Vent{i}", new(MathF.Sin(a) * 0.055f, -0.03f, 0.05f + MathF.Cos(a) * 0.055f), new(0.018f, 0.03f, 0.018f), Dark, new(0, a * MathX.Rad2Deg, 0));
            }
        }
    }

    static void Bomb(Kit k)
    {
        // Kept in a local so the four charges share one material instead of making one apiece.
        var brick = Mat("Explosive", new(0.72f, 0.62f, 0.42f), SurfacePattern.Noise, new(0.6f, 0.5f, 0.32f));
        for (int i = 0; i < 4; i++)
            k.Box($"Charge{i}", new(-0.09f + i * 0.06f, 0, 0.18f), new(0.055f, 0.07f, 0.36f), brick);
        // Its top is at y 0.065. The screen and the keys are centred just above that height, so
        // they sink or float if the panel moves without them.
        k.Box("Panel", new(0, 0.05f, 0.2f), new(0.2f, 0.03f, 0.16f), Black);
        k.Box("Screen", new(0, 0.067f, 0.24f), new(0.12f, 0.005f, 0.05f), Mat("Display", new(0.3f, 0.8f, 0.3f)) );
        // Slightly wider and taller than the row of charges (0.25 against 0.235, 0.075 against
        // 0.07), so the band shows round the outside.
        k.Box("Tape", new(0, 0, 0.06f), new(0.25f, 0.075f, 0.03f), Black);
        k.Box("Tape2", new(0, 0, 0.32f), new(0.25f, 0.075f, 0.03f), Black);
        // A keypad under the display, and the wires from the panel into the charges.
        for (int i = 0; i < 9; i++)
            k.Box($"Key{i}", new(-0.03f + i % 3 * 0.03f, 0.068f, 0.15f + i / 3 * 0.022f), new(0.022f, 0.006f, 0.016f), Mat("Key", new(0.7f, 0.7f, 0.68f)));
        k.Box("WireRed", new(0.08f, 0.05f, 0.13f), new(0.008f, 0.008f, 0.14f), Mat("WireRed", new(0.75f, 0.1f, 0.08f)), new(0, 25, 0));
        k.Box("WireBlue", new(-0.08f, 0.05f, 0.13f), new(0.008f, 0.008f, 0.14f), Mat("WireBlue", new(0.12f, 0.25f, 0.75f)), new(0, -25, 0));
    }

    /// <summary>Adds child parts under one root.</summary>
    sealed class Kit
    {
        /// <summary>
        /// Starts a new model, while the private constructor below wraps an object that already
        /// exists, which lets Group reuse the part methods on a nested object.
        /// </summary>
        public Kit(string name) => Root = new GameObject(name);

        Kit(GameObject root) => Root = root;

        public GameObject Root { get; }

        /// <summary>
        /// position is relative to this kit's root. The returned kit adds its parts under the new
        /// group, not under the original root.
        /// </summary>
        public Kit Group(string name, Vector3 position)
        {
            var g = new GameObject(name);
            g.transform.SetParent(Root.transform, false);
            g.transform.localPosition = position;
            return new Kit(g);
        }

        /// <summary>
        /// size holds full widths, not half extents, and euler is in degrees, with null meaning no
        /// turn.
        /// </summary>
        public void Box(string name, Vector3 center, Vector3 size, Material m, Vector3? euler = null) =>
            Part(name, PrimitiveShape.Box, center, size, m, euler ?? Vector3.Zero);

        public void Wedge(string name, Vector3 center, Vector3 size, Material m, Vector3? euler = null) =>
            Part(name, PrimitiveShape.Wedge, center, size, m, euler ?? Vector3.Zero);

        public void Sphere(string name, Vector3 center, float diameter, Material m) =>
            Part(name, PrimitiveShape.Sphere, center, new(diameter), m, Vector3.Zero);

        /// <summary>A cylinder along +z (or upright along +y).</summary>
        public void Cylinder(string name, Vector3 center, float diameter, float length, Material m, bool upright = false) =>
            Part(name, PrimitiveShape.Cylinder, center, new(diameter, length, diameter), m, upright ? Vector3.Zero : new(90, 0, 0));

        /// <summary>
        /// The turn is about the part's own centre, so center stays where it was given and the ends
        /// move. A cylinder's length is its y size, which is why Cylinder passes a 90 degree turn
        /// about x to lay it along z.
        /// </summary>
        void Part(string name, PrimitiveShape shape, Vector3 center, Vector3 size, Material m, Vector3 euler)
        {
            var g = new GameObject(name);
            g.transform.SetParent(Root.transform, false);
            g.transform.localPosition = center;
            g.transform.localRotation = MathX.Euler(euler);
            var r = g.AddComponent<MeshRenderer>();
            r.shape = shape;
            // The size goes to the renderer and not to the transform's scale, so the object's own
            // scale is left alone.
            r.size = size;
            r.material = m;
        }
    }
}
