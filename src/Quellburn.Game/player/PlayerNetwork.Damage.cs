using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class PlayerNetwork
{
    /// <summary>Body part value that marks a fall in a hit record.</summary>
    public const int FallBodyPart = -35;

    /// <summary>Sends a hit record (weapon index or fixed amount, body part, direction) for this avatar.</summary>
    public void ApplyDamage(int[] values)
    {
        if (playerKilled || values.Length < 3) return;
        if (playerTeam == GameSettings.ourTeam && !IsMine && GameSettings.currentGameMode != GameModes.Ffa) return;
        View?.RPC(RemoteCalls.DamageRemote, RpcTarget.All, new DamageRemoteArgs(values, Network.player?.ID ?? 0));
    }

    void DamageRemote(DamageRemoteArgs args, NetMessageInfo info)
    {
        var (values, killerID) = args;
        if (values.Length < 3) return;
        // The service stamps the true sender: a hit is only taken from the peer it names as attacker,
        // and a fixed amount (a fall) only from the victim's own peer.
        if (info.senderId != killerID) return;
        bool fixedAmount = values[0] < 0 || values[0] >= (playerWeapons?.totalWeapons.Count ?? 0);
        if (fixedAmount && info.senderId != playerID) return;

        if (IsMine)
        {
            Rc?.DoHitDetector(values[2]);
            if (fpsController is not null) fpsController.fallSlowDown = 0.5f;
            PlayHitSound();
        }
        else soldierAnimation?.DoHitMovement();
        if (playerKilled) return;

        if (killerID == (Network.player?.ID ?? -1))
        {
            lastWeaponName = Rc?.ourPlayer?.playerWeapons?.CurrentWeaponName ?? "";
            lastBodyPart = values[1];
        }
        if (Network.isMasterClient) MasterDamage(GetDMG(values[0], values[1]), killerID);
    }

    void MasterDamage(int damage, int killerID)
    {
        var owner = Owner;
        if (owner is null) return;
        int hp = owner.customProperties.TryGetInt(PlayerKeys.PlayerHP, out var v) ? v : 100;
        int now = hp - damage;
        owner.SetCustomProperties(new PropertyTable { [PlayerKeys.PlayerHP] = now });
        if (now <= 0)
        {
            View?.RPC(RemoteCalls.KillPlayer, RpcTarget.All, new KillerArgs(killerID));
            playerKilled = true;
        }
    }

    /// <summary>Damage of one hit; an index outside the weapon list is a fixed amount.</summary>
    public int GetDMG(int weaponIndex, int bodyPart)
    {
        var list = playerWeapons?.totalWeapons;
        if (list is null || weaponIndex < 0 || weaponIndex >= list.Count) return Math.Abs(weaponIndex);
        var w = list[weaponIndex];
        int dmg = bodyPart switch { 0 => w.headDamage, 1 => w.torsoDamage, _ => w.limbsDamage };
        return w.fireType == FireType.Shotgun ? dmg / 6 : dmg;
    }

    public void PlayHitSound()
    {
        if (playerAudio is null) return;
        playerAudio.Stop();
        playerAudio.clip = hitSound;
        playerAudio.Play();
    }

    // Blast damage is worked out by every peer from its own copy of the explosion, so these are
    // local calls only: accepting them from the wire would let any peer deal 101 damage.
    public void BombDmg(int killerID) => Explosion(101, killerID, bomb: false);
    public void BombDmgLong(int killerID) => Explosion(33, killerID, bomb: false);
    public void C4Dmg() => Explosion(101, playerID, bomb: true);
    public void C4DmgLong() => Explosion(33, playerID, bomb: true);

    void Explosion(int damage, int killerID, bool bomb)
    {
        if (IsMine)
        {
            Rc?.DoHitDetector(2);
            if (fpsController is not null) fpsController.fallSlowDown = 0.5f;
            PlayHitSound();
        }
        else soldierAnimation?.DoHitMovement();
        if (playerKilled) return;
        if (bomb)
        {
            lastBodyPart = 2;
            lastWeaponName = "C4";
        }
        else if (killerID == (Network.player?.ID ?? -1))
        {
            lastBodyPart = 2;
            lastWeaponName = "GRENADE";
        }
        if (Network.isMasterClient) MasterDamage(damage, bomb ? playerID : killerID);
    }

    void KillPlayer(KillerArgs args, NetMessageInfo info)
    {
        int killerID = args.killerID;
        // Only the master decides deaths.
        if (info.sender is not { isMasterClient: true }) return;
        playerKilled = true;
        KillSay = 1;

        if (IsMine)
        {
            soldierAnimation?.gameObject.SetActive(true);
            firstPersonView?.SetActive(false);
            if (localMouseLook is not null) localMouseLook.enabled = false;
            if (playerWeapons is not null)
            {
                playerWeapons.enabled = false;
                playerWeapons.isFiring = false;
            }
            Rc?.PrepareRespawn(-killerID, false, false);
        }

        var owner = Owner;
        if (Network.isMasterClient && owner is not null) CreditKill(owner, killerID);

        if (killerID == (Network.player?.ID ?? -1)) ReportOwnKill(owner, killerID);

        if (lastBodyPart != 0) soldierAnimation?.PlayKillAnimation();
        else soldierAnimation?.PlayKillAnimationHead();

        if (GameSettings.currentGameMode == GameModes.Normal && playerTeam == 2 && GameSettings.Bomb.CanDrop && !GameSettings.TimeOff
            && (MeName == GameSettings.C4Who || fpsController is { C4XTG: true }))
            DropBomb();
    }

    void CreditKill(NetPlayer owner, int killerID)
    {
        owner.SetCustomProperties(new PropertyTable { [PlayerKeys.Deaths] = owner.customProperties.GetInt(PlayerKeys.Deaths) + 1 });
        if (killerID == owner.ID) return;
        var killer = NetSession.Of(Context).Player(killerID);
        if (killer is null) return;
        killer.SetCustomProperties(new PropertyTable { [PlayerKeys.Kills] = killer.customProperties.GetInt(PlayerKeys.Kills) + 1 });
        if (GameSettings.currentGameMode == GameModes.Ffa) return;
        int team = killer.customProperties.GetInt(PlayerKeys.Team);
        var room = Network.room;
        if (room is null || team is not (1 or 2)) return;
        string key = team == 1 ? RoomKeys.TeamAScore : RoomKeys.TeamBScore;
        room.SetCustomProperties(new PropertyTable { [key] = room.customProperties.GetInt(key) + 1 });
    }

    void ReportOwnKill(NetPlayer? owner, int killerID)
    {
        string weapon = new string(' ', 15) + "[" + lastWeaponName + "]";
        int killedTeam;
        if (lastBodyPart == FallBodyPart)
        {
            weapon = new string(' ', 22) + "[SK]";
            allPlayer = Network.playerList.Count;
            Network.room?.SetCustomProperties(new PropertyTable { [RoomKeys.HowPlayer] = allPlayer });
            killedTeam = 0;
        }
        else
        {
            killedTeam = owner?.customProperties.GetInt(PlayerKeys.Team) ?? 0;
            if (lastBodyPart == 0) weapon += "Hd";
        }
        bool selfKill = owner is not null && owner.ID == killerID;
        string killedName = selfKill ? "  " : owner?.name ?? MeName;
        Rc?.ReportKill(killedName, weapon, killedTeam);
        if (!selfKill) Rc?.AddKillCash(lastBodyPart);
    }

    /// <summary>Announces a round won by team 1 or 2 to every peer.</summary>
    public void AnnounceWin(int team)
    {
        if (!IsMine) return;
        View?.RPC(team == 1 ? RemoteCalls.WonCT : RemoteCalls.WonT, RpcTarget.All);
    }

    void WonCT(NetMessageInfo info) => RoundWin.Announced(info, 1);
    void WonT(NetMessageInfo info) => RoundWin.Announced(info, 2);
}
