/*
 * Handles the viewer's side of a demo: keys, camera and the timeline bar. While interactive is
 * set, Update calls Controls, which changes speed, position, camera mode or followed player, and
 * LateUpdate calls PlaceCamera, which turns that choice into a camera pose. Both modes meet in
 * freePosition, freeYaw and freePitch: FreeCamera moves them, and a follow view overwrites them.
 * OnGUI draws the bar from the same state and turns a click on it into a Seek, so it needs the
 * transport that Begin sets.
 */
using System.Globalization;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public enum DemoCamera { Free, FirstPerson, ThirdPerson }

public sealed partial class DemoPlayback
{
    /// <summary>
    /// Free ignores followed; the other two modes look it up again through Avatar on each
    /// PlaceCamera, so an avatar that is replaced under the same actor number is picked up without
    /// a key press.
    /// </summary>
    public DemoCamera cameraMode = DemoCamera.Free;
    /// <summary>The followed player's actor number (0: none chosen yet).</summary>
    public int followed;
    /// <summary>
    /// This start pose lasts only until PlaceCamera first finds the welcome camera and copies that
    /// camera's pose over it.
    /// </summary>
    public Vector3 freePosition = new(0, 25, -30);
    public float freeYaw, freePitch = 35f;
    public const float TimelineHeight = 64;
    public const float SeekStep = 5, LongSeekStep = 30;

    /// <summary>
    /// Set once the free pose was taken from the welcome camera, so that later frames don't throw
    /// away the viewer's own movement.
    /// </summary>
    bool freePlaced;
    /// <summary>
    /// The avatar whose meshes Hide has switched off, or null; it is kept so that they can be
    /// switched on again when the view changes.
    /// </summary>
    PlayerNetwork? hidden;
    /// <summary>
    /// One white texture serves all the rectangles of the bar, tinted through GUI.color; being
    /// lazy, it is made at the first draw.
    /// </summary>
    readonly Lazy<Texture2D> white = new(() => Texture2D.Solid("demo.white", new Color32(255, 255, 255)));

    void Controls()
    {
        if (Input.GetKeyDown(KeyCode.Space)) TogglePause();
        if (Input.GetKeyDown(KeyCode.Period)) Faster();
        if (Input.GetKeyDown(KeyCode.Comma) || Input.GetKeyDown(KeyCode.Minus)) Slower();
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        float step = shift ? LongSeekStep : SeekStep;
        if (Input.GetKeyDown(KeyCode.RightArrow)) Seek(Position + step);
        // Stepping back stops at the start: at 3 s a step of 5 gives 0, not -2.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Seek(Math.Max(0, Position - step));
        if (Input.GetKeyDown(KeyCode.Home)) Seek(0);
        if (Input.GetKeyDown(KeyCode.End)) Seek(Length);
        if (Input.GetKeyDown(KeyCode.F)) cameraMode = DemoCamera.Free;
        if (Input.GetKeyDown(KeyCode.Alpha1)) Follow(DemoCamera.FirstPerson);
        if (Input.GetKeyDown(KeyCode.Alpha3)) Follow(DemoCamera.ThirdPerson);
        if (Input.GetKeyDown(KeyCode.E)) NextPlayer(+1);
        if (Input.GetKeyDown(KeyCode.Q)) NextPlayer(-1);

        if (RoomController() is { } rc)
        {
            // A spectator of a recording chooses no team: the scoreboard shows while Tab is held.
            if (rc.sb is { } sb) sb.ShowFirst = 1;
            rc.showScoreBoard = Input.GetKey(KeyCode.Tab);
            rc.showBuyMenu = false;
            GameSettings.menuOpened = rc.showScoreBoard;
            // The room's own mouse look is switched off again each frame, as it would turn a
            // camera that PlaceCamera places.
            if (rc.cameraMouseLook is { } look) look.enabled = false;
        }
    }

    /// <summary>
    /// The mode is set before NextPlayer runs, because NextPlayer changes Free to first person and
    /// would otherwise override a wish for third person. A player already followed is kept if an
    /// avatar still exists.
    /// </summary>
    void Follow(DemoCamera mode)
    {
        cameraMode = mode;
        if (Avatar(followed) is null) NextPlayer(+1);
    }

    /// <summary>The live avatars in actor order: who can be followed.</summary>
    public List<PlayerNetwork> Followable() => Context.Scenes.All<PlayerNetwork>()
        .Where(p => !p.IsDestroyed && p.gameObject.IsAlive).OrderBy(p => p.playerID).ToList();

    /// <summary>
    /// An actor can have more than one avatar in the scene, so a living one is preferred; a killed
    /// one is the fallback, which keeps the view on the body. Actor 0 means nobody and gives null.
    /// </summary>
    PlayerNetwork? Avatar(int actor) => actor == 0 ? null : Followable().FirstOrDefault(p => p.playerID == actor && !p.playerKilled)
        ?? Followable().FirstOrDefault(p => p.playerID == actor);

