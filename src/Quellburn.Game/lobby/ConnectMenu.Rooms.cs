/*
 * Takes the player from a listed room or the creation form into a loaded map. JoinCreateRoom runs
 * a routine that makes sure of a connection under the current name and then asks the service to
 * join or create the room. The answer arrives later in OnJoinedRoom, which loads the map, or in
 * OnJoinRoomFailed, which sets the error text. The form keeps its choices as list indexes in the
 * selected fields, and CreateRoom turns them into values. Room settings travel as properties under
 * RoomKeys, written by CreationOptions and read back by Join and OnJoinedRoom.
 */
using System.Collections;
using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class ConnectMenu
{
    /// <summary>
    /// The browser, quick search, search by name, rejoin and creation form all reach the service
    /// through the routine under this key.
    /// </summary>
    const string JoinRoutine = "JoinCreateRoom";

    /// <summary>Joins the named room, creating it with these settings when it does not exist.</summary>
    public void JoinCreateRoom(string newRoomName, string newMapName, int newMaxPlayers, string newGameMode, string newSpecMode, float roundDuration, int newKillLimit) =>
        RestartCoroutine(JoinRoutine, JoinCreateRoomRoutine(newRoomName, newMapName, newMaxPlayers, newGameMode, newSpecMode, roundDuration, newKillLimit));

    /// <summary>
    /// For a listed room, Join passes what the listing holds, with 0 for a missing duration and -1
    /// for a missing kill limit. The settings matter only if the room has gone by the time the
    /// request arrives and is created anew.
    /// </summary>
    IEnumerator JoinCreateRoomRoutine(string newRoomName, string newMapName, int newMaxPlayers, string newGameMode, string newSpecMode, float roundDuration, int newKillLimit)
    {
        // While this is set, Escape does not open the quit question.
        loadingMap = true;
        Log.Line(xml?.button43 ?? "");
        // Our service takes the player's name when the connection is made: a name changed in the profile
        // since then needs a new connection, or the others would see the old one.
        string padded = PaddedName(playerName);
        Network.playerName = padded;
        // Waits frame by frame until the old connection is gone; the state check avoids asking
        // again while a disconnect is under way. With a matching name the loop is skipped and the
        // connection is kept.
        while (Network.connected && Network.connectedName != padded)
        {
            if (Network.connectionState != NetConnectionState.Disconnecting) Network.Disconnect();
            yield return null;
        }
        yield return ConnectToService();
        yield return new WaitForSeconds(0.5f);

        // Taken again because the name may have been edited while the routine waited.
        padded = PaddedName(playerName);
        Network.playerName = padded;
        Prefs.SetString(playerNameJoinPrefsName, padded);
        // A failed connection ends here, before any room is asked for.
        if (!Network.connected)
        {
            GameSettings.errorText = xml?.button44 ?? "";
            yield break;
        }
        // The routine does not wait for the outcome; the two join callbacks carry on from here.
        Network.JoinOrCreateRoom(newRoomName, CreationOptions(newMapName, newMaxPlayers, newGameMode, newSpecMode, roundDuration, newKillLimit));
    }

    /// <summary>The options and properties a room is created with; the same keys are listed outside the room.</summary>
    public static RoomOptions CreationOptions(string mapName, int maxPlayers, string gameMode, string specMode, float roundDuration, int killLimit)
    {
        // The value types are part of the contract: Join accepts the duration only as a float and
        // the kill limit only as an int, and otherwise falls back to 0 and -1.
        var props = new PropertyTable
        {
            [RoomKeys.MapName] = mapName,
            [RoomKeys.GameMode] = gameMode,
            [RoomKeys.SpecMode] = specMode,
            [RoomKeys.RoundDuration] = roundDuration,
        };
        // A property that the browser reads from a listing must be named here as well as set
        // above.
        var listed = new List<string> { RoomKeys.MapName, RoomKeys.GameMode, RoomKeys.SpecMode, RoomKeys.RoundDuration };
        // A limit of 0 or less is left out, and Join reads the missing key back as -1, so "no
        // limit" survives the round trip.
        if (killLimit > 0)
        {
            props[RoomKeys.KillLimit] = killLimit;
            listed.Add(RoomKeys.KillLimit);
        }
        // The player count is clamped before the cast: 300 becomes 255, where a bare cast would
        // wrap to 44, and 0 becomes 1.
        return new RoomOptions
        {
            isVisible = true,
            isOpen = true,
            cleanupCacheOnLeave = true,
            // The service counts players in one byte.
            maxPlayers = (byte)Math.Clamp(maxPlayers, 1, byte.MaxValue),
            customRoomProperties = props,
            customRoomPropertiesForLobby = listed.ToArray(),
        };
    }

    void INetCallbacks.OnJoinedRoom()
    {
        Log.Line(xml?.button45 ?? "");
        // Read from the joined room and not from the request, since a room that already existed
        // keeps its own map.
        string map = Network.room?.customProperties.GetString(RoomKeys.MapName) ?? "";
        // A room naming a map we do not have would leave us on the loading view with the traffic held.
        if (!Context.Scenes.HasScene(map))
        {
            Log.Line($"Room map '{map}' is not installed");
            GameSettings.errorText = xml?.button46 ?? "";
            StopAllCoroutines();
            Network.LeaveRoom();
            return;
        }
        // Recorded only after the map check, so a room that had to be left at once does not enter
        // the recent list.
        if (Network.room?.name is { Length: > 0 } played)
        {
            browser.Played(played);
            browser.Store(Context.Prefs);
        }
        // Messages are held before the load starts, so those meant for the map are not handled
        // while the lobby is still up.
        Network.isMessageQueueRunning = false;
        Context.Scenes.LoadScene(map);
    }

    void INetCallbacks.OnJoinRoomFailed(string reason)
    {
        Log.Line("Join failed: " + reason);
        GameSettings.errorText = xml?.button46 ?? "";
        // This stops the class's other routines too, such as a refresh still running.
        StopAllCoroutines();
    }

    /// <summary>The creation form's create button: join-or-create with the form's choices, then store them.</summary>
    public void CreateRoom()
    {
        // Without maps the clamp below would get an upper bound of -1 and throw.
        if (availableMaps.Length == 0) return;
        // The indexes may not fit the present lists, so each is pulled to the nearest valid entry:
        // 7 with five maps becomes 4.
        selectedMap = Math.Clamp(selectedMap, 0, availableMaps.Length - 1);
        selectedGameMode = Math.Clamp(selectedGameMode, 0, gameModes.Length - 1);
        selectedPlayerLimit = Math.Clamp(selectedPlayerLimit, 0, playerLimits.Length - 1);
        selectedSpecRoom = Math.Clamp(selectedSpecRoom, 0, specRoom.Length - 1);
        selectedKillLimit = Math.Clamp(selectedKillLimit, 0, killLimits.Length - 1);
        string mode = gameModes[selectedGameMode];
        // Durations go by mode index, and modes past the end of that list share its last entry.
        // Modes other than Ffa send -1, which CreationOptions leaves out.
        JoinCreateRoom(roomName, availableMaps[selectedMap].mapName, playerLimits[selectedPlayerLimit], mode, specRoom[selectedSpecRoom],
            roundDurations[Math.Min(selectedGameMode, roundDurations.Length - 1)], mode == GameModes.Ffa ? killLimits[selectedKillLimit] : -1);
        // Indexes are stored, not values, so reordering one of these lists changes what a saved
        // choice means.
        Prefs.SetInt(playerLimitPrefsName, selectedPlayerLimit);
        Prefs.SetInt(gameModePrefsName, selectedGameMode);
        Prefs.SetInt(specRoomPrefsName, selectedSpecRoom);
        Prefs.SetInt(selectedMapPrefsName, selectedMap);
    }

    /// <summary>The room creation form, inside the 750 × 500 browser window.</summary>
    void CreateRoomForm(bool listFirst)
    {
        // These locals hide the screen-wide W and H, so positions here are relative to the window.
        float W = browseWindowSize.X, H = browseWindowSize.Y;
        var values = GameSettings.createRoomOptionsStyle;
        GUI.Label(new Rect(318, 40, 300, 30), xml?.button35 ?? "");
        roomName = GUI.TextField(new Rect(150, 70, (int)(W * 0.58f), 25), roomName, MaxRoomName);

        GUI.Label(new Rect(313, 100, 300, 30), xml?.button36 ?? "");
        // The label is indexed before Selector can clamp, hence the clamp in the argument; a press
        // shows its new value on the next draw.
        selectedPlayerLimit = Selector(300, 130, 75, selectedPlayerLimit, playerLimits.Length,
            playerLimits[Math.Clamp(selectedPlayerLimit, 0, playerLimits.Length - 1)].ToString(CultureInfo.InvariantCulture), values);

        GUI.Label(new Rect(540, 125, 300, 30), xml?.button37 ?? "");
        selectedSpecRoom = Selector(515, 155, 75, selectedSpecRoom, specRoom.Length, specRoom[Math.Clamp(selectedSpecRoom, 0, specRoom.Length - 1)], values, valueX: 555, rightX: 645);

        GUI.Label(new Rect(320, 160, 300, 30), xml?.button38 ?? "");
        selectedGameMode = Selector(300, 190, 75, selectedGameMode, gameModes.Length, gameModes[Math.Clamp(selectedGameMode, 0, gameModes.Length - 1)], values);

        // Uses the index just returned, so the kill limit row follows a mode change within the
        // same pass.
        if (gameModes[Math.Clamp(selectedGameMode, 0, gameModes.Length - 1)] == GameModes.Ffa)
        {
            GUI.Label(new Rect(137, 160, 300, 30), xml?.button39 ?? "");
            selectedKillLimit = Selector(100, 190, 75, selectedKillLimit, killLimits.Length,
                killLimits[Math.Clamp(selectedKillLimit, 0, killLimits.Length - 1)].ToString(CultureInfo.InvariantCulture), values);
        }

        GUI.Label(new Rect(327, 220, 300, 30), xml?.button40 ?? "");
        if (availableMaps.Length > 0)
        {
            int m = Math.Clamp(selectedMap, 0, availableMaps.Length - 1);
            GUI.enabled = m > 0;
            if (ClickButton(new Rect(220, 250, 25, 25), "<")) m--;
            GUI.enabled = true;
            GUI.Label(new Rect(250, 250, 240, 30), availableMaps[m].mapName, values);
            // Tested after "<" may have lowered m, so both arrows and the name agree with the new
            // map.
            GUI.enabled = m < availableMaps.Length - 1;
            if (ClickButton(new Rect(495, 250, 25, 25), ">")) m++;
            GUI.enabled = true;
            selectedMap = m;
            var preview = availableMaps[m].mapPreview ?? defaultMapPreview;
            if (preview is not null) GUI.DrawTexture(new Rect(194, 285, 350, 175), preview, ScaleMode.ScaleAndCrop);
        }

        // Matches the early return in CreateRoom, so the button is dead when there is no map to
        // play.
        GUI.enabled = availableMaps.Length > 0;
        if (ClickButton(new Rect(W - 130, H - 60, 100, 35), xml?.button41 ?? "")) CreateRoom();
        GUI.enabled = true;
        if (ClickButton(new Rect(W - 170, H - 215, 135, 30), xml?.button49 ?? "")) currentWindow = CurrentWindow.Information;
        if (ClickButton(new Rect(30, H - 60, 100, 35), xml?.button9 ?? ""))
        {
            // When the list comes first, the form was opened over it by createRoom, so clearing
            // the flag returns there.
            if (listFirst) createRoom = false;
            else currentWindow = CurrentWindow.PlayAfter;
        }
    }

    /// <summary>A "&lt;" value "&gt;" row; the arrows step the index and stop at the ends.</summary>
    int Selector(float x, float y, float valueWidth, int index, int count, string value, GUIStyle valueStyle, float? valueX = null, float? rightX = null)
    {
        // By default x = 300 with width 75 puts the value at 330 and the right arrow at 410.
        float vx = valueX ?? x + 30, rx = rightX ?? vx + valueWidth + 5;
        GUI.enabled = index > 0;
        if (ClickButton(new Rect(x, y, 25, 25), "<")) index--;
        GUI.enabled = true;
        GUI.Label(new Rect(vx, y, valueWidth, 25), value, valueStyle);
        GUI.enabled = index < count - 1;
        if (ClickButton(new Rect(rx, y, 25, 25), ">")) index++;
        GUI.enabled = true;
        // The inner Max keeps the upper bound at 0 for an empty list, where -1 would make Clamp
        // throw.
        return Math.Clamp(index, 0, Math.Max(0, count - 1));
    }
}
