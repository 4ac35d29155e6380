/*
 * Runs one player's avatar, as the player's own body on the owner's peer and as a copy elsewhere.
 * Start links the components and then splits: the owner gets the first-person view, while a copy
 * has its input parts switched off and its hit boxes disabled for a while. The owner writes its
 * pose through OnSerialize; a copy reads it into a buffer, and Update replays that buffer with a
 * delay. Remote calls bound in BindCalls can arrive before Start, so handlers that need the name,
 * team or ID call TakeIdentity first. The playerKilled flag links the damage code to Update, which
 * then hides the tag, the bomb box and the sounds.
 */
using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The networked body of one player. On its owner's peer it is driven by local input; everywhere else
/// it follows the owner's state stream, shown 0.37 s in the past between buffered records.
/// </summary>
public sealed partial class PlayerNetwork : Component, INetSerializable, IRemoteCalls
{
    // ---- authored with the avatar template ----
    public SoldierAnimation? soldierAnimation;
    public GameObject? Counter, Teror;
    public PlayerWeapons? playerWeapons;
    public GameObject? firstPersonView;
    public GameObject? CounterBox, C4Box;
    public Prefab? C4Box4;
    public Transform? ThrowPoint;
    public float ForwardThrowForce = 4f, UpwardThrowForce = 2f;
    public Transform? nameLabelTransform;
    public NameTag? nameLabel, nameLabelShadow;
    public AudioSource? playerAudio, walkingAudio;
    public AudioClip? hitSound;
    public AudioClip[] walkingSounds = Array.Empty<AudioClip>(), ladderSounds = Array.Empty<AudioClip>();
    public Collider[] headHitBoxes = Array.Empty<Collider>(), torsoHitBoxes = Array.Empty<Collider>(), limbsHitBoxes = Array.Empty<Collider>();

    // ---- run-time ----
    public Vector3 playerPos, aimPos, smoothAimPos;
    /// <summary>
    /// Despite its name this smooths the aim point, not the position: Update multiplies it by the
    /// frame time to get the lerp factor.
    /// </summary>
    public float positionSmoother = 17.5f;
    public float d;
    public FPSController? fpsController;
    public FPSMouseLook? localMouseLook;
    public RadarSystem? rs;
    public FlashbangEffectScript? fbes;
    public FPSMouseLook? cameraMouseLook;
    /// <summary>
    /// Null until Start has run. KillPlayer reads that as "not started" and leaves the fall to
    /// Start, and OnSerialize writes nothing until it is set.
    /// </summary>
    public Transform? thisT;
    public int playerID;
    public bool playerKilled;
    public int KillSay = 1;
    public string TeamName = "";
    public string MeName = "";
    /// <summary>
    /// Both begin at -1, so Update switches no weapon on a copy until a record brings a different
    /// index.
    /// </summary>
    public int currentWeaponIndex = -1, previousWeaponIndex = -1;
    public bool isFiringRemote;
    public int playerTeam;
    public Camera? mainCamera;
    public Transform? mainCameraT;
    public Vector3 screenPos;
    public float offset;
    public string lastWeaponName = "";
    /// <summary>
    /// Picks the death animation in Fall: 0 plays the head version, any other value, including the
    /// initial -1, the ordinary one.
    /// </summary>
    public int lastBodyPart = -1;
    public int allPlayer;
    public double interpolationBackTime = 0.37;
    /// <summary>
    /// Newest record first. The first m_TimestampCount slots are filled; the rest still hold
    /// default values.
    /// </summary>
    public State[] m_BufferedState = new State[20];
    /// <summary>The last second of this avatar's streamed records: what the referee rewinds hit claims against.</summary>
    public readonly PoseHistory poses = new();
    /// <summary>Hit boxes still off after the spawn: nobody can hit this avatar yet.</summary>
    public bool SpawnProtected => headHitBoxes is { Length: > 0 } head && !head[0].enabled;
    public int m_TimestampCount;
    public int movementStateLocal = -1;
    public int receivedMovementState = -1;
    public float stepLength;
    AudioClip? lastStepClip;

