/*
 * Builds small decorative pieces for the menus on top of UiKit and runs a looping confetti effect.
 * The MenuLook methods are stateless: each creates objects under the given parent and returns the
 * part a caller is likely to go on using. Confetti keeps its own state: Build fills the list of
 * bits, OnEnable scatters them above the area with fresh speeds, and Update moves them every frame
 * and sends fallen ones back to the top.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The menus' own pieces in the house style: the game's name, icon buttons, flags, the close icon, confetti.</summary>
internal static class MenuLook
{

    /// <summary>"RIDGERUN" in big outlined letters with a gold shadow line under it.</summary>
    public static RectTransform Logo(Transform parent, Vector2 position, float scale = 1f)
    {
        var root = UiKit.Rect("Logo", parent, position, new Vector2(1100, 220) * scale);
        // Created before the title so that it is drawn behind it; the offset of 6 right and 10
        // down, times the scale, leaves a dark edge showing.
        var shadow = UiKit.Label("Shadow", root, "RIDGERUN", (int)(150 * scale), Palette.FrameDark, new Vector2(6, -10) * scale, new Vector2(1100, 200) * scale);
        shadow.fontStyle = FontStyle.Bold;
        var title = UiKit.Label("Title", root, "RIDGERUN", (int)(150 * scale), Palette.Gold, Vector2.Zero, new Vector2(1100, 200) * scale, outline: true);
        title.fontStyle = FontStyle.Bold;
        UiKit.Label("Tagline", root, "hill racing against real ghosts", (int)(40 * scale), Color.white, new Vector2(0, -115) * scale, new Vector2(1000, 60) * scale, outline: true);
        return root;
    }

    /// <summary>A square coloured button with an icon and a caption under it.</summary>
    public static Button IconButton(string name, Transform parent, string icon, string caption, Color color, Vector2 position, Action onClick, float size = 150)
    {
        var b = UiKit.Button(name, parent, "", color, position, new Vector2(size, size), onClick);
        // The icon takes 62 % of the side, 93 units at the default 150, and sits 8 above the
        // centre.
        UiKit.Icon("Icon", b.transform, icon, new Vector2(0, 8), new Vector2(size * 0.62f, size * 0.62f));
        // The caption hangs below the button: at size 150 its centre is at -101 and its 44-high
        // box starts 4 units under the edge. Labels take no touches, so only the square reacts.
        UiKit.Label("Caption", b.transform, caption, 32, Color.white, new Vector2(0, -size / 2 - 26), new Vector2(size + 80, 44), outline: true);
        return b;
    }

    /// <summary>A flag in a small rounded frame with a thin dark border.</summary>
    public static Image Flag(string name, Transform parent, Vector2 position, Vector2 size, string country)
    {
        // Eight units more in each direction leave a 4-unit border on every side of the flag.
        var frame = UiKit.Image(name, parent, position, size + new Vector2(8, 8), UiSprites.Rounded(Palette.FrameDark, 8));
        frame.raycastTarget = false;
        // Sprites are looked up by lower-case code, and a country without one gets the "none"
        // picture. The inner image is returned, so moving the whole piece means moving its parent.
        var flag = UiKit.Image("Flag", frame.transform, Vector2.Zero, size, GameUtils.getFlagSprite(country.ToLowerInvariant()) ?? GameUtils.getFlagSprite("none"));
        flag.preserveAspect = true;
        flag.raycastTarget = false;
        return flag;
    }

    /// <summary>The round red close icon in a panel's top right corner (garage, map list).</summary>
    public static Button CloseIcon(Transform panel, Action onClick)
    {
        var icon = UiKit.Image("Close", panel, Vector2.Zero, new Vector2(110, 110), Resources.Load<Sprite>(ArtCatalog.IconPath("close")));
        icon.preserveAspect = true;
        // Replaces the zero position given above: anchor and pivot both go to the top right, so
        // the icon's own corner lies 24 units inside the panel's.
        icon.rectTransform.AnchorTo(Vector2.One, new Vector2(-24, -24));
        var close = icon.gameObject.AddComponent<Button>();
        close.onClick.AddListener(onClick);
        return close;
    }
}

/// <summary>Confetti: bright paper bits falling and turning over the whole canvas while active.</summary>
internal sealed class Confetti : MonoBehaviour
{
    private readonly List<(RectTransform rt, Vector2 velocity, float spin)> bits = new();
    /// <summary>
    /// The fixed seed gives each instance the same sequence of places and speeds.
    /// </summary>
    private readonly System.Random random = new(7);
    private RectTransform? area;

    public static Confetti Build(Transform parent, int count = 90)
    {
        var root = UiKit.Rect("Confetti", parent, Vector2.Zero, Vector2.Zero).Fill();
        var c = root.gameObject.AddComponent<Confetti>();
        c.area = root;
        Color[] colors = [Palette.Gold, Palette.Red, Palette.Green, Palette.Blue, Palette.Purple, Color.white];
        for (int i = 0; i < count; i++)
        {
            var img = UiKit.Image("Bit" + i, root, Vector2.Zero, new Vector2(18, 30), UiSprites.Rounded(colors[i % colors.Length], 4));
            img.raycastTarget = false;
            // Bits join with no speed or spin; OnEnable supplies both, and only for bits already
            // in the list.
            c.bits.Add((img.rectTransform, Vector2.Zero, 0));
        }
        return c;
    }

    protected override void OnEnable()
    {
        var size = area?.rect.size ?? new Vector2(1920, 1080);
        for (int i = 0; i < bits.Count; i++)
        {
            var (rt, _, _) = bits[i];
            // Heights start between the top edge and one full height above it, 540 to 1620 for a
            // height of 1080, so the bits arrive spread out in time.
            rt.anchoredPosition = new Vector2((float)(random.NextDouble() - 0.5) * size.X, size.Y / 2 + (float)random.NextDouble() * size.Y);
            // Sideways speed is within 80 units a second either way, and the fall is 220 to 480.
            // The tuple is a copy, so it must be written back.
            bits[i] = (rt, new Vector2((float)(random.NextDouble() - 0.5) * 160, -220 - (float)random.NextDouble() * 260), (float)(random.NextDouble() - 0.5) * 720);
        }
    }

    protected override void Update()
    {
        var size = area?.rect.size ?? new Vector2(1920, 1080);
        // Unscaled time keeps the paper falling while game time is slowed or stopped.
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < bits.Count; i++)
        {
            var (rt, v, spin) = bits[i];
            var p = rt.anchoredPosition + v * dt;
            // A bit wraps once it is 40 units below the bottom, which hides the jump: with a
            // height of 1080, -581 becomes 579, just above the top edge at 540.
            if (p.Y < -size.Y / 2 - 40) p.Y += size.Y + 80;
            rt.anchoredPosition = p;
            rt.localRotation += spin * dt;
        }
    }
}
