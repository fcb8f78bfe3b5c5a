/*
 * Draws the interface's icons and panels with shape calls on a pixel painter and keeps each
 * finished sprite in a static cache under a text key. Coin, For, Panel and their like go through
 * Get, which paints when the key is new and otherwise returns the shared sprite. PaintAll asks for
 * sprites ahead of time, so that later requests just read the cache, and it may run beside other
 * threads that ask for the same ones. Within a drawing, later shapes cover earlier ones and y
 * grows downwards, so the order of the calls is part of the picture.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The interface's icons and panels, painted in code at first use and shared: the coin, the buttons' icons (sell,
/// shop, camera turns, environments, back, buy, advert), one icon per unlock type and the shop cells' backgrounds.
/// Icons are painted in their own colours on a transparent 128-pixel square; show them with a white image colour.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The drawings' coordinates are written out for this size, so changing it alone would resize
    /// the canvas and not the shapes on it.
    /// </summary>
    private const int S = 128;
    // Lazy entries: a sprite asked for while another thread paints it waits for that painting instead of repeating it.
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();

    /// <summary>
    /// Static fields initialise in the order they are written, so this one has to stay above
    /// PanelLocked, which reads it.
    /// </summary>
    public static readonly Color Gold = new(1f, 0.78f, 0.18f);
    public static readonly Color GoldDark = new(0.78f, 0.5f, 0.05f);
    public static readonly Color Ink = new(0.09f, 0.11f, 0.18f);
    public static readonly Color MagmaColor = new(1f, 0.42f, 0.12f);

    /// <summary>
    /// The size counts only when the key is new; a later call with another size gets the sprite
    /// already stored.
    /// </summary>
    private static Sprite Get(string key, Action<SpritePainter> paint, int size = S) => Get(key, () =>
    {
        var p = new SpritePainter(size, size);
        paint(p);
        return p.ToSprite();
    });

    /// <summary>
    /// The key alone picks the sprite, so two different pictures must not share one. Threads racing
    /// on a new key may each create a Lazy, but just one is stored and asked for its Value, so the
    /// painting runs once.
    /// </summary>
    private static Sprite Get(string key, Func<Sprite> paint) => Cache.GetOrAdd(key, _ => new Lazy<Sprite>(paint)).Value;

    /// <summary>
    /// Paints every icon and the panels the screens use ahead of their first use: the program calls it on a thread
    /// of its own at start, so that the island's interface, built while the loading screen shows, finds them done.
    /// </summary>
    public static void PaintAll()
    {
        // The entries are functions so that each property is read, and its icon painted, when the
        // loop calls it. The returned sprite can be dropped because the cache holds it.
        foreach (var sprite in new Func<Sprite>[] { () => Coin, () => Sparkle, () => Shop, () => Back, () => TurnLeft, () => TurnRight,
                     () => Gear, () => Photo, () => Gallery, () => Magma, () => Video, () => Lock, () => ShineBar })
            sprite();
        // Goes by the enum's values, so a newly added unlock type is painted ahead without a
        // change here.
        foreach (var type in Enum.GetValues<UnlockItem.eUnlockType>()) For(type);
        foreach (var (fill, border) in ScreenPanels) Panel(fill, border);
    }

    /// <summary>The screens' panels, fill and border: the shop's cells (unlocked, locked, unavailable), its magma panel, the pause menu.</summary>
    public static readonly (Color Fill, Color Border)
        PanelUnlocked = (new Color(0.12f, 0.36f, 0.2f, 0.96f), new Color(0.4f, 0.9f, 0.5f)),
        PanelLocked = (new Color(0.14f, 0.2f, 0.4f, 0.96f), Gold),
        PanelUnavailable = (new Color(0.16f, 0.17f, 0.2f, 0.96f), new Color(0.4f, 0.42f, 0.48f)),
        PanelMagma = (new Color(0.2f, 0.1f, 0.08f, 0.95f), new Color(1f, 0.45f, 0.15f)),
        PanelMenu = (new Color(0.08f, 0.11f, 0.2f, 0.97f), new Color(0.45f, 0.6f, 0.9f));

    /// <summary>
    /// Has to stay below the panels' fields: placed above them, it would copy their colours before
    /// they are set. A new screen panel must be added here for PaintAll to paint it.
    /// </summary>
    private static readonly (Color Fill, Color Border)[] ScreenPanels = { PanelUnlocked, PanelLocked, PanelUnavailable, PanelMagma, PanelMenu };

    public static Sprite Panel((Color Fill, Color Border) colours) => Panel(colours.Fill, colours.Border);

    public static Sprite Coin => Get("coin", p =>
    {
        // The dark disc reaches down to y 124 and the gold one to 118, so a rim shows at the
        // bottom and the coin looks thick.
        p.FillCircle(64, 66, 58, GoldDark);
        p.FillCircle(64, 62, 56, Gold);
        p.FillRing(64, 62, 46, 40, GoldDark.WithAlpha(0.6f));
        p.FillStar(64, 62, 28, 12, 5, new Color(1f, 0.93f, 0.55f));
    });

    public static Sprite Sparkle => Get("sparkle", p =>
    {
        // This canvas is 64 pixels wide, not 128, so its centre is at 32.
        p.FillStar(32, 32, 30, 8, 4, Color.White);
        p.FillCircle(32, 32, 7, Color.White);
    }, 64);

    public static Sprite Shop => Get("shop", p =>
    {
        // The ring comes first: the bag, which starts at the ring's centre line (y 44), hides its
        // lower half and leaves a handle.
        p.FillRing(64, 44, 30, 21, new Color(0.95f, 0.95f, 1f));
        p.FillRoundedRect(22, 44, 84, 72, 14, new Color(1f, 0.56f, 0.2f));
        p.FillRoundedRect(22, 44, 84, 16, 6, new Color(0.9f, 0.4f, 0.12f));
        p.FillStar(64, 84, 18, 8, 5, Color.White);
    });

    public static Sprite Back => Get("back", p =>
    {
        p.FillPolygon(new[] { new Vector2(18, 64), new Vector2(62, 22), new Vector2(62, 48), new Vector2(108, 48),
            new Vector2(108, 80), new Vector2(62, 80), new Vector2(62, 106) }, Color.White);
    });

    public static Sprite TurnLeft => Get("turnLeft", p => PaintTurn(p, mirrored: false));

    public static Sprite TurnRight => Get("turnRight", p => PaintTurn(p, mirrored: true));

    // A three-quarter arc with an arrow head: the camera swinging round the island.
    private static void PaintTurn(SpritePainter p, bool mirrored)
    {
        // Flips x about the middle of the canvas, so 20 becomes 108. Every x of the drawing must
        // pass through it, or the mirrored icon falls apart.
        float m(float x) => mirrored ? S - x : x;
        var arc = new List<Vector2>();
        const int n = 24;
        // From -27 to 225 degrees, a sweep of 252. The y below is 66 minus the sine, so growing
        // angles run anticlockwise in the unmirrored icon.
        float a0 = -MathF.PI * 0.15f, a1 = MathF.PI * 1.25f;
        for (int i = 0; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            arc.Add(new Vector2(m(64 + MathF.Cos(a) * 44), 66 - MathF.Sin(a) * 44));
        }
        // The inner edge runs backwards from where the outer one ended, so the 50 points go once
        // round the band. Run forwards, the outline would cross itself.
        for (int i = n; i >= 0; i--)
        {
            float a = a0 + (a1 - a0) * i / n;
            arc.Add(new Vector2(m(64 + MathF.Cos(a) * 30), 66 - MathF.Sin(a) * 30));
        }
        p.FillPolygon(arc.ToArray(), Color.White);
        // The arrow head sits at the arc's first end, on radius 37, midway between the edges at 44
        // and 30. That is about (97, 83), or x 31 when mirrored.
        float ax = 64 + MathF.Cos(a0) * 37, ay = 66 - MathF.Sin(a0) * 37;
        p.FillPolygon(new[] { new Vector2(m(ax - 26), ay - 4), new Vector2(m(ax + 26), ay - 4), new Vector2(m(ax), ay + 28) }, Color.White);
    }

    /// <summary>A cog: the menu.</summary>
    public static Sprite Gear => Get("gear", p =>
    {
        // The disc of radius 42 fills the star's notches, which go in to 40, so that just the
        // eight tips stand out as teeth. The hub is painted in Ink, not cut out.
        p.FillStar(64, 64, 54, 40, 8, Color.White);
        p.FillCircle(64, 64, 42, Color.White);
        p.FillCircle(64, 64, 17, Ink);
    });

    /// <summary>A camera: photo mode.</summary>
    public static Sprite Photo => Get("photo", p =>
    {
        p.FillRoundedRect(12, 36, 104, 72, 14, Color.White);
        p.FillRoundedRect(40, 24, 48, 20, 6, Color.White);
        // White over dark leaves a lens ring 9 wide.
        p.FillCircle(64, 72, 26, Ink);
        p.FillCircle(64, 72, 17, Color.White);
    });

    /// <summary>Two framed pictures of an island, the front one over the back: the gallery of islands sold.</summary>
    public static Sprite Gallery => Get("gallery", p =>
    {
        // Painted from back to front: the faint rear frame, the front frame, its sky, and then the
        // sun, ground and mountain inside it. The magma comes last, to lie over the peak at (50,
        // 62).
        p.FillRoundedRect(34, 14, 82, 64, 10, Color.White.WithAlpha(0.55f));
        p.FillRoundedRect(10, 38, 92, 74, 10, Color.White);
        p.FillRoundedRect(18, 46, 76, 58, 5, new Color(0.25f, 0.56f, 0.86f));
        p.FillCircle(80, 60, 7, Gold);
        p.FillRoundedRect(24, 88, 64, 12, 6, new Color(0.36f, 0.72f, 0.36f));
        p.FillPolygon(new[] { new Vector2(50, 62), new Vector2(74, 94), new Vector2(26, 94) }, new Color(0.46f, 0.34f, 0.3f));
        p.FillCircle(50, 65, 5, MagmaColor);
    });

    public static Sprite Magma => Get("magma", p =>
    {
        // The triangle's lower corners, x 30 and 98 at y 70, lie almost exactly on the disc's
        // edge: at that height it is 33.9 wide to each side of 64. The two therefore join as one
        // drop, and moving either shape alone would show a step.
        p.FillPolygon(new[] { new Vector2(64, 10), new Vector2(98, 70), new Vector2(30, 70) }, MagmaColor);
        p.FillCircle(64, 82, 36, MagmaColor);
        p.FillCircle(64, 90, 20, new Color(1f, 0.8f, 0.3f));
    });

    public static Sprite Video => Get("video", p =>
    {
        p.FillRoundedRect(10, 26, 108, 76, 18, Color.White);
        p.FillPolygon(new[] { new Vector2(52, 44), new Vector2(86, 64), new Vector2(52, 84) }, new Color(0.55f, 0.25f, 0.85f));
    });

    public static Sprite Lock => Get("lock", p =>
    {
        // The body, from y 54 down, covers the ring's lower part and leaves the shackle.
        p.FillRing(64, 50, 28, 18, new Color(0.85f, 0.88f, 0.95f));
        p.FillRoundedRect(26, 54, 76, 60, 12, new Color(0.85f, 0.88f, 0.95f));
        p.FillCircle(64, 80, 9, Ink);
        p.FillRect(60, 80, 8, 18, Ink);
    });

    /// <summary>The icon of an environment's button.</summary>
    public static Sprite Environment(EnvironmentController.eEnvironmentType type) => type switch
    {
        EnvironmentController.eEnvironmentType.SNOW => For(UnlockItem.eUnlockType.WINTER_MODE),
        EnvironmentController.eEnvironmentType.ALIEN => For(UnlockItem.eUnlockType.ALIEN_MODE),
        EnvironmentController.eEnvironmentType.UNDERWATER => For(UnlockItem.eUnlockType.UNDERWATER_MODE),
        _ => For(UnlockItem.eUnlockType.TROPICAL_MODE),
    };

    /// <summary>The shop icon of an unlock type.</summary>
    public static Sprite For(UnlockItem.eUnlockType type) => Get("item" + type, p => PaintItem(p, type));

    /// <summary>
    /// Each case draws one icon from back to front. A type without a case of its own gets the grey
    /// rock of the default, so a new enum value shows a picture but not a distinct one.
    /// </summary>
    private static void PaintItem(SpritePainter p, UnlockItem.eUnlockType type)
    {
        var leaf = new Color(0.3f, 0.72f, 0.28f);
        var dark = new Color(0.16f, 0.5f, 0.2f);
        var bark = new Color(0.55f, 0.36f, 0.2f);
        var sand = new Color(0.96f, 0.84f, 0.55f);
        switch (type)
        {
            case UnlockItem.eUnlockType.TROPICAL_MODE:
                // Eight rays 45 degrees apart, from radius 34 to 50, so they start clear of the
                // sun's disc of 26. For i = 1 the ray runs from about (88, 78) to (99, 89).
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    p.Line(new Vector2(64 + MathF.Cos(a) * 34, 54 + MathF.Sin(a) * 34), new Vector2(64 + MathF.Cos(a) * 50, 54 + MathF.Sin(a) * 50), 8, Gold);
                }
                p.FillCircle(64, 54, 26, new Color(1f, 0.86f, 0.3f));
                // Comes after the sun, because the ray that points straight down reaches y 104 and
                // must sink behind the water.
                Wave(p, 96, new Color(0.2f, 0.6f, 0.95f));
                break;
            case UnlockItem.eUnlockType.WINTER_MODE:
                // Three bars through the centre, 60 degrees apart, make the six arms.
                for (int i = 0; i < 3; i++)
                {
                    float a = i * MathF.PI / 3 + MathF.PI / 2;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var c = new Vector2(64, 64);
                    p.Line(c - d * 50, c + d * 50, 9, new Color(0.85f, 0.95f, 1f));
                    // Puts a pair of barbs on both halves of the bar. The sign of k turns them
                    // outwards at either end: on the upright bar the barbs at y 94 end at y 106,
                    // and those at y 34 end at y 22.
                    foreach (float k in new[] { -30f, 30f })
                    {
                        var b = c + d * k;
                        var side = new Vector2(-d.Y, d.X);
                        p.Line(b, b + (d * MathF.Sign(k) + side) * 12, 7, new Color(0.85f, 0.95f, 1f));
                        p.Line(b, b + (d * MathF.Sign(k) - side) * 12, 7, new Color(0.85f, 0.95f, 1f));
                    }
                }
                break;
            case UnlockItem.eUnlockType.ALIEN_MODE:
                // The dome goes first, so that the hull hides its lower part.
                p.FillCircle(64, 54, 22, new Color(0.6f, 1f, 0.75f, 0.9f));
                p.FillPolygon(Ellipse(64, 70, 54, 17), new Color(0.62f, 0.42f, 0.95f));
                p.FillPolygon(Ellipse(64, 66, 44, 8), new Color(0.78f, 0.62f, 1f));
                foreach (float x in new[] { 34f, 64f, 94f }) p.FillCircle(x, 76, 5, new Color(0.7f, 1f, 0.6f));
                break;
            case UnlockItem.eUnlockType.UNDERWATER_MODE:
                // The tail's point at x 86 lies under the body, which reaches to x 98, so no gap
                // shows between them.
                p.FillPolygon(new[] { new Vector2(86, 64), new Vector2(116, 42), new Vector2(116, 86) }, new Color(1f, 0.55f, 0.25f));
                p.FillPolygon(Ellipse(58, 64, 40, 24), new Color(1f, 0.62f, 0.2f));
                p.FillCircle(40, 58, 6, Color.White);
                p.FillCircle(39, 58, 3, Ink);
                p.FillRing(28, 26, 9, 6, new Color(0.75f, 0.9f, 1f));
                p.FillRing(44, 14, 6, 4, new Color(0.75f, 0.9f, 1f));
                break;
            case UnlockItem.eUnlockType.SAND:
                p.FillPolygon(new[] { new Vector2(4, 110), new Vector2(46, 60), new Vector2(92, 110) }, new Color(0.9f, 0.74f, 0.45f));
                p.FillPolygon(new[] { new Vector2(40, 110), new Vector2(86, 48), new Vector2(124, 110) }, sand);
                p.FillCircle(96, 28, 14, Gold);
                break;
            case UnlockItem.eUnlockType.GRASS:
                for (int i = 0; i < 7; i++)
                {
                    float x = 22 + i * 14;
                    // Blades lean left and right in turn, and their tips step through y 40, 52 and
                    // 64. For i = 1 the blade runs from (36, 112) to (46, 52) in the dark green.
                    p.Line(new Vector2(x, 112), new Vector2(x + (i % 2 == 0 ? -10 : 10), 40 + (i % 3) * 12), 9, i % 2 == 0 ? leaf : dark);
                }
                // Covers the blades' feet at y 112, so it has to follow them.
                p.FillRoundedRect(10, 104, 108, 14, 7, new Color(0.45f, 0.33f, 0.2f));
                break;
            case UnlockItem.eUnlockType.PALMS:
                p.Line(new Vector2(60, 116), new Vector2(70, 50), 12, bark);
                for (int i = 0; i < 5; i++)
                {
                    float a = MathF.PI * (1.05f + i * 0.22f);
                    // The two greens alternate so that neighbouring leaves can be told apart.
                    p.FillPolygon(Leaf(70, 48, a, 46), i % 2 == 0 ? leaf : dark);
                }
                p.FillCircle(66, 56, 6, new Color(0.45f, 0.3f, 0.15f));
                break;
            case UnlockItem.eUnlockType.BUSHES:
                // Dark discs behind, light ones before them, and the berries last so that no leaf
                // hides them.
                p.FillCircle(40, 84, 26, dark);
                p.FillCircle(88, 84, 26, dark);
                p.FillCircle(64, 66, 32, leaf);
                p.FillCircle(52, 90, 22, leaf);
                p.FillCircle(80, 92, 20, leaf);
                foreach (var (x, y) in new[] { (50f, 60f), (78f, 70f), (62f, 88f) }) p.FillCircle(x, y, 5, new Color(0.95f, 0.3f, 0.35f));
                break;
            case UnlockItem.eUnlockType.JUNGLE_TREES:
                p.FillRect(56, 70, 16, 48, bark);
                p.FillCircle(64, 46, 32, dark);
                p.FillCircle(40, 62, 22, leaf);
                p.FillCircle(88, 62, 22, leaf);
                p.FillCircle(64, 34, 20, leaf);
                break;
            case UnlockItem.eUnlockType.WINTER_PINE:
                p.FillRect(58, 96, 12, 22, bark);
                for (int i = 0; i < 3; i++)
                {
                    // Tiers start at y 12, 38 and 64 and are 44 high, so each covers the lowest 18
                    // of the one above; their half widths are 28, 40 and 52.
                    float top = 12 + i * 26, w = 28 + i * 12;
                    p.FillPolygon(new[] { new Vector2(64, top), new Vector2(64 + w, top + 44), new Vector2(64 - w, top + 44) }, new Color(0.12f, 0.42f, 0.3f));
                    // At 14 below the tip the green is 0.32 of w to each side, so a cap of 0.35
                    // overhangs it slightly.
                    p.FillPolygon(new[] { new Vector2(64, top), new Vector2(64 + w * 0.35f, top + 14), new Vector2(64 - w * 0.35f, top + 14) }, Color.White);
                }
                break;
            case UnlockItem.eUnlockType.GOAT:
                var wool = new Color(0.96f, 0.95f, 0.92f);
                // Legs start at y 80, inside the body that is painted over them, which hides their
                // upper ends.
                foreach (float x in new[] { 42f, 56f, 78f, 92f }) p.Line(new Vector2(x, 80), new Vector2(x, 112), 8, new Color(0.4f, 0.35f, 0.3f));
                p.FillPolygon(Ellipse(66, 74, 38, 22), wool);
                p.FillCircle(104, 52, 16, wool);
                p.Line(new Vector2(100, 40), new Vector2(88, 20), 6, new Color(0.55f, 0.5f, 0.4f));
                p.Line(new Vector2(110, 40), new Vector2(114, 18), 6, new Color(0.55f, 0.5f, 0.4f));
                p.FillCircle(108, 50, 3, Ink);
                break;
            case UnlockItem.eUnlockType.TURTLE:
                var skin = new Color(0.55f, 0.78f, 0.4f);
                // Feet and head go before the shell, which covers their inner parts and leaves
                // them sticking out from under it.
                foreach (var (x, y) in new[] { (36f, 50f), (92f, 50f), (36f, 96f), (92f, 96f) }) p.FillCircle(x, y, 13, skin);
                p.FillCircle(64, 24, 14, skin);
                p.FillCircle(64, 73, 38, new Color(0.25f, 0.5f, 0.22f));
                p.FillStar(64, 73, 26, 18, 6, new Color(0.38f, 0.65f, 0.3f));
                p.FillCircle(59, 20, 3, Ink);
                p.FillCircle(69, 20, 3, Ink);
                break;
            case UnlockItem.eUnlockType.NESTING_BIRD:
                p.FillPolygon(Ellipse(64, 100, 44, 14), new Color(0.6f, 0.42f, 0.25f));
                p.FillPolygon(Ellipse(64, 70, 30, 22), new Color(0.95f, 0.95f, 0.98f));
                p.FillCircle(86, 50, 16, new Color(0.95f, 0.95f, 0.98f));
                p.FillPolygon(new[] { new Vector2(98, 46), new Vector2(120, 52), new Vector2(98, 56) }, Gold);
                p.FillCircle(90, 46, 3, Ink);
                p.FillPolygon(new[] { new Vector2(40, 66), new Vector2(70, 58), new Vector2(52, 82) }, new Color(0.75f, 0.78f, 0.85f));
                break;
            default:
                p.FillPolygon(new[] { new Vector2(20, 100), new Vector2(34, 50), new Vector2(70, 28), new Vector2(106, 56), new Vector2(112, 100) },
                    new Color(0.45f, 0.42f, 0.42f));
                p.FillPolygon(new[] { new Vector2(34, 50), new Vector2(70, 28), new Vector2(64, 60) }, new Color(0.6f, 0.57f, 0.56f));
                break;
        }
    }

    /// <summary>
    /// Fills the water from a wavy top edge down to y 122. The 17 top points go from x 8 to 120 and
    /// swing up to 5 about y; the two lower corners follow right to left, so that the outline does
    /// not cross itself.
    /// </summary>
    private static void Wave(SpritePainter p, float y, Color color)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= 16; i++) pts.Add(new Vector2(8 + i * 7, y + MathF.Sin(i * 0.8f) * 5));
        pts.Add(new Vector2(120, 122));
        pts.Add(new Vector2(8, 122));
        p.FillPolygon(pts.ToArray(), color);
    }

    /// <summary>
    /// Gives n corners in order round the ellipse, without repeating the first. Ellipse(64, 70, 54,
    /// 17) starts at (118, 70) and reaches (64, 87) at i = 8.
    /// </summary>
    private static Vector2[] Ellipse(float cx, float cy, float rx, float ry, int n = 32)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return pts;
    }

    private static Vector2[] Leaf(float x, float y, float angle, float length)
    {
        // The minus makes a growing angle turn upwards, as y grows downwards.
        var d = new Vector2(MathF.Cos(angle), -MathF.Sin(angle));
        var side = new Vector2(-d.Y, d.X);
        var root = new Vector2(x, y);
        // Root, one bulge, tip, other bulge: the order keeps the outline simple. The bulges are
        // uneven (12 and 4) and the tip drops by 10, which bends the leaf. At (70, 48) with angle
        // 0 and length 46 the corners are (70, 48), (93, 60), (116, 58) and (93, 44).
        return new[] { root, root + d * length * 0.5f + side * 12, root + d * length + new Vector2(0, 10), root + d * length * 0.5f - side * 4 };
    }

    /// <summary>A nine-slice panel with a lighter border: the shop cells' backgrounds and the screens' panels.</summary>
    public static Sprite Panel(Color fill, Color border) => Get($"panel{fill}{border}", () =>
    {
        // Two corners of 22 and 8 between them: 52 pixels a side.
        const int r = 22, size = 2 * r + 8;
        var p = new SpritePainter(size, size);
        p.FillRoundedRect(0, 0, size, size, r, border);
        // The radius shrinks by the same 4 as the inset (22 to 18), so the border stays equally
        // wide round the corners.
        p.FillRoundedRect(4, 4, size - 8, size - 8, r - 4, fill);
        // The slices are cut at 24, just past the curve of 22, so that stretching never bends a
        // corner; 4 pixels remain in the middle to stretch.
        float b = r + 2;
        return p.ToSprite(new Vector4(b, b, b, b));
    });

    /// <summary>The slanted bar that sweeps across a button as its shine.</summary>
    public static Sprite ShineBar => Get("shine", p =>
    {
        for (int i = 0; i < 16; i++)
        {
            // Opacity rises and falls across the 16 strips: about 0.04 at the outer ones and 0.45
            // at the middle two. The half step makes both sides alike and keeps the outer strips
            // from vanishing.
            float a = 0.45f * MathF.Sin(MathF.PI * (i + 0.5f) / 16);
            // Each strip is 2 wide and starts where the last one ended, so they neither overlap,
            // which would show as brighter lines, nor leave gaps.
            p.FillPolygon(new[] { new Vector2(24 + i * 2, 0), new Vector2(26 + i * 2, 0), new Vector2(6 + i * 2, 128), new Vector2(4 + i * 2, 128) },
                Color.White.WithAlpha(a));
        }
    }, 64);
}