    /// <summary>
    /// Steps through the actor numbers in rising order and wraps at both ends; with nobody to
    /// follow it changes nothing.
    /// </summary>
    public void NextPlayer(int direction)
    {
        var ids = Followable().Select(p => p.playerID).Distinct().ToList();
        if (ids.Count == 0) return;
        int at = ids.IndexOf(followed);
        // Adding the count keeps the index from going negative. With ids 3, 5, 9 and 9 followed,
        // +1 gives (2 + 1 + 3) % 3 = 0, actor 3. If the followed actor is not in the list, +1
        // starts at the first and -1 at the last.
        followed = ids[((at < 0 ? (direction > 0 ? -1 : 0) : at) + direction + ids.Count) % ids.Count];
        if (cameraMode == DemoCamera.Free) cameraMode = DemoCamera.FirstPerson;
    }

    void PlaceCamera()
    {
        var rc = RoomController();
        // A spectator's own cash means nothing in a recording (the HUD wrote it in its Update).
        if (rc?.ru is { } ru)
        {
            if (ru.cashText is { } cash) cash.text = "";
            if (ru.addMoreCashText is { } more) more.text = "";
        }
        var cam = rc?.welcomeCamera;
        if (cam is null) return;
        cam.gameObject.SetActive(true);
        var t = cam.transform;
        if (!freePlaced)
        {
            freePlaced = true;
            freePosition = t.position;
            var e = MathX.ToEuler(t.rotation);
            freeYaw = e.Y;
            // Angles above 180 become negative, 350 to -10, so that FreeCamera's clamp to -89..89
            // doesn't jump the view to 89.
            freePitch = e.X > 180 ? e.X - 360 : e.X;
        }
        var target = cameraMode == DemoCamera.Free ? null : Avatar(followed);
        // In a follow mode with no avatar to show, because none was chosen or the player has gone,
        // the view moves on to the next one. If there is nobody at all, the free camera runs below
        // while the mode stays, so following begins once someone appears.
        if (target is null && cameraMode != DemoCamera.Free && Followable().Count > 0)
        {
            NextPlayer(+1);
            target = Avatar(followed);
        }
        // Runs before the early return, so that leaving first person also shows the hidden meshes
        // again.
        Hide(cameraMode == DemoCamera.FirstPerson ? target : null);
        if (target is null)
        {
            FreeCamera(t);
            return;
        }
        var body = target.transform.position;
        var eye = target.playerWeapons?.playerCamera?.position ?? body + new Vector3(0, 1.6f, 0);
        // A zero smoothAimPos counts as no aim yet; a point 100 units ahead of the body stands in
        // for it.
        var aim = target.smoothAimPos != Vector3.Zero ? target.smoothAimPos : eye + target.transform.forward * 100f;
        var look = Vector3.Normalize(aim - eye);
        // Normalising a zero vector gives NaN, which happens when the aim point equals the eye;
        // the body's forward is used then.
        if (!float.IsFinite(look.X)) look = target.transform.forward;
        if (cameraMode == DemoCamera.FirstPerson)
        {
            t.position = eye;
            t.rotation = MathX.LookRotation(look);
        }
        else
        {
            // The height is dropped so the camera stays level behind the body however steep the
            // aim is. Aiming straight up or down leaves a zero vector, hence the fallback to the Z
            // axis.
            var flat = Vector3.Normalize(new Vector3(look.X, 0, look.Z));
            if (!float.IsFinite(flat.X)) flat = Vector3.UnitZ;
            // Over the shoulder: behind and above the body, looking past it the way it aims.
            t.position = body - flat * 3.5f + new Vector3(0, 2.6f, 0);
            t.rotation = MathX.LookRotation(Vector3.Normalize(body + new Vector3(0, 1.4f, 0) + flat * 6f - t.position));
        }
        // Leaving a follow view goes on from where it was.
        freePosition = t.position;
        var euler = MathX.ToEuler(t.rotation);
        freeYaw = euler.Y;
        freePitch = euler.X > 180 ? euler.X - 360 : euler.X;
    }

