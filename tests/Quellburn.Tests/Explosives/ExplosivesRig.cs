using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Explosives;

/// <summary>Three peers in one room with their avatars placed by hand, and thrown objects put down on every peer.</summary>
sealed class ExplosivesRig
{
    public readonly MatchRig Rig;
    public readonly PeerContext A, B, C;

    public ExplosivesRig(string mode, int teamA = 1, int teamB = 2, int teamC = 1)
    {
        Rig = new MatchRig(mode, roundDuration: 600);
        A = Rig.Join("Alpha");
        B = Rig.Join("Bravo");
        C = Rig.Join("Charlie");
        Rig.Choose(A, teamA);
        Rig.Choose(B, teamB);
        Rig.Choose(C, teamC);
        Assert.True(Rig.RunUntil(() => All.All(p => All.All(q => AvatarOf(p, q) is not null)), 10), "not every peer sees every avatar");
        Rig.Run(5.5); // spawn protection over
    }

    public PeerContext[] All => new[] { A, B, C };

    /// <summary>Moves each player's own avatar (facing <paramref name="yaw"/>) and waits until every copy has followed.</summary>
    public void Place(params (PeerContext Peer, Vector3 At, float Yaw)[] places)
    {
        foreach (var (peer, at, yaw) in places)
            In(peer, () =>
            {
                var me = AvatarOf(peer, peer)!;
                me.transform.position = at;
                var look = me.GetComponent<FPSMouseLook>()!;
                look.originalRotation = Quaternion.Identity;
                look.rotationX = yaw;
                Quellburn.Engine.Physics.SyncTransforms();
            });
        Rig.Run(1.5);
        foreach (var (peer, at, _) in places)
            foreach (var p in All)
                Assert.True(Vector3.Distance(AvatarOf(p, peer)!.transform.position, at) < 0.3f,
                    $"{p.Name}'s copy of {peer.Name} is at {AvatarOf(p, peer)!.transform.position}, not {at}");
    }

    /// <summary>Every peer makes its own copy of a thrown grenade at <paramref name="at"/>, as a replayed throw does.</summary>
    public void DropGrenade(PeerContext thrower, Vector3 at, float fuse = 0.5f)
    {
        int team = In(thrower, () => AvatarOf(thrower, thrower)!.playerTeam);
        int id = Me(thrower).ID;
        foreach (var p in All)
            In(p, () =>
            {
                var template = EffectTemplates.Grenade(EffectTemplates.ExplosionEffect());
                var g = new Prefab("Grenade" + team, template.Build).Instantiate(at, Quaternion.Identity);
                var grenade = g.GetComponent<Grenade>()!;
                grenade.kilrID = id;
                grenade.timeLeft = fuse;
            });
    }

    /// <summary>Every peer makes its own copy of a flashbang at <paramref name="at"/>.</summary>
    public void DropFlash(Vector3 at, float fuse = 0.5f)
    {
        foreach (var p in All)
            In(p, () =>
            {
                var g = EffectTemplates.Flashbang(EffectTemplates.FlashBurstEffect()).Instantiate(at, Quaternion.Identity);
                g.GetComponent<FlashBang>()!.timeLeft = fuse;
                g.GetComponent<Rigidbody>()!.isKinematic = true;
            });
    }

    public static int Hp(PeerContext on, PeerContext who) =>
        NetSession.Of(on).Player(Me(who).ID)!.customProperties.TryGetInt(PlayerKeys.PlayerHP, out var hp) ? hp : 100;

    public static int Prop(PeerContext on, PeerContext who, string key) => NetSession.Of(on).Player(Me(who).ID)!.customProperties.GetInt(key);

    public static FlashbangEffectScript Blind(PeerContext peer) => AvatarOf(peer, peer)!.GetComponent<FlashbangEffectScript>()!;
}
