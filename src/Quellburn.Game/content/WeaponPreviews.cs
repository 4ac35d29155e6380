using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>
/// The buy menu's weapon pictures, one per weapon model and peer: a model of each is kept out of sight
/// and the window draws it once into its picture. Peers nobody looks at get none.
/// </summary>
public sealed class WeaponPreviews
{
    public const int Width = 300, Height = 150;

    readonly Dictionary<string, Texture2D> pictures = new(StringComparer.Ordinal);
    GameObject? holder;

    /// <summary>The picture of the named weapon, or null for placeholders and peers without visuals.</summary>
    public static Texture2D? For(string weapon) => PeerContext.Current.Get<WeaponPreviews>().Get(weapon);

    Texture2D? Get(string weapon)
    {
        if (pictures.TryGetValue(weapon, out var known)) return known;
        if (!ContentDetail.Visuals || !WeaponModels.Names.Contains(weapon)) return null;
        if (holder is not { IsDestroyed: false })
        {
            // Inactive, so nothing draws the models in the world; kept across maps with the pictures.
            holder = new GameObject("WeaponPreviews");
            holder.SetActive(false);
            GameObject.DontDestroyOnLoad(holder);
        }
        var model = WeaponModels.Build(weapon);
        model.transform.SetParent(holder.transform, false);
        // From the right-hand side, a little from above and in front: barrel to the right.
        var picture = PeerContext.Current.Get<ModelPictures>().Request("preview." + weapon, Width, Height, model, new Vector3(1f, 0.25f, 0.12f));
        pictures[weapon] = picture;
        return picture;
    }
}