    /// <summary>One buffered position of a remote avatar.</summary>
    public struct State
    {
        /// <summary>
        /// Time from the message info, compared with Network.time, so both must be on the same
        /// clock.
        /// </summary>
        public double timestamp;
        public Vector3 pos;
        /// <summary>
        /// OnSerialize leaves this unset: a copy's rotation comes from the aim point instead.
        /// </summary>
        public Quaternion rot;
    }

    NetView? view;
    /// <summary>
    /// Looked up on first use because calls may need it before Start; a null result is not kept, so
    /// the next read searches again.
    /// </summary>
    public NetView? View => view ??= GetComponent<NetView>();
    /// <summary>The avatar belongs to this peer's player.</summary>
    public bool IsMine => View?.isMine ?? true;
    NetPlayer? Owner => View?.owner;
    /// <summary>
    /// Gives null for a destroyed controller too, so callers can use ?. and skip the room's work
    /// while a scene is going away.
    /// </summary>
    RoomController? Rc => GameSettings.rc is { IsDestroyed: false } rc ? rc : null;

    void IRemoteCalls.BindCalls(CallBinder calls)
    {
        calls.On(RemoteCalls.FireRemoteRPC, FireRemoteRPC);
        calls.On(RemoteCalls.FireRemoteRPCC4Fire, FireRemoteRPCC4Fire);
        calls.On(RemoteCalls.FireRemoteRPCC4Idle, FireRemoteRPCC4Idle);
        calls.On(RemoteCalls.DoReloadRemote, DoReloadRemote);
        calls.On(RemoteCalls.DamageRemote, DamageRemote);
        calls.On(RemoteCalls.KillPlayer, KillPlayer);
        calls.On(RemoteCalls.BoxC4Fire, BoxC4Fire);
        calls.On(RemoteCalls.DiffuseC4Now, DiffuseC4Now);
        calls.On(RemoteCalls.WonCT, WonCT);
        calls.On(RemoteCalls.WonT, WonT);
        calls.On(RemoteCalls.BombDmg, a => BombDmg(a.killerID));
        calls.On(RemoteCalls.BombDmgLong, a => BombDmgLong(a.killerID));
        calls.On(RemoteCalls.C4Dmg, C4Dmg);
        calls.On(RemoteCalls.C4DmgLong, C4DmgLong);
    }

