/*
 * Turns the named marker transforms under a map's _ReferencePoints object into a match.
 * OnSceneLoaded passes map scenes on to Prepare, which is public and can also be called directly.
 * Prepare creates the controller first, because the grenade spots and both sets of spawn points
 * are then tied to it. A missing marker group skips only its own step, while a missing controller
 * ends the work with null.
 */
using System.Collections.Immutable;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Lives on the lobby object, which survives the map load: once a map (build 2 and up) has loaded it
/// creates the match controller at the overview camera pose, places the grenade spots, hands over the
/// spawn points, and destroys the lobby object.
/// </summary>
public sealed class MapPreparation : Component
{
    /// <summary>
    /// Left null, this falls back to the registered template in Context.Templates.
    /// </summary>
    public Prefab? roomControllerTemplate;
    public Prefab? grenadeSpotTemplate;

    /// <summary>
    /// Matched as prefixes, so "TeamANormal3_b" counts as point 3. The single digits differ, so a
    /// child matches at most one entry and is added once.
    /// </summary>
    static readonly ImmutableArray<string> NormalA = [.. Enumerable.Range(1, 8).Select(i => "TeamANormal" + i)];
    static readonly ImmutableArray<string> NormalB = [.. Enumerable.Range(1, 8).Select(i => "TeamBNormal" + i)];

    protected override void OnSceneLoaded(int buildIndex)
    {
        if (buildIndex < 2) return;
        Prepare();
        // Runs even when Prepare returned null, so a failed setup is not retried.
        GameObject.Destroy(gameObject);
    }

    /// <summary>Builds the match on the loaded map and returns its controller.</summary>
    public RoomController? Prepare()
    {
        // Without this object, every lookup below yields null and the controller gets no points
        // from here.
        var refs = GameObject.Find("_ReferencePoints")?.transform;
        var welcome = refs?.Find("WelcomeCamera");
        if (welcome is null) Log.Line("Map has no _ReferencePoints/WelcomeCamera; the match starts at the origin");
        var template = roomControllerTemplate ?? Context.Templates.Get(ContentNames.RoomController);
        if (template is null)
        {
            Log.Line("No match controller template");
            return null;
        }
        var controllerObject = GameObject.Instantiate(template, welcome?.position ?? default, welcome?.rotation ?? System.Numerics.Quaternion.Identity);
        var rc = controllerObject.GetComponent<RoomController>();
        if (rc is null) return null;

        var spotTemplate = grenadeSpotTemplate ?? Context.Templates.Get(ContentNames.GrenadeSpot);
        if (refs?.Find("Hegrenades") is { } grenades && spotTemplate is not null)
        {
            // Iterates a copy, so creating spots cannot disturb the enumeration.
            foreach (var child in grenades.Children.ToArray())
            {
                var spot = GameObject.Instantiate(spotTemplate, child.position, child.rotation).GetComponent<GrenadeSpot>();
                if (spot is null) continue;
                spot.rc = rc;
                spot.thisT = spot.transform;
            }
        }

        if (refs?.Find("SpawnPoints") is { } spawns)
        {
            foreach (var child in spawns.Children)
            {
                // Ordinal and case-sensitive; children with neither prefix are ignored.
                if (child.name.StartsWith("TeamASpawn", StringComparison.Ordinal)) rc.teamASpawnPoints.Add(child);
                if (child.name.StartsWith("TeamBSpawn", StringComparison.Ordinal)) rc.teamBSpawnPoints.Add(child);
            }
        }

        if (refs?.Find("SpawnPointsNormal") is { } normal)
        {
            foreach (var child in normal.Children)
            {
                foreach (var prefix in NormalA)
                    if (child.name.StartsWith(prefix, StringComparison.Ordinal)) rc.teamANormalPoints.Add(child);
                foreach (var prefix in NormalB)
                    if (child.name.StartsWith(prefix, StringComparison.Ordinal)) rc.teamBNormalPoints.Add(child);
            }
        }
        return rc;
    }
}
