/*
 * Holds fixed colours that Hex parses from text when the runtime initialises the class declaring
 * them. Tones used across several drawings sit directly in Palette, while the nested classes keep
 * the colours of one subject together and are initialised separately. A mistyped text still
 * compiles: Hex throws at run time, and the failed initialiser then blocks every static field of
 * that same class. No initialiser here reads another field, so changing one tone leaves its
 * lighter and darker neighbours as they are.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The drawn art's colours: tone scales shared across pieces (steel greys, ambers, blues, reds)
/// and the materials of the cars, the hazards, the icons and the maps' scenery, each named once.
/// </summary>
internal static partial class Palette
{
    // Tone scales shared by the art (the lightest first).
    public static readonly Color OffWhite = Hex("#FAFAFA");
    /// <summary>
    /// 17 in each channel, so it stays a little softer than pure black.
    /// </summary>
    public static readonly Color NearBlack = Hex("#111111");
    /// <summary>
    /// The steel scale falls in every channel from here, (236, 239, 241), to Steel900, (38, 50,
    /// 56). Keep that order when changing a step, as the numbers in the names rise with darkness.
    /// </summary>
    public static readonly Color Steel50 = Hex("#ECEFF1");
    public static readonly Color Steel100 = Hex("#CFD8DC");
    /// <summary>
    /// Belongs to the steel scale despite its name: it lies between Steel100 and Steel300 in every
    /// channel.
    /// </summary>
    public static readonly Color Silver = Hex("#B0BEC5");
    public static readonly Color Steel300 = Hex("#90A4AE");
    public static readonly Color Steel400 = Hex("#78909C");
    public static readonly Color Steel600 = Hex("#546E7A");
    public static readonly Color Steel700 = Hex("#455A64");
    public static readonly Color Steel800 = Hex("#37474F");
    public static readonly Color Steel900 = Hex("#263238");
    /// <summary>
    /// A value of its own, not Gold.Lighter(): that would give about (255, 212, 81), while this is
    /// (255, 224, 102).
    /// </summary>
    public static readonly Color GoldLight = Hex("#FFE066");
    public static readonly Color AmberLight = Hex("#FFD54F");
    /// <summary>
    /// Completes a scale with Amber in the house colours: green falls from 213 in AmberLight to 179
    /// in Amber and 160 here, while red stays at 255.
    /// </summary>
    public static readonly Color AmberDark = Hex("#FFA000");
    public static readonly Color LemonLight = Hex("#FFF59D");
    public static readonly Color Brown = Hex("#8D6E63");
    public static readonly Color BrownDark = Hex("#3C2A1E");
    /// <summary>
    /// Deeper than the house Red but more saturated than Red.Darker(), which would give about (160,
    /// 40, 37) against (183, 28, 28) here.
    /// </summary>
    public static readonly Color RedDark = Hex("#B71C1C");
    public static readonly Color Crimson = Hex("#D7263D");
    public static readonly Color SignalRed = Hex("#C8102E");
    public static readonly Color SkyBlue = Hex("#4FC3F7");
    public static readonly Color WindowBlue = Hex("#6F8FAF");
    public static readonly Color Nitro = Hex("#00E5FF");

    /// <summary>The cars' own parts (their paint is in <see cref="CarLooks"/>).</summary>
    internal static class Car
    {
        /// <summary>
        /// Hex is found through the enclosing Palette, so the nested classes call it without a
        /// prefix.
        /// </summary>
        public static readonly Color Metal = Hex("#3A3F47");
        public static readonly Color Spring = Hex("#F2C14E");
        public static readonly Color Hub = Hex("#2A2A2E");
        public static readonly Color HubCap = Hex("#8C8C8C");
        /// <summary>
        /// Light and dark ends of one pair; GlassDark is lower in every channel, and the cabin pair
        /// below follows the same rule.
        /// </summary>
        public static readonly Color GlassLight = Hex("#CFEFFF");
        public static readonly Color GlassDark = Hex("#7CC4E8");
        public static readonly Color CabinLight = Hex("#FFF4D6");
        public static readonly Color CabinDark = Hex("#F2D9A6");
        public static readonly Color ShirtOrange = Hex("#FF7A59");
        public static readonly Color ShirtBlue = Hex("#4FA3FF");
        public static readonly Color Collar = Hex("#34495E");
        public static readonly Color Visor = Hex("#1B2A3A");
        public static readonly Color Skin = Hex("#F1C27D");
        public static readonly Color HeadlightGlow = Hex("#FFFDE7");
        public static readonly Color TailLight = Hex("#FF3D3D");
        public static readonly Color Chrome = Hex("#E9EDF2");
        public static readonly Color Exhaust = Hex("#9EA4AD");
        public static readonly Color Rail = Hex("#C9CED6");
        public static readonly Color Tyre = Hex("#2B2D33");
        /// <summary>
        /// Darker than Tyre in every channel, so a line in this colour still shows on the rubber.
        /// </summary>
        public static readonly Color TyreLine = Hex("#111318");
        public static readonly Color WhiteWall = Hex("#F4F4F0");
    }

    /// <summary>The icons, buttons and panels drawn for the menus.</summary>
    internal static class Icon
    {
        public static readonly Color GiftLid = Hex("#EF5350");
        /// <summary>
        /// The pin's two ends are set separately; change both to keep the step from light to dark.
        /// </summary>
        public static readonly Color PinTop = Hex("#FF6B6B");
        public static readonly Color PinBottom = Hex("#D32F2F");
        public static readonly Color PodiumBronze = Hex("#D7A86E");
        /// <summary>
        /// The four gem tones are not listed by brightness: from the lightest they run GemShine,
        /// GemTop, GemFace, GemShadow.
        /// </summary>
        public static readonly Color GemFace = Hex("#29B6F6");
        public static readonly Color GemTop = Hex("#81D4FA");
        public static readonly Color GemShadow = Hex("#0288D1");
        public static readonly Color GemShine = Hex("#B3E5FC");
        /// <summary>
        /// One step of blue away from CardLight (#EEF2F6), yet a separate colour: changing one does
        /// not move the other.
        /// </summary>
        public static readonly Color PanelFoot = Hex("#EEF2F5");
    }

    /// <summary>The track's hazards, boosts, posts and finish.</summary>
    internal static class Hazard
    {
        public static readonly Color WaterDeep = Hex("#0D47A1");
        /// <summary>
        /// Close to pure yellow, in strong contrast to the deep blue of WaterDeep.
        /// </summary>
        public static readonly Color LavaBubble = Hex("#FFEB3B");
        public static readonly Color Stone = Hex("#B0A89A");
        public static readonly Color Post = Hex("#5D4037");
    }

    /// <summary>The maps' skies, clouds, hills and scenery (their base colours are in <see cref="MapTheme"/>).</summary>
    internal static class Scenery
    {
        public static readonly Color RisingSun = Hex("#F2545B");
        /// <summary>
        /// Paler colours nearby are easy to confuse: Sun has more blue (216 against 196), and
        /// PhoneBoxLight differs from this one only by 4 in blue.
        /// </summary>
        public static readonly Color SunGlow = Hex("#FFF3C4");
        public static readonly Color Sun = Hex("#FFF6D8");
        public static readonly Color HazeGlow = Hex("#FFE7C2");
        /// <summary>
        /// The grey cloud has both of its ends here, the bottom one darker in every channel.
        /// </summary>
        public static readonly Color CloudGreyTop = Hex("#F4F6F8");
        public static readonly Color CloudGreyBottom = Hex("#C9D3DA");
        public static readonly Color CloudBottom = Hex("#E3EEF6");
        public static readonly Color PoleWood = Hex("#5B3A29");
        /// <summary>
        /// In each of the three hill pairs the top is lighter than the bottom in every channel. The
        /// bottoms are picked by hand: Darker() on this top would give about (89, 118, 67), not
        /// (86, 121, 74).
        /// </summary>
        public static readonly Color JapanHillTop = Hex("#7FA860");
        public static readonly Color JapanHillBottom = Hex("#56794A");
        public static readonly Color BritainHillTop = Hex("#7FA65C");
        public static readonly Color BritainHillBottom = Hex("#5E7F45");
        public static readonly Color FranceHillTop = Hex("#9CBF5A");
        public static readonly Color FranceHillBottom = Hex("#6F8F3E");
        public static readonly Color Cactus = Hex("#4E8A3E");
        /// <summary>
        /// About 60 % of Cactus in each channel, near what Cactus.Darker(0.4f) would give, but it
        /// does not follow when Cactus changes.
        /// </summary>
        public static readonly Color CactusLine = Hex("#2E5424");
        public static readonly Color TowerWood = Hex("#6B4A34");
        public static readonly Color Snow = Hex("#F7F9FC");
        public static readonly Color PagodaRoof = Hex("#3A2E3F");
        public static readonly Color PagodaWall = Hex("#C8372D");
        /// <summary>
        /// Darker than both the roof and the wall, so it stands out against either.
        /// </summary>
        public static readonly Color PagodaLine = Hex("#2A1E24");
        public static readonly Color ToriiLine = Hex("#5E1018");
        public static readonly Color ToriiBeam = Hex("#2A2A2A");
        public static readonly Color Bark = Hex("#5A3B33");
        public static readonly Color LanternStone = Hex("#9A9A92");
        public static readonly Color LanternLine = Hex("#55554F");
        public static readonly Color LanternLight = Hex("#FFE08A");
        public static readonly Color CastleStone = Hex("#9EA3A8");
        /// <summary>
        /// Between CastleStone and CastleWindow in brightness, so lines show on the stone without
        /// being as dark as the openings.
        /// </summary>
        public static readonly Color CastleLine = Hex("#5C6166");
        public static readonly Color CastleWindow = Hex("#3B3F44");
        public static readonly Color CastleDoor = Hex("#4A3A2C");
        public static readonly Color WallStone = Hex("#B4ADA0");
        /// <summary>
        /// A warm white: red matches Snow at 247, but blue drops to 238 where Snow rises to 252.
        /// </summary>
        public static readonly Color Wool = Hex("#F7F5EE");
        public static readonly Color SheepDark = Hex("#2F2F33");
        public static readonly Color PhoneBoxRed = Hex("#D0021B");
        /// <summary>
        /// Roughly half the red of PhoneBoxRed, which keeps the line in the same hue.
        /// </summary>
        public static readonly Color PhoneBoxLine = Hex("#6B0010");
        public static readonly Color PhoneBoxLight = Hex("#FFF3C0");
        public static readonly Color CottageWall = Hex("#F3E6CF");
        public static readonly Color CottageRoof = Hex("#C4553A");
        public static readonly Color CottageLine = Hex("#6E4B3A");
        public static readonly Color PoplarTrunk = Hex("#5A4634");
        /// <summary>
        /// Lighter than PoplarDark in every channel; the two greens are independent values, so
        /// adjust them together.
        /// </summary>
        public static readonly Color PoplarLight = Hex("#5F8F3E");
        public static readonly Color PoplarDark = Hex("#3E6B2C");
        public static readonly Color FlagNavy = Hex("#012169");
    }
}