    /// <summary>
    /// Links come first, then identity, then the split between owner and copy, then health and
    /// team. A death may already have been handled by now, so playerKilled is tested rather than
    /// assumed false.
    /// </summary>
    protected override void Start()
    {
        thisT = transform;
        rs = GetComponent<RadarSystem>();
        fbes = GetComponent<FlashbangEffectScript>();
        localMouseLook = GetComponent<FPSMouseLook>();
        fpsController = GetComponent<FPSController>();
        if (fpsController is not null) fpsController.playerNetwork = this;
        if (playerWeapons is not null)
        {
            playerWeapons.playerNetwork = this;
            playerWeapons.soldierAnimation = soldierAnimation;
            playerWeapons.fpsController = fpsController;
            playerWeapons.QuickSetup(IsMine);
        }
        if (soldierAnimation is not null)
        {
            soldierAnimation.playerNetwork = this;
            soldierAnimation.playerWeapons = playerWeapons;
        }

        var owner = Owner;
        TakeIdentity();
        KillSay = 1;
        gameObject.layer = 2;

        if (IsMine)
        {
            firstPersonView?.SetActive(true);
            if (rs is not null) rs.enabled = true;
            if (fbes is not null) fbes.enabled = true;
            soldierAnimation?.gameObject.SetActive(false);
            cameraMouseLook = playerWeapons?.playerCamera?.gameObject.GetComponent<FPSMouseLook>();
            nameLabelTransform?.gameObject.SetActive(false);
        }
        else
        {
            if (localMouseLook is not null) localMouseLook.enabled = false;
            if (fpsController is not null) fpsController.enabled = false;
            if (playerWeapons is not null) playerWeapons.enabled = false;
            if (rs is not null) rs.enabled = false;
            if (fbes is not null) fbes.enabled = false;
            firstPersonView?.SetActive(false);
            if (soldierAnimation is not null && !soldierAnimation.gameObject.activeSelf) soldierAnimation.gameObject.SetActive(true);
            // The boxes stay off until ShieldOnNow enables them; SpawnProtected reads the first
            // head box to tell whether that has happened.
            SetupShield(headHitBoxes);
            SetupShield(torsoHitBoxes);
            SetupShield(limbsHitBoxes);
            Rc?.otherPlayers.Add(this);
            RestartCoroutine(nameof(ShieldOnNow), ShieldOnNow());
            soldierAnimation?.Setup();
        }

        GameSettings.MoveOn = false;
        RestartCoroutine(nameof(MoveON), MoveON());

        // Full health only for a life the match owes the player: another avatar heals nobody, nor does
        // one whose death came with its creation (the death owed the next life already).
        bool freshLife = !playerKilled && (owner is null || (Rc?.lives.TakeLife(owner.ID, (float)Network.time) ?? true));
        // The master alone hands out health, and not to an avatar that is already dead, since that
        // would undo the death.
        if (Network.isMasterClient && owner is not null && !playerKilled)
        {
            if (freshLife)
            {
                // The tally is reset along with the property because MasterDamage subtracts from
                // the tally's running value; a leftover from the last life would carry over into
                // this one.
                Rc?.tally.Set(owner.ID, PlayerKeys.PlayerHP, 100);
                owner.SetCustomProperties(new PropertyTable { [PlayerKeys.PlayerHP] = 100 });
            }
            else Log.Line($"Avatar of {owner.name} created outside a spawn: health left as it is");
        }

        // TakeIdentity reads the team just once, perhaps at a call well before this start, so it
        // is read again before ShowTeam uses it.
        playerTeam = owner?.customProperties.GetInt(PlayerKeys.Team) ?? 0;
        ShowTeam();
        // A death that arrived before this start ends in what any other death leaves on screen.
        if (playerKilled) ShowDeath();
    }

    bool identified;

    /// <summary>
    /// Who this avatar is, from its owner. Calls can reach a new avatar before it starts (in the same batch
    /// as its creation), and they need it as much as the start does.
    /// </summary>
    void TakeIdentity()
    {
        if (identified) return;
        // Set on the first call whether or not an owner is found. Without one, the object keeps
        // its name and playerID becomes 0.
        identified = true;
        var owner = Owner;
        gameObject.name = owner?.name ?? gameObject.name;
        MeName = gameObject.name;
        playerTeam = owner?.customProperties.GetInt(PlayerKeys.Team) ?? 0;
        playerID = owner?.ID ?? 0;
    }

    /// <summary>
    /// A team other than 1 or 2 returns early and leaves models, box and name label as they were.
    /// </summary>
    void ShowTeam()
    {
        if (playerTeam == 2)
        {
            TeamName = "T";
            Counter?.SetActive(false);
            CounterBox?.SetActive(false);
            Teror?.SetActive(true);
            if (MeName == GameSettings.C4Who && GameSettings.currentGameMode == GameModes.Normal) C4Box?.SetActive(true);
        }
        else if (playerTeam == 1)
        {
            TeamName = "CT";
            Teror?.SetActive(false);
            Counter?.SetActive(true);
            CounterBox?.SetActive(true);
            C4Box?.SetActive(false);
        }
        else return;

        if (!IsMine)
        {
            var color = playerTeam == 1 ? GameSettings.teamAColor : GameSettings.teamBColor;
            if (nameLabel is not null) { nameLabel.text = gameObject.name; nameLabel.color = color; }
            if (nameLabelShadow is not null) nameLabelShadow.text = gameObject.name;
        }
    }

