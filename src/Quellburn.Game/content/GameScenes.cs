using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The scenes of the game by build number: the lobby is 1, the shipped maps 2 and up.</summary>
public static class GameScenes
{
    public const string Lobby = "Lobby";

    public static void RegisterAll(PeerContext ctx, Action? buildLobby = null)
    {
        ctx.Scenes.Register(SplashScene.Name, 0, SplashScene.Build);
        ctx.Scenes.Register(Lobby, 1, buildLobby ?? LobbyScene.Build);
        int build = 2;
        foreach (var map in MapLoader.ShippedMaps()) MapLoader.Register(ctx.Scenes, map, build++);
    }
}
