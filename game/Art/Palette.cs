/*
 * Holds the game's fixed colours as static fields, each built once by Color.FromRgb when the type
 * is initialised and not reassigned afterwards. The hex number packs red, green and blue, so
 * 0xF2A541 is 242, 165, 65; the optional second argument sets opacity. Every field spells out its
 * own number and none refers to another, so their order is free, but a shade that appears twice
 * has to be changed in both places.
 */
using DigSite.Engine;

namespace DigSite.Art;

/// <summary>The game's colours, shared by the models and the UI so that both read as one friendly, warm theme.</summary>
public static class Palette
{
    // UI theme: sand and orange lead, teal answers, panels are dark and see-through so the dig site shows behind them.
    public static readonly Color Primary = Color.FromRgb(0xF2A541);
    public static readonly Color PrimaryDark = Color.FromRgb(0xC9741E);
    public static readonly Color PrimaryLight = Color.FromRgb(0xFFD38A);
    public static readonly Color Sand = Color.FromRgb(0xE9CF9B);
    public static readonly Color Accent = Color.FromRgb(0x2BB3A3);
    public static readonly Color AccentDark = Color.FromRgb(0x17786E);
    /// <summary>
    /// At 0.78 opacity, ordinary alpha blending lets about 22% of the scene behind show through.
    /// </summary>
    public static readonly Color Panel = Color.FromRgb(0x1E1A24, 0.78f);
    /// <summary>
    /// Lighter and more opaque than Panel (0.85 against 0.78), so it stays distinct when drawn over
    /// one.
    /// </summary>
    public static readonly Color PanelLight = Color.FromRgb(0x3A3244, 0.85f);
    /// <summary>
    /// Repeats Primary's 0xF2A541 at 0.9 opacity by copying the number; retinting Primary leaves
    /// this behind unless it changes too.
    /// </summary>
    public static readonly Color PanelBorder = Color.FromRgb(0xF2A541, 0.9f);
    public static readonly Color Text = Color.FromRgb(0xFFF6E6);
    public static readonly Color TextDim = Color.FromRgb(0xCFC3AE);
    /// <summary>
    /// About as dark as the panels (43, 33, 24 against Panel's 30, 26, 36), so it is readable only
    /// on light fills such as Sand.
    /// </summary>
    public static readonly Color TextDark = Color.FromRgb(0x2B2118);
    public static readonly Color Gold = Color.FromRgb(0xFFC83D);
    public static readonly Color GoldDark = Color.FromRgb(0xC98F12);
    public static readonly Color Positive = Color.FromRgb(0x6CCB5F);
    public static readonly Color Warning = Color.FromRgb(0xFF7A45);
    public static readonly Color Danger = Color.FromRgb(0xE8483B);
    public static readonly Color Energy = Color.FromRgb(0x46D9FF);
    public static readonly Color EnergyLow = Color.FromRgb(0xFF5A4E);
    public static readonly Color ButtonDisabled = Color.FromRgb(0x7C7468, 0.8f);
    /// <summary>The crosshair over plain ground, and over something that can be picked up.</summary>
    public static readonly Color Crosshair = Color.FromRgb(0xFFFFFF, 0.85f);
    public static readonly Color CrosshairTarget = Color.FromRgb(0x6CFF8A);

    // World materials.
    public static readonly Color Wood = Color.FromRgb(0xB07A45);
    public static readonly Color WoodDark = Color.FromRgb(0x7A4E2A);
    public static readonly Color WoodLight = Color.FromRgb(0xD9A66B);
    public static readonly Color Iron = Color.FromRgb(0x8E959C);
    public static readonly Color Steel = Color.FromRgb(0xC4CCD4);
    public static readonly Color DarkMetal = Color.FromRgb(0x3F444B);
    public static readonly Color Rubber = Color.FromRgb(0x2C2A2E);
    public static readonly Color Soil = Color.FromRgb(0x8A5F3C);
    public static readonly Color Rock = Color.FromRgb(0x8C8781);
    public static readonly Color RockDark = Color.FromRgb(0x6A655F);
    public static readonly Color Leaf = Color.FromRgb(0x5DAE4B);
    public static readonly Color LeafDark = Color.FromRgb(0x3D8A3A);
    public static readonly Color Pine = Color.FromRgb(0x2F7D4F);
    public static readonly Color Grass = Color.FromRgb(0x7CC357);
    public static readonly Color Bark = Color.FromRgb(0x6E4A2E);
    public static readonly Color Canvas = Color.FromRgb(0xFFF3DC);
    public static readonly Color AwningRed = Color.FromRgb(0xE4574A);
    public static readonly Color Skin = Color.FromRgb(0xF1C29A);
    public static readonly Color SkinDark = Color.FromRgb(0xB67A52);
    /// <summary>
    /// Slightly warm off-white (250, 250, 247); in this class only Crosshair uses pure 0xFFFFFF.
    /// </summary>
    public static readonly Color White = Color.FromRgb(0xFAFAF7);
    /// <summary>
    /// Near-black (28, 27, 31); a zero colour multiplied by light stays zero and would show no
    /// shading.
    /// </summary>
    public static readonly Color Black = Color.FromRgb(0x1C1B1F);

    // Gems, in the order of the gem kinds.
    public static readonly Color Ruby = Color.FromRgb(0xE3243B);
    public static readonly Color Emerald = Color.FromRgb(0x1FC46A);
    public static readonly Color Sapphire = Color.FromRgb(0x2C6BF0);
    public static readonly Color Amethyst = Color.FromRgb(0xA34EE8);
    /// <summary>
    /// Close to Gold (255, 178, 30 against 255, 200, 61), so shifting either can make the two hard
    /// to tell apart.
    /// </summary>
    public static readonly Color Topaz = Color.FromRgb(0xFFB21E);
    public static readonly Color Diamond = Color.FromRgb(0xD8F6FF);
    public static readonly Color Quartz = Color.FromRgb(0xF2E6E0);
    public static readonly Color Amber = Color.FromRgb(0xE8891C);
    public static readonly Color Garnet = Color.FromRgb(0x9E1B32);
    public static readonly Color Jade = Color.FromRgb(0x5FB58A);
    public static readonly Color Opal = Color.FromRgb(0xB8E3E0);
    public static readonly Color Moonstone = Color.FromRgb(0xC9D3FF);
}
