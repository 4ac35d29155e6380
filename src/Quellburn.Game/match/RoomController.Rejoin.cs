using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class RoomController
{
    readonly LeaverRecords leavers = new();

    /// <summary>
    /// Remembers a leaver's counts; a player of that name already back in a team (the old connection was
    /// slow to time out) gets them now, anyone else when its team arrives.
    /// </summary>
    void RememberLeaver(NetPlayer player)
    {
        var p = player.customProperties;
        if (p.GetInt(PlayerKeys.Team) is not (1 or 2)) return;
        leavers.Left(player.name, p.GetInt(PlayerKeys.Kills), p.GetInt(PlayerKeys.Deaths), Time.realtimeSinceStartup);
        if (Network.playerList.FirstOrDefault(o => o.ID != player.ID && o.name == player.name && o.customProperties.GetInt(PlayerKeys.Team) is 1 or 2) is { } back)
            GiveBackCounts(back);
    }

    /// <summary>Master: a player who left less than the window ago gets its kills and deaths back.</summary>
    void GiveBackCounts(NetPlayer player)
    {
        if (!IsMaster || !leavers.TryTake(player.name, Time.realtimeSinceStartup, out int kills, out int deaths)) return;
        tally.Set(player.ID, PlayerKeys.Kills, kills);
        tally.Set(player.ID, PlayerKeys.Deaths, deaths);
        player.SetCustomProperties(new PropertyTable { [PlayerKeys.Kills] = kills, [PlayerKeys.Deaths] = deaths });
        Log.Line($"{player.name} came back: kills {kills}, deaths {deaths}");
    }

    /// <summary>A lost connection leaves a ticket for the lobby to come back with.</summary>
    bool KeepRejoinTicket()
    {
        string room = NetSession.Of(Context).LastRoomName;
        if (room.Length == 0 || ourTeam is not (1 or 2)) return false;
        RejoinState.Of(Context).Lost(room, ourTeam, GetCash(), Time.realtimeSinceStartup);
        return true;
    }

    /// <summary>Back in the room we lost: the same team at once, and the cash we had.</summary>
    void UseRejoinTicket()
    {
        var ticket = RejoinState.Of(Context);
        if (Network.room is not { } room || ticket.Room != room.name || !ticket.Pending(Time.realtimeSinceStartup)) return;
        totalCash = GameSettings.cnst - ticket.Cash;
        int team = ticket.Team;
        ticket.Clear();
        PrepareRespawn(team, true, false);
    }
}