    // ---- state stream ----

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.isWriting)
        {
            // Before Start there is no transform to send, so the record stays empty.
            if (thisT is null) return;
            stream.SendNext(thisT.position);
            var cam = playerWeapons?.playerCamera;
            // Sends a point 100 units ahead rather than a rotation; receivers turn both body and
            // camera towards it. Without a weapon camera the body's own forward is used.
            stream.SendNext(cam is not null ? cam.position + cam.forward * 100f : thisT.position + thisT.forward * 100f);
            stream.SendNext(playerWeapons?.globalWeaponIndex ?? -1);
            stream.SendNext(playerWeapons?.isFiring ?? false);
            stream.SendNext(fpsController?.movementState ?? 0);
            return;
        }
        // The five reads must keep the order and types of the writes above, or every later value
        // is misread.
        playerPos = stream.ReceiveVector3();
        aimPos = stream.ReceiveVector3();
        currentWeaponIndex = stream.ReceiveInt();
        isFiringRemote = stream.ReceiveBool();
        int movement = stream.ReceiveInt();
        poses.Add(info.timestamp, playerPos, aimPos, currentWeaponIndex);
        if (soldierAnimation is not null) soldierAnimation.movementState = movement;

        // Moves each record one slot back, from the end so none is overwritten before it is
        // copied; once the buffer is full the oldest drops out.
        for (int i = m_BufferedState.Length - 1; i >= 1; i--) m_BufferedState[i] = m_BufferedState[i - 1];
        m_BufferedState[0] = new State { timestamp = info.timestamp, pos = playerPos };
        m_TimestampCount = Math.Min(m_TimestampCount + 1, m_BufferedState.Length);
        // Interpolate relies on falling timestamps. A record out of order is logged here but stays
        // in the buffer.
        for (int i = 0; i < m_TimestampCount - 1; i++)
            if (m_BufferedState[i].timestamp < m_BufferedState[i + 1].timestamp) Log.Line("State inconsistent");
    }

    /// <summary>Places a remote avatar between its buffered positions, <see cref="interpolationBackTime"/> in the past.</summary>
    void Interpolate()
    {
        // Measured against the newest record, which the shown position trails by the delay: at 9
        // units per second the gap is about 3.3, well over the 0.1 that counts as moving.
        d = Vector3.Distance(transform.position, m_BufferedState[0].pos);
        if (soldierAnimation is not null) soldierAnimation.isMoving = d > 0.1f;
        double t = Network.time - interpolationBackTime;
        if (m_BufferedState[0].timestamp > t)
        {
            if (m_TimestampCount == 0) return;
            // Stops at the first record no newer than t, or at the oldest one. With records at
            // 10.0, 9.9 and 9.8 and t = 9.85, i ends at 2: lhs is 9.8, rhs is 9.9 and f is 0.5.
            int i = 0;
            while (i < m_TimestampCount - 1 && m_BufferedState[i].timestamp > t) i++;
            var lhs = m_BufferedState[i];
            var rhs = m_BufferedState[Math.Max(i - 1, 0)];
            double length = rhs.timestamp - lhs.timestamp;
            // Equal timestamps, or a single record used as both ends, would divide by zero, so f
            // falls back to 0 and the older position is shown.
            float f = length > 0.0001 ? (float)((t - lhs.timestamp) / length) : 0f;
            transform.position = Vector3.Lerp(lhs.pos, rhs.pos, MathX.Clamp01(f));
        }
        else transform.position = m_BufferedState[0].pos;
    }

    protected override void Update()
    {
        if (playerKilled)
        {
            if (rs is not null) rs.enabled = false;
            if (fbes is not null) fbes.enabled = false;
        }
        // Follows team changes during the match; if the owner is gone the last known team stays.
        playerTeam = Owner?.customProperties.GetInt(PlayerKeys.Team) ?? playerTeam;
        if (playerTeam == 1)
        {
            Counter?.SetActive(true);
            CounterBox?.SetActive(true);
            C4Box?.SetActive(false);
            // A dead body gives up its side's tag, so a search by that tag no longer finds it.
            if (Counter is not null) Counter.tag = playerKilled ? "Null" : "CT";
        }
        else if (playerTeam == 2)
        {
            Teror?.SetActive(true);
            CounterBox?.SetActive(false);
            if (Teror is not null) Teror.tag = playerKilled ? "Null" : "T";
            C4Box?.SetActive(CarriesBomb());
        }

        int m;
        if (IsMine) m = fpsController?.movementState ?? 0;
        else
        {
            // Must come before the turn below, which uses the new position's height.
            Interpolate();
            // At 0.02 s per frame the factor is 0.35, so 35% of the remaining way is covered; from
            // about 0.057 s on it is clamped to 1 and the aim jumps to its target.
            smoothAimPos = Vector3.Lerp(smoothAimPos, aimPos, MathX.Clamp01(Time.deltaTime * positionSmoother));
            // Zero means no aim has been received yet, and the copy keeps its rotation.
            if (aimPos != Vector3.Zero)
            {
                // The target is set at the body's own height so the body turns without tilting;
                // the camera below takes the full pitch.
                transform.LookAt(new Vector3(smoothAimPos.X, transform.position.Y, smoothAimPos.Z));
                playerWeapons?.playerCamera?.LookAt(smoothAimPos);
            }
            if (isFiringRemote) playerWeapons?.FireRemote();
            if (currentWeaponIndex != previousWeaponIndex)
            {
                previousWeaponIndex = currentWeaponIndex;
                if (playerWeapons is not null)
                {
                    playerWeapons.globalWeaponIndex = currentWeaponIndex;
                    playerWeapons.SwitchWeaponRemote();
                }
            }
            PlaceNameTag();
            m = soldierAnimation?.movementState ?? 0;
        }

        receivedMovementState = m;
        if (playerKilled)
        {
            // The repeating step invoke is not cancelled on death, so its sound is stopped here
            // frame by frame.
            if (walkingAudio is { isPlaying: true }) walkingAudio.Stop();
        }
        else if (m != movementStateLocal)
        {
            // Stored before the call because PlayWalkingSound reads it to choose the step
            // interval.
            movementStateLocal = m;
            PlayWalkingSound();
        }
    }

    /// <summary>
    /// Planting, the end of time or death each turns this false, and Update then hides the box on
    /// the avatar.
    /// </summary>
    bool CarriesBomb() =>
        GameSettings.currentGameMode == GameModes.Normal && playerTeam == 2 && !GameSettings.C4on && !GameSettings.TimeOff
        && !playerKilled && (MeName == GameSettings.C4Who || fpsController is { C4XTG: true });

    void PlaceNameTag()
    {
        if (nameLabelTransform is null) return;
        // Shows living team-mates outside Ffa, and every living copy when ourTeam is 0.
        bool show = !playerKilled &&
            ((playerTeam == GameSettings.ourTeam && GameSettings.currentGameMode != GameModes.Ffa) || GameSettings.ourTeam == 0);
        if (!show)
        {
            nameLabelTransform.gameObject.SetActive(false);
            return;
        }
        if (!nameLabelTransform.gameObject.activeSelf) nameLabelTransform.gameObject.SetActive(true);
        if (mainCamera is { isActiveAndEnabled: true })
        {
            // Lifts the tag with distance: at 25 units the offset is 0.5, putting it 3.1 above the
            // avatar's position.
            offset = Vector3.Distance(mainCamera.transform.position, transform.position) / 50f;
            var p = transform.position;
            float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
            screenPos = CameraMath.WorldToViewportPoint(mainCamera, new Vector3(p.X, p.Y + 2.6f + offset, p.Z), aspect);
            // A point with Z at or below 0 lies behind the camera and would still project onto the
            // screen, so the tag is parked instead.
            var placed = screenPos.Z > 0 ? new Vector3(screenPos.X, screenPos.Y, 0) : new Vector3(-350, -350, 0);
            if (nameLabel is not null) nameLabel.screenPosition = placed;
            if (nameLabelShadow is not null) nameLabelShadow.screenPosition = placed;
        }
        else
        {
            // No usable camera is cached, so this frame just looks one up; placing resumes on the
            // next call.
            mainCamera = Camera.main;
            mainCameraT = mainCamera?.transform;
        }
        nameLabelTransform.localRotation = Quaternion.Identity;
    }

    // ---- footsteps ----

    public void PlayWalkingSound()
    {
        // Without this the old rhythm would keep running beside the new one.
        CancelInvoke(nameof(PlayWalkingSoundInvoke));
        stepLength = 0;
        var fc = fpsController;
        switch (movementStateLocal)
        {
            // Seconds per step are stride over speed: 3.5 / 9 is about 0.39 s here, and 3.5 / 11
            // about 0.32 s in the next case. States not listed keep 0 and schedule nothing.
            case 0: stepLength = 3.5f / (fc?.walkSpeed ?? 9f); break;
            case 1: stepLength = 3.5f / (fc?.runSpeed ?? 11f); break;
            case 4: stepLength = 2.5f / (fc?.ladderSpeed ?? 6.5f); break;
        }
        if (stepLength > 0) InvokeRepeating(nameof(PlayWalkingSoundInvoke), PlayWalkingSoundInvoke, 0.09f, stepLength);
    }

    public void PlayWalkingSoundInvoke()
    {
        if (walkingAudio is null) return;
        walkingAudio.Stop();
        // The controller answers for the owner's avatar, the animation flag set in Interpolate for
        // a copy.
        bool moving = (fpsController?.isMoving ?? false) || (soldierAnimation?.isMoving ?? false);
        if (!moving) return;
        // Pick gives null for an empty array, in which case the previous clip is kept.
        if (movementStateLocal == 4) lastStepClip = Pick(ladderSounds) ?? lastStepClip;
        else if (movementStateLocal == 0 && fpsController is not { isCrouching: true }) lastStepClip = Pick(walkingSounds) ?? lastStepClip;
        walkingAudio.clip = lastStepClip;
        walkingAudio.Play();
    }

    // Uniform over the whole array.
    static AudioClip? Pick(AudioClip[] clips) => clips.Length == 0 ? null : clips[Rand.Range(0, clips.Length)];

    // ---- spawn protection and movement freeze ----

    public void SetupShield(Collider[] boxes)
    {
        foreach (var c in boxes) c.enabled = false;
    }

    public void SetupBoxes(Collider[] boxes, int bodyPart)
    {
        foreach (var c in boxes)
        {
            c.enabled = true;
            c.isTrigger = true;
            // Reuses an existing HitBox, so a second call for the same collider adds no duplicate
            // that would report a hit twice.
            var hb = c.gameObject.GetComponent<HitBox>() ?? c.gameObject.AddComponent<HitBox>();
            hb.AssignVariables(this, (BodyPart)bodyPart);
            c.gameObject.tag = "Body";
        }
    }

    /// <summary>
    /// Ends the spawn protection, despite its name: after 5 s the boxes go live with parts 0, 1 and
    /// 2, the values GetDMG uses to choose head, torso or limb damage.
    /// </summary>
    IEnumerator ShieldOnNow()
    {
        yield return new WaitForSeconds(5f);
        SetupBoxes(headHitBoxes, 0);
        SetupBoxes(torsoHitBoxes, 1);
        SetupBoxes(limbsHitBoxes, 2);
    }

    IEnumerator MoveON()
    {
        yield return new WaitForSeconds(5f);
        GameSettings.MoveOn = true;
    }

    protected override void OnDestroy()
    {
        // Undoes the registration Start made for a copy, so the room's list holds no destroyed
        // avatar.
        Rc?.otherPlayers.Remove(this);
    }
}
