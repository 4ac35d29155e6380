using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class JoinTests
{
    [Fact]
    public void Play_then_create_a_TDM_room_on_Kiln_loads_the_map_and_starts_the_match()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => StoredProfile(c, "Gamer12345"));
        rig.ClickText(ctx, "Play");
        rig.ClickText(ctx, "Create Room");
        var menu = Menu(ctx)!;
        Assert.Equal(ConnectMenu.CurrentWindow.PlayNowMaybe, menu.currentWindow);
        // The ">" arrows right of the mode and map values.
        for (int i = 0; i < 3 && menu.gameModes[menu.selectedGameMode] != GameModes.Tdm; i++)
            rig.Click(ctx, CentreOf(ctx, menu.gameModes[menu.selectedGameMode]) + new System.Numerics.Vector2(55, 0));
        Assert.Equal(GameModes.Tdm, menu.gameModes[menu.selectedGameMode]);
        for (int i = 0; i < 3 && menu.availableMaps[menu.selectedMap].mapName != "Kiln"; i++)
            rig.Click(ctx, CentreOf(ctx, menu.availableMaps[menu.selectedMap].mapName) + new System.Numerics.Vector2(137, 0));
        Assert.Equal("Kiln", menu.availableMaps[menu.selectedMap].mapName);
        rig.ClickText(ctx, "Create");
        Assert.True(menu.loadingMap);

        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), "the match never started: " + string.Join(" | ", ctx.Log.Lines.TakeLast(8)));
        Assert.Equal("Kiln", ctx.Scenes.ActiveScene.Name);
        Assert.True(menu.IsDestroyed);
        var room = NetSession.Of(ctx).Room!.customProperties;
        Assert.Equal(GameModes.Tdm, room.GetString(RoomKeys.GameMode));
        Assert.Equal(600f, room.GetFloat(RoomKeys.RoundDuration));
        Assert.False(room.ContainsKey(RoomKeys.KillLimit));
        Assert.Equal(" Gamer12345 ", NetSession.Of(ctx).LocalPlayer!.name);
        Assert.Equal(" Gamer12345 ", ctx.Prefs.GetString("JoinPlayerName"));
        // The form's choices are kept for the next visit.
        Assert.Equal(1, ctx.Prefs.GetInt("SelectedGameMode"));
    }
}
