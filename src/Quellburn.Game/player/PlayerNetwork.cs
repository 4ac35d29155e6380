using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The networked body of one player.</summary>
public sealed partial class PlayerNetwork : Component
{
    /// <summary>Actor number of the owner.</summary>
    public int playerID;
    public bool playerKilled;
    /// <summary>Kill-streak counter of this life.</summary>
    public int KillSay = 1;
    /// <summary>The owner's padded name.</summary>
    public string MeName = "";
    public int playerTeam;
    public AudioSource? playerAudio;
    public FPSController? fpsController;

    /// <summary>Announces a round won by team 1 or 2 to every peer.</summary>
    public void AnnounceWin(int team)
    {
        var view = GetComponent<NetView>();
        if (view is null || !view.isMine) return;
        view.RPC(team == 1 ? RemoteCalls.WonCT : RemoteCalls.WonT, RpcTarget.All);
    }

    [RemoteCall]
    void WonCT(NetMessageInfo info)
    {
        if (info.sender is { isMasterClient: true }) GameSettings.WinTeam = GameSettings.teamAName;
    }

    [RemoteCall]
    void WonT(NetMessageInfo info)
    {
        if (info.sender is { isMasterClient: true }) GameSettings.WinTeam = GameSettings.teamBName;
    }
}
