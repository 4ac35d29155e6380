/*
 * Draws the shop window with immediate-mode GUI and turns clicks into purchases. OnGUI picks the
 * skin and scale and hands BuyWindow to GUI.Window; BuyWindow draws the section buttons, then
 * passes the chosen section's rows to DrawRow, which calls Purchase on a click. The layout comes
 * from fixed tables whose positions index the shop lists, so table and catalogue order must agree.
 * GUI.enabled and guiStyle are shared state, so each step sets or restores what it relies on.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class BuyMenu
{
    /// <summary>
    /// One row of an item panel: the list position it shows, the row's y, the price label's y, the
    /// preview's corner, the name's corner and the name's font size (window coordinates).
    /// </summary>
    public readonly record struct Row(int Position, float Y, float PriceY, float Px, float Py, float Nx, float Ny, int NameSize);

    /// <summary>
    /// Secondary positions index the pistol list, those of the other sections the primary list: the
    /// first Sniper row shows primary entry 11. Primary entries 0 and 1 have no row, in line with
    /// Purchase, which counts a primary as bought only above 1. Special has no key here, so looking
    /// it up would throw.
    /// </summary>
    public static readonly FrozenDictionary<BuySection, ImmutableArray<Row>> Rows = new Dictionary<BuySection, ImmutableArray<Row>>
    {
        [BuySection.Secondary] =
        [
            new(0, 39, 66, 167, 34, 170, 89, 12), new(1, 109, 134, 192, 104, 165, 158, 12), new(2, 179, 206, 192, 174, 180, 229, 11),
            new(4, 249, 275, 180, 247, 162, 297, 12), new(3, 319, 344, 190, 314, 172, 367, 12),
        ],
        [BuySection.Primary] =
        [
            new(5, 39, 66, 180, 34, 160, 89, 12), new(6, 109, 134, 180, 104, 160, 158, 12), new(7, 179, 206, 180, 178, 158, 229, 11),
            new(8, 249, 275, 175, 246, 158, 297, 12), new(14, 319, 344, 175, 316, 161, 365, 12),
        ],
        [BuySection.HalfPrimary] =
        [
            new(2, 39, 66, 200, 34, 170, 89, 12), new(4, 109, 134, 190, 104, 160, 158, 12), new(3, 179, 206, 191, 174, 160, 229, 11),
            new(15, 249, 275, 178, 246, 165, 297, 12),
        ],
        [BuySection.ShotGuns] = [new(9, 39, 66, 175, 34, 155, 89, 12), new(10, 109, 134, 175, 104, 173, 158, 12)],
        [BuySection.Sniper] =
        [
            new(11, 39, 66, 175, 34, 168, 89, 12), new(12, 109, 134, 175, 104, 171, 158, 12), new(13, 179, 206, 175, 174, 160, 229, 11),
        ],
    }.ToFrozenDictionary();

    /// <summary>The equipment rows: the special weapon (always owned), the grenade and the flashbang.</summary>
    public static readonly ImmutableArray<(int Type, Row Row)> SpecialRows =
    [
        (ShopState.Special, new(0, 39, 0, 180, 32, 163, 89, 12)),
        // A second special entry, if a template has one, shares the grenade row.
        (ShopState.Special, new(1, 109, 134, 205, 107, 175, 158, 12)),
        (ShopState.Grenade, new(1, 109, 134, 205, 107, 175, 158, 12)),
        (ShopState.Flash, new(2, 179, 205, 205, 177, 167, 229, 12)),
    ];

    /// <summary>The section buttons down the left side: y, label key and section.</summary>
    static readonly ImmutableArray<(float Y, BuySection Section)> SectionButtons =
    [
        (40, BuySection.Secondary), (102, BuySection.HalfPrimary), (164, BuySection.Primary),
        (226, BuySection.ShotGuns), (288, BuySection.Sniper), (350, BuySection.Special),
    ];

    /// <summary>
    /// OnGUI centres the window with 220 and 210, half of these, and the close button ends at 412 +
    /// 28 = 440, so they change together.
    /// </summary>
    public const float WindowWidth = 440, WindowHeight = 420;

    GUISkin? fallbackSkin;
    GUIStyle? fallbackClose;
    GUIStyle? ownedStyle;
    /// <summary>
    /// The skin ownedStyle was copied from; once GUI.skin is another object the copy is stale.
    /// </summary>
    GUISkin? ownedStyleFor;

    GUIStyle OwnedStyle
    {
        get
        {
            if (ownedStyle is null || !ReferenceEquals(ownedStyleFor, GUI.skin))
            {
                ownedStyleFor = GUI.skin;
                // A copy keeps these changes off the skin's own button style. The right padding of
                // 28 ends the caption at 169 + 256 - 28 = 397 in the window.
                ownedStyle = new GUIStyle(GUI.skin.button) { alignment = TextAnchor.MiddleRight, padding = new RectOffset(10, 28, 0, 0) };
            }
            return ownedStyle;
        }
    }

    protected override void OnGUI()
    {
        if (rc is null || rc.IsDestroyed) return;
        // Looked up on every call, so a shared skin that arrives later replaces the fallback,
        // which is built only once.
        GUI.skin = GameSettings.guiSkin ?? (fallbackSkin ??= GuiDefaults.CreateSkin());
        GuiScreen.ApplyMatrix();
        GUI.layoutDirection = xml?.layoutDirection ?? LayoutDirection.LeftToRight;
        var (w, h) = GuiScreen.Size;
        GUI.Window(0, new Rect(w / 2 - 220, h / 2 - 210, WindowWidth, WindowHeight), BuyWindow, "");
    }

    void BuyWindow(int id)
    {
        if (rc is null) return;
        GUI.Label(new Rect(15, 0, 300, 35), xml?.button67 ?? "");
        if (GUI.Button(new Rect(412, 1, 28, 29), "", CloseStyle)) rc.showBuyMenu = false;

        bool was = GUI.enabled;
        foreach (var (y, section) in SectionButtons)
        {
            // The open section's button is disabled, which marks it and keeps a second click from
            // replaying the sound.
            GUI.enabled = was && buySection != section;
            if (GUI.Button(new Rect(15, y, 140, 38), SectionLabel(section), GameSettings.buyMenuButtonStyle))
            {
                scoreAudioSource?.PlayOneShot(ClickSong);
                buySection = section;
            }
        }
        // The loop leaves the flag as the last button set it; without this, an open Special
        // section would disable its own rows.
        GUI.enabled = was;

        GUI.Box(new Rect(170, 39, 255, 350), "");
        if (buySection == BuySection.Special)
            foreach (var (type, row) in SpecialRows) DrawRow(type, row, showPrice: type != ShopState.Special);
        else
        {
            int type = buySection == BuySection.Secondary ? ShopState.Pistol : ShopState.Primary;
            foreach (var row in Rows[buySection]) DrawRow(type, row, showPrice: true);
        }
    }

    string SectionLabel(BuySection s) => xml is null ? s.ToString() : s switch
    {
        BuySection.Secondary => xml.button100,
        BuySection.HalfPrimary => xml.button101,
        BuySection.Primary => xml.button102,
        BuySection.ShotGuns => xml.button103,
        BuySection.Sniper => xml.button104,
        _ => xml.button105,
    };

    void DrawRow(int type, Row row, bool showPrice)
    {
        var list = Shop.List(type);
        // A list shorter than the table expects just leaves the row out, which also hides the
        // second special row when there is one special entry.
        if (row.Position >= list.Count) return;
        var entry = list[row.Position];
        bool owned = row.Position == Shop.Selected(type);
        bool was = GUI.enabled;
        GUI.enabled = was && !owned && Affordable(type, row.Position);
        // The owned caption sits where the price would be, clear of the picture.
        bool clicked = GUI.Button(new Rect(169, row.Y, 256, 70), owned ? xml?.button71 ?? "" : "", owned ? OwnedStyle : GUI.skin.button);
        // Restored before the labels and the picture, so they are not dimmed on a row that can't
        // be clicked.
        GUI.enabled = was;

        if (!owned && showPrice)
        {
            int price = ShopState.Price(entry);
            // The price and the name share guiStyle, so each sets size, alignment and colour
            // before drawing.
            guiStyle.fontSize = 22;
            guiStyle.alignment = TextAnchor.UpperCenter;
            // Cash equal to the price is enough, as in Purchase: 500 against 500 keeps the normal
            // colour.
            guiStyle.normal.textColor = price > rc!.GetCash() ? GameSettings.customRedColor : GameSettings.drawColor;
            GUI.Label(new Rect(330, row.PriceY, 70, 50), price.ToString(CultureInfo.InvariantCulture) + " $", guiStyle);
        }
        if (entry.gunPreview is { } preview) GUI.DrawTexture(new Rect(row.Px, row.Py, 150, 75), preview);
        guiStyle.fontSize = row.NameSize;
        guiStyle.alignment = TextAnchor.UpperLeft;
        guiStyle.normal.textColor = Color.white;
        GUI.Label(new Rect(row.Nx, row.Ny, 70, 70), entry.name, guiStyle);

        // Handled after drawing, since a purchase changes what is owned and would mix two states
        // in one row. Purchase checks ownership and cash again itself.
        if (clicked) Purchase(type, row.Position);
    }

    // The shared close style once it has its picture; until then one of our own.
    GUIStyle CloseStyle => GameSettings.closeButtonStyle is { normal.background: not null } s ? s
        : fallbackClose ??= new GUIStyle
        {
            name = "close",
            normal = new GUIStyleState { background = ScoreboardArt.CloseIconNormal },
            hover = new GUIStyleState { background = ScoreboardArt.CloseIconHover },
            active = new GUIStyleState { background = ScoreboardArt.CloseIconHover },
        };
}
