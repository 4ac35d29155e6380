using System.Numerics;
using Quellburn.Desktop;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Game.Content;

namespace Quellburn.Bench;

/// <summary>A shipped map with soldiers of both teams walking, aiming and firing as remote copies do, seen from a spawn point at eye height.</summary>
static class MapScene
{
    public static void Build(PeerContext ctx, string map, int soldiers)
    {
        using var scope = ctx.Enter();
        MapLoader.Build(MapLoader.Load(map));
        var spawns = GameObject.Find("SpawnPoints")!.transform;
        var points = spawns.Children.ToList();
        for (int i = 0; i < soldiers; i++)
        {
            int team = i % 2 + 1;
            var at = points[i % points.Count];
            DemoSoldiers.Soldier(ctx, team, team == 1 ? "M4A1" : "AK47", at.position + new Vector3(i % 3, 0, i / 3 % 3), at.eulerAngles.Y,
                DemoSoldier.Act.Patrol, default);
        }
        // Stand at a team A spawn and look down the map towards team B.
        var eye = new GameObject("Eye");
        var first = points.First(p => p.name.StartsWith("TeamASpawn", StringComparison.Ordinal));
        var target = points.First(p => p.name.StartsWith("TeamBSpawn", StringComparison.Ordinal));
        eye.transform.position = first.position + new Vector3(0, 1.65f, 0);
        eye.transform.LookAt(target.position + new Vector3(0, 1.65f, 0));
        eye.AddComponent<Camera>().fieldOfView = 60;
    }
}
