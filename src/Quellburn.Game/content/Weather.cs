using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>Weather a map can have; built from its map line.</summary>
public static class Weather
{
    /// <summary>
    /// A thunderstorm on <paramref name="g"/> (placed at the map's centre): a light high above the map,
    /// the thunder, and a few bolt shapes to show in the sky ahead (north) of the map.
    /// </summary>
    public static void Lightning(GameObject g, Color sky, Color flashSky)
    {
        var script = new LightningScript { mainBackgroundColor = sky, lightningBackgroundColor = flashSky, minSize = 12f, maxSize = 24f };
        var lightObject = Child(g, "LightningLight", new Vector3(0, 45, 20));
        var light = lightObject.AddComponent<Light>();
        light.kind = LightKind.Point;
        // Dim on its own: the drawn intensity of 1 to 3 brightens the map without washing it out.
        light.color = new Color(0.32f, 0.34f, 0.42f);
        light.range = 160f;
        light.enabled = false;
        script.lightObject = light;
        var thunder = g.AddComponent<AudioSource>();
        thunder.clip = PeerContext.Current.Get<Sounds>().Thunder;
        thunder.volume = 0.8f;
        script.lightningSound = thunder;

        var bolts = Child(g, "Bolt", Vector3.Zero);
        script.lightningSpriteRenderer = bolts;
        if (ContentDetail.Visuals)
        {
            var glow = new Material { name = "Bolt", color = new Color(0.92f, 0.94f, 1f), unlit = true };
            script.lightningSprites = new[] { Bolt(bolts, 0, glow, 11), Bolt(bolts, 1, glow, 23), Bolt(bolts, 2, glow, 37) };
        }
        bolts.SetActive(false);
        g.AddComponent(script);
    }

    // A jagged line from the top down (one unit tall at scale 1), with a fork.
    static GameObject Bolt(GameObject parent, int index, Material m, int seed)
    {
        var bolt = Child(parent, "Bolt" + index, Vector3.Zero);
        var random = new Random(seed);
        var at = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < 7; i++)
        {
            var next = at + new Vector3((float)(random.NextDouble() - 0.5) * 0.25f, -1f / 7, 0);
            Segment(bolt, at, next, i < 3 ? 0.05f : 0.035f, m);
            if (i == 3)
            {
                var fork = next + new Vector3((float)(random.NextDouble() - 0.5) * 0.4f, -0.22f, 0);
                Segment(bolt, next, fork, 0.025f, m);
            }
            at = next;
        }
        return bolt;
    }

    static void Segment(GameObject bolt, Vector3 from, Vector3 to, float width, Material m)
    {
        var piece = Child(bolt, "Segment", (from + to) * 0.5f);
        var d = to - from;
        piece.transform.localRotation = MathX.Euler(0, 0, -MathF.Atan2(d.X, -d.Y) * MathX.Rad2Deg);
        var r = piece.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Box;
        r.size = new Vector3(width, d.Length(), width);
        r.material = m;
        r.castShadows = false;
    }

    static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var c = new GameObject(name);
        c.transform.SetParent(parent.transform, false);
        c.transform.localPosition = at;
        return c;
    }
}
