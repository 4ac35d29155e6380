using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Explosives;

/// <summary>
/// A "NORMAL" round of three peers: Alpha (the master), Bravo and Charlie, each with the keyboard controls,
/// in the teams given, all spawned into one round the way a round start does. Bravo is in team 2.
/// </summary>
sealed class BombRig
{
    public readonly MatchRig Rig;
    public readonly PeerContext A, B, C;

    public BombRig(int teamA = 1, int teamC = 1)
    {
        Rig = new MatchRig(GameModes.Normal, roundDuration: 600);
        A = Rig.Join("Alpha");
        B = Rig.Join("Bravo");
        C = Rig.Join("Charlie");
        foreach (var p in All) In(p, () => new GameObject("Keys").AddComponent<KeyboardMouseControls>());
        Rig.Choose(A, teamA);
        // Alone in the teams, Alpha is spawned by a countdown; the others by the round start below.
        Assert.True(Rig.RunUntil(() => AvatarOf(A, A) is not null, 7));
        Rig.Choose(B, 2);
        Rig.Choose(C, teamC);
        Rig.Run(0.5);
        // A round start owes everyone a fresh life; the master gives full health to those lives only.
        foreach (var p in All) Rc(p)!.lives.OweEveryone();
        In(B, () => Rc(B)!.SpawnPlayer(2));
        In(C, () => Rc(C)!.SpawnPlayer(teamC));
        Assert.True(Rig.RunUntil(() => All.All(p => All.All(q => AvatarOf(p, q) is not null)), 5), "not every peer sees every avatar");
        Rig.Run(5.5); // the freeze and the spawn protection are over
        string carrier = In(A, () => GameSettings.C4Who);
        Assert.All(All, p => Assert.Equal(carrier, In(p, () => GameSettings.C4Who)));
        Carrier = All.Single(p => Me(p).name == carrier);
    }

    /// <summary>The team 2 player the master chose to carry the bomb (Bravo unless Charlie is in team 2 too).</summary>
    public readonly PeerContext Carrier;

    public PeerContext[] All => new[] { A, B, C };

    public static PlayerNetwork Own(PeerContext p) => AvatarOf(p, p)!;

    /// <summary>Moves each player's own avatar and waits until every copy has followed.</summary>
    public void Place(params (PeerContext Peer, Vector3 At)[] places)
    {
        foreach (var (peer, at) in places)
            In(peer, () =>
            {
                Own(peer).transform.position = at;
                Quellburn.Engine.Physics.SyncTransforms();
            });
        Rig.Run(1);
        foreach (var (peer, at) in places)
            foreach (var p in All)
                Assert.True(Vector3.Distance(AvatarOf(p, peer)!.transform.position, at) < 0.3f,
                    $"{p.Name}'s copy of {peer.Name} is at {AvatarOf(p, peer)!.transform.position}, not {at}");
    }

    public void Key(PeerContext p, KeyCode key, bool down) => p.Input.ReportKey(key, down);

    /// <summary>The carrier walks into the site and holds F until the bomb is down on every peer.</summary>
    public void Plant()
    {
        Place((Carrier, SiteA with { Y = 0 }));
        Key(Carrier, KeyCode.F, true); // takes the bomb into the hand, wherever it was
        Rig.Run(0.1);
        Assert.Equal(FireType.C4, Held(Carrier));
        Assert.True(Rig.RunUntil(() => All.All(p => Bomb(p) is not null), 7), "the bomb is not down on every peer");
        Key(Carrier, KeyCode.F, false);
        Rig.Run(0.2);
    }

    public static FireType? Held(PeerContext p) => In(p, () => Own(p).playerWeapons?.currentSelectedWeapon?.wSettings?.fireType);

    /// <summary>This peer's planted bomb, or null.</summary>
    public static C4? Bomb(PeerContext p) =>
        p.Scenes.All<C4>().FirstOrDefault(b => !b.IsDestroyed && b.gameObject.IsAlive && b.gameObject.name == "C4n(Clone)");

    public static BombState State(PeerContext p) => p.Get<BombState>();

    public static int Hp(PeerContext on, PeerContext who) =>
        NetSession.Of(on).Player(Me(who).ID)!.customProperties.TryGetInt(PlayerKeys.PlayerHP, out var hp) ? hp : 100;

    public static int Status(PeerContext p) => RoomProps(p).GetInt(RoomKeys.GameStatus);
}
