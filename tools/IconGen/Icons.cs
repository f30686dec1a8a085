/*
 * Pairs each icon's resource path with a shader that colours one point at a time; nothing is drawn
 * until a renderer such as Painter.Render calls that shader. The glyph methods try shapes from
 * Painter in turn and return at the first hit, so the order of the tests is the stacking order,
 * front first. Badge and Dark wrap another glyph, which lets one drawing serve under several
 * paths. The methods keep no state between points.
 */
using static NightCourier.Tools.IconGen.Painter;

namespace NightCourier.Tools.IconGen;

/// <summary>Every icon with its resource path: one per price and reward kind, one per mission key.</summary>
public static class Icons
{
    private static readonly Color Money = new(0.30f, 0.85f, 0.40f, 1f);
    private static readonly Color Gold = new(1f, 0.78f, 0.20f, 1f);
    private static readonly Color Tickets = new(0.35f, 0.70f, 1f, 1f);
    private static readonly Color Reputation = new(0.72f, 0.45f, 1f, 1f);
    private static readonly Color Silver = new(0.86f, 0.88f, 0.92f, 1f);
    private static readonly Color Warn = new(0.95f, 0.30f, 0.25f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Runs lazily: a pair is made when the caller steps to it, and it holds a function, not
    /// pixels.
    /// </summary>
    public static IEnumerable<(string Path, Shader Draw)> All()
    {
        var currencies = new (string Name, Shader Draw)[]
        {
            ("Money", Note), ("Gold", Coin), ("Ticket", Ticket), ("Reputation", StarIcon),
        };
        foreach (var (name, draw) in currencies)
        {
            // Both paths get the same drawing, so a price and a reward in one currency look alike;
            // four names give eight entries.
            yield return ("UI/Currency/" + name + "PriceInfo", draw);
            yield return ("UI/Currency/" + name + "RewardInfo", draw);
        }
        // Car needs a body colour as a third argument, so a lambda fixes it to fit the Shader
        // signature.
        yield return ("UI/Currency/OwnedCarAmountRewardInfo", (x, y) => Car(x, y, Silver));
        yield return ("UI/Currency/RemoveAdsRewardInfo", NoAds);
        yield return ("UI/Currency/CustomItemRewardInfo", Gift);

        yield return ("UI/Missions/comp_race", Badge(new Color(0.80f, 0.22f, 0.20f, 1f), Flag));
        yield return ("UI/Missions/comp_timeattack", Badge(new Color(0.13f, 0.50f, 0.85f, 1f), Clock));
        yield return ("UI/Missions/comp_cleandrive", Badge(new Color(0.25f, 0.60f, 0.30f, 1f), Check));
        yield return ("UI/Missions/daily_rewards", Badge(new Color(0.85f, 0.50f, 0.15f, 1f), Calendar));
        yield return ("UI/Missions/drive_km", Badge(new Color(0.35f, 0.38f, 0.45f, 1f), Road));
        yield return ("UI/Missions/drive_minutes", Badge(new Color(0.45f, 0.30f, 0.70f, 1f), Hourglass));
        yield return ("UI/Missions/tuto_missions", Badge(new Color(0.15f, 0.60f, 0.65f, 1f), InfoGlyph));
        yield return ("UI/Missions/own_money", Badge(new Color(0.15f, 0.35f, 0.20f, 1f), Note));
        yield return ("UI/Missions/own_gold", Badge(new Color(0.40f, 0.30f, 0.08f, 1f), Coin));
        yield return ("UI/Missions/reach_speed", Badge(new Color(0.75f, 0.15f, 0.45f, 1f), Gauge));
        yield return ("UI/Missions/upgrd_to_max", Badge(new Color(0.30f, 0.32f, 0.60f, 1f), Wrench));
        yield return ("UI/Missions/own_all_cars", Badge(new Color(0.55f, 0.40f, 0.10f, 1f), (x, y) => Car(x, y, White)));

        // Map dots: cars point the way they face; mode and area icons are light so the map tints them.
        yield return ("UI/MapIcons/MyCar", Arrow(new Color(0.25f, 0.85f, 1f, 1f)));
        yield return ("UI/MapIcons/AICar", Arrow(new Color(0.95f, 0.30f, 0.25f, 1f)));
        yield return ("UI/MapIcons/Garage", Badge(Light, Dark(Wrench)));
        yield return ("UI/MapIcons/Store", Badge(Light, Dark((x, y) => Car(x, y, White))));
        var modes = new (string Name, Shader Glyph)[] { ("Race", Flag), ("TimeAttack", Clock), ("CleanDrive", Check), ("Tutorial", InfoGlyph) };
        foreach (var (name, glyph) in modes)
        {
            // The map icon is the darkened glyph on a grey disc; the area icon is the bare glyph,
            // transparent wherever it returns null.
            yield return ("UI/ModeIcons/" + name + "Map", Badge(Light, Dark(glyph)));
            yield return ("UI/ModeIcons/" + name + "Area", glyph);
        }
    }

    /// <summary>
    /// Half grey, against which a white glyph taken down to 0.15 by Dark still stands out.
    /// </summary>
    private static readonly Color Light = new(0.5f, 0.5f, 0.5f, 1f);

    // A glyph drawn dark, for light badges.
    private static Shader Dark(Shader glyph) => (x, y) => glyph(x, y) is { } c ? new Color(c.r * 0.15f, c.g * 0.15f, c.b * 0.15f, c.a) : null;

    private static Shader Arrow(Color fill) => (x, y) =>
    {
        // The tip is at the top and the tail has a notch at (0.5, 0.30), which Polygon's even-odd
        // test handles. Points inside this outline but outside the smaller one form the white
        // border.
        var outer = new[] { (0.5f, 0.95f), (0.85f, 0.10f), (0.5f, 0.30f), (0.15f, 0.10f) };
        if (!Polygon(x, y, outer)) return null;
        var inner = new[] { (0.5f, 0.84f), (0.76f, 0.20f), (0.5f, 0.38f), (0.24f, 0.20f) };
        return Polygon(x, y, inner) ? fill : White;
    };

    /// <summary>
    /// Scales the three colour channels and keeps alpha, so k = 0.5 turns 0.80 into 0.40 at the
    /// same opacity. Nothing is clamped here.
    /// </summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    // ---- currencies and reward kinds ----

    private static Color? Note(float x, float y)
    {
        if (!RoundBox(x, y, 0.06f, 0.24f, 0.94f, 0.76f, 0.06f)) return null;
        if (Ring(x, y, 0.5f, 0.5f, 0.16f, 0.10f) || Circle(x, y, 0.16f, 0.5f, 0.05f) || Circle(x, y, 0.84f, 0.5f, 0.05f)) return Shade(Money, 0.55f);
        // Inside the outer box but outside this one, which is 0.05 smaller on each side, lies the
        // darker border.
        if (!RoundBox(x, y, 0.11f, 0.29f, 0.89f, 0.71f, 0.04f)) return Shade(Money, 0.7f);
        return Money;
    }

    private static Color? Coin(float x, float y)
    {
        if (!Circle(x, y, 0.5f, 0.5f, 0.44f)) return null;
        if (Ring(x, y, 0.5f, 0.5f, 0.44f, 0.37f)) return Shade(Gold, 0.75f);
        if (Polygon(x, y, Star(0.5f, 0.5f, 0.22f, 0.09f, 5))) return Shade(Gold, 0.7f);
        return Gold;
    }

    private static Color? Ticket(float x, float y)
    {
        if (!RoundBox(x, y, 0.06f, 0.26f, 0.94f, 0.74f, 0.05f)) return null;
        // Bites a half-round notch out of each short side; it must come before the coloured parts,
        // or they would fill the notches.
        if (Circle(x, y, 0.06f, 0.5f, 0.09f) || Circle(x, y, 0.94f, 0.5f, 0.09f)) return null;
        // The tear line: y * 20 cuts the height into bands of 0.05 and only even ones are drawn.
        // At y = 0.52 the band is 10, a dash; at 0.57 it is 11, a gap that falls through to the
        // ticket colour.
        if (Math.Abs(x - 0.66f) < 0.015f && (int)(y * 20) % 2 == 0) return Shade(Tickets, 0.55f);
        if (Polygon(x, y, Star(0.36f, 0.5f, 0.15f, 0.06f, 5))) return White;
        return Tickets;
    }

    private static Color? StarIcon(float x, float y)
    {
        // The small star hides the middle of the larger, darker one, leaving an outline. The
        // centre is below 0.5 because five tips reach further up than down: the larger star spans
        // about 0.10 to 0.93.
        if (Polygon(x, y, Star(0.5f, 0.47f, 0.34f, 0.15f, 5))) return Reputation;
        if (Polygon(x, y, Star(0.5f, 0.47f, 0.46f, 0.20f, 5))) return Shade(Reputation, 0.65f);
        return null;
    }

    private static Color? Car(float x, float y, Color body)
    {
        // Wheels come first so that their upper halves cover the body, whose lower edge runs
        // through their centres at 0.30.
        if (Circle(x, y, 0.28f, 0.30f, 0.10f) || Circle(x, y, 0.72f, 0.30f, 0.10f))
            return Circle(x, y, 0.28f, 0.30f, 0.04f) || Circle(x, y, 0.72f, 0.30f, 0.04f) ? Shade(body, 0.6f) : new Color(0.12f, 0.12f, 0.14f, 1f);
        if (RoundBox(x, y, 0.08f, 0.30f, 0.92f, 0.50f, 0.06f)) return body;
        // The cabin starts at 0.49, just under the body's top at 0.50, so no gap can open between
        // them.
        if (Polygon(x, y, new[] { (0.24f, 0.49f), (0.34f, 0.68f), (0.64f, 0.68f), (0.78f, 0.49f) }))
            return Polygon(x, y, new[] { (0.30f, 0.51f), (0.37f, 0.64f), (0.61f, 0.64f), (0.71f, 0.51f) }) ? new Color(0.45f, 0.65f, 0.85f, 1f) : body;
        return null;
    }

    private static Color? NoAds(float x, float y)
    {
        if (Ring(x, y, 0.5f, 0.5f, 0.44f, 0.36f) || (Circle(x, y, 0.5f, 0.5f, 0.4f) && Line(x, y, 0.22f, 0.22f, 0.78f, 0.78f, 0.08f))) return Warn;
        if (RoundBox(x, y, 0.28f, 0.36f, 0.72f, 0.64f, 0.04f)) return Silver;
        return null;
    }

    private static Color? Gift(float x, float y)
    {
        // The ribbon is tested before the box, so its flat band hides the lower part of the lid
        // and red shows there only from 0.58 to 0.68. The upright band rises to 0.72 to meet the
        // bow.
        if (Box(x, y, 0.45f, 0.12f, 0.55f, 0.72f) || Box(x, y, 0.12f, 0.50f, 0.88f, 0.58f)) return Gold;
        if (Circle(x, y, 0.38f, 0.76f, 0.09f) || Circle(x, y, 0.62f, 0.76f, 0.09f)) return Gold;
        if (Box(x, y, 0.16f, 0.12f, 0.84f, 0.58f) || Box(x, y, 0.12f, 0.50f, 0.88f, 0.68f)) return Warn;
        return null;
    }

    // ---- mission badges ----

    private static Shader Badge(Color background, Shader glyph) => (x, y) =>
    {
        if (!Circle(x, y, 0.5f, 0.5f, 0.48f)) return null;
        if (Ring(x, y, 0.5f, 0.5f, 0.48f, 0.44f)) return Shade(background, 0.6f);
        // The glyph is drawn at 70% size in the middle of the badge.
        float gx = (x - 0.5f) / 0.7f + 0.5f, gy = (y - 0.5f) / 0.7f + 0.5f;
        // Where the glyph is null the background shows, so gaps in a glyph never make holes in the
        // badge. Near the rim the glyph is asked about points outside 0 to 1 (x = 0.94 gives gx of
        // about 1.13), and it has to return null there.
        return glyph(gx, gy) ?? background;
    };

    private static Color? Flag(float x, float y)
    {
        if (Box(x, y, 0.18f, 0.08f, 0.25f, 0.92f)) return White;
        if (!Box(x, y, 0.25f, 0.50f, 0.85f, 0.90f)) return null;
        // Squares of 0.1 make six columns and four rows. The box test above keeps both quotients
        // from going negative, so the casts round down: (0.42, 0.63) gives 1 and 1, an even sum,
        // hence white.
        int cx = (int)((x - 0.25f) / 0.1f), cy = (int)((y - 0.5f) / 0.1f);
        return (cx + cy) % 2 == 0 ? White : new Color(0.1f, 0.1f, 0.1f, 1f);
    }

    private static Color? Clock(float x, float y)
    {
        if (Ring(x, y, 0.5f, 0.5f, 0.40f, 0.32f)) return White;
        if (Line(x, y, 0.5f, 0.5f, 0.5f, 0.78f, 0.07f) || Line(x, y, 0.5f, 0.5f, 0.70f, 0.42f, 0.07f)) return White;
        return null;
    }

    /// <summary>
    /// Both strokes share the point (0.40, 0.28), where their round ends join without a nick.
    /// </summary>
    private static Color? Check(float x, float y) =>
        Line(x, y, 0.18f, 0.50f, 0.40f, 0.28f, 0.12f) || Line(x, y, 0.40f, 0.28f, 0.84f, 0.74f, 0.12f) ? White : null;

    private static Color? Calendar(float x, float y)
    {
        if (!RoundBox(x, y, 0.16f, 0.14f, 0.84f, 0.82f, 0.05f)) return null;
        if (y > 0.66f) return Warn;
        // Day cells are 0.16 wide and high, four across and three up, counted from the lower left.
        // At x = 0.40 the quotient is 1.25, so cx is 1 and fx is 0.25; the limit of 0.6 below
        // leaves the gaps between squares.
        int cx = (int)((x - 0.2f) / 0.16f), cy = (int)((y - 0.18f) / 0.16f);
        float fx = (x - 0.2f) / 0.16f - cx, fy = (y - 0.18f) / 0.16f - cy;
        if (cx is >= 0 and < 4 && cy is >= 0 and < 3 && fx < 0.6f && fy < 0.6f) return new Color(0.3f, 0.3f, 0.35f, 1f);
        return White;
    }

    private static Color? Road(float x, float y)
    {
        if (!Polygon(x, y, new[] { (0.10f, 0.10f), (0.90f, 0.10f), (0.62f, 0.90f), (0.38f, 0.90f) })) return null;
        // Dashes fill the even bands of 0.125 in height, such as 0.25 to 0.375.
        if (Math.Abs(x - 0.5f) < 0.03f && (int)(y * 8) % 2 == 0) return Gold;
        return new Color(0.18f, 0.18f, 0.2f, 1f);
    }

    private static Color? Hourglass(float x, float y)
    {
        if (Box(x, y, 0.22f, 0.10f, 0.78f, 0.16f) || Box(x, y, 0.22f, 0.84f, 0.78f, 0.90f)) return White;
        // Two triangles meet point to point at the centre. Gold below 0.34 is the sand; the end
        // bars were tested earlier and so stay white.
        if (Polygon(x, y, new[] { (0.28f, 0.84f), (0.72f, 0.84f), (0.5f, 0.5f) }) || Polygon(x, y, new[] { (0.28f, 0.16f), (0.72f, 0.16f), (0.5f, 0.5f) }))
            return y < 0.34f ? Gold : White;
        return null;
    }

    private static Color? InfoGlyph(float x, float y)
    {
        if (Circle(x, y, 0.5f, 0.78f, 0.09f)) return White;
        if (RoundBox(x, y, 0.42f, 0.14f, 0.58f, 0.62f, 0.04f)) return White;
        return null;
    }

    private static Color? Gauge(float x, float y)
    {
        // The height check keeps only the upper half of the ring. The needle's end at x = 0.78
        // lies beyond 0.72, so it points into the red part.
        if (y >= 0.38f && Ring(x, y, 0.5f, 0.38f, 0.42f, 0.33f)) return x > 0.72f ? Warn : White;
        if (Line(x, y, 0.5f, 0.38f, 0.78f, 0.66f, 0.07f) || Circle(x, y, 0.5f, 0.38f, 0.07f)) return White;
        return null;
    }

    private static Color? Wrench(float x, float y)
    {
        // Cutting a box out of the ring's upper right opens the jaw; the handle ends within the
        // ring's band on the opposite side, so the two join.
        if (Ring(x, y, 0.68f, 0.68f, 0.20f, 0.09f) && !Box(x, y, 0.66f, 0.66f, 0.95f, 0.95f)) return White;
        if (Line(x, y, 0.22f, 0.22f, 0.58f, 0.58f, 0.13f)) return White;
        return null;
    }
}
