/*
 * Pins down who may write which room or player property, first by asking MatchPropertyRules.Allows
 * directly and then by sending forbidden writes through a running relay. Two data tables feed the
 * direct checks, one for writes to an existing room and one for the settings it is created with. A
 * new key or a changed permission needs a row for the writer who may set it and for those who may
 * not.
 */
using Quellburn.Game;
using PlayerRef = Quellburn.Net.PlayerRef;
using PropertyTable = Quellburn.Game.PropertyTable;
using Quellburn.Net.Server;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

public class MatchPropertyRulesTests
{
    // target 0 is the room; writer 2 is the master unless said otherwise.
    public static TheoryData<int, int, bool, string, object?, bool> Cases => new()
    {
        // Match state: the master alone, match-end resets included.
        { 0, 2, true, "GameStatus", 1, true },
        { 0, 3, false, "GameStatus", 1, false },
        { 0, 2, true, "GameStatus", 9, false },
        { 0, 2, true, "GameStatus", "1", false },
        { 0, 3, false, "ReferenceTime", 5f, false },
        { 0, 2, true, "ReferenceTime", float.NaN, false },
        { 0, 3, false, "WinningPlayer", new PlayerRef(3), false },
        { 0, 2, true, "WinningPlayer", null, true },
        { 0, 3, false, "TeamAScore", 0, false },
        { 0, 3, false, "TeamANormalScore", 0, false },
        { 0, 3, false, "TeamAScore", 7, false },
        { 0, 2, true, "TeamBNormalScore", 12, true },
        { 0, 2, true, "TeamBScore", -1, false },
        { 0, 3, false, "C4Who", " Bravo ", false },
        { 0, 2, true, "C4Who", " Bravo ", true },
        { 0, 3, false, "HowPlayer", 4, false },
        { 0, 2, true, "HowPlayer", 4, true },
        // Keys the game does not know, and the room's settings after its creation: nobody.
        { 0, 3, false, "SomethingElse", 4, false },
        { 0, 2, true, "SomethingElse", 4, false },
        { 0, 2, true, "GameMode", "FFA", false },
        { 0, 2, true, "KillLimit", 1, false },
        { 3, 3, false, "Team", 2, true },
        { 3, 4, false, "Team", 2, false },
        { 3, 2, true, "Team", 2, false },         // not even the master picks another's team
        { 3, 3, false, "Team", 7, false },
        { 3, 3, false, "Kills", 0, true },
        { 3, 3, false, "Kills", 30, false },
        { 3, 2, true, "Kills", 30, true },
        { 3, 3, false, "PlayerHP", -1, true },
        { 3, 3, false, "PlayerHP", 100, false },
        { 3, 2, true, "PlayerHP", 85, true },
        { 3, 4, false, "PlayerHP", 0, false },
        { 3, 3, false, "Ping", 35, true },
        { 3, 2, true, "Ping", 35, false },
    };

    // What a room may be created with: the lobby's five settings, and nothing else.
    public static TheoryData<string, object?, bool> CreationCases => new()
    {
        { "MapName", "Brinegate", true },
        { "GameMode", "TDM", true },
        { "GameMode", "CTF", false },
        { "SpecMode", "OPEN", true },
        { "RoundDuration", 600f, true },
        { "RoundDuration", float.PositiveInfinity, false },
        { "KillLimit", 50, true },
        { "KillLimit", 0, false },
        { "GameStatus", 2, false },
        { "TeamAScore", 11, false },
        { "Junk", "x", false },
    };

    /// <summary>
    /// Allowance depends on the phase. GameMode "TDM" passes at creation, yet a GameMode write is
    /// refused later even from the master; GameStatus is the other way round, refused here and open
    /// to the master afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(CreationCases))]
    public void What_a_room_is_created_with(string key, object? value, bool allowed) =>
        Assert.Equal(allowed, MatchPropertyRules.Allows(new PropertyWrite(0, 0, true, key, value, AtCreation: true)));

    /// <summary>
    /// AtCreation keeps its default, so these rows concern a room that already exists. The value
    /// counts as well as the writer: player 3 may set its own Kills to 0 but not to 30, and its own
    /// PlayerHP to -1 but not to 100, while the master may write 30 kills or 85 health. Type
    /// matters too, as GameStatus 1 passes from the master and "1" does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Who_may_write_what(int target, int writer, bool writerIsMaster, string key, object? value, bool allowed) =>
        Assert.Equal(allowed, MatchPropertyRules.Allows(new PropertyWrite(target, writer, writerIsMaster, key, value)));

    [Fact]
    public void A_forged_match_write_is_dropped_by_the_relay_and_nobody_sees_it()
    {
        // Alpha joins first and so is the master, which leaves Bravo as an ordinary peer with no
        // right to the writes below.
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Run(0.5);
        // Taken before entering Bravo's context, so that Bravo can address Alpha's player by
        // number.
        int alpha = Me(a).ID;
        In(b, () =>
        {
            Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.GameStatus] = 2, [RoomKeys.TeamBScore] = 99 });
            NetSession.Of(b).Player(alpha)!.SetCustomProperties(new PropertyTable { [PlayerKeys.Team] = 0 });
            Me(b).SetCustomProperties(new PropertyTable { [PlayerKeys.Kills] = 50 });
        });
        // The writes need time to reach the relay and come back. Checked at once, the old values
        // would prove nothing.
        rig.Run(0.5);
        // Bravo is checked as well as Alpha, so a forged value that lived on only in the sender's
        // own copy would also fail.
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(0, RoomProps(p).GetInt(RoomKeys.GameStatus));
            Assert.Equal(0, RoomProps(p).GetInt(RoomKeys.TeamBScore));
            Assert.Equal(1, NetSession.Of(p).Player(alpha)!.customProperties.GetInt(PlayerKeys.Team));
            Assert.Equal(0, NetSession.Of(p).Player(Me(b).ID)!.customProperties.GetInt(PlayerKeys.Kills));
        }
        // Four forbidden keys went out in three calls, and the count expected is 3: the two room
        // keys sent together are dropped as one write. It also means that nothing the peers sent
        // in normal play was refused.
        Assert.Equal(3, rig.Relay.Server.Stats.Dropped(DropReason.NotAllowed));
    }
}
