using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Preselects the lobby's creation form once the lobby has started (command line): with
/// <see cref="createNow"/> it creates and joins the room at once, otherwise it opens the form.
/// Acts on the first lobby only, then removes itself.
/// </summary>
public sealed class LobbyAutoStart : Component
{
    public string gameMode = "";
    public string mapName = "";
    public bool createNow;
    /// <summary>Room to create or join by name; empty keeps the lobby's made-up name.</summary>
    public string roomName = "";
    /// <summary>Joins the room of exactly this name instead of creating one.</summary>
    public string joinName = "";
    /// <summary>Runs Quick Play instead of creating a room.</summary>
    public bool quickPlay;

    protected override void Update()
    {
        var cm = Context.Scenes.FindObjectOfType<ConnectMenu>();
        if (cm is null || !cm.startedUp) return;
        if (joinName.Length > 0 || quickPlay)
        {
            if (joinName.Length > 0) cm.JoinByName(joinName);
            else cm.QuickPlay();
            GameObject.Destroy(gameObject);
            return;
        }
        int mode = Array.IndexOf(cm.gameModes, gameMode);
        if (mode >= 0) cm.selectedGameMode = mode;
        int map = Array.FindIndex(cm.availableMaps, m => m.mapName == mapName);
        if (map >= 0) cm.selectedMap = map;
        if (roomName.Length > 0) cm.roomName = roomName;
        if (createNow) cm.CreateRoom();
        else
        {
            cm.currentWindow = ConnectMenu.CurrentWindow.PlayNowMaybe;
            cm.createRoom = true;
        }
        GameObject.Destroy(gameObject);
    }
}
