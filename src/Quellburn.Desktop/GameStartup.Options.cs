/*
 * Turns the parsed command line into state on the desktop peer: preferences, touch settings and
 * objects that act once scenes run. TryStart calls ApplyOptions just before it loads the first
 * scene, and StartDemo calls it before attaching the replay.
 */
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Desktop;

/// <summary>The command-line options that shape the desktop peer: profile, language, input and the lobby shortcuts.</summary>
public static partial class GameStartup
{
    static void ApplyOptions(PeerContext ctx, DesktopOptions options)
    {
        if (options.Language is int lang) ctx.Prefs.SetInt("SelectedLanguages", lang);
        // A window on a desktop: the touch controls wait for a finger, the touch option or the setting.
        var touch = TouchMode.Of(ctx);
        touch.HideWithoutTouchScreen = true;
        touch.MouseAsFinger = options.Touch;
        if (options.PlayerName is { } name) StoreProfileName(ctx, name);
        // Mode defaults to TDM, so its value cannot show whether it was given; the raw arguments
        // can.
        bool modeGiven = options.Raw.Contains("--mode") || options.Map.Length > 0;
        bool findRoom = options.JoinRoom is not null || options.QuickPlay;
        // "--team 0" counts as a choice but "--bots 0" does not. With "--join X --bots 2" findRoom
        // wins and this stays false.
        bool direct = !findRoom && (options.Team is not null || options.Bots is > 0);
        using (ctx.Enter())
        {
            var player = new GameObject("Player input");
            player.AddComponent<KeyboardMouseControls>();
            player.AddComponent<NetOverlay>();
            if (options.Team is int team) player.AddComponent(new AutoTeamChoice { team = team });
            if (options.ThrowAt is { } t) player.AddComponent(new ScriptedThrow
            {
                flash = t.Kind == "flash", atFrame = t.Frame, captureDelay = t.Kind == "flash" ? 0.3f : 0.1f,
                capturePath = options.ScreenshotPath is { } shot ? ScriptedThrow.BurstPath(shot) : null,
            });
            // The first scene loads after this method returns, so the object has to survive that
            // load.
            GameObject.DontDestroyOnLoad(player);
            if (findRoom)
            {
                var find = new GameObject("Lobby auto start");
                find.AddComponent(new LobbyAutoStart { joinName = options.JoinRoom ?? "", quickPlay = options.QuickPlay });
                GameObject.DontDestroyOnLoad(find);
            }
            else if (modeGiven || direct)
            {
                var auto = new GameObject("Lobby auto start");
                // "--mode FFA" alone leaves createNow false; adding "--team 1" sets it.
                auto.AddComponent(new LobbyAutoStart
                {
                    gameMode = options.Mode,
                    mapName = options.Map.Length > 0 ? options.Map : HeadlessMatch.DefaultMap(options.Mode),
                    createNow = direct,
                    roomName = options.Room ?? "",
                });
                GameObject.DontDestroyOnLoad(auto);
            }
        }
    }

    /// <summary>A name from the command line becomes the stored profile, so the first-run window does not ask again.</summary>
    static void StoreProfileName(PeerContext ctx, string name)
    {
        name = name.Trim();
        if (name.Length > ConnectMenu.MaxPlayerName) name = name[..ConnectMenu.MaxPlayerName];
        // A refused name leaves the stored profile as it was, with no message.
        if (!ConnectMenu.CanSaveName(name)) return;
        ctx.Prefs.SetString("PlayerName", name);
        // Only missing keys are filled, so a language that ApplyOptions stored just before from
        // --lang is kept.
        if (!ctx.Prefs.HasKey("SelectedLanguages")) ctx.Prefs.SetInt("SelectedLanguages", 0);
        if (!ctx.Prefs.HasKey("SelectedFrom")) ctx.Prefs.SetInt("SelectedFrom", 0);
    }
}
