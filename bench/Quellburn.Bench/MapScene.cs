using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Game.Content;

namespace Quellburn.Bench;

/// <summary>A shipped map with walking soldiers of both teams, seen from a spawn point at eye height.</summary>
static class MapScene
{
    public static void Build(PeerContext ctx, string map, int soldiers)
    {
        using var scope = ctx.Enter();
        MapLoader.Build(MapLoader.Load(map));
        var clips = SoldierClips.Create();
        var spawns = GameObject.Find("SpawnPoints")!.transform;
        var points = spawns.Children.ToList();
        for (int i = 0; i < soldiers; i++)
        {
            int team = i % 2 + 1;
            var body = SoldierModel.Build(SoldierModel.PaletteOf(team));
            var at = points[i % points.Count];
            body.transform.SetPositionAndRotation(at.position + new Vector3(i % 3, 0, i / 3 % 3), at.rotation);
            var anim = clips.AddTo(body);
            clips.Prepare(anim);
            anim.Play(clips.standingSet.walk_front!.name);
            var gun = WeaponModels.Build(team == 1 ? "M4A1" : "AK47");
            gun.transform.SetParent(body.transform.Find(SoldierModel.PathOf("RightHand") + "/" + SoldierModel.WeaponHolderName) ?? body.transform, false);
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
