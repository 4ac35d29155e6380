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
        View?.RPC(RemoteCalls.DamageRemote, RpcTarget.All, new DamageRemoteArgs(values, Network.player?.ID ?? 0, HitCheck.Stamp(Network.time)));
    }

    /// <summary>The referee's books, on a referee's peer only.</summary>
    RefereeStats? Referee => NetSession.Of(Context).IsReferee ? Context.Find<RefereeStats>() : null;

    void RefuseClaim(int sender, string reason, string detail) =>
        Referee?.Refuse(Network.room?.name ?? "", sender, reason, $"on {MeName.Trim()}: {detail}", Network.time);

    void DamageRemote(DamageRemoteArgs args, NetMessageInfo info)
    {
        var (values, killerID, shotMs) = args;
        if (values.Length < 3) return;
        TakeIdentity();
        // The service stamps the true sender: a hit is only taken from the peer it names as attacker,
        // and a fixed amount (a fall) only from the victim's own peer.
        if (info.senderId != killerID)
        {
            RefuseClaim(info.senderId, HitCheck.ForgedReason, $"names {killerID} as the attacker");
            return;
        }
        var weapons = playerWeapons?.totalWeapons;
        bool fixedAmount = values[0] < 0 || values[0] >= (weapons?.Count ?? 0);
        if (fixedAmount && (info.senderId != playerID || values[0] == int.MinValue))
        {
            RefuseClaim(info.senderId, HitCheck.ForgedReason, "a fixed amount not from the victim's own peer");
            return;
        }
        double shotTime = HitCheck.ShotTime(shotMs, Network.time, info.sender?.customProperties.GetInt(PlayerKeys.Ping) ?? 0);
        // Only a living avatar in the match shoots, and not its own side unless the mode says so. The referee
        // judges by the time of the shot: a shot fired before the shooter's own death (a trade) stands.
        var shooterAvatar = fixedAmount ? null : Referee is not null ? AvatarAliveAt(killerID, shotTime) : null;
        bool trade = shooterAvatar is { playerKilled: true };
        if (!fixedAmount && RefusedShooter(killerID, shooterAvatar) is { } why)
        {
            if (Network.isMasterClient) LogRefusal(killerID, why);
            RefuseClaim(killerID, why.EndsWith("has no living avatar", StringComparison.Ordinal) ? HitCheck.DeadShooterReason : HitCheck.NotOpponentReason, why + DeathNote(killerID, shotTime));
            return;
        }
        // The referee rewinds the claim to what the shooter saw; an honest hit always stands.
        if (Referee is { } books && (fixedAmount || killerID != playerID))
        {
            double now = Network.time;
            string? refusal = fixedAmount
                ? HitCheck.JudgeFall(this, Math.Abs(values[0]), now)
                : HitCheck.Judge(this, shooterAvatar ?? LivingAvatarOf(killerID)!, values[0], weapons![values[0]], shotTime, now);
            if (refusal is not null)
            {
                RefuseClaim(killerID, refusal, fixedAmount ? $"a fall of {Math.Abs(values[0])}" : $"weapon {values[0]}");
                return;
            }
        }

        if (!fixedAmount && !playerKilled) ShowHitFeedback(killerID);
        if (!fixedAmount) Rc?.stats.Hit(killerID, playerID, GetDMG(values[0], values[1]), values[1] == 0, Network.time, playerKilled);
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
        if (!Network.isMasterClient) return;
        // An avatar made without a life (no health given) is no shooter either; the master's own running
        // health is the truth here, the table may not have caught up.
        if (!fixedAmount && !trade && Rc is { } r && NetSession.Of(Context).Player(killerID) is { } shooter
            && r.tally.Current(shooter.customProperties, killerID, PlayerKeys.PlayerHP, absent: 100) <= 0)
        {
            LogRefusal(killerID, $"{killerID} has no health");
            return;
        }
        if (!fixedAmount && Rc is { } rc && !rc.hitBudget.Take(killerID, weapons![values[0]], Time.time))
        {
            LogRefusal(killerID, $"more hits from {killerID} than the weapon fires");
            RefuseClaim(killerID, HitCheck.TooFastReason, $"weapon {values[0]}");
            return;
        }
        Referee?.Accept();
        string weaponName = fixedAmount ? "" : weapons![values[0]].name;
        MasterDamage(GetDMG(values[0], values[1]), killerID, weaponName, values[1]);
    }

    // Our own shot came back accepted: mark it; a shot into us: point at who fired it.
    void ShowHitFeedback(int shooterID)
    {
        int me = Network.player?.ID ?? -1;
        if (!IsMine && shooterID == me) HitFeedback.Of(Rc?.ourPlayer)?.ConfirmHit(kill: false);
        else if (IsMine && shooterID != me && LivingAvatarOf(shooterID) is { } shooter) HitFeedback.Of(this)?.TakeHitFrom(shooter.transform.position);
    }

    void LogRefusal(int shooter, string why)
    {
        if (Rc?.refusals.Note(shooter, why, Time.realtimeSinceStartup) ?? true)
            Log.Line($"Hit on {MeName} refused: {why} (logged once a minute per shooter and reason)");
    }

    /// <summary>Why a hit claimed by <paramref name="shooterID"/> on this avatar is refused; null when it stands.</summary>
    string? RefusedShooter(int shooterID, PlayerNetwork? aliveAtShot = null)
    {
        if (shooterID == playerID) return null;
        var shooter = aliveAtShot ?? LivingAvatarOf(shooterID);
        if (shooter is null) return $"{shooterID} has no living avatar";
        if (shooter.playerTeam is not (1 or 2)) return $"{shooterID} is in no team";
        if (shooter.playerTeam == playerTeam && GameSettings.currentGameMode != GameModes.Ffa) return $"{shooterID} is a team-mate";
        return null;
    }

    /// <summary>When this avatar's death was decided here (shared clock); infinite while it lives.</summary>
    public double killedAt = double.PositiveInfinity;

    /// <summary>For the log: how long before the shot the shooter's last avatar here died.</summary>
    string DeathNote(int actor, double shotTime)
    {
        double last = double.NegativeInfinity;
        foreach (var p in Context.Scenes.All<PlayerNetwork>())
            if (p.playerID == actor && p.playerKilled && !double.IsPositiveInfinity(p.killedAt)) last = Math.Max(last, p.killedAt);
        return double.IsNegativeInfinity(last) ? "" : $", dead {shotTime - last:0.000} s before the shot";
    }

    /// <summary>The avatar of a player that is alive here, or that died here only after <paramref name="time"/>.</summary>
    PlayerNetwork? AvatarAliveAt(int actor, double time)
    {
        foreach (var p in Context.Scenes.All<PlayerNetwork>())
            if (p.playerID == actor && !p.IsDestroyed && p.gameObject.IsAlive && (!p.playerKilled || p.killedAt > time)) return p;
        return null;
    }

    /// <summary>The avatar of a player that is alive on this peer, if any.</summary>
    PlayerNetwork? LivingAvatarOf(int actor)
    {
        foreach (var p in Context.Scenes.All<PlayerNetwork>())
            if (p.playerID == actor && !p.playerKilled && !p.IsDestroyed && p.gameObject.IsAlive) return p;
        return null;
    }

    // The killing hit as the master saw it: the kill report is built from it.
    string killWeaponName = "";
    int killBodyPart = -1;

    void MasterDamage(int damage, int killerID, string weaponName, int bodyPart)
    {
        var owner = Owner;
        if (owner is null) return;
        // Several hits of one frame each count: the master subtracts from its own running value.
        var tally = Rc?.tally ?? new MatchTally();
        int now = tally.Add(owner.customProperties, owner.ID, PlayerKeys.PlayerHP, -damage, absent: 100);
        owner.SetCustomProperties(new PropertyTable { [PlayerKeys.PlayerHP] = now });
        if (now <= 0)
        {
            killWeaponName = weaponName;
            killBodyPart = bodyPart;
            // Kept for late joiners with the avatar's creation (both go when it is destroyed): a body
            // lying dead is shown dead to a peer that joins after the kill.
            View?.RPC(RemoteCalls.KillPlayer, RpcTarget.AllBuffered, new KillerArgs(killerID));
            playerKilled = true;
            if (double.IsPositiveInfinity(killedAt)) killedAt = Network.time;
        }
    }

    /// <summary>Damage of one hit; an index outside the weapon list is a fixed amount.</summary>
    public int GetDMG(int weaponIndex, int bodyPart)
    {
        var list = playerWeapons?.totalWeapons;
        // The one amount without a magnitude is refused input, not a crash.
        if (weaponIndex == int.MinValue) return 0;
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
        if (Network.isMasterClient) MasterDamage(damage, bomb ? playerID : killerID, bomb ? "C4" : "GRENADE", 2);
    }

    void KillPlayer(KillerArgs args, NetMessageInfo info)
    {
        int killerID = args.killerID;
        // Only the master decides deaths.
        if (info.sender is not { isMasterClient: true }) return;
        TakeIdentity();
        playerKilled = true;
        if (double.IsPositiveInfinity(killedAt)) killedAt = Network.time;
        KillSay = 1;

        // Before the start the body is not set up yet: the start shows the death instead.
        bool started = thisT is not null;
        if (IsMine)
        {
            if (started) LeaveFirstPerson();
            Rc?.PrepareRespawn(-killerID, false, false);
        }

        var owner = Owner;
        Rc?.AvatarDied(playerID);
        Rc?.stats.Death(killerID, playerID, Network.time);
        if (Network.isMasterClient && owner is not null)
        {
            CreditKill(owner, killerID);
            ReportKill(owner, killerID);
        }

        // The killer's peer pays for its own kill; the report comes from the master.
        if (killerID == (Network.player?.ID ?? -1) && (owner is null || owner.ID != killerID)) Rc?.AddKillCash(lastBodyPart);

        if (!IsMine && killerID == (Network.player?.ID ?? -1)) HitFeedback.Of(Rc?.ourPlayer)?.ConfirmHit(kill: true);
        if (started) Fall();

        if (GameSettings.currentGameMode == GameModes.Normal && playerTeam == 2 && GameSettings.Bomb.CanDrop && !GameSettings.TimeOff
            && (MeName == GameSettings.C4Who || fpsController is { C4XTG: true }))
            DropBomb();
    }

    /// <summary>The dead body: the owner loses the first-person view and its weapons, every peer sees the fall.</summary>
    void ShowDeath()
    {
        if (IsMine) LeaveFirstPerson();
        Fall();
    }

    void LeaveFirstPerson()
    {
        soldierAnimation?.gameObject.SetActive(true);
        firstPersonView?.SetActive(false);
        if (localMouseLook is not null) localMouseLook.enabled = false;
        if (playerWeapons is not null)
        {
            playerWeapons.enabled = false;
            playerWeapons.isFiring = false;
        }
    }

    void Fall()
    {
        if (lastBodyPart != 0) soldierAnimation?.PlayKillAnimation();
        else soldierAnimation?.PlayKillAnimationHead();
    }

    void CreditKill(NetPlayer owner, int killerID)
    {
        var tally = Rc?.tally ?? new MatchTally();
        owner.SetCustomProperties(new PropertyTable { [PlayerKeys.Deaths] = tally.Add(owner.customProperties, owner.ID, PlayerKeys.Deaths) });
        if (killerID == owner.ID) return;
        var killer = NetSession.Of(Context).Player(killerID);
        if (killer is null) return;
        killer.SetCustomProperties(new PropertyTable { [PlayerKeys.Kills] = tally.Add(killer.customProperties, killer.ID, PlayerKeys.Kills) });
        if (GameSettings.currentGameMode == GameModes.Ffa) return;
        int team = killer.customProperties.GetInt(PlayerKeys.Team);
        var room = Network.room;
        if (room is null || team is not (1 or 2)) return;
        string key = team == 1 ? RoomKeys.TeamAScore : RoomKeys.TeamBScore;
        room.SetCustomProperties(new PropertyTable { [key] = tally.Add(room.customProperties, 0, key) });
    }

    /// <summary>Master: the weapon kill report every peer shows, built from the killing hit the master applied.</summary>
    void ReportKill(NetPlayer owner, int killerID)
    {
        var killer = NetSession.Of(Context).Player(killerID);
        if (killer is null) return;
        string weapon = new string(' ', 15) + "[" + killWeaponName + "]";
        int killedTeam;
        if (killBodyPart == FallBodyPart)
        {
            weapon = new string(' ', 22) + "[SK]";
            allPlayer = Network.playerList.Count;
            Network.room?.SetCustomProperties(new PropertyTable { [RoomKeys.HowPlayer] = allPlayer });
            killedTeam = 0;
        }
        else
        {
            killedTeam = owner.customProperties.GetInt(PlayerKeys.Team);
            if (killBodyPart == 0) weapon += "Hd";
        }
        string killedName = owner.ID == killerID ? "  " : owner.name;
        Rc?.ReportKill(killer, killedName, weapon, killedTeam);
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
