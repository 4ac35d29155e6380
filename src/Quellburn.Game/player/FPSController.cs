/*
 * Builds a velocity in moveDirection each frame and moves the capsule by it. Update reads and
 * smooths the input, then takes one branch: dead, ladder, ground or air. The collision flags of
 * each move set isGrounded, which picks the branch of the following frame. FixedUpdate measures
 * the slope underfoot for GroundStep, and the trigger callbacks switch ladder, water and bomb-site
 * state. Several steps share walkSpeed, where the value 3 also serves as the mark that weapon
 * speeds must not overwrite it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Moves the local avatar with the character capsule: walking, slow movement, crouching, jumping,
/// falling with damage, sliding down steep slopes, ladders and water.
/// </summary>
public sealed partial class FPSController : Component
{
    public Transform? firstPersonView;
    public Transform? playerCamera;
    public float walkSpeed = 9f, runSpeed = 11f, crouchSpeed = 4f, jumpSpeed = 8f, ladderSpeed = 6.5f;
    public float gravity = 20f, fallingDamageThreshold = 10f;
    public bool slideWhenOverSlopeLimit = true;
    public float slideSpeed = 12f;
    public bool airControl;
    /// <summary>0 walking or standing, 1 slow, 2 crouching, 3 airborne, 4 ladder.</summary>
    public int movementState;
    public bool isMoving, isGrounded, isCrouching;
    /// <summary>Inside a bomb site.</summary>
    public bool C4tg;
    /// <summary>A team 1 avatar inside the planted bomb's defuse zone.</summary>
    public bool Diffusetg;
    /// <summary>This team 2 avatar picked up a dropped bomb.</summary>
    public bool C4XTG;
    public bool isSprintingSlowly;
    /// <summary>
    /// Copied from walkSpeed in each ReadInput, so a lasting change of pace has to go into
    /// walkSpeed.
    /// </summary>
    public float speed;
    public PlayerNetwork? pn;
    /// <summary>Movement multiplier that recovers towards 1; lowered by hits and hard landings.</summary>
    public float fallSlowDown = 1f;
    public Vector3 firstPersonViewRotation;
    /// <summary>
    /// Downward part of the walking direction; it presses the capsule onto the floor so that moves
    /// keep reporting contact below on steps and gentle slopes.
    /// </summary>
    public float antiBumpFactor = 0.75f;
    public Vector3 moveDirection;
    /// <summary>Layers the stand-up check tests: everything but the avatars' own layer.</summary>
    public int layerMask = ~(1 << 2);
    public CharacterController? controller;
    public Transform? myTransform;
    public RaycastHit hit;
    /// <summary>
    /// Height where the current fall began; Climb keeps moving it along with the avatar.
    /// </summary>
    public float fallStartLevel;
    public bool falling;
    public float slideLimit, rayDistance;
    public bool sliding;
    public bool limitDiagonalSpeed = true;
    public float inputX, inputY, inputXSet, inputYSet, inputModifyFactor;
    public Vector3 defaultCamPos;
    public float defaultControllerHeight;
    public float camHeight;
    public Transform? currentLadder;
    public Vector3 climbingDirection;
    public float climbDownThreshold = -0.4f;
    public float ladderAngle;
    public Vector3 slidingDirection;
    public float slidingSpeedTmp;
    public float slopeAngle;

    /// <summary>The avatar this moves (set when the avatar starts).</summary>
    public PlayerNetwork? playerNetwork { get => pn; set => pn = value; }

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        myTransform = transform;
        speed = walkSpeed;
        if (controller is not null)
        {
            rayDistance = controller.height * 0.5f + controller.radius;
            // Slightly under the capsule's own limit, so sliding begins just before the capsule
            // treats the slope as too steep.
            slideLimit = controller.slopeLimit - 0.1f;
            // Taken before any crouch; MoveCameraCrouch derives both heights from it, so repeated
            // crouching does not accumulate.
            defaultControllerHeight = controller.height;
        }
        if (firstPersonView is not null) defaultCamPos = firstPersonView.localPosition;
        isMoving = false;
        firstPersonViewRotation = Vector3.Zero;
        C4XTG = C4tg = Diffusetg = false;
    }

    protected override void Update()
    {
        if (controller is null || myTransform is null) return;
        Physics.IgnoreLayerCollision(2, 8, true);
        float dt = Time.deltaTime;

        // A dead avatar ignores input. On the ground its leftover motion fades without gravity
        // being added; in the air it keeps falling until it lands.
        if (pn is { playerKilled: true })
        {
            if (isGrounded)
            {
                moveDirection = Vector3.Lerp(moveDirection, Vector3.Zero, MathX.Clamp01(dt * 1.5f));
                MoveCapsule(dt);
                return;
            }
            ApplyGravityAndMove(dt);
            return;
        }

        // The order matters: WeaponSpeed sets walkSpeed, ReadInput copies it to speed and sets the
        // input targets, and Smooth eases towards those targets.
        WeaponSpeed();
        ReadInput();
        Smooth(dt);

        firstPersonViewRotation = Vector3.Lerp(firstPersonViewRotation, Vector3.Zero, MathX.Clamp01(dt * 5f));
        if (firstPersonView is not null) firstPersonView.localEulerAngles = firstPersonViewRotation;

        // Climbing skips gravity and the ground step. Climb may let go of the ladder, but its last
        // direction is still used for this frame's move.
        if (currentLadder is not null)
        {
            Climb();
            MoveCapsule(dt);
            return;
        }

        if (isGrounded) GroundStep(dt);
        else
        {
            // Only the first airborne frame records the height, so jumps and walking off a ledge
            // are measured the same way.
            if (!falling)
            {
                falling = true;
                fallStartLevel = myTransform.position.Y;
            }
            // Rebuilds the horizontal part from input and keeps the vertical speed. With
            // airControl off, the direction held at take-off carries on.
            if (airControl)
                moveDirection = myTransform.TransformDirection(new Vector3(inputX * speed * inputModifyFactor, 0, inputY * speed * inputModifyFactor))
                    + new Vector3(0, moveDirection.Y, 0);
            movementState = 3;
        }
        ApplyGravityAndMove(dt);
    }

    void WeaponSpeed()
    {
        // A walkSpeed of 3 means crouching or in water, and the weapon must not raise it. StandUp
        // and leaving the water set another value, which lets this method take over again.
        if (walkSpeed == 3f) return;
        var w = pn?.playerWeapons;
        if (w is null || w.globalWeaponIndex < 0 || w.globalWeaponIndex >= w.totalWeapons.Count) return;
        walkSpeed = w.totalWeapons[w.globalWeaponIndex].fireType switch
        {
            FireType.Knife => 7.1f,
            FireType.m246 => 6f,
            _ => 6.75f,
        };
    }

    void ReadInput()
    {
        // Only the targets become zero, so Smooth brings the avatar to rest over a few frames
        // instead of stopping it dead.
        if (GameSettings.menuOpened)
        {
            inputXSet = inputYSet = 0;
            speed = walkSpeed;
            return;
        }
        // In Normal mode the stick is read only while MoveOn is set; otherwise the targets keep
        // their last values.
        if (!(GameSettings.currentGameMode == GameModes.Normal && !GameSettings.MoveOn))
        {
            inputXSet = GameSettings.moveDirection.X;
            inputYSet = GameSettings.moveDirection.Y;
        }
        if (MathF.Abs(inputXSet) < 0.5f && MathF.Abs(inputYSet) < 0.5f && walkSpeed > runSpeed)
        {
            isSprintingSlowly = true;
            movementState = 1;
        }
        else
        {
            isSprintingSlowly = false;
            // Base state for the frame; a crouch, the air branch or a ladder overwrites it later
            // in the same Update.
            movementState = 0;
        }
        speed = walkSpeed;
    }

    void Smooth(float dt)
    {
        // At 60 frames per second this closes about 32% of the gap per frame; a frame longer than
        // 1/19 second lands exactly on the target.
        float k = MathX.Clamp01(dt * 19f);
        inputY = MathX.Lerp(inputY, inputYSet, k);
        inputX = MathX.Lerp(inputX, inputXSet, k);
        // Two full axes have a combined length of 1.41; times 0.75 that is 1.06, close to the
        // speed of walking straight.
        float diagonal = inputXSet != 0 && inputYSet != 0 && limitDiagonalSpeed ? 0.75f : 1f;
        inputModifyFactor = MathX.Lerp(inputModifyFactor, diagonal, k);
        fallSlowDown = MathX.Lerp(fallSlowDown, 1f, dt * 5f);
        // The product is stored back, so the next frame smooths from the slowed value and a
        // slowdown bites deeper than fallSlowDown alone.
        inputModifyFactor = fallSlowDown * inputModifyFactor;
    }

    void Climb()
    {
        // Counting the climb as a fall that restarts at the current height means that a drop from
        // the ladder is measured from where it was left.
        falling = true;
        fallStartLevel = myTransform!.position.Y;
        var ladder = currentLadder!;
        if (!GameSettings.menuOpened)
        {
            float vertical = (climbingDirection * inputY * ladderSpeed * inputModifyFactor).Y;
            var camForward = playerCamera?.forward ?? myTransform.forward;
            // Looking about 24 degrees or more below the horizon reverses the climb, so pushing
            // forward goes down.
            if (camForward.Y <= climbDownThreshold) vertical = -vertical;
            float sideways = inputModifyFactor * inputX * ladderSpeed / 1.75f;
            float forward = inputModifyFactor * inputY * ladderSpeed / 1.75f;
            moveDirection = ladder.TransformDirection(new Vector3(sideways, vertical, forward));
            // Measured between the line from ladder to avatar and the avatar's facing: near 180
            // when facing the ladder, under 90 when turned away, which lets go.
            ladderAngle = MathX.Angle(myTransform.position - ladder.position, myTransform.forward);
            if (ladderAngle < 90f) RemoveLadder(ladder);
            if (Input.GetKeyDown(KeyCode.Space))
            {
                // Replaces the climbing motion with an upward jump and a push against the ladder's
                // forward axis; the following frames add gravity.
                moveDirection = ladder.TransformDirection(new Vector3(sideways, jumpSpeed, -3.5f));
                RemoveLadder(ladder);
            }
        }
        movementState = 4;
    }

    void GroundStep(float dt)
    {
        // Landing is handled once per fall. With the threshold at 10, a drop of 10 does nothing,
        // while 12 reaches FallingDamageAlert.
        if (falling)
        {
            falling = false;
            if (myTransform!.position.Y < fallStartLevel - fallingDamageThreshold)
                FallingDamageAlert(fallStartLevel - myTransform.position.Y);
        }

        if (sliding && slideWhenOverSlopeLimit)
        {
            var n = hit.normal;
            // Flipping the normal's Y and projecting onto the slope gives the downhill direction.
            // For a 45 degree normal (0.71, 0.71, 0) that is (0.71, -0.71, 0).
            slidingDirection = new Vector3(n.X, -n.Y, n.Z);
            moveDirection = MathX.Normalized(MathX.ProjectOnPlane(slidingDirection, n));
            // Steeper ground gains slide speed faster, because the angle scales the step towards
            // slideSpeed.
            slidingSpeedTmp = MathX.Lerp(slidingSpeedTmp, slideSpeed, dt * slopeAngle * 0.015f);
            moveDirection *= slidingSpeedTmp;
        }
        else
        {
            // What is left of a slide is added to the walk and fades below, so leaving a steep
            // slope does not end the motion abruptly.
            moveDirection = myTransform!.TransformDirection(new Vector3(inputX * inputModifyFactor, -antiBumpFactor, inputModifyFactor * inputY)) * speed
                + slidingDirection * slidingSpeedTmp;
            slidingDirection = Vector3.Lerp(slidingDirection, Vector3.Zero, MathX.Clamp01(dt * 1.5f));
            slidingSpeedTmp = MathX.Lerp(slidingSpeedTmp, 0, dt * 1.5f);
        }

        if (GameSettings.mobileCrounch && !GameSettings.menuOpened)
        {
            if (!isCrouching)
            {
                // isCrouching has to change before the coroutine starts, because the coroutine
                // reads it to choose the capsule and camera heights.
                isCrouching = true;
                RestartCoroutine(nameof(MoveCameraCrouch), MoveCameraCrouch());
            }
            else if (CanGetUp())
            {
                StandUp();
                RestartCoroutine(nameof(MoveCameraCrouch), MoveCameraCrouch());
            }
        }
        if (isCrouching)
        {
            // Repeated on each grounded frame while crouched; it reaches speed through the next
            // ReadInput.
            walkSpeed = 3f;
            movementState = 2;
        }
        // The request is used up even if a low ceiling or the menu refused it. This class clears
        // it only here, so a press in mid-air waits for the landing.
        GameSettings.mobileCrounch = false;

        if (GameSettings.mobileJumping && !GameSettings.menuOpened)
        {
            // Must follow the direction code above, which would overwrite the upward speed. While
            // crouched, a jump press only stands the avatar up.
            if (!isCrouching) moveDirection.Y = jumpSpeed;
            else if (CanGetUp())
            {
                StandUp();
                RestartCoroutine(nameof(MoveCameraCrouch), MoveCameraCrouch());
            }
        }
        GameSettings.mobileJumping = false;
    }

    void StandUp()
    {
        isCrouching = false;
        // Any value other than 3 hands walkSpeed back to WeaponSpeed, which applies the held
        // weapon's pace on the next frame.
        walkSpeed = 6.75f;
        movementState = 0;
    }

    void ApplyGravityAndMove(float dt)
    {
        // Runs on the ground too. With the default jumpSpeed of 8 and gravity of 20, a jump peaks
        // at about 8 * 8 / (2 * 20) = 1.6 units.
        moveDirection.Y -= gravity * dt;
        MoveCapsule(dt);
    }

    void MoveCapsule(float dt)
    {
        // moveDirection is in units per second, so it is scaled by the frame time here and nowhere
        // earlier.
        var flags = controller!.Move(moveDirection * dt);
        isGrounded = (flags & CollisionFlags.Below) != 0;
        isMoving = controller.velocity.Length() > 0.15f;
    }

    protected override void FixedUpdate()
    {
        // In the air the last hit, angle and sliding flag stay as they were until the avatar is
        // grounded again.
        if (!isGrounded || myTransform is null) return;
        if (Physics.Raycast(myTransform.position, -Vector3.UnitY, out hit, rayDistance))
        {
            slopeAngle = MathX.Angle(hit.normal, Vector3.UnitY);
            sliding = slopeAngle > slideLimit;
        }
        else sliding = false;
    }

    /// <summary>True when nothing within 2.3 above keeps the avatar from standing.</summary>
    public bool CanGetUp()
    {
        if (controller is null || myTransform is null) return true;
        // Reach at least the standing height, so a ceiling just above a crouched head is seen.
        float reach = MathF.Max(rayDistance, defaultControllerHeight);
        // The sphere is a little wider than the capsule, so standing up leaves some room at the
        // sides. A hit blocks only when its point is nearer than 2.3 to the avatar's position.
        if (Physics.SphereCast(myTransform.position, controller.radius + 0.05f, Vector3.UnitY, out var above, reach, layerMask))
            return Vector3.Distance(above.point, myTransform.position) >= 2.3f;
        return true;
    }

    IEnumerator MoveCameraCrouch()
    {
        if (controller is null) yield break;
        // The capsule changes size at once and only the camera eases. Keeping the centre at half
        // the height leaves the feet in place: a height of 1.8 becomes 1.2, centred at 0.6.
        controller.height = isCrouching ? defaultControllerHeight / 1.5f : defaultControllerHeight;
        controller.center = new Vector3(0, controller.height * 0.5f, 0);
        camHeight = isCrouching ? defaultCamPos.Y / 1.5f : defaultCamPos.Y;
        while (firstPersonView is not null && MathF.Abs(camHeight - firstPersonView.localPosition.Y) > 0.01f)
        {
            firstPersonView.localPosition = MathX.MoveTowards(firstPersonView.localPosition, new Vector3(defaultCamPos.X, camHeight, defaultCamPos.Z), Time.deltaTime * 11f);
            yield return null;
        }
    }

    /// <summary>A hard landing: slows the avatar, rolls the view and deals 3 damage per whole unit fallen.</summary>
    public void FallingDamageAlert(float fallDistance)
    {
        Log.Line("Ouch! Fell " + fallDistance.ToString(CultureInfo.InvariantCulture) + " units!");
        fallSlowDown = 0.35f;
        firstPersonViewRotation = new Vector3(firstPersonViewRotation.X, firstPersonViewRotation.Y, 7f);
        // The cast drops the fraction before multiplying: a fall of 12.7 gives -36.
        pn?.ApplyDamage(new[] { -3 * (int)fallDistance, PlayerNetwork.FallBodyPart, -1 });
    }

    public void AssignLadder(Transform ladder)
    {
        currentLadder = ladder;
        climbingDirection = ladder.up;
    }

    public void RemoveLadder(Transform ladder)
    {
        // Leaving one ladder must not drop another that was entered in the meantime, so only the
        // current one is cleared.
        if (currentLadder == ladder) currentLadder = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.gameObject.tag)
        {
            case "Ladder":
                if (other.GetComponent<LadderScript>() is { } ladder) AssignLadder(ladder.thisT ?? ladder.transform);
                break;
            case "Sea":
                // Water changes the shared movement values directly; walkSpeed 3 also keeps
                // WeaponSpeed from restoring the dry pace.
                gravity = 4.5f; crouchSpeed = 2.5f; jumpSpeed = 5f; walkSpeed = 3f;
                break;
            case "A":
            case "B":
                C4tg = true;
                break;
            case "C4":
                if (pn?.playerTeam == 1) Diffusetg = true;
                break;
            case "C4Box":
                // Only a living team 2 avatar whose name differs from C4Who takes the box, which
                // is then looked up by name and destroyed.
                if (pn is { playerTeam: 2, playerKilled: false } p && p.MeName != GameSettings.C4Who)
                {
                    C4XTG = true;
                    GameObject.Destroy(GameObject.Find("C4Box(Clone)"));
                }
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        switch (other.gameObject.tag)
        {
            case "Ladder":
                if (other.GetComponent<LadderScript>() is { } ladder) RemoveLadder(ladder.thisT ?? ladder.transform);
                break;
            case "Sea":
                // These literals repeat the field defaults for gravity, crouchSpeed and jumpSpeed,
                // so change both together. A crouched avatar stays at 3 to keep its crouch pace.
                gravity = 20f; crouchSpeed = 4f; jumpSpeed = 8f; walkSpeed = isCrouching ? 3f : 6.75f;
                break;
            case "A":
            case "B":
                C4tg = false;
                break;
            case "C4":
                if (pn?.playerTeam == 1) Diffusetg = false;
                break;
        }
    }
}
