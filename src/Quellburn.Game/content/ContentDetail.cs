using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// How much of the templates a peer builds. Peers nobody looks at (bots, headless runs, tests) leave out
/// the meshes and the clip players of avatars and weapons; the rules are the same either way.
/// </summary>
public sealed class ContentDetail
{
    public bool visuals = true;

    public static bool Visuals
    {
        get => PeerContext.Current.Get<ContentDetail>().visuals;
        set => PeerContext.Current.Get<ContentDetail>().visuals = value;
    }
}
