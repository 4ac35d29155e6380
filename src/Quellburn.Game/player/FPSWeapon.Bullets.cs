/*
 * Traces a shot as one or two rays and turns what they hit into particles and damage. ShootBullet
 * sorts a hit by its tag through Classify, and Impact acts on the result. Aim, spread and the
 * shotgun's pellet count are settled beforehand by FireOneShot.
 */
using System.Collections.Frozen;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class FPSWeapon
{
    /// <summary>Bullets test every layer but the avatars' own capsules, trigger volumes included (hit boxes are triggers).</summary>
    public const int BulletMask = ~(1 << AvatarTemplate.AvatarLayer);

    /// <summary>Surfaces a bullet passes without any effect.</summary>
    static readonly FrozenSet<string> Silent = new[] { "Walo", "Sea", "C4", "C4Box", "A", "B" }.ToFrozenSet(StringComparer.Ordinal);

    enum Surface { Body, Metal, Silent, Concrete }

    /// <summary>One bullet: the first surface, and unless it stopped there, one more up to half the range behind it.</summary>
    public void ShootBullet(Vector3 firePoint, Vector3 fireDirection)
    {
        bool knife = Kind == FireType.Knife;
        float range = knife ? knifeRange : bulletRange;
        if (!Physics.Raycast(firePoint, fireDirection, out var hit, range, BulletMask, QueryTriggerInteraction.Collide)) return;

        var first = Classify(hit.tag, knife);
        Impact(hit, first);
        // A body or metal ends the bullet; silent and concrete surfaces let it through. A knife is
        // done after its one ray.
        if (knife || first is Surface.Body or Surface.Metal) return;

        // Steps past the face just hit. The step scales with the direction's length: AimLine gives
        // about 100, so this is about 0.1 units.
        var from = hit.point + fireDirection * 0.001f;
        if (!Physics.Raycast(from, fireDirection, out var behind, bulletRange / 2, BulletMask, QueryTriggerInteraction.Collide)) return;
        Impact(behind, Classify(behind.tag, knife: false));
    }

    static Surface Classify(string tag, bool knife)
    {
        if (tag == "Body") return Surface.Body;
        // Must follow the Body test: a knife wounds bodies but leaves no mark on metal or
        // concrete.
        if (knife) return Surface.Silent;
        if (tag == "Metal") return Surface.Metal;
        return Silent.Contains(tag) ? Surface.Silent : Surface.Concrete;
    }

    void Impact(in RaycastHit hit, Surface surface)
    {
        var pw = playerWeapons;
        switch (surface)
        {
            case Surface.Body:
                Effect(pw?.bloodParticles, hit);
                // Only the first-person model deals damage; a third-person copy shows the blood
                // alone, so its replay does not count the hit again.
                if (!isThirdPerson && hit.collider.gameObject.GetComponent<HitBox>() is { } box)
                    box.Damage(new[] { weaponIndex, (int)box.bodyPart, 0 }, hit.point);
                break;
            case Surface.Metal: Effect(pw?.metalParticles, hit); break;
            case Surface.Concrete: Effect(pw?.concreteParticles, hit); break;
        }
    }

    static void Effect(Prefab? template, in RaycastHit hit)
    {
        if (template is null) return;
        ImpactPool.Place(template, hit.point, MathX.FromToRotation(Vector3.UnitY, hit.normal));
    }
}
