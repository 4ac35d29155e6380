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

    protected override void Update()
    {
        var cm = Context.Scenes.FindObjectOfType<ConnectMenu>();
        if (cm is null || !cm.startedUp) return;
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