    void FreeCamera(Transform t)
    {
        // Unscaled time keeps the camera moving while the demo is paused, when timeScale is 0, and
        // at one pace at any playback speed.
        float dt = Time.unscaledDeltaTime;
        if (Input.GetMouseButton(1))
        {
            var d = Input.mouseDelta;
            freeYaw += d.X * 0.15f;
            freePitch = MathX.Clamp(freePitch - d.Y * 0.15f, -89f, 89f);
        }
        var rotation = MathX.Euler(freePitch, freeYaw, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        float speed = (Input.GetKey(KeyCode.LeftShift) ? 30f : 10f) * dt;
        if (Input.GetKey(KeyCode.W)) freePosition += forward * speed;
        if (Input.GetKey(KeyCode.S)) freePosition -= forward * speed;
        if (Input.GetKey(KeyCode.D)) freePosition += right * speed;
        if (Input.GetKey(KeyCode.A)) freePosition -= right * speed;
        if (Input.GetKey(KeyCode.R)) freePosition += Vector3.UnitY * speed;
        if (Input.GetKey(KeyCode.C)) freePosition -= Vector3.UnitY * speed;
        t.position = freePosition;
        t.rotation = rotation;
    }

    /// <summary>In first person the followed body would fill the view: its meshes are hidden meanwhile.</summary>
    void Hide(PlayerNetwork? avatar)
    {
        // PlaceCamera calls this each frame; the renderers are walked only when the avatar
        // changes.
        if (ReferenceEquals(avatar, hidden)) return;
        if (hidden is { IsDestroyed: false })
            foreach (var r in hidden.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = true;
        hidden = avatar;
        if (avatar is not null)
            foreach (var r in avatar.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
    }

    /// <summary>The followed player's name, or "" in the free camera.</summary>
    public string FollowedName => cameraMode == DemoCamera.Free ? "" : Avatar(followed)?.MeName.Trim() ?? "nobody in play yet";

    /// <summary>
    /// Whole seconds, rounded down, with minutes that run on past an hour: 75.9 gives 1:15, 3725
    /// gives 62:05, and a negative time gives 0:00.
    /// </summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    protected override void OnGUI()
    {
        if (!interactive || transport is null) return;
        GUI.depth = 4;
        GuiScreen.ApplyMatrix();
        var (w, h) = GuiScreen.Size;
        var old = GUI.color;
        float top = h - TimelineHeight;
        GUI.color = new Color(0, 0, 0, 0.6f);
        GUI.DrawTexture(new Rect(0, top, w, TimelineHeight), white.Value);
        var bar = new Rect(20, top + 34, w - 40, 12);
        GUI.color = new Color(1, 1, 1, 0.25f);
        GUI.DrawTexture(bar, white.Value);
        // The floor keeps the divisions below from dividing by zero for a demo without length.
        double length = Math.Max(0.001, Length);
        float done = (float)Math.Clamp(Position / length, 0, 1);
        GUI.color = new Color(0.95f, 0.75f, 0.2f, 0.9f);
        GUI.DrawTexture(new Rect(bar.x, bar.y, bar.width * done, bar.height), white.Value);
        foreach (var m in markers)
        {
            float x = bar.x + bar.width * (float)Math.Clamp(m.Seconds / length, 0, 1);
            (GUI.color, float mh) = m.Kind switch
            {
                DemoMarkerKind.Kill => (new Color(0.9f, 0.2f, 0.2f, 0.95f), 8f),
                DemoMarkerKind.RoundStart => (new Color(0.3f, 0.9f, 0.4f, 0.95f), 20f),
                _ => (new Color(0.35f, 0.6f, 1f, 0.95f), 20f),
            };
            // Marks are centred on the bar's height of 12: a kill's 8 stays inside it, a round's
            // 20 stands out by 4 above and below.
            GUI.DrawTexture(new Rect(x - 1, bar.y + bar.height / 2 - mh / 2, 2, mh), white.Value);
        }
        GUI.color = Color.white;
        GUI.DrawTexture(new Rect(bar.x + bar.width * done - 2, bar.y - 5, 4, bar.height + 10), white.Value);
        string mode = cameraMode switch
        {
            DemoCamera.Free => "free camera",
            DemoCamera.FirstPerson => "first person: " + FollowedName,
            _ => "third person: " + FollowedName,
        };
        // Holding is tested first, so a rebuild after a seek reads as loading even while paused.
        string state = transport.Holding ? "loading" : paused ? "paused" : string.Create(CultureInfo.InvariantCulture, $"{Speed:0.##}x");
        GUI.Label(new Rect(20, top + 6, w * 0.5f, 24), $"{Clock(Position)} / {Clock(Length)}   {state}   {mode}");
        GUI.Label(new Rect(w * 0.5f, top + 6, w * 0.5f - 20, 24), "Space pause   , . speed   Left Right seek   F free   1 3 follow   Q E player   Tab scores");
        if (header is { } hd) GUI.Label(new Rect(w / 2 - 250, 62, 500, 24), $"Demo of {hd.Room}: {hd.Map} {hd.Mode}, {hd.StartedUtc:yyyy-MM-dd HH:mm} UTC");
        GUI.color = old;

        var e = Event.current;
        // The clickable strip reaches 12 units above and below the thin bar to make it easier to
        // hit, but not past its ends, so the fraction below stays within 0 to 1.
        if (e is { type: EventType.MouseDown, button: 0 } && e.mousePosition.Y >= bar.y - 12 && e.mousePosition.Y <= bar.y + bar.height + 12
            && e.mousePosition.X >= bar.x && e.mousePosition.X <= bar.x + bar.width)
        {
            // The reverse of the drawing above: a click a quarter of the way along a 120 s demo
            // seeks to 30 s.
            Seek((e.mousePosition.X - bar.x) / bar.width * Length);
            e.Use();
        }
    }
}
