namespace Quellburn.Game;

/// <summary>
/// The remote-call catalogue: every call peers send each other, by stable number, with its argument record.
/// The name is the call's name in logs; the number is what travels, so a number is never reused or changed.
///
/// Adding a call:
/// 1. Write its argument record below (or use <see cref="NoArgs"/>): a readonly record struct implementing
///    <see cref="ICallArgs{TSelf}"/> whose Read caps every string and array it reads.
/// 2. Add the entry with the next free number and list it in <see cref="All"/>.
/// 3. The handling component implements <see cref="IRemoteCalls"/> and binds it:
///    <c>calls.On(RemoteCalls.DamageRemote, DamageRemote)</c>, a handler <c>void DamageRemote(DamageRemoteArgs a, NetMessageInfo info)</c>.
///    A handler that only a certain peer may trigger checks <c>info.sender</c>, which the relay stamps.
/// 4. Send it: <c>view.RPC(RemoteCalls.DamageRemote, RpcTarget.All, new DamageRemoteArgs(values, killer))</c>.
/// 5. Add a sample to the round-trip table in the tests; the catalogue test fails until the handler is bound.
/// Calls in <see cref="LocalCall{TArgs}"/> entries run only where they are invoked (<see cref="NetView.RunLocal{TArgs}"/>)
/// and are dropped when they come from the wire.
/// </summary>
public static class RemoteCalls
{
    public static readonly NetCall<NoArgs> FireRemoteRPC = new(1, "FireRemoteRPC");
    public static readonly NetCall<NoArgs> FireRemoteRPCC4Fire = new(2, "FireRemoteRPCC4Fire");
    public static readonly NetCall<NoArgs> FireRemoteRPCC4Idle = new(3, "FireRemoteRPCC4Idle");
    public static readonly NetCall<NoArgs> DoReloadRemote = new(4, "DoReloadRemote");
    public static readonly NetCall<DamageRemoteArgs> DamageRemote = new(5, "DamageRemote");
    public static readonly NetCall<KillerArgs> KillPlayer = new(6, "KillPlayer");
    public static readonly NetCall<NoArgs> BoxC4Fire = new(7, "BoxC4Fire");
    public static readonly NetCall<NoArgs> DiffuseC4Now = new(8, "DiffuseC4Now");
    public static readonly NetCall<NoArgs> WonCT = new(9, "WonCT");
    public static readonly NetCall<NoArgs> WonT = new(10, "WonT");
    public static readonly NetCall<NoArgs> Explode = new(11, "Explode");
    public static readonly NetCall<NoArgs> Difuse2 = new(12, "Difuse2");
    public static readonly NetCall<ActivityReportArgs> PostActivityRemote = new(13, "PostActivityRemote");
    public static readonly NetCall<ActivityReportArgs> PostActivityRemoteWeapons = new(14, "PostActivityRemoteWeapons");
    public static readonly NetCall<SendChatRemoteArgs> SendChatRemote = new(15, "SendChatRemote");

    // Blast damage: every peer works it out from its own copy of the explosion.
    public static readonly LocalCall<KillerArgs> BombDmg = new(16, "BombDmg");
    public static readonly LocalCall<KillerArgs> BombDmgLong = new(17, "BombDmgLong");
    public static readonly LocalCall<NoArgs> C4Dmg = new(18, "C4Dmg");
    public static readonly LocalCall<NoArgs> C4DmgLong = new(19, "C4DmgLong");

    /// <summary>Every entry, in number order.</summary>
    public static IReadOnlyList<NetCall> All =>
    [
        FireRemoteRPC, FireRemoteRPCC4Fire, FireRemoteRPCC4Idle, DoReloadRemote, DamageRemote, KillPlayer, BoxC4Fire,
        DiffuseC4Now, WonCT, WonT, Explode, Difuse2, PostActivityRemote, PostActivityRemoteWeapons, SendChatRemote,
        BombDmg, BombDmgLong, C4Dmg, C4DmgLong,
    ];

    /// <summary>The entry of a number, or null.</summary>
    public static NetCall? Find(int number) => All.FirstOrDefault(c => c.Number == number);

    /// <summary>A number's name for logs.</summary>
    public static string NameOf(int number) => Find(number)?.Name ?? $"#{number}";
}

/// <summary>
/// A hit record (weapon index or fixed amount, body part, direction), the attacker's actor number and the
/// shared clock of the shot in milliseconds, wrapping (0: not stamped).
/// </summary>
public readonly record struct DamageRemoteArgs(int[] values, int killerID, int shotMs = 0) : ICallArgs<DamageRemoteArgs>
{
    public const int MaxValues = 8;

    public void Write(CallWriter w)
    {
        w.WriteInts(values);
        w.WriteInt(killerID);
        w.WriteInt(shotMs);
    }

    public static DamageRemoteArgs Read(ref CallReader r) => new(r.ReadInts(MaxValues), r.ReadInt(), r.ReadInt());
}

/// <summary>The actor number of the player credited with a kill or a blast.</summary>
public readonly record struct KillerArgs(int killerID) : ICallArgs<KillerArgs>
{
    public void Write(CallWriter w) => w.WriteInt(killerID);
    public static KillerArgs Read(ref CallReader r) => new(r.ReadInt());
}

/// <summary>One activity feed entry or weapon kill report: three texts and two colour references (0 neutral, 1 team A, 2 team B).</summary>
public readonly record struct ActivityReportArgs(string leftText, string middleText, string rightText, int leftColorRef, int rightColorRef)
    : ICallArgs<ActivityReportArgs>
{
    public const int MaxTextLength = 128;

    public void Write(CallWriter w)
    {
        w.WriteString(leftText);
        w.WriteString(middleText);
        w.WriteString(rightText);
        w.WriteInt(leftColorRef);
        w.WriteInt(rightColorRef);
    }

    public static ActivityReportArgs Read(ref CallReader r) =>
        new(r.ReadString(MaxTextLength), r.ReadString(MaxTextLength), r.ReadString(MaxTextLength), r.ReadInt(), r.ReadInt());
}

/// <summary>One chat line: the sender's padded name, the text, the sender's team and whether only the team sees it.</summary>
public readonly record struct SendChatRemoteArgs(string senderName, string text, int senderTeam, bool isTeamChat) : ICallArgs<SendChatRemoteArgs>
{
    public const int MaxNameLength = 64;
    public const int MaxTextLength = 256;

    public void Write(CallWriter w)
    {
        w.WriteString(senderName);
        w.WriteString(text);
        w.WriteInt(senderTeam);
        w.WriteBool(isTeamChat);
    }

    public static SendChatRemoteArgs Read(ref CallReader r) =>
        new(r.ReadString(MaxNameLength), r.ReadString(MaxTextLength), r.ReadInt(), r.ReadBool());
}
