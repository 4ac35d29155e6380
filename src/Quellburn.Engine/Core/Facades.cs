/*
 * Static shorthands give game code the clock, random source, preferences, input, log and screen of
 * whichever peer is current. Each call looks up PeerContext.Current and forwards to that peer's
 * object, so these classes hold no state and the same script can serve several peers.
 * PeerContext.Frame enters its own context first, which is why behaviours and hooks run within a
 * frame reach the right peer.
 */
namespace Quellburn.Engine;

/// <summary>The current peer's clock.</summary>
public static class Time
{
    /// <summary>
    /// Looked up on every access; a reference cached in a static field would go on pointing at one
    /// peer after another became current.
    /// </summary>
    static GameTime T => PeerContext.Current.Time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime => T.fixedDeltaTime;
    public static float time => T.time;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static int frameCount => T.frameCount;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
}

/// <summary>The current peer's random source.</summary>
public static class Rand
{
    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => PeerContext.Current.Random.Range(min, max);
    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int maxExclusive) => PeerContext.Current.Random.Range(min, maxExclusive);
    public static float value => PeerContext.Current.Random.value;
}

/// <summary>The current peer's stored preferences.</summary>
public static class Prefs
{
    static Preferences P => PeerContext.Current.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void Save() => P.Save();
}

/// <summary>The current peer's input.</summary>
public static class Input
{
    /// <summary>
    /// Input begins and ends once per frame, while FixedUpdate may run several times or not at all
    /// in it. A GetKeyDown check is therefore better placed in Update, which runs once.
    /// </summary>
    static InputState I => PeerContext.Current.Input;
    public static bool GetKey(KeyCode key) => I.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => I.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => I.GetKeyUp(key);
    public static bool GetMouseButton(int button) => I.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => I.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => I.GetMouseButtonUp(button);
    public static bool anyKeyDown => I.anyKeyDown;
    public static System.Numerics.Vector2 mousePosition => I.mousePosition;
    public static System.Numerics.Vector2 mouseDelta => I.mouseDelta;
    public static int touchCount => I.touchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
}

/// <summary>The current peer's engine log.</summary>
public static class Log
{
    /// <summary>
    /// EngineLog keeps the latest 4096 lines, dropping the oldest when full, and also hands each
    /// line to its Sink if one is set.
    /// </summary>
    public static void Line(string text) => PeerContext.Current.Log.Write(text);
}

/// <summary>The current peer's screen.</summary>
public static class Screen
{
    /// <summary>
    /// CanvasRenderer and Canvas.pixelRect read the same ScreenState, so a changed size shows up in
    /// canvas layout the next time it is computed.
    /// </summary>
    static ScreenState S => PeerContext.Current.Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    public static void SetResolution(int w, int h, bool full) => S.SetResolution(w, h, full);
}
