/*
 * Paints the travel and collection artwork with SkiaSharp and hands it out as sprites.
 * BuildCollection names and sizes the pictures and passes their painters to World or UI; the
 * sprite fields start as null and are filled there. Stickers holds painters that work in a square
 * of 100 units, and its Draw places one with a navy rim. Badges, Scenes and RouteMap combine those
 * stickers with shape helpers, in design units scaled to the canvas. Painters work back to front,
 * so call order decides what covers what. Leg picks the country and also serves as an array index.
 */
using System.Numerics;
using Octoblock.Platform;
using SkiaSharp;
using static Octoblock.Artwork.ArtKit;
using static Octoblock.Artwork.ArtMotifs;

namespace Octoblock.Artwork;

public sealed partial class Art
{
    /// <summary>The thirteen items of the collection book, in book order (item_0..item_12).</summary>
    public Sprite[] Items = null!;
    /// <summary>Home, America and Mexico postcards; also saved as the share images.</summary>
    public Sprite[] Postcards = null!;
    /// <summary>The travel map; checkpoints sit at <see cref="RouteSpots"/>.</summary>
    public Sprite RouteMap = null!;
    /// <summary>
    /// The null! initialisers on these fields only quiet the compiler's null check. Code that reads
    /// one of them before BuildCollection has run gets null, not an empty sprite.
    /// </summary>
    public Sprite Checkpoint = null!;
    public Sprite CheckpointMark = null!;
    public Sprite HeroMarker = null!;
    public Sprite LegIconHome = null!;
    public Sprite LegIconAmerica = null!;
    public Sprite LegIconMexico = null!;
    public Sprite NextItemIcon = null!;
    public Sprite NextFlightAmerica = null!;
    public Sprite NextFlightMexico = null!;
    public Sprite DestinationAmerica = null!;
    public Sprite DestinationMexico = null!;
    public Sprite ItemSignBoard = null!;
    public Sprite ItemShelf = null!;

    /// <summary>
    /// RouteSpots is written in these pixels and the RouteMap painter takes its design size from
    /// them. The land shapes and landmarks there are plain numbers, so a new size here moves
    /// neither them nor the spots.
    /// </summary>
    public const int RouteMapWidth = 1000, RouteMapHeight = 1400;

    /// <summary>
    /// Where checkpoints 0..15 sit on the route map, in the map picture's pixels with the origin at
    /// the bottom-left and y up: 0-3 at Home, 4-9 in America, 10-15 in Mexico.
    /// </summary>
    public static readonly Vector2[] RouteSpots =
    {
        new(260, 120), new(560, 170), new(800, 265), new(540, 360),
        new(250, 540), new(470, 590), new(760, 640), new(640, 745), new(340, 790), new(560, 845),
        new(790, 1010), new(560, 1060), new(300, 1090), new(420, 1180), new(700, 1210), new(500, 1275),
    };

    /// <summary>
    /// Fills the fields in one pass. The assignments don't read each other, so their order is free;
    /// what matters is that each name, such as item_3, stays paired with its painter.
    /// </summary>
    partial void BuildCollection()
    {
        // Position in this array is the item's number: Suitcase becomes item_0 and Pyramid
        // item_12. Inserting or swapping an entry gives another picture to the items after it, so
        // the order has to match the book.
        Action<SKCanvas>[] itemPainters =
        {
            Stickers.Suitcase, Stickers.Money, Stickers.AirTickets, Stickers.ColaBurger, Stickers.Rose,
            Stickers.PresidentMountain, Stickers.BaldEagle, Stickers.Liberty, Stickers.Axolotl,
            Stickers.Tacos, Stickers.SugarSkull, StickerPottedCactus, Stickers.Pyramid,
        };
        Items = new Sprite[itemPainters.Length];
        for (int i = 0; i < Items.Length; i++)
        {
            // The lambda captures this local, which is new on each pass. Capturing i instead would
            // share one loop variable, and a painter run after the loop would then index with 13,
            // past the end of the array.
            var paint = itemPainters[i];
            // The sprite is 200 pixels square, so the sticker is centred at (100, 100) with size
            // 200 and every sticker unit covers two pixels.
            Items[i] = World($"item_{i}", 200, 200, (c, w, h) => Stickers.Draw(c, paint, w / 2f, h / 2f, w));
        }

        Postcards = new Sprite[3];
        for (int i = 0; i < Postcards.Length; i++)
        {
            // The cast relies on Leg being numbered 0 to 2 in the order of the Postcards array:
            // postcard_1 is America. Like paint above, it is a fresh local so that each lambda
            // keeps its own country.
            var leg = (Leg)i;
            Postcards[i] = UI($"postcard_{i}", 720, 480, (c, w, h) => Scenes.Postcard(c, w, h, leg));
        }

        // The namespace is spelled out because a bare RouteMap here means the sprite field of this
        // class, not the painter class of the same name.
        RouteMap = UI("routeMap", RouteMapWidth, RouteMapHeight, Artwork.RouteMap.Paint);
        // This and the other badge sizes below equal the design sizes inside Badges, so those
        // painters draw at a scale of 1. A different size still works, but should keep the
        // proportions or the picture is stretched or cut.
        Checkpoint = UI("checkpoint", 64, 64, Badges.Checkpoint);
        CheckpointMark = UI("checkpointMark", 64, 84, Badges.CheckpointFlag);
        HeroMarker = UI("heroMarker", 110, 130, Badges.HeroPin);
        // Round takes only the width, since the badge is square; the height that the lambda
        // receives is left unused.
        LegIconHome = UI("legIconHome", 110, 110, (c, w, h) => Badges.Round(c, w, C(0x4CD964), StickerHouse));
        LegIconAmerica = UI("legIconAmerica", 110, 110, (c, w, h) => Badges.Round(c, w, C(0x4F6BFF), Stickers.Towers));
        LegIconMexico = UI("legIconMexico", 110, 110, (c, w, h) => Badges.Round(c, w, C(0xFFA62B), Stickers.Pyramid));
        NextItemIcon = UI("nextItemIcon", 110, 110, (c, w, h) => Badges.Round(c, w, C(0xB066FF), Stickers.Gift));
        NextFlightAmerica = UI("nextFlightAmerica", 110, 110, (c, w, h) => Badges.Flight(c, w, Leg.America));
        NextFlightMexico = UI("nextFlightMexico", 110, 110, (c, w, h) => Badges.Flight(c, w, Leg.Mexico));
        DestinationAmerica = UI("destinationAmerica", 900, 620, (c, w, h) => Scenes.Destination(c, w, h, Leg.America));
        DestinationMexico = UI("destinationMexico", 900, 620, (c, w, h) => Scenes.Destination(c, w, h, Leg.Mexico));
        ItemSignBoard = World("itemSignBoard", 200, 200, (c, w, h) => Stickers.Draw(c, Stickers.SignBoard, w / 2f, h / 2f, w));
        ItemShelf = World("itemShelf", 200, 60, Badges.Shelf);
    }
}

/// <summary>
/// The numeric order is part of the contract: NameColours, Names and the tints and pictures in
/// Stamp are indexed by it, and BuildCollection casts 0 to 2 into it. A new member needs an entry
/// in each of those arrays, and its own case in Scene and Flight, where an unlisted value is drawn
/// as Mexico.
/// </summary>
file enum Leg { Home, America, Mexico }

/// <summary>
/// The item pictures and small stickers, each painted in a 100 by 100 unit square with the
/// light from the upper left.
/// </summary>
file static class Stickers
{
    /// <summary>
    /// Maps every byte to itself, which leaves the red, green and blue channels as they are when
    /// Draw builds its table filter. A table filter needs all 256 entries for a channel.
    /// </summary>
    static readonly byte[] Identity = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
    /// <summary>
    /// A steep ramp for alpha: values up to 6 become 0, 19 becomes 127 and 32 or more become 255.
    /// The clamp has to come before the cast, as a negative or large result would otherwise wrap
    /// round to a wrong byte.
    /// </summary>
    static readonly byte[] Edge = Enumerable.Range(0, 256).Select(i => (byte)Math.Clamp((i - 6) * 255 / 26, 0, 255)).ToArray();

    /// <summary>
    /// Paints a sticker centred on (cx, cy), <paramref name="size"/> pixels across, with one
    /// smooth navy rim around its whole outline.
    /// </summary>
    public static void Draw(SKCanvas c, Action<SKCanvas> paint, float cx, float cy, float size, float deg = 0)
    {
        // Recording the sticker lets it be drawn twice, once as the rim and once as itself, while
        // the painter runs only once.
        using var rec = new SKPictureRecorder();
        // The bounds reach 20 units past the 100-unit square on every side, which leaves room for
        // art that sticks out of it. Painters should stay within -20 to 120.
        var pc = rec.BeginRecording(new SKRect(-20, -20, 120, 120));
        paint(pc);
        using var pic = rec.EndRecording();
        c.Save();
        // These calls apply to the sticker in reverse order: move its middle (50, 50) to the
        // origin, scale, turn, then move to (cx, cy). With size 200 at (100, 100), unit (0, 0)
        // becomes (-50, -50), then (-100, -100), and lands on pixel (0, 0).
        c.Translate(cx, cy);
        if (deg != 0) c.RotateDegrees(deg);
        c.Scale(size / 100f);
        c.Translate(-50, -50);
        using (var rim = new SKPaint())
        {
            // SrcIn keeps the shape of the sticker's alpha but swaps its colours for navy, so the
            // rim has one colour whatever the art contains.
            using var tint = SKColorFilter.CreateBlendMode(StickerInk.Navy, SKBlendMode.SrcIn);
            using var cut = SKColorFilter.CreateTable(Edge, Identity, Identity, Identity);
            // The first argument is the outer filter, so the tint runs first and the alpha ramp
            // works on its result.
            using var cf = SKColorFilter.CreateCompose(cut, tint);
            // The blur spreads alpha a little beyond the outline, and the ramp then turns that
            // soft fringe into a firm edge. The radius is in sticker units, because the canvas is
            // already scaled, so the rim grows with the sticker.
            using var blur = SKImageFilter.CreateBlur(1.1f, 1.1f);
            // The blur is passed as the input of the colour filter, so it comes before tint and
            // ramp. The other way round, the hardened edge would be blurred again.
            rim.ImageFilter = SKImageFilter.CreateColorFilter(cf, blur);
            c.DrawPicture(pic, rim);
        }
        // The plain sticker goes on top of its navy copy and hides it, apart from the fringe that
        // reaches past the outline.
        c.DrawPicture(pic);
        c.Restore();
    }

    /// <summary>
    /// Runs draw with the origin at the top-left corner of a w by h box whose centre is at (cx, cy)
    /// and which is turned by deg about that centre. The callback runs at once, between Save and
    /// Restore, so the turned space ends with this call.
    /// </summary>
    static void Local(SKCanvas c, float cx, float cy, float deg, float w, float h, Action draw)
    {
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(deg);
        c.Translate(-w / 2, -h / 2);
        draw();
        c.Restore();
    }

    // ---------------------------------------------------------------- items

    public static void Suitcase(SKCanvas c)
    {
        var body = C(0xFF6F59);
        // Wheels and handle come before the body, which then hides their inner parts. The wheels
        // span y 84.5 to 95.5 and the body ends at 88, so only their lower 7.5 units show.
        StickerInk.Part(c, CirclePath(25, 90, 5.5f), C(0x3A3F5C), shade: 0, gloss: 0);
        StickerInk.Part(c, CirclePath(75, 90, 5.5f), C(0x3A3F5C), shade: 0, gloss: 0);
        StickerInk.Part(c, Tube(RoundRectPath(36, 13, 64, 38, 8), 7.5f), C(0x4A4F72), shade: 0, gloss: 0);
        StickerInk.Part(c, RoundRectPath(11, 27, 89, 88, 12), body);
        // Hard-shell ribs between the straps.
        var rib = Darker(body, 0.16f);
        foreach (var x in new[] { 43f, 57f }) StickerInk.Draw(c, rib, 3f, (x, 35), (x, 80));
        foreach (var x in new[] { 25f, 65f })
        {
            // The straps run from 26.5 to 88.5, half a unit past the body at both ends, so they
            // seem to wrap round the case. The buckle below is 14 wide against the strap's 10 and
            // shares its centre line at x + 5.
            StickerInk.Part(c, RoundRectPath(x, 26.5f, x + 10, 88.5f, 2), C(0xF5DDB0), shade: 0.6f, gloss: 0);
            StickerInk.Part(c, RoundRectPath(x - 2, 47, x + 12, 57, 2.5f), C(0xFFC94A), StickerInk.Fine + 0.6f, shade: 0, gloss: 0);
            StickerInk.Dot(c, x + 5, 52, 1.6f, StickerInk.Navy);
        }
        // A luggage tag on its string.
        StickerInk.Draw(c, StickerInk.Navy, 1.8f, (62, 22), (79, 37));
        // The tag is drawn after its string and covers the string's lower end. Its numbers are
        // local to a 14 by 20 box, so the whole tag can be moved or turned through this one call.
        Local(c, 80, 46, 14, 14, 20, () =>
        {
            StickerInk.Part(c, RoundRectPath(0, 0, 14, 20, 3), C(0x2EC4E6), StickerInk.Fine + 0.6f, shade: 0.5f, gloss: 0.8f);
            StickerInk.Dot(c, 7, 4.5f, 1.8f, StickerInk.Navy);
            StickerInk.Draw(c, Darker(C(0x2EC4E6), 0.35f), 1.6f, (3.5f, 11), (10.5f, 11));
            StickerInk.Draw(c, Darker(C(0x2EC4E6), 0.35f), 1.6f, (3.5f, 15), (8.5f, 15));
        });
    }

    public static void Money(SKCanvas c)
    {
        var green = C(0x62CC7E);
        Local(c, 46, 40, -9, 68, 52, () =>
        {
            // Counts down so that the lowest note is painted first. For i = 2 the note spans y 16
            // to 52 and for i = 1 it spans 10 to 46; the top note ends at 38, which leaves a strip
            // of each lower one in view, darker the deeper it lies.
            for (int i = 2; i >= 1; i--)
                StickerInk.Part(c, RoundRectPath(0, 4 + i * 6, 68, 40 + i * 6, 5), Darker(green, 0.08f * i), shade: 0, gloss: 0);
            StickerInk.Part(c, RoundRectPath(0, 0, 68, 38, 5), green);
            var deep = Darker(green, 0.38f);
            using (var st = Stroke(deep, 1.6f)) RoundRect(c, new SKRect(5, 5, 63, 33), 3, st);
            StickerInk.Part(c, OvalPath(34, 19, 10, 11), Lighter(green, 0.45f), StickerInk.Fine, shade: 0, gloss: 0);
            using (var font = new SKFont(Font(true), 17))
            using (var f = Fill(deep))
                c.DrawText("$", 34, 25, SKTextAlign.Center, font, f);
            foreach (var (x, y) in new[] { (11f, 11f), (57f, 27f) }) StickerInk.Dot(c, x, y, 2.4f, deep);
            // The paper band round the bundle.
            StickerInk.Part(c, RoundRectPath(13, -1.5f, 22, 51.5f, 1.5f), C(0xFFF1C9), StickerInk.Fine + 0.6f, shade: 0.5f, gloss: 0);
        });
        var gold = C(0xFFC93C);
        for (int i = 0; i < 3; i++)
        {
            // The pile grows upwards from y 86 to 78.5 and 71, each coin covering part of the one
            // beneath. The darker oval 3.2 units lower is the coin's thickness.
            float y = 86 - i * 7.5f;
            StickerInk.Part(c, OvalPath(74, y + 3.2f, 16, 6.5f), Darker(gold, 0.22f), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
            StickerInk.Part(c, OvalPath(74, y, 16, 6.5f), gold, StickerInk.Fine + 0.8f, shade: 0, gloss: 0.6f);
        }
        StickerInk.Part(c, CirclePath(27, 75, 16), gold);
        using (var st = Stroke(Darker(gold, 0.3f), 1.8f)) c.DrawCircle(27, 75, 11, st);
        using (var star = Star(27, 75.5f, 7.5f, 3.4f)) using (var f = Fill(Darker(gold, 0.3f))) c.DrawPath(star, f);
    }

    /// <summary>
    /// Builds a plane seen from above as a new path that belongs to the caller. Before scaling, it
    /// is about one unit long with its nose towards positive x, so s is roughly its length and deg
    /// its heading; a negative deg tips the nose up, as y grows downwards.
    /// </summary>
    public static SKPath PlaneTop(float cx, float cy, float s, float deg)
    {
        // The union melts fuselage, wings and tailplanes into one shape, so a rim drawn round it
        // doesn't cut across the joints.
        var p = Union(
            RoundRectPath(-0.5f, -0.09f, 0.5f, 0.09f, 0.09f),
            Polygon((0.12f, -0.06f), (-0.12f, -0.5f), (-0.26f, -0.5f), (-0.16f, -0.06f)),
            Polygon((0.12f, 0.06f), (-0.12f, 0.5f), (-0.26f, 0.5f), (-0.16f, 0.06f)),
            Polygon((-0.36f, -0.05f), (-0.46f, -0.22f), (-0.53f, -0.22f), (-0.48f, -0.05f)),
            Polygon((-0.36f, 0.05f), (-0.46f, 0.22f), (-0.53f, 0.22f), (-0.48f, 0.05f)));
        // The order is scale, turn, then move. If the move came before the turn, the plane would
        // swing round the canvas origin and not about its own middle.
        var m = SKMatrix.CreateScale(s, s).PostConcat(SKMatrix.CreateRotationDegrees(deg)).PostConcat(SKMatrix.CreateTranslation(cx, cy));
        p.Transform(m);
        return p;
    }

    static void Ticket(SKCanvas c, float cx, float cy, float deg, SKColor col)
    {
        Local(c, cx, cy, deg, 72, 40, () =>
        {
            // The two circles are centred on the ticket's top and bottom edges, so only half of
            // each bites into the paper. The dashed tear line below uses the same x of 52, so
            // notches and line must move together.
            var shape = Difference(RoundRectPath(0, 0, 72, 40, 6), CirclePath(52, 0, 5), CirclePath(52, 40, 5));
            StickerInk.Part(c, shape, col, shade: 0.7f);
            var deep = Darker(col, 0.45f);
            using (var dash = Stroke(deep, 1.6f))
            {
                dash.PathEffect = SKPathEffect.CreateDash(new[] { 2.5f, 3.5f }, 0);
                c.DrawLine(52, 8, 52, 33, dash);
            }
            StickerInk.Part(c, PlaneTop(18, 20, 19, -25), SKColors.White, StickerInk.Fine - 0.4f, shade: 0, gloss: 0);
            StickerInk.Draw(c, deep, 2.6f, (32, 13), (45, 13));
            StickerInk.Draw(c, deep, 2.6f, (32, 20), (42, 20));
            StickerInk.Draw(c, deep, 2.6f, (32, 27), (45, 27));
            // The bars start at x 58 and step by 2.4 to 67.6, inside the stub between the tear
            // line at 52 and the edge at 72. Even bars are thick and odd ones thin.
            for (int i = 0; i < 5; i++) StickerInk.Draw(c, deep, i % 2 == 0 ? 1.6f : 1f, (58 + i * 2.4f, 12), (58 + i * 2.4f, 28));
        });
    }

    public static void AirTickets(SKCanvas c)
    {
        // The blue ticket comes first so that the orange one overlaps its lower part.
        Ticket(c, 44, 37, -15, C(0x4F9BFF));
        Ticket(c, 56, 63, 9, C(0xFFB23E));
    }

    public static void ColaBurger(SKCanvas c)
    {
        // The cola cup, behind the burger.
        StickerInk.Part(c, Tube(4.5f, (74, 20), (77, 6), (87, 3)), C(0xFFD93D), StickerInk.Fine + 0.4f, shade: 0, gloss: 0);
        var red = C(0xFF4B5C);
        var cupPath = Polygon((55, 27), (91, 27), (86, 93), (60, 93));
        // The clip below uses this copy, so it doesn't depend on what Part does with the path it
        // is given.
        using (var cup = new SKPath(cupPath))
        {
            StickerInk.Part(c, cupPath, red, shade: 0.8f, gloss: 0);
            c.Save();
            // The white wave runs from x 50 to 96, wider than the cup, which tapers from 55 to 91
            // at the top down to 60 to 86. The clip trims it to the slanted sides and must end
            // before the lid, which sticks out past the cup.
            c.ClipPath(cup, SKClipOperation.Intersect, true);
            using (var wave = new SKPath())
            {
                wave.MoveTo(50, 52);
                wave.CubicTo(62, 44, 74, 60, 96, 48);
                wave.LineTo(96, 60);
                wave.CubicTo(74, 72, 62, 56, 50, 64);
                wave.Close();
                using var f = Fill(SKColors.White);
                c.DrawPath(wave, f);
            }
            StickerInk.Gloss(c, 61, 42, 3, 10, 8, 1f);
            c.Restore();
        }
        StickerInk.Part(c, RoundRectPath(58, 14, 88, 23, 4), C(0xE4EAF5), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        StickerInk.Part(c, RoundRectPath(51, 20, 95, 30, 4.5f), C(0xF4F7FC), shade: 0.5f, gloss: 0.6f);

        // The burger.
        StickerInk.Part(c, RoundRectPath(10, 76, 70, 91, 7), C(0xF0A859), shade: 0.8f, gloss: 0);
        StickerInk.Part(c, RoundRectPath(7, 64, 73, 79, 7.5f), C(0x8B4A2B), shade: 0.7f, gloss: 0.5f);
        StickerInk.Part(c, Polygon((8, 60), (72, 60), (72, 65), (60, 65), (55, 72), (50, 65), (27, 65), (22, 71), (17, 65), (8, 65)), C(0xFFD23F), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        using (var lettuce = new SKPath())
        {
            lettuce.MoveTo(5, 58);
            lettuce.LineTo(75, 58);
            float x = 75;
            // Draws the frilly lower edge from right to left. The width of 70 divided by 8.75
            // gives eight scallops, and both numbers are exact as floats, so x stops at exactly 5
            // and no ninth scallop appears.
            while (x > 5)
            {
                lettuce.QuadTo(x - 4.4f, 68, x - 8.75f, 60.5f);
                x -= 8.75f;
            }
            lettuce.Close();
            StickerInk.Part(c, new SKPath(lettuce), C(0x5DD66B), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        }
        using (var bun = new SKPath())
        {
            bun.MoveTo(8, 59);
            bun.CubicTo(8, 36, 23, 25, 40, 25);
            bun.CubicTo(57, 25, 72, 36, 72, 59);
            bun.Close();
            StickerInk.Part(c, new SKPath(bun), C(0xF5A64A), gloss: 0);
            c.Save();
            c.ClipPath(bun, SKClipOperation.Intersect, true);
            StickerInk.Gloss(c, 26, 35, 9, 4, -30);
            c.Restore();
        }
        var seed = C(0xFFF4DA);
        foreach (var (x, y, a) in new[] { (38f, 32f, 10f), (52f, 36f, -20f), (28f, 44f, 30f), (44f, 44f, -10f), (60f, 47f, 20f), (20f, 52f, -30f) })
        {
            c.Save();
            // Turns about the seed's own centre, so each seed keeps its place on the bun whatever
            // its angle.
            c.RotateDegrees(a, x, y);
            using (var f = Fill(seed)) c.DrawOval(x, y, 2.6f, 1.5f, f);
            using (var st = Stroke(Darker(C(0xF5A64A), 0.4f), 0.8f)) c.DrawOval(x, y, 2.6f, 1.5f, st);
            c.Restore();
        }
    }

    public static void Rose(SKCanvas c)
    {
        // The stem is painted first and its top, at y 56, ends up under the bloom. Leaves, sepals,
        // back petals, heart and front petals follow in that order.
        StickerInk.Part(c, Tube(SmoothPath(false, (50, 56), (47, 72), (53, 84), (50, 96)), 6.5f), C(0x3FBF5C), shade: 0, gloss: 0);
        using (var leaf = new SKPath())
        {
            leaf.MoveTo(49, 75);
            leaf.QuadTo(38, 58, 20, 66);
            leaf.QuadTo(32, 84, 49, 75);
            StickerInk.Part(c, new SKPath(leaf), C(0x4CD964), gloss: 0.6f);
            StickerInk.Draw(c, Darker(C(0x4CD964), 0.35f), 1.6f, (46, 74), (27, 68));
        }
        using (var leaf = new SKPath())
        {
            leaf.MoveTo(52, 85);
            leaf.QuadTo(62, 68, 82, 74);
            leaf.QuadTo(70, 94, 52, 85);
            StickerInk.Part(c, new SKPath(leaf), C(0x4CD964), gloss: 0.6f);
            StickerInk.Draw(c, Darker(C(0x4CD964), 0.35f), 1.6f, (55, 84), (75, 76));
        }
        // Sepals under the bloom.
        StickerInk.Part(c, Polygon((36, 52), (44, 64), (50, 58), (56, 64), (64, 52)), C(0x3FBF5C), shade: 0, gloss: 0);

        var red = C(0xEA3550);
        StickerInk.Part(c, SmoothPath(true, (21, 30), (23, 12), (36, 5), (50, 10), (64, 5), (77, 12), (79, 30), (67, 50), (50, 57), (33, 50)), Darker(red, 0.14f), gloss: 0);
        // The rolled heart of the flower.
        StickerInk.Part(c, OvalPath(50, 21, 16, 10), Darker(red, 0.34f), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        using (var swirl = new SKPath())
        {
            swirl.MoveTo(50, 21);
            swirl.CubicTo(54, 18, 58, 22, 54, 25);
            swirl.CubicTo(48, 28, 42, 23, 46, 18);
            swirl.CubicTo(50, 14, 60, 15, 62, 21);
            StickerInk.DrawPath(c, new SKPath(swirl), StickerInk.Navy, StickerInk.Fine);
        }
        // The front petals are drawn over the dark heart. Their upper edge dips to about y 29 in
        // the middle, while the heart reaches down to 31, so the heart seems to sink into the
        // flower.
        using (var front = new SKPath())
        {
            front.MoveTo(21, 25);
            front.CubicTo(30, 35, 41, 35, 50, 29);
            front.CubicTo(59, 35, 70, 35, 79, 25);
            front.CubicTo(81, 46, 68, 61, 50, 61);
            front.CubicTo(32, 61, 19, 46, 21, 25);
            front.Close();
            StickerInk.Part(c, new SKPath(front), red, gloss: 0);
        }
        using (var petal = new SKPath())
        {
            petal.MoveTo(21, 27);
            petal.CubicTo(23, 47, 36, 60, 55, 61);
            petal.CubicTo(42, 52, 37, 42, 37, 33);
            petal.CubicTo(31, 33, 25, 31, 21, 27);
            petal.Close();
            StickerInk.Part(c, new SKPath(petal), Lighter(red, 0.14f), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        }
        StickerInk.Draw(c, Darker(red, 0.3f), 1.8f, (62, 36), (64, 46), (60, 53));
        StickerInk.Gloss(c, 29, 40, 5, 2.2f, 60, 0.9f);
        StickerInk.Gloss(c, 36, 11, 5, 2, -20, 0.8f);
    }

    public static void PresidentMountain(SKCanvas c)
    {
        var stone = C(0xC4B6A8);
        StickerInk.Part(c, SmoothPath(true, (2, 95), (8, 74), (18, 62), (25, 47), (35, 35), (44, 21), (54, 14), (63, 21), (71, 18), (81, 32), (89, 50), (95, 70), (98, 95)), stone, gloss: 0.7f);
        // The carved cliff, a paler face in the rock.
        using (var cliff = Fill(Lighter(stone, 0.22f)))
        using (var shape = SmoothPath(true, (16, 68), (20, 46), (34, 30), (52, 26), (70, 30), (84, 46), (86, 68), (52, 74)))
            c.DrawPath(shape, cliff);
        var crack = Darker(stone, 0.28f);
        StickerInk.Draw(c, crack, 1.8f, (12, 84), (18, 78), (16, 72));
        StickerInk.Draw(c, crack, 1.8f, (88, 84), (83, 78), (86, 72));
        StickerInk.Draw(c, crack, 1.8f, (48, 86), (52, 80), (50, 76));
        var face = C(0xE6DED3);
        // Listed from right to left because neighbours overlap slightly: the head at 59 reaches
        // back to 49 and the one at 41 reaches out to 51. Each later head covers the edge of the
        // one to its right. The factor s scales both the head and its features.
        foreach (var (x, y, s) in new[] { (76f, 55f, 0.88f), (59f, 45f, 1f), (41f, 45f, 1f), (24f, 56f, 0.88f) })
        {
            float rx = 10f * s, ry = 13f * s;
            using (var headShape = OvalPath(x, y, rx, ry))
            {
                StickerInk.Part(c, new SKPath(headShape), face, StickerInk.Fine + 0.6f, shade: 0.8f, gloss: 0);
                c.Save();
                // The hair is a block with square corners as wide as the head; the clip cuts it to
                // the oval.
                c.ClipPath(headShape, SKClipOperation.Intersect, true);
                using (var hair = Fill(Darker(face, 0.2f)))
                using (var fringe = new SKPath())
                {
                    fringe.MoveTo(x - rx, y - ry);
                    fringe.LineTo(x + rx, y - ry);
                    fringe.LineTo(x + rx, y - ry * 0.45f);
                    fringe.QuadTo(x, y - ry * 0.15f, x - rx, y - ry * 0.5f);
                    fringe.Close();
                    c.DrawPath(fringe, hair);
                }
                c.Restore();
                // Strokes the outline again, now outside the clip, because the hair has painted
                // over the inner half of the rim that Part drew.
                using (var st = Stroke(StickerInk.Navy, StickerInk.Fine + 0.2f)) c.DrawOval(x, y, rx, ry, st);
            }
            StickerInk.Dot(c, x - 3.6f * s, y + 0.5f * s, 1.5f * s, StickerInk.Navy);
            StickerInk.Dot(c, x + 3.6f * s, y + 0.5f * s, 1.5f * s, StickerInk.Navy);
            using (var smile = new SKPath())
            {
                smile.MoveTo(x - 4f * s, y + 5.5f * s);
                smile.QuadTo(x, y + 9.5f * s, x + 4f * s, y + 5.5f * s);
                StickerInk.DrawPath(c, new SKPath(smile), StickerInk.Navy, 1.7f * s);
            }
        }
        var pine = C(0x38B866);
        foreach (var (x, s) in new[] { (9f, 0.85f), (19f, 1.05f), (82f, 1.05f), (92f, 0.85f), (50f, 0.7f) })
        {
            // All the trees stand on y 95, two units above b, and grow upwards with s: at 1.05 the
            // height is 27.3 and the tip lies at 69.7. Being last, they hide the foot of the
            // mountain.
            float b = 97, h = 26 * s, half = 8.5f * s;
            StickerInk.Part(c, Polygon((x, b - h), (x + half, b - 2), (x - half, b - 2)), pine, StickerInk.Fine + 0.8f, shade: 0.5f, gloss: 0);
        }
    }

    public static void BaldEagle(SKCanvas c)
    {
        var brown = C(0x7B4A2B);
        // The brown body goes down first so that the ragged lower edge of the white head, which
        // reaches y 84, lies over it like a collar of feathers.
        StickerInk.Part(c, SmoothPath(true, (7, 95), (12, 80), (26, 69), (50, 65), (74, 69), (88, 80), (93, 95)), brown, gloss: 0);
        var feather = Lighter(brown, 0.2f);
        foreach (var (x, y) in new[] { (22f, 88f), (36f, 84f), (64f, 84f), (78f, 88f), (50f, 90f) })
            StickerInk.Draw(c, feather, 2f, (x - 5, y - 2), (x, y + 3), (x + 5, y - 2));
        var white = C(0xFAFAF5);
        StickerInk.Part(c, SmoothPath(true, (30, 84), (20, 70), (16, 52), (20, 36), (30, 22), (46, 13), (62, 13), (73, 22), (77, 36), (74, 52), (66, 64),
            (62, 76), (56, 71), (50, 80), (44, 73), (38, 82)), white, gloss: 0);
        StickerInk.Gloss(c, 34, 26, 9, 4, -38);
        // The lower half of the beak is drawn before the upper half, whose hook then overlaps it.
        // Both start inside the head, which ends near x 77, so they must follow the head.
        using (var lower = new SKPath())
        {
            lower.MoveTo(66, 50);
            lower.LineTo(84, 50);
            lower.QuadTo(81, 59, 70, 59);
            lower.Close();
            StickerInk.Part(c, new SKPath(lower), C(0xF0A81E), shade: 0, gloss: 0);
        }
        using (var beak = new SKPath())
        {
            beak.MoveTo(64, 28);
            beak.CubicTo(80, 23, 95, 32, 96, 48);
            beak.CubicTo(96, 56, 91, 60, 87, 58);
            beak.CubicTo(88, 52, 86, 49, 80, 49);
            beak.LineTo(64, 51);
            beak.Close();
            StickerInk.Part(c, new SKPath(beak), C(0xFFC530), shade: 0.7f, gloss: 0.9f);
        }
        StickerInk.Dot(c, 78, 37, 1.8f, StickerInk.Navy);
        StickerInk.Part(c, CirclePath(55, 35, 6), C(0xFFD86B), StickerInk.Fine + 0.4f, shade: 0, gloss: 0);
        StickerInk.Dot(c, 56.2f, 35.3f, 3.4f, StickerInk.Navy);
        StickerInk.Dot(c, 54.6f, 33.6f, 1.3f, SKColors.White);
        // The proud brow.
        StickerInk.Part(c, Polygon((43, 25), (68, 29), (66, 33), (46, 29)), C(0xEDEDE6), StickerInk.Fine + 0.6f, shade: 0, gloss: 0);
    }

    public static void Liberty(SKCanvas c)
    {
        var copper = C(0x62CDB0);
        StickerInk.Part(c, Polygon((24, 97), (76, 97), (72, 85), (28, 85)), C(0xD9CBB4), gloss: 0);
        StickerInk.Part(c, RoundRectPath(29, 79, 71, 87, 2), C(0xE8DCC8), StickerInk.O, shade: 0, gloss: 0);
        // The raised arm, the torch and its flame.
        StickerInk.Part(c, Tube(8f, (42, 46), (36, 31), (33, 19)), copper, shade: 0, gloss: 0);
        StickerInk.Part(c, Polygon((28.5f, 18), (37.5f, 18), (35.5f, 24), (30.5f, 24)), C(0xF5B942), StickerInk.Fine + 0.6f, shade: 0, gloss: 0);
        StickerInk.Part(c, RoundRectPath(26, 13, 40, 18, 2), C(0xF5B942), StickerInk.Fine + 0.6f, shade: 0, gloss: 0);
        using (var flame = new SKPath())
        {
            flame.MoveTo(33, 1.5f);
            flame.CubicTo(39, 5, 42, 10, 38, 13.5f);
            flame.LineTo(28, 13.5f);
            flame.CubicTo(24, 10, 28, 6, 33, 1.5f);
            flame.Close();
            StickerInk.Part(c, new SKPath(flame), C(0xFF9F1C), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        }
        StickerInk.Part(c, OvalPath(33, 9.5f, 2.6f, 3.4f), C(0xFFE066), 0, 0, 0);
        // The robe.
        using (var robe = new SKPath())
        {
            robe.MoveTo(40, 42);
            robe.CubicTo(37, 58, 34, 70, 31, 81);
            robe.LineTo(69, 81);
            robe.CubicTo(66, 68, 64, 56, 61, 42);
            robe.Close();
            StickerInk.Part(c, new SKPath(robe), copper, gloss: 0.8f);
        }
        var fold = Darker(copper, 0.3f);
        StickerInk.Draw(c, fold, 1.8f, (44, 56), (41, 78));
        StickerInk.Draw(c, fold, 1.8f, (53, 60), (54, 78));
        StickerInk.Draw(c, fold, 1.8f, (40, 48), (60, 47));
        // The tablet in the other arm.
        StickerInk.Part(c, Tube(7f, (59, 45), (63, 57)), copper, shade: 0, gloss: 0);
        Local(c, 65, 59, 12, 12, 18, () => StickerInk.Part(c, RoundRectPath(0, 0, 12, 18, 2), Lighter(copper, 0.35f), StickerInk.Fine + 0.8f, shade: 0.5f, gloss: 0));
        // Head and crown.
        using (var rays = new SKPath())
        {
            // Five spikes fan out from -150 to -30 degrees in steps of 30, which points them
            // upwards as y grows downwards. (nx, ny) is the direction across the spike. For i = 2
            // the base runs from (53.6, 28) to (46.4, 28) and the tip is at (50, 16).
            for (int i = 0; i < 5; i++)
            {
                float a = (-150 + i * 30) * MathF.PI / 180f;
                float cx = 50, cy = 34;
                var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
                var (nx, ny) = (-dy, dx);
                rays.MoveTo(cx + dx * 6 + nx * 3.6f, cy + dy * 6 + ny * 3.6f);
                rays.LineTo(cx + dx * 18, cy + dy * 18);
                rays.LineTo(cx + dx * 6 - nx * 3.6f, cy + dy * 6 - ny * 3.6f);
                rays.Close();
            }
            // The spikes overlap near their base, so Simplify merges them into one outline. It
            // returns null when it fails, and then the unmerged path is used. The head circle
            // drawn next hides the inner ends.
            StickerInk.Part(c, rays.Simplify() ?? new SKPath(rays), Lighter(copper, 0.2f), StickerInk.Fine, shade: 0, gloss: 0);
        }
        StickerInk.Part(c, CirclePath(50, 35, 8.5f), copper, StickerInk.Fine + 0.8f, shade: 0.6f, gloss: 0);
        StickerInk.Part(c, RoundRectPath(41, 27, 59, 31.5f, 2), Lighter(copper, 0.25f), StickerInk.Fine, shade: 0, gloss: 0);
        StickerInk.Dot(c, 47, 35.5f, 1.3f, StickerInk.Navy);
        StickerInk.Dot(c, 53, 35.5f, 1.3f, StickerInk.Navy);
        using (var smile = new SKPath())
        {
            smile.MoveTo(47, 39);
            smile.QuadTo(50, 41.5f, 53, 39);
            StickerInk.DrawPath(c, new SKPath(smile), StickerInk.Navy, 1.4f);
        }
    }

    public static void Axolotl(SKCanvas c)
    {
        var pink = C(0xFFA3C8);
        var gill = C(0xEC4F92);
        using (var tail = new SKPath())
        {
            tail.MoveTo(60, 72);
            tail.CubicTo(78, 76, 90, 66, 96, 50);
            tail.CubicTo(96, 70, 84, 88, 62, 88);
            tail.Close();
            StickerInk.Part(c, new SKPath(tail), Lighter(pink, 0.25f), shade: 0.6f, gloss: 0);
        }
        StickerInk.Part(c, OvalPath(40, 88, 6, 4.5f), pink, StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        StickerInk.Part(c, OvalPath(72, 89, 6, 4.5f), pink, StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        StickerInk.Part(c, OvalPath(58, 78, 25, 12), pink, gloss: 0);
        // Three frilly gills on each side of the head.
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var (ang, len) in new[] { (-38f, 17f), (-6f, 18f), (26f, 16f) })
            {
                float a = ang * MathF.PI / 180f;
                // The root height follows the angle, so the gills fan apart: -38 degrees starts at
                // y 39.4 and 26 degrees at 52.2.
                float bx = 50 + side * 25, by = 47 + ang * 0.2f;
                float dx = side * MathF.Cos(a), dy = MathF.Sin(a);
                var parts = new List<SKPath> { Tube(5f, (bx, by), (bx + dx * len, by + dy * len)) };
                // Three beads sit at 42, 69 and 96 percent of the stalk with radii 4.6, 4.0 and
                // 3.4, so the frill thins out towards the tip.
                for (int k = 0; k < 3; k++)
                {
                    float t = 0.42f + k * 0.27f;
                    parts.Add(CirclePath(bx + dx * len * t, by + dy * len * t, 4.6f - k * 0.6f));
                }
                // Stalk and beads are joined before painting, so the rim follows the frilly
                // outline and doesn't circle every bead.
                StickerInk.Part(c, Union(parts.ToArray()), gill, StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
            }
        }
        StickerInk.Part(c, OvalPath(50, 50, 30, 22), pink, gloss: 1.2f);
        using (var blush = Fill(new SKColor(255, 92, 140, 110)))
        {
            c.DrawOval(30, 57, 5.5f, 3.2f, blush);
            c.DrawOval(70, 57, 5.5f, 3.2f, blush);
        }
        foreach (var x in new[] { 35f, 65f })
        {
            StickerInk.Dot(c, x, 47, 4.3f, StickerInk.Navy);
            StickerInk.Dot(c, x - 1.4f, 45.5f, 1.5f, SKColors.White);
        }
        using (var smile = new SKPath())
        {
            smile.MoveTo(41, 56);
            smile.QuadTo(50, 64, 59, 56);
            StickerInk.DrawPath(c, new SKPath(smile), StickerInk.Navy, StickerInk.Fine + 0.2f);
        }
    }

    /// <summary>
    /// Draws a taco around the middle of its straight upper edge. Positions are multiples of the
    /// shell radius r, with negative y above the edge, but the toppings keep a fixed size in units,
    /// so a larger r spreads them out without enlarging them.
    /// </summary>
    static void Taco(SKCanvas c, float cx, float cy, float r, float deg)
    {
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(deg);
        // Fillings peeking out of the shell.
        StickerInk.Part(c, SmoothPath(true, (-r * 0.92f, 2), (-r * 0.7f, -r * 0.3f), (-r * 0.35f, -r * 0.22f), (0, -r * 0.38f), (r * 0.35f, -r * 0.24f), (r * 0.7f, -r * 0.32f), (r * 0.92f, 2)),
            C(0x5DD66B), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        foreach (var (x, y, s) in new[] { (-0.55f, -0.2f, 1f), (0.05f, -0.25f, 1.1f), (0.55f, -0.18f, 0.95f) })
            StickerInk.Part(c, Turned(RoundRectPath(x * r - 5 * s, y * r - 4 * s, x * r + 5 * s, y * r + 4 * s, 2.6f), x * 40, x * r, y * r), C(0xEDBB78), StickerInk.Fine, shade: 0, gloss: 0);
        foreach (var (x, y) in new[] { (-0.25f, -0.3f), (0.32f, -0.32f), (0.8f, -0.1f) })
            StickerInk.Part(c, RoundRectPath(x * r - 3, y * r - 3, x * r + 3, y * r + 3, 1.4f), C(0xFF4D4D), StickerInk.Fine - 0.6f, shade: 0, gloss: 0);
        foreach (var (x, y) in new[] { (-0.72f, -0.28f), (-0.1f, -0.42f), (0.48f, -0.36f) })
            StickerInk.Draw(c, C(0xFFD93D), 2f, (x * r - 2.5f, y * r + 1.5f), (x * r + 2.5f, y * r - 1.5f));
        // The shell: a half-moon of toasted tortilla.
        using (var shell = new SKPath())
        {
            shell.MoveTo(-r, 0);
            // Starting at 180 degrees and sweeping -180 goes from the left end through the bottom
            // to the right end, as y grows downwards. A positive sweep would give the upper half
            // and cover the fillings, which were painted before the shell.
            shell.ArcTo(new SKRect(-r, -r, r, r), 180, -180, false);
            shell.Close();
            var corn = C(0xF7C04A);
            using var copy = new SKPath(shell);
            StickerInk.Part(c, new SKPath(shell), corn, gloss: 0);
            c.Save();
            c.ClipPath(copy, SKClipOperation.Intersect, true);
            using (var spot = Fill(Darker(corn, 0.2f).WithAlpha(150)))
                foreach (var (x, y) in new[] { (-0.5f, 0.3f), (0.1f, 0.55f), (0.55f, 0.25f), (-0.15f, 0.2f), (0.35f, 0.7f) })
                    c.DrawOval(x * r, y * r, 2.2f, 1.5f, spot);
            StickerInk.Gloss(c, -r * 0.45f, r * 0.22f, r * 0.18f, r * 0.07f, 35, 0.8f);
            c.Restore();
        }
        c.Restore();
    }

    public static void Tacos(SKCanvas c)
    {
        // The smaller taco is painted first and lies behind the larger one.
        Taco(c, 38, 30, 31, -12);
        Taco(c, 60, 56, 33, 9);
    }

    /// <summary>
    /// Returns a new path made of two mirrored curves. For s = 5 at (50, 64) the notch is at y 62
    /// and the point at 68.5, so (cx, cy) lies inside the heart, nearer to the notch.
    /// </summary>
    static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.4f, cy, cx - s * 0.8f, cy - s * 1.1f, cx, cy - s * 0.4f);
        p.CubicTo(cx + s * 0.8f, cy - s * 1.1f, cx + s * 1.4f, cy, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    public static void SugarSkull(SKCanvas c)
    {
        var bone = C(0xFBF6EE);
        // Skull and jaw are joined first, so no rim runs across the face where the circle meets
        // the jaw.
        StickerInk.Part(c, Union(CirclePath(50, 42, 35), RoundRectPath(29, 56, 71, 92, 13)), bone, gloss: 1.1f);
        foreach (var (x, petal) in new[] { (35f, C(0xFF5FA2)), (65f, C(0x2EC4E6)) })
        {
            var parts = new SKPath[8];
            for (int i = 0; i < 8; i++)
            {
                // Eight petals stand 45 degrees apart on a circle of radius 8.5. Neighbouring
                // centres are about 6.5 apart and each petal is 9.2 across, so they overlap and
                // merge into a closed ring; the dark socket of radius 8.6 then fills the middle.
                float a = i * MathF.PI / 4;
                parts[i] = CirclePath(x + MathF.Cos(a) * 8.5f, 48 + MathF.Sin(a) * 8.5f, 4.6f);
            }
            StickerInk.Part(c, Union(parts), petal, StickerInk.Fine, shade: 0, gloss: 0);
            StickerInk.Dot(c, x, 48, 8.6f, StickerInk.Navy);
            StickerInk.Dot(c, x + 1, 49, 3, Lighter(petal, 0.2f));
            StickerInk.Dot(c, x - 2.4f, 45.6f, 1.8f, SKColors.White);
        }
        StickerInk.Part(c, Heart(50, 64, 5f), C(0xFF5A5F), StickerInk.Fine, shade: 0, gloss: 0);
        using (var mouth = new SKPath())
        {
            mouth.MoveTo(34, 76);
            mouth.QuadTo(50, 84, 66, 76);
            StickerInk.DrawPath(c, new SKPath(mouth), StickerInk.Navy, StickerInk.Fine + 0.2f);
        }
        foreach (var x in new[] { 39f, 44.5f, 50f, 55.5f, 61f })
        {
            // This is the height of the mouth curve at x, so every stitch is centred on the line.
            // At x 50 it gives 80, the curve's lowest point, and at 39 about 78.1. If the curve
            // above changes, this formula has to change with it.
            float y = 76 + 4f * (1 - MathF.Pow((x - 50) / 16, 2));
            StickerInk.Draw(c, StickerInk.Navy, 1.6f, (x, y - 3.4f), (x, y + 3.4f));
        }
        // The forehead flower and its leaves.
        StickerInk.Part(c, Turned(OvalPath(38, 22, 6, 2.6f), -25, 38, 22), C(0x4CD964), StickerInk.Fine - 0.4f, shade: 0, gloss: 0);
        StickerInk.Part(c, Turned(OvalPath(62, 22, 6, 2.6f), 25, 62, 22), C(0x4CD964), StickerInk.Fine - 0.4f, shade: 0, gloss: 0);
        var flower = new SKPath[5];
        for (int i = 0; i < 5; i++)
        {
            // Starting at minus a quarter turn puts the first petal straight up; the others follow
            // every 72 degrees.
            float a = -MathF.PI / 2 + i * MathF.PI * 2 / 5;
            flower[i] = CirclePath(50 + MathF.Cos(a) * 5.6f, 20 + MathF.Sin(a) * 5.6f, 4.4f);
        }
        StickerInk.Part(c, Union(flower), C(0xFFD93D), StickerInk.Fine - 0.2f, shade: 0, gloss: 0);
        StickerInk.Dot(c, 50, 20, 2.8f, C(0xFF7A2B));
        foreach (var (x, y, col) in new[] { (22f, 52f, 0xFFA62Bu), (78f, 52f, 0xFFA62Bu), (24f, 60f, 0xB066FFu), (76f, 60f, 0xB066FFu), (50f, 88f, 0x4CD964u), (44f, 87f, 0x2EC4E6u), (56f, 87f, 0x2EC4E6u) })
            StickerInk.Dot(c, x, y, 2.1f, C(col));
    }

    public static void Pyramid(SKCanvas c)
    {
        var bush = C(0x3DBB5A);
        foreach (var (x, y, r) in new[] { (7f, 90f, 6f), (14f, 93f, 5f), (93f, 90f, 6f), (86f, 93f, 5f) })
            StickerInk.Part(c, CirclePath(x, y, r), bush, StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        var stone = C(0xE9B86A);
        for (int i = 0; i < 5; i++)
        {
            // Every tier is 12.5 high and starts 8.5 further in on both sides than the one below.
            // The first spans x 7 to 93 at y 95; the fifth spans 41 to 59 and ends at y 32.5 with
            // a width of 11. Walls lean in by 3.5, which leaves a ledge of 5.
            float b = 95 - 12.5f * i, t = b - 12.5f, l = 7 + 8.5f * i, r = 93 - 8.5f * i;
            var col = i % 2 == 0 ? stone : Darker(stone, 0.06f);
            StickerInk.Part(c, Polygon((l, b), (r, b), (r - 3.5f, t), (l + 3.5f, t)), col, StickerInk.O, shade: 0.5f, gloss: 0);
            using var lip = Fill(Lighter(col, 0.35f));
            c.DrawRect(l + 5, t + 2.2f, r - l - 10, 2.2f, lip);
        }
        // The staircase has the fifth tier's width at its foot and at its top, so it must be
        // adjusted when the tier numbers change. The temple drawn later starts at y 34 and hides
        // its upper end.
        StickerInk.Part(c, Polygon((41, 95), (59, 95), (55.5f, 32.5f), (44.5f, 32.5f)), C(0xF7D8A0), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        // Draws eleven step lines from y 90 up to 38. The term 0.05 per unit narrows them almost
        // as fast as the staircase, so the margin on both sides stays close to 2 units.
        for (float y = 90; y > 34; y -= 5.2f) StickerInk.Draw(c, Darker(stone, 0.25f), 1.3f, (43 + (95 - y) * 0.05f, y), (57 - (95 - y) * 0.05f, y));
        StickerInk.Part(c, RoundRectPath(37, 16, 63, 34, 2), C(0xE2A95A), shade: 0.5f, gloss: 0);
        StickerInk.Part(c, RoundRectPath(34, 11, 66, 18, 2), Darker(C(0xE2A95A), 0.12f), StickerInk.Fine + 0.8f, shade: 0, gloss: 0.8f);
        StickerInk.Part(c, RoundRectPath(45.5f, 22, 54.5f, 34, 4), C(0x5A3A2A), StickerInk.Fine, shade: 0, gloss: 0);
        StickerInk.Gloss(c, 30, 62, 6, 2, -60, 0.6f);
    }

    // ---------------------------------------------------------------- icons and props

    public static void Towers(SKCanvas c)
    {
        // Draws one tower from its roof line t down to y 94. The mast and cap of a tall one come
        // first, so that the body covers the cap's foot two units below the roof line.
        void Tower(float l, float t, float r, SKColor col, bool tall)
        {
            if (tall)
            {
                StickerInk.Draw(c, StickerInk.Navy, 3.4f, ((l + r) / 2, t - 16), ((l + r) / 2, t - 6));
                StickerInk.Part(c, RoundRectPath(l + 6, t - 8, r - 6, t + 2, 1.5f), Lighter(col, 0.15f), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
            }
            StickerInk.Part(c, RoundRectPath(l, t, r, 94, 2.5f), col, gloss: 0.8f);
            var lit = C(0xFFE38A);
            // The limits 86 and r - 5 keep whole windows inside the wall. The remainder test picks
            // the unlit ones from the position, so the pattern is the same on each run: in the
            // first tower (14, 42) gives 84 and is lit, while (21, 42) gives 105, divides by 5 and
            // stays pale.
            for (float y = t + 6; y < 86; y += 8)
                for (float x = l + 4; x < r - 5; x += 7)
                    using (var f = Fill(((int)(x * 3 + y) % 5 == 0) ? Lighter(col, 0.3f) : lit))
                        c.DrawRoundRect(x, y, 4, 4.5f, 0.8f, 0.8f, f);
        }
        Tower(10, 36, 36, C(0x5C7BD9), false);
        Tower(64, 28, 90, C(0x7A8FE0), false);
        // The tall tower stands between x 36 and 64, exactly where its neighbours end. Drawn last,
        // its rim lies over theirs at the shared edges.
        Tower(36, 20, 64, C(0x4A63C2), true);
    }

    public static void Plane(SKCanvas c)
    {
        var coral = C(0xFF5A5F);
        // The plane faces right. Tail fin and far wing go behind the body, and the near wing is
        // the last thing painted, over windows and stripe.
        StickerInk.Part(c, Polygon((9, 50), (6, 25), (15, 25), (31, 47)), coral, shade: 0.5f, gloss: 0);
        StickerInk.Part(c, Polygon((46, 50), (60, 50), (50, 36), (44, 36)), Darker(coral, 0.15f), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        using (var body = new SKPath())
        {
            body.MoveTo(12, 44);
            body.LineTo(76, 42);
            body.CubicTo(89, 42, 96, 49, 96, 53);
            body.CubicTo(96, 58, 90, 62, 80, 62);
            body.LineTo(18, 62);
            body.CubicTo(11, 62, 8, 56, 12, 44);
            body.Close();
            using var copy = new SKPath(body);
            StickerInk.Part(c, new SKPath(body), C(0xF7FAFF), gloss: 1.2f);
            c.Save();
            // The stripe is a plain bar over the full 100 units; the clip cuts it to the curved
            // nose and tail.
            c.ClipPath(copy, SKClipOperation.Intersect, true);
            using (var stripe = Fill(coral)) c.DrawRect(0, 56, 100, 3.4f, stripe);
            c.Restore();
        }
        for (float x = 30; x <= 70; x += 8) StickerInk.Part(c, CirclePath(x, 50, 2.6f), C(0x7FD2F5), 1.6f, shade: 0, gloss: 0);
        StickerInk.Part(c, Polygon((82, 45), (89, 47), (92, 51), (83, 51)), C(0x4F9BFF), 1.8f, shade: 0, gloss: 0);
        StickerInk.Part(c, Polygon((40, 56), (62, 56), (46, 79), (38, 79)), Lighter(coral, 0.05f), gloss: 0.8f);
    }

    public static void Gift(SKCanvas c)
    {
        var box = C(0xFF5A5F);
        var ribbon = C(0xFFD93D);
        using (var loop = new SKPath())
        {
            loop.MoveTo(50, 36);
            loop.CubicTo(40, 12, 18, 18, 26, 31);
            loop.CubicTo(32, 38, 44, 37, 50, 36);
            loop.Close();
            StickerInk.Part(c, new SKPath(loop), ribbon, shade: 0.5f, gloss: 0);
            // Mirrors the loop in place about x 50, so a point at x 26 moves to 74. The first Part
            // call was given a copy, so its loop isn't changed by this.
            loop.Transform(SKMatrix.CreateScale(-1, 1, 50, 0));
            StickerInk.Part(c, new SKPath(loop), ribbon, shade: 0.5f, gloss: 0);
        }
        StickerInk.Part(c, RoundRectPath(18, 46, 82, 92, 5), box);
        StickerInk.Part(c, RoundRectPath(44, 46, 56, 92, 1), ribbon, StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        // The lid spans y 34 to 50 and overlaps the box, which starts at 46, so it hides the upper
        // end of the box's ribbon. The lid then needs its own piece of ribbon, and the knot covers
        // the ends of both loops.
        StickerInk.Part(c, RoundRectPath(13, 34, 87, 50, 5), Lighter(box, 0.1f), gloss: 0.8f);
        StickerInk.Part(c, RoundRectPath(44, 34, 56, 50, 1), ribbon, StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        StickerInk.Part(c, CirclePath(50, 34, 5.5f), Darker(ribbon, 0.08f), StickerInk.Fine + 0.8f, shade: 0, gloss: 0);
        foreach (var (x, y, s) in new[] { (86f, 18f, 6f), (12f, 22f, 4.5f) })
            using (var star = Star(x, y, s, s * 0.38f, 4, 0))
                StickerInk.Part(c, new SKPath(star), SKColors.White, StickerInk.Fine - 0.4f, shade: 0, gloss: 0);
    }

    public static void SignBoard(SKCanvas c)
    {
        var wood = C(0xD9965A);
        StickerInk.Part(c, CirclePath(50, 50, 46), Darker(wood, 0.22f), shade: 0, gloss: 0);
        using (var face = CirclePath(50, 50, 39))
        {
            StickerInk.Part(c, new SKPath(face), wood, StickerInk.Fine + 0.6f, shade: 0.6f, gloss: 0);
            c.Save();
            // The plank lines run over the full width from 0 to 100 and the clip shortens them to
            // the round face. The clip ends before the nails are drawn.
            c.ClipPath(face, SKClipOperation.Intersect, true);
            var grain = Darker(wood, 0.2f);
            StickerInk.Draw(c, Darker(wood, 0.3f), 2f, (0, 37), (100, 37));
            StickerInk.Draw(c, Darker(wood, 0.3f), 2f, (0, 63), (100, 63));
            using (var p = new SKPath())
            {
                // The path holds three separate curves, each begun by its own MoveTo, so one call
                // draws all the grain without lines between them.
                p.MoveTo(18, 26); p.CubicTo(34, 22, 44, 30, 62, 26);
                p.MoveTo(40, 50); p.CubicTo(52, 46, 66, 54, 84, 49);
                p.MoveTo(16, 76); p.CubicTo(30, 72, 42, 80, 58, 75);
                StickerInk.DrawPath(c, new SKPath(p), grain, 1.4f);
            }
            StickerInk.Gloss(c, 32, 24, 14, 5, -28, 0.8f);
            c.Restore();
        }
        foreach (var (x, y) in new[] { (50f, 16f), (50f, 84f), (16f, 50f), (84f, 50f) })
        {
            StickerInk.Dot(c, x, y, 2.2f, C(0x7A5A48));
            StickerInk.Dot(c, x - 0.6f, y - 0.6f, 0.8f, C(0xD9C3B0));
        }
    }
}

/// <summary>The round badges, map markers and the item plinth.</summary>
file static class Badges
{
    /// <summary>
    /// Draws a round badge designed in a square of 110 units with its centre at (55, 53). The icon
    /// is a sticker painter, set 66 units wide by Stickers.Draw, which adds the navy rim; iconTurn
    /// is passed on as its angle in degrees.
    /// </summary>
    public static void Round(SKCanvas c, int size, SKColor colour, Action<SKCanvas> icon, float iconTurn = 0)
    {
        float k = size / 110f;
        c.Save();
        c.Scale(k);
        Shadow(c, new SKRect(8, 11, 102, 105), 47, 3, new SKColor(10, 14, 40, 80));
        using (var f = Fill(SKColors.White)) c.DrawCircle(55, 53, 49, f);
        var disc = new SKRect(13, 11, 97, 95);
        // The coloured disc has radius 42 on a white one of 49, which leaves a white ring 7 units
        // wide.
        using (var f = Vertical(disc, Lighter(colour, 0.18f), Darker(colour, 0.1f))) c.DrawCircle(55, 53, 42, f);
        StickerInk.Gloss(c, 38, 28, 16, 6, -30, 0.7f);
        using (var st = Stroke(StickerInk.Navy, 4.5f)) c.DrawCircle(55, 53, 49, st);
        using (var st = Stroke(Darker(colour, 0.3f).WithAlpha(140), 2f)) c.DrawCircle(55, 53, 42, st);
        Stickers.Draw(c, icon, 55, 53, 66, iconTurn);
        c.Restore();
    }

    public static void Flight(SKCanvas c, int size, Leg to)
    {
        Round(c, size, C(0x2EC4E6), Stickers.Plane, -16);
        // Round has restored the canvas by now, so the scale to 110 units has to be set again for
        // the pennant.
        float k = size / 110f;
        c.Save();
        c.Scale(k);
        // A little pennant in the destination's colours.
        c.Translate(14, 66);
        c.RotateDegrees(-8);
        var r = new SKRect(0, 0, 34, 23);
        using (var shape = RoundRectPath(r.Left, r.Top, r.Right, r.Bottom, 3))
        {
            c.Save();
            c.ClipPath(shape, SKClipOperation.Intersect, true);
            // Anything other than America gets the second flag, so Leg.Home would carry Mexico's
            // colours. BuildCollection passes only America and Mexico.
            if (to == Leg.America)
            {
                using (var f = Fill(SKColors.White)) c.DrawRect(r, f);
                using (var f = Fill(C(0xFF4B5C)))
                    for (int i = 0; i < 4; i++) c.DrawRect(0, i * 6.5f, 34, 3.3f, f);
                using (var f = Fill(C(0x3C55C8))) c.DrawRect(0, 0, 14, 12, f);
                using (var f = Fill(SKColors.White)) { c.DrawCircle(4, 4, 1.2f, f); c.DrawCircle(10, 4, 1.2f, f); c.DrawCircle(7, 8, 1.2f, f); }
            }
            else
            {
                using (var f = Fill(C(0x2FB35A))) c.DrawRect(0, 0, 11.4f, 23, f);
                using (var f = Fill(SKColors.White)) c.DrawRect(11.4f, 0, 11.4f, 23, f);
                // Three bands of 11.4 add up to 34.2, a little more than the width of 34; the clip
                // removes the excess.
                using (var f = Fill(C(0xFF4B5C))) c.DrawRect(22.8f, 0, 11.4f, 23, f);
                using (var f = Fill(C(0xC98B4F))) c.DrawCircle(17, 11.5f, 3.2f, f);
            }
            // The clip has to end before the border is stroked, or the outer half of the 3-unit
            // line would be cut away.
            c.Restore();
            using var st = Stroke(StickerInk.Navy, 3f);
            c.DrawPath(shape, st);
        }
        c.Restore();
    }

    public static void Checkpoint(SKCanvas c, int w, int h)
    {
        // One factor taken from the width scales both axes, which keeps the marker round; h is not
        // used.
        float k = w / 64f;
        c.Save();
        c.Scale(k);
        using (var s = Soft(new SKColor(10, 14, 40, 70), 2.5f)) c.DrawCircle(32, 35, 25, s);
        using (var f = Fill(StickerInk.Navy)) c.DrawCircle(32, 32, 26, f);
        var inner = new SKRect(15, 15, 49, 49);
        using (var f = Vertical(inner, SKColors.White, C(0xE3EAF7))) c.DrawCircle(32, 32, 17, f);
        StickerInk.Gloss(c, 26, 25, 6, 3, -30, 0.9f);
        c.Restore();
    }

    public static void CheckpointFlag(SKCanvas c, int w, int h)
    {
        c.Save();
        // Width and height scale separately, so a canvas that isn't in the ratio 64 to 84
        // stretches the flag. The pole's foot is at (20, 79), which is the spot the marker points
        // to, and not the middle of the picture.
        c.Scale(w / 64f, h / 84f);
        using (var s = Soft(new SKColor(10, 14, 40, 80), 2f)) c.DrawOval(22, 78, 13, 4, s);
        using (var flag = new SKPath())
        {
            flag.MoveTo(22, 10);
            flag.CubicTo(32, 3, 44, 17, 57, 10);
            flag.LineTo(57, 39);
            flag.CubicTo(44, 46, 32, 32, 22, 39);
            flag.Close();
            StickerInk.Part(c, new SKPath(flag), C(0xFF5A5F), 4.5f, shade: 0.8f, gloss: 1f);
        }
        using (var star = Star(39, 24.5f, 7, 3))
            StickerInk.Part(c, new SKPath(star), SKColors.White, 2f, shade: 0, gloss: 0);
        // The pole comes after the flag and covers its left edge: the cloth starts at x 22 and the
        // pole reaches 23.5.
        StickerInk.Part(c, RoundRectPath(16.5f, 7, 23.5f, 79, 3.5f), C(0x8A6A52), 4f, shade: 0, gloss: 0);
        StickerInk.Part(c, CirclePath(20, 7, 5.5f), C(0xFFD93D), 4f, shade: 0, gloss: 0);
        c.Restore();
    }

    public static void HeroPin(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / 110f, h / 130f);
        using (var s = Soft(new SKColor(10, 14, 40, 90), 2.5f)) c.DrawOval(55, 124, 14, 4.5f, s);
        using (var pin = new SKPath())
        {
            // The outline starts and ends at the tip (55, 123), the point of the pin that marks a
            // place. It lies 7 units above the lower edge of the design, which leaves room for the
            // shadow.
            pin.MoveTo(55, 123);
            pin.CubicTo(44, 104, 12, 84, 12, 52);
            pin.CubicTo(12, 27, 31, 8, 55, 8);
            pin.CubicTo(79, 8, 98, 27, 98, 52);
            pin.CubicTo(98, 84, 66, 104, 55, 123);
            pin.Close();
            StickerInk.Part(c, new SKPath(pin), C(0xFF5A5F), 5f, shade: 0.6f, gloss: 0);
        }
        StickerInk.Gloss(c, 28, 30, 9, 4, -50, 0.8f);
        StickerInk.Part(c, CirclePath(55, 52, 34), SKColors.White, 4f, shade: 0, gloss: 0);
        // The hero: a round face under a blue cap with the peak to the side.
        var skin = C(0xFFD0A3);
        StickerInk.Part(c, CirclePath(55, 56, 25), skin, 4f, shade: 0.5f, gloss: 0);
        using (var blush = Fill(new SKColor(255, 110, 110, 100)))
        {
            c.DrawOval(40, 64, 4.5f, 3, blush);
            c.DrawOval(70, 64, 4.5f, 3, blush);
        }
        // The peak is drawn before the cap, which then hides its inner end at x 58.
        using (var brim = new SKPath())
        {
            brim.MoveTo(58, 44);
            brim.QuadTo(86, 38, 93, 47);
            brim.QuadTo(84, 52, 58, 50);
            brim.Close();
            StickerInk.Part(c, new SKPath(brim), C(0x3650D9), 4f, shade: 0, gloss: 0);
        }
        using (var cap = new SKPath())
        {
            cap.MoveTo(29, 50);
            cap.CubicTo(28, 22, 82, 22, 81, 50);
            cap.Close();
            StickerInk.Part(c, new SKPath(cap), C(0x4F6BFF), 4f, shade: 0.4f, gloss: 1.2f);
        }
        StickerInk.Dot(c, 55, 27, 3.5f, StickerInk.Navy);
        StickerInk.Dot(c, 46, 58, 3.2f, StickerInk.Navy);
        StickerInk.Dot(c, 64, 58, 3.2f, StickerInk.Navy);
        StickerInk.Dot(c, 45, 57, 1.1f, SKColors.White);
        StickerInk.Dot(c, 63, 57, 1.1f, SKColors.White);
        using (var smile = new SKPath())
        {
            smile.MoveTo(46, 66);
            smile.QuadTo(55, 75, 64, 66);
            StickerInk.DrawPath(c, new SKPath(smile), StickerInk.Navy, 3.2f);
        }
        c.Restore();
    }

    public static void Shelf(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / 200f, h / 60f);
        using (var s = Soft(new SKColor(10, 14, 40, 90), 5f))
            c.DrawOval(100, 40, 84, 13, s);
        var top = C(0xFFF4DF);
        // The side of the plinth is a lower oval plus a rectangle 12 units high that joins it to
        // the level of the upper one. The lighter top is painted over the rectangle's upper edge,
        // so the two read as a solid disc.
        using (var f = Fill(Darker(top, 0.16f)))
        {
            c.DrawOval(100, 36, 76, 12, f);
            c.DrawRect(24, 24, 152, 12, f);
        }
        using (var f = Fill(top)) c.DrawOval(100, 24, 76, 12, f);
        using (var f = Fill(new SKColor(255, 255, 255, 150))) c.DrawOval(80, 21, 40, 4, f);
        using (var st = Stroke(StickerInk.Navy.WithAlpha(170), 3.5f))
        {
            using var rim = new SKPath();
            rim.AddOval(new SKRect(24, 12, 176, 36));
            c.DrawPath(rim, st);
            using var side = new SKPath();
            side.MoveTo(24, 24);
            side.LineTo(24, 36);
            // Sweeping -180 degrees from the left follows the lower half of the oval to the right,
            // so the outline shows only the front edge. The back edge would be hidden behind the
            // plinth.
            side.ArcTo(new SKRect(24, 24, 176, 48), 180, -180, false);
            side.LineTo(176, 24);
            c.DrawPath(side, st);
        }
        c.Restore();
    }
}

/// <summary>The three country scenes, the postcards and the flight panels.</summary>
file static class Scenes
{
    /// <summary>
    /// W and H are the design size that the country scenes and the postcard share. OS is the
    /// outline width for objects in the scenes, and thinner lines are given as fractions of it.
    /// </summary>
    const float W = 720, H = 480, OS = 3.5f;

    /// <summary>
    /// Gradient colours for the lettering of the country names, indexed by Leg, as is Names below.
    /// </summary>
    static readonly (SKColor top, SKColor bottom)[] NameColours =
    {
        (C(0xFFE66B), C(0xFF9F1C)),
        (C(0xFF8A8A), C(0xE8364F)),
        (C(0x9BEF7B), C(0x22B35A)),
    };

    static readonly string[] Names = { "Home", "America", "Mexico" };

    /// <summary>Where the three colours of a scene's sky sit between its top and its horizon.</summary>
    static readonly float[] SkyStops = { 0f, 0.55f, 1f };

    /// <summary>Paints a country scene so that it covers <paramref name="r"/> (designed at 720 by 480).</summary>
    public static void Scene(SKCanvas c, SKRect r, float radius, Leg leg)
    {
        c.Save();
        // The clip is set before any scaling, so r and radius are in the caller's units and the
        // corners keep their radius whatever the scene's scale.
        using (var clip = RoundRectPath(r.Left, r.Top, r.Right, r.Bottom, radius)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        // Taking the larger ratio makes the scene fill the rectangle and lose what sticks out. A
        // postcard photo of 676 by 436 gives 0.939 and 0.908, so 0.939 is used and about 7 units
        // are cut from top and bottom. The smaller ratio would leave bare strips.
        float k = MathF.Max(r.Width / W, r.Height / H);
        c.Translate(r.MidX, r.MidY);
        c.Scale(k);
        c.Translate(-W / 2, -H / 2);
        switch (leg)
        {
            case Leg.Home: HomeScene(c); break;
            case Leg.America: AmericaScene(c); break;
            default: MexicoScene(c); break;
        }
        c.Restore();
    }

    static void Sun(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using (var glow = Radial(new SKPoint(x, y), r * 2.4f, col.WithAlpha(150), col.WithAlpha(0))) c.DrawCircle(x, y, r * 2.4f, glow);
        StickerInk.Part(c, CirclePath(x, y, r), col, OS, shade: 0.4f, gloss: 0.8f);
    }

    /// <summary>
    /// Paints a hill whose crest runs through the given points. They must go from left to right and
    /// begin and end outside the picture, because the shape is closed through the two lower
    /// corners, 40 units beyond the scene. An outline of 0 means no crest line.
    /// </summary>
    static void Hill(SKCanvas c, SKColor col, float outline, params (float x, float y)[] top)
    {
        using var path = SmoothPath(false, top);
        path.LineTo(W + 40, H + 40);
        path.LineTo(-40, H + 40);
        path.Close();
        var b = path.TightBounds;
        // The gradient starts at the real top of the curve and not at the first point, so the
        // lightest colour falls on the highest part of the crest.
        using (var f = Vertical(new SKRect(0, b.Top, W, H), Lighter(col, 0.1f), Darker(col, 0.08f))) c.DrawPath(path, f);
        if (outline > 0)
        {
            // A second, open path is used for the line, so that only the crest is stroked and not
            // the sides and bottom of the closed shape.
            using var edge = SmoothPath(false, top);
            using var st = Stroke(StickerInk.Navy.WithAlpha(200), outline);
            c.DrawPath(edge, st);
        }
    }

    /// <summary>
    /// Places the tree by its foot: unit 94 of the sticker lies 44 units below its middle, so it
    /// lands on baseY. With baseY 352 and s 0.95, the centre is at 310.2 and the size is 95.
    /// </summary>
    static void TreeOnGround(SKCanvas c, float x, float baseY, float s) => Stickers.Draw(c, StickerTree, x, baseY - 44 * s, 100 * s);

    static void HomeScene(SKCanvas c)
    {
        Sky(c, W, H, 300, new[] { C(0x62C4FF), C(0xA9E2FF), C(0xE4F8FF) }, SkyStops);
        Sun(c, 92, 96, 42, C(0xFFD93D));
        StickerCloud(c, 258, 152, 76);
        StickerCloud(c, 560, 196, 58);
        StickerCloud(c, 430, 58, 44);
        // The furthest hill has no outline, and the hills nearer to the viewer do; together with
        // the paler colour this makes it look distant.
        Hill(c, C(0xA9E79A), 0, (-30, 292), (110, 250), (250, 280), (400, 244), (560, 270), (750, 240));
        // A few distant houses and trees of the suburb.
        foreach (var (x, y, col) in new[] { (130f, 262f, 0xF7B2A0u), (610f, 252f, 0xF7C7A0u), (330f, 262f, 0xC8B7F0u) })
            DistantHouse(c, x, y, C(col));
        using (var far = Fill(C(0x86D67E)))
            foreach (var (x, y) in new[] { (180f, 266f), (196f, 272f), (540f, 262f), (660f, 258f), (420f, 258f) })
                c.DrawCircle(x, y, 11, far);
        Hill(c, C(0x7CD86F), OS * 0.7f, (-30, 336), (170, 300), (360, 330), (560, 298), (750, 322));
        TreeOnGround(c, 292, 352, 0.95f);
        TreeOnGround(c, 662, 348, 0.85f);
        Stickers.Draw(c, StickerHouse, 474, 296, 186);
        Hill(c, C(0x55C15F), OS * 0.7f, (-30, 394), (200, 378), (460, 392), (750, 372));
        // The garden path up to the door.
        using (var path = new SKPath())
        {
            path.MoveTo(462, 380);
            path.CubicTo(456, 410, 420, 430, 410, 490);
            path.LineTo(560, 490);
            path.CubicTo(530, 430, 496, 410, 488, 380);
            path.Close();
            StickerInk.Part(c, new SKPath(path), C(0xF6E0B4), OS * 0.8f, shade: 0, gloss: 0);
        }
        // A white picket fence with a gap for the path.
        using (var rail = Fill(SKColors.White))
        using (var railInk = Stroke(StickerInk.Navy, OS * 0.8f))
        {
            // The rails stop at 424 and start again at 540. They are drawn before the pickets,
            // which then cover them.
            foreach (var y in new[] { 414f, 434f })
            {
                foreach (var (l, r) in new[] { (-10f, 424f), (540f, 730f) })
                {
                    var rr = new SKRect(l, y, r, y + 8);
                    c.DrawRect(rr, rail);
                    c.DrawRect(rr, railInk);
                }
            }
        }
        for (float x = 6; x < W; x += 28)
        {
            // Leaves out the pickets in the gateway. The left edges step by 28 from 6, so the last
            // one before the gap is at 398 and the next at 566. These limits and the rails' ends
            // belong together and must be moved as a pair.
            if (x > 410 && x < 548) continue;
            using var picket = new SKPath();
            picket.MoveTo(x, 452);
            picket.LineTo(x, 408);
            picket.LineTo(x + 7, 398);
            picket.LineTo(x + 14, 408);
            picket.LineTo(x + 14, 452);
            picket.Close();
            StickerInk.Part(c, new SKPath(picket), SKColors.White, OS * 0.8f, shade: 0.6f, gloss: 0);
        }
        foreach (var (x, y, col) in new[] { (40f, 466f, 0xFF5A5Fu), (120f, 470f, 0xFFD93Du), (200f, 464f, 0xFF8AC4u), (300f, 470f, 0xFF5A5Fu), (600f, 466f, 0xFFD93Du), (680f, 470f, 0xFF8AC4u), (370f, 466f, 0xB066FFu) })
        {
            StickerInk.Part(c, CirclePath(x, y, 6), C(col), 2.4f, shade: 0, gloss: 0);
            StickerInk.Dot(c, x, y, 2, C(0xFFF4B0));
        }
    }

    static void AmericaScene(SKCanvas c)
    {
        Sky(c, W, H, 340, new[] { C(0x5CB8FF), C(0xA6DBFF), C(0xFFE2B8) }, SkyStops);
        StickerCloud(c, 110, 140, 64);
        StickerCloud(c, 520, 206, 50);
        using (var back = Fill(C(0xA9BDEA)))
        {
            float x = -10;
            int i = 0;
            float[] tops = { 270, 236, 290, 250, 214, 280, 246, 262, 226, 284, 240, 270 };
            while (x < W)
            {
                // The width varies between 46 and 69 by a remainder, which looks irregular but is
                // the same on each run: 46, 63, 56, 49 and so on. Four units of each step are left
                // as a gap.
                float wdt = 46 + (i * 17) % 24;
                // The remainder keeps the index within the twelve heights. It is needed, as
                // thirteen blocks fit before x reaches 720 and the last one uses the first height
                // again. Every block ends at y 360, where the water begins.
                c.DrawRect(x, tops[i % tops.Length], wdt - 4, 360 - tops[i % tops.Length], back);
                x += wdt;
                i++;
            }
        }
        var lit = C(0xFFE38A);
        // Draws one tower block. A roof of 1 adds two steps and a mast, 2 a pointed top, and any
        // other value leaves it flat. The roof parts reach two units below the wall's top edge and
        // are painted first, so the wall hides the joint.
        void Building(float l, float wdt, float top, uint colour, int roof)
        {
            var col = C(colour);
            float r = l + wdt;
            if (roof == 1)
            {
                StickerInk.Draw(c, StickerInk.Navy, 3.5f, (l + wdt / 2, top - 62), (l + wdt / 2, top - 34));
                StickerInk.Part(c, RoundRectPath(l + wdt * 0.34f, top - 36, r - wdt * 0.34f, top - 16, 2), Lighter(col, 0.12f), OS, shade: 0, gloss: 0);
                StickerInk.Part(c, RoundRectPath(l + wdt * 0.18f, top - 18, r - wdt * 0.18f, top + 2, 2), Lighter(col, 0.06f), OS, shade: 0, gloss: 0);
            }
            else if (roof == 2)
            {
                StickerInk.Part(c, Polygon((l + 2, top + 2), (l + wdt / 2, top - 34), (r - 2, top + 2)), Lighter(col, 0.1f), OS, shade: 0, gloss: 0);
            }
            StickerInk.Part(c, RoundRectPath(l, top, r, 372, 3), col, OS, shade: 0.5f, gloss: 0.4f);
            // Whether a window is lit depends on its position, so the pattern doesn't change
            // between runs. In the first building (18, 274) gives 948, which divides by 4 and is
            // pale; the next, at x 32, gives 1046 and is lit.
            for (float y = top + 12; y < 352; y += 18)
                for (float x = l + 8; x < r - 12; x += 14)
                    using (var f = Fill(((int)(x * 7 + y * 3) % 4 == 0) ? Lighter(col, 0.3f) : lit))
                        c.DrawRoundRect(x, y, 7, 9, 1.5f, 1.5f, f);
        }
        Building(10, 70, 262, 0x6E86DC, 0);
        Building(84, 58, 226, 0x5068C6, 2);
        Building(146, 76, 282, 0x7A8FE0, 0);
        Building(226, 64, 178, 0x4A63C2, 1);
        Building(294, 72, 246, 0x6478D6, 0);
        Building(370, 56, 206, 0x5870CF, 2);
        Building(430, 80, 270, 0x7088E0, 0);
        Building(514, 50, 236, 0x4C5FB8, 0);
        // The bay, with the torch statue on its island.
        using (var water = Vertical(new SKRect(0, 360, W, H), C(0x45B1EA), C(0x2C84CF))) c.DrawRect(0, 360, W, H - 360, water);
        using (var st = Stroke(StickerInk.Navy, OS)) c.DrawLine(-10, 362, W + 10, 362, st);
        using (var wave = Stroke(new SKColor(255, 255, 255, 150), 3.5f))
            foreach (var (x, y) in new[] { (60f, 392f), (180f, 418f), (340f, 394f), (90f, 452f), (250f, 462f), (420f, 448f), (520f, 410f) })
            {
                using var p = WavePath(x, y, 16, 6);
                c.DrawPath(p, wave);
            }
        StickerInk.Part(c, OvalPath(618, 462, 118, 26), C(0x6BCB77), OS, shade: 0.5f, gloss: 0);
        // The island must be in place before the statue. With size 236 and centre y 346, the
        // statue's foot at unit 97 lands near y 457, inside the island, which spans 436 to 488.
        Stickers.Draw(c, Stickers.Liberty, 618, 346, 236);
        // A little ferry crossing the bay.
        StickerInk.Part(c, RoundRectPath(262, 404, 320, 424, 4), SKColors.White, OS, shade: 0, gloss: 0);
        // The hull starts at y 420 and is painted over the cabin, which ends at 424.
        StickerInk.Part(c, Polygon((236, 420), (356, 420), (342, 442), (250, 442)), C(0xFF5A5F), OS, shade: 0.5f, gloss: 0);
        foreach (var x in new[] { 274f, 290f, 306f }) StickerInk.Dot(c, x, 414, 3, C(0x7FD2F5));
        StickerInk.Draw(c, StickerInk.Navy, 3, (300, 404), (300, 390));
        using (var gull = Stroke(StickerInk.Navy, 3))
            foreach (var (x, y) in new[] { (460f, 130f), (490f, 112f) })
            {
                using var p = WavePath(x, y, 10, 7);
                c.DrawPath(p, gull);
            }
    }

    static void MexicoScene(SKCanvas c)
    {
        Sky(c, W, H, 320, new[] { C(0xFF9B5C), C(0xFFC27A), C(0xFFEAB0) }, SkyStops);
        Sun(c, 148, 236, 62, C(0xFFE066));
        using (var mesa = Fill(C(0xE9986C)))
        {
            using var p = Polygon((-10, 320), (-10, 296), (40, 296), (62, 258), (176, 258), (196, 300), (500, 300), (520, 272), (590, 272), (612, 300), (730, 300), (730, 320));
            c.DrawPath(p, mesa);
        }
        Hill(c, C(0xF7D08E), OS * 0.7f, (-30, 318), (160, 300), (360, 322), (560, 298), (750, 316));
        Stickers.Draw(c, Stickers.Pyramid, 468, 322, 232);
        // This nearer dune comes after the pyramid, whose foot lands near y 426, below the crest
        // there at about 408, so the pyramid seems to stand behind the sand.
        Hill(c, C(0xF2BA68), OS * 0.7f, (-30, 404), (200, 382), (420, 410), (620, 384), (750, 398));
        Stickers.Draw(c, StickerDesertCactus, 112, 352, 214);
        Stickers.Draw(c, StickerDesertCactus, 662, 392, 150);
        foreach (var (x, y, s) in new[] { (300f, 452f, 1f), (560f, 458f, 0.8f), (240f, 462f, 0.6f) })
            StickerInk.Part(c, OvalPath(x, y, 20 * s, 11 * s), C(0xC9A27A), OS, shade: 0.6f, gloss: 0.6f);
        // Papel picado strung across the top.
        using (var line = new SKPath())
        {
            line.MoveTo(-10, 26);
            line.QuadTo(360, 60, 730, 26);
            StickerInk.DrawPath(c, new SKPath(line), StickerInk.Navy, 2.5f);
            // Measuring along the curve spaces the flags 44 units apart on the string itself;
            // equal steps in x would drift slightly where it slopes.
            using var measure = new SKPathMeasure(line);
            uint[] colours = { 0xFF5FA2, 0xFFA62B, 0xFFD93D, 0x4CD964, 0x2EC4E6, 0xB066FF };
            int n = 0;
            // Starts 20 units in and stops 10 before the end. As each flag is 28 wide, about 16
            // units of string stay free between two of them; n picks the colour and wraps round
            // after six.
            for (float d = 20; d < measure.Length - 10; d += 44, n++)
            {
                measure.GetPosition(d, out var pos);
                using var flag = new SKPath();
                flag.MoveTo(pos.X - 14, pos.Y);
                flag.LineTo(pos.X + 14, pos.Y);
                flag.LineTo(pos.X + 14, pos.Y + 26);
                // Cuts four teeth from right to left, each 7 wide and 5 deep, which together make
                // up the flag's 28 units. The last pass ends at the lower left corner, so closing
                // the path draws the left side.
                for (int z = 0; z < 4; z++)
                {
                    flag.LineTo(pos.X + 14 - z * 7 - 3.5f, pos.Y + 31);
                    flag.LineTo(pos.X + 14 - (z + 1) * 7, pos.Y + 26);
                }
                flag.Close();
                // The holes are really cut out of the cloth, so the sky shows through, and Part
                // can draw its rim round them too.
                var cut = Difference(new SKPath(flag), CirclePath(pos.X, pos.Y + 12, 4.5f), CirclePath(pos.X - 8, pos.Y + 19, 2), CirclePath(pos.X + 8, pos.Y + 19, 2));
                StickerInk.Part(c, cut, C(colours[n % colours.Length]), 2.2f, shade: 0, gloss: 0);
            }
        }
    }

    static void Stamp(SKCanvas c, float cx, float cy, float deg, Leg leg)
    {
        const float w = 92, h = 112;
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(deg);
        c.Translate(-w / 2, -h / 2);
        Shadow(c, new SKRect(2, 4, w + 2, h + 4), 2, 4, new SKColor(10, 14, 40, 70));
        var holes = new List<SKPath>();
        // Nine holes, 11.5 apart, go along the top and bottom edges, corners included. The margin
        // of 0.1 makes sure that rounding in the sum can't drop the last one.
        for (float x = 0; x <= w + 0.1f; x += w / 8) { holes.Add(CirclePath(x, 0, 3.6f)); holes.Add(CirclePath(x, h, 3.6f)); }
        // The sides start one step down and stop before h, since the corners already have holes
        // from the loop above. That gives nine on each side, from y 11.2 to about 100.8.
        for (float y = h / 10; y < h - 0.1f; y += h / 10) { holes.Add(CirclePath(0, y, 3.6f)); holes.Add(CirclePath(w, y, 3.6f)); }
        var paper = Difference(RoundRectPath(0, 0, w, h, 0), holes.ToArray());
        StickerInk.Part(c, paper, C(0xFFFDF6), 1.5f, shade: 0, gloss: 0);
        // The picture leaves 10 units of paper at the top and sides but 26 at the bottom, which is
        // where the text below sits with its baseline at y 103.
        var inner = new SKRect(10, 10, w - 10, h - 26);
        uint[] tints = { 0x9FE6A0, 0x9FC4FF, 0xFFC98A };
        using (var f = Vertical(inner, Lighter(C(tints[(int)leg]), 0.3f), C(tints[(int)leg]))) c.DrawRect(inner, f);
        Action<SKCanvas>[] pictures = { StickerHouse, Stickers.BaldEagle, Stickers.Axolotl };
        c.Save();
        c.ClipRect(inner);
        Stickers.Draw(c, pictures[(int)leg], inner.MidX, inner.MidY + 2, 62);
        // The picture's clip ends here, so that the frame drawn next keeps the outer half of its
        // line.
        c.Restore();
        using (var st = Stroke(StickerInk.Navy, 2)) c.DrawRect(inner, st);
        using (var font = new SKFont(Font(true), 15))
        using (var f = Fill(StickerInk.Navy))
            c.DrawText("OCTO", w / 2, h - 9, SKTextAlign.Center, font, f);
        c.Restore();
    }

    static void Postmark(SKCanvas c, float cx, float cy)
    {
        // The ink is partly transparent, so the scene shows through as it would under a real
        // postmark.
        var ink = StickerInk.Navy.WithAlpha(120);
        using (var st = Stroke(ink, 3)) c.DrawCircle(cx, cy, 32, st);
        using (var st = Stroke(ink, 1.6f)) c.DrawCircle(cx, cy, 25, st);
        using (var font = new SKFont(Font(true), 11))
        using (var f = Fill(ink))
        {
            c.DrawText("AIR MAIL", cx, cy - 1, SKTextAlign.Center, font, f);
            for (int i = -1; i <= 1; i++)
                using (var star = Star(cx + i * 10, cy + 9, 3.6f, 1.5f)) c.DrawPath(star, f);
        }
        using var wave = Stroke(ink, 3);
        for (int i = 0; i < 3; i++)
        {
            using var p = new SKPath();
            float y = cy - 14 + i * 14;
            p.MoveTo(cx + 34, y);
            // Each pass adds an arc 20 units wide. The sign term is -1 for even k and 1 for odd k,
            // so the control point goes 7 below the line, then 7 above it, and the arcs join into
            // a wave from cx + 34 to cx + 114.
            for (int k = 0; k < 4; k++) p.QuadTo(cx + 44 + k * 20, y - 7 * ((k % 2) * 2 - 1), cx + 54 + k * 20, y);
            c.DrawPath(p, wave);
        }
    }

    public static void Postcard(SKCanvas c, int w, int h, Leg leg)
    {
        c.Save();
        c.Scale(w / W, h / H);
        var card = new SKRect(2, 2, W - 2, H - 2);
        using (var f = Fill(C(0xFFFDF8))) RoundRect(c, card, 16, f);
        using (var st = Stroke(C(0xD6DBEA), 3)) RoundRect(c, card, 16, st);
        var photo = new SKRect(22, 22, W - 22, H - 22);
        Scene(c, photo, 9, leg);
        using (var st = Stroke(StickerInk.Navy.WithAlpha(90), 2.5f)) RoundRect(c, photo, 9, st);
        // The lettering is centred 40 units left of the card's middle at 360; postmark and stamp
        // take the right side.
        float cx = 320;
        StickerInk.Lettering(c, "Greetings from", cx, 102, 52, 420, SKColors.White, C(0xE8F2FF), 11);
        var (top, bottom) = NameColours[(int)leg];
        StickerInk.Lettering(c, Names[(int)leg], cx, 222, 128, 500, top, bottom, 15, 5);
        // The postmark's waves run on to x 644, and the stamp begins near 586. As the stamp is
        // painted afterwards, it hides the ends of the waves.
        Postmark(c, 530, 116);
        Stamp(c, 632, 102, 6, leg);
        c.Restore();
    }

    /// <summary>
    /// Draws the flight panel in its own design size of 900 by 620. Scene fits the country into the
    /// 856 by 576 window at a scale of 1.2, which cuts about 4 units from the left and right.
    /// </summary>
    public static void Destination(SKCanvas c, int w, int h, Leg leg)
    {
        c.Save();
        c.Scale(w / 900f, h / 620f);
        var panel = new SKRect(8, 8, 892, 612);
        Shadow(c, new SKRect(10, 16, 890, 612), 44, 6, new SKColor(10, 14, 40, 90));
        using (var f = Fill(SKColors.White)) RoundRect(c, panel, 44, f);
        var inner = new SKRect(22, 22, 878, 598);
        Scene(c, inner, 32, leg);
        using (var st = Stroke(StickerInk.Navy, 6)) RoundRect(c, panel, 44, st);
        using (var st = Stroke(StickerInk.Navy.WithAlpha(110), 3)) RoundRect(c, inner, 32, st);
        // The plane, with its dotted trail across the sky.
        using (var trail = new SKPath())
        {
            trail.MoveTo(60, 190);
            trail.CubicTo(200, 40, 520, 30, 700, 96);
            using var dots = Stroke(new SKColor(255, 255, 255, 210), 7);
            // The dashes are only 0.1 long, so what is seen of each comes from the caps of the
            // 7-unit stroke; the dots lie 20.1 apart.
            dots.PathEffect = SKPathEffect.CreateDash(new[] { 0.1f, 20f }, 0);
            c.DrawPath(trail, dots);
        }
        // The plane is drawn after the trail and covers its end at (700, 96), as a sticker of size
        // 150 round x 770 starts near 695.
        Stickers.Draw(c, Stickers.Plane, 770, 112, 150, -12);
        StickerInk.Lettering(c, "Next stop:", 420, 128, 70, 560, SKColors.White, C(0xE8F2FF), 13);
        var (top, bottom) = NameColours[(int)leg];
        StickerInk.Lettering(c, Names[(int)leg], 420, 278, 158, 640, top, bottom, 18, 6);
        c.Restore();
    }
}

/// <summary>The travel map: three countries stacked from Home at the bottom to Mexico at the top.</summary>
file static class RouteMap
{
    const float W = Art.RouteMapWidth, H = Art.RouteMapHeight;

    /// <summary>
    /// RouteSpots counts y upwards while the canvas counts it downwards, so y is flipped: spot 0 at
    /// y 120 is painted at 1280. The index must lie within RouteSpots.
    /// </summary>
    static (float x, float y) Spot(int i) => (Art.RouteSpots[i].X, H - Art.RouteSpots[i].Y);

    /// <summary>
    /// Paints a piece of land and takes over the shape: it is disposed at the end, so callers pass
    /// a path that they don't use again.
    /// </summary>
    static void Land(SKCanvas c, SKPath shape, SKColor top, SKColor bottom)
    {
        var b = shape.TightBounds;
        // The foam strokes are centred on the coast and painted before the land, which hides their
        // inner halves. What remains is a faint band of 15 units and a brighter one of 7 in the
        // water.
        using (var foam = Stroke(new SKColor(255, 255, 255, 120), 30)) c.DrawPath(shape, foam);
        using (var foam = Stroke(new SKColor(255, 255, 255, 160), 14)) c.DrawPath(shape, foam);
        using (var f = Vertical(b, top, bottom)) c.DrawPath(shape, f);
        using (var st = Stroke(StickerInk.Navy.WithAlpha(190), 5)) c.DrawPath(shape, st);
        shape.Dispose();
    }

    static void Label(SKCanvas c, string text, float cx, float cy, SKColor colour)
    {
        using var font = new SKFont(Font(true), 42);
        float tw = font.MeasureText(text);
        // The box follows the measured text with 24 units to spare on either side. Its height is
        // 64, so the corner radius of 32 makes the ends fully round at any text length.
        var r = new SKRect(cx - tw / 2 - 24, cy - 32, cx + tw / 2 + 24, cy + 32);
        Shadow(c, new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 5), 32, 4, new SKColor(10, 14, 40, 70));
        using (var f = Fill(SKColors.White)) RoundRect(c, r, 32, f);
        using (var st = Stroke(StickerInk.Navy, 5)) RoundRect(c, r, 32, st);
        // DrawText takes the baseline as its y, so the 15 units below the centre are there to
        // bring the capitals to the middle of the box.
        using (var f = Fill(colour)) c.DrawText(text, cx, cy + 15, SKTextAlign.Center, font, f);
    }

    static void Wave(SKCanvas c, float x, float y, float s)
    {
        using var p = WavePath(x, y, 20 * s, 9 * s);
        using var st = Stroke(new SKColor(255, 255, 255, 150), 5 * s);
        c.DrawPath(p, st);
    }

    public static void Paint(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(w / W, h / H);
        var frame = new SKRect(0, 0, W, H);
        // Limits everything up to the final Restore to the rounded map. The land at the top and
        // bottom reaches outside the frame on purpose, and this clip cuts it so that it runs off
        // the edge.
        using (var clip = RoundRectPath(0, 0, W, H, 44)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var sea = Vertical(frame, new[] { C(0x9FE1F7), C(0x86D3F1), C(0x9ADDF6) }, new[] { 0f, 0.5f, 1f })) c.DrawRect(frame, sea);
        foreach (var (x, y, s) in new[] { (40f, 470f, 1f), (960f, 455f, 0.9f), (500f, 960f, 0.8f), (950f, 950f, 1f), (40f, 950f, 0.9f), (140f, 455f, 0.7f), (720f, 462f, 0.8f), (300f, 948f, 0.7f) })
            Wave(c, x, y, s);

        // Mexico: warm desert at the top.
        Land(c, SmoothPath(true, (-30, -40), (30, 120), (26, 310), (90, 398), (220, 430), (390, 408), (560, 440), (760, 424), (900, 436), (974, 360), (970, 160), (1040, -40)),
            C(0xFFD68C), C(0xF7B866));
        // America: the middle country.
        Land(c, SmoothPath(true, (70, 560), (170, 496), (340, 478), (520, 508), (700, 480), (880, 504), (952, 600), (934, 760), (958, 860), (860, 920), (650, 904), (450, 928), (260, 912), (110, 896), (52, 780), (84, 670)),
            C(0xC7EB98), C(0xA6DC86));
        // Home: green lands at the bottom.
        Land(c, SmoothPath(true, (-40, 1460), (20, 1080), (100, 1000), (240, 986), (390, 1010), (530, 970), (700, 994), (860, 964), (962, 1010), (990, 1140), (1040, 1460)),
            C(0x8EE07F), C(0x5CC766));

        // Land texture: dunes up north, meadows in the middle, tufts at home.
        using (var dune = Stroke(C(0xE9A452, 160), 5))
            foreach (var (x, y) in new[] { (620f, 300f), (860f, 130f), (340f, 370f), (120f, 330f), (760f, 340f) })
            {
                using var p = new SKPath();
                p.MoveTo(x - 50, y);
                p.QuadTo(x, y - 26, x + 50, y);
                c.DrawPath(p, dune);
            }
        using (var tuft = Stroke(C(0x3FAE55, 170), 4))
            foreach (var (x, y) in new[] { (100f, 1300f), (380f, 1180f), (700f, 1330f), (900f, 1240f), (660f, 1120f), (160f, 590f), (600f, 860f), (440f, 700f), (560f, 700f) })
            {
                c.DrawLine(x - 8, y, x - 12, y - 12, tuft);
                c.DrawLine(x, y, x, y - 16, tuft);
                c.DrawLine(x + 8, y, x + 12, y - 12, tuft);
            }

        // Landmarks.
        Stickers.Draw(c, StickerHouse, 170, 1130, 200);
        Stickers.Draw(c, StickerTree, 880, 1340, 120);
        Stickers.Draw(c, StickerTree, 360, 1330, 100);
        Stickers.Draw(c, StickerTree, 890, 1090, 96);
        Stickers.Draw(c, Stickers.Towers, 850, 620, 210);
        Stickers.Draw(c, Stickers.Liberty, 150, 690, 170);
        Stickers.Draw(c, Stickers.Pyramid, 160, 168, 214);
        Stickers.Draw(c, StickerDesertCactus, 880, 250, 150);
        Stickers.Draw(c, StickerDesertCactus, 372, 84, 92);

        // The route, faint dots winding up through the checkpoints.
        var pts = Enumerable.Range(0, Art.RouteSpots.Length).Select(Spot).ToArray();
        c.Save();
        // Each pass removes a circle of radius 40 from the clip and the removals add up, so the
        // dots stop short of every checkpoint. The Save above and the Restore below keep these
        // holes from affecting what is drawn later.
        foreach (var (x, y) in pts)
            using (var hole = CirclePath(x, y, 40)) c.ClipPath(hole, SKClipOperation.Difference, true);
        using (var route = SmoothPath(false, pts))
        {
            // The dark, wider stroke goes first. Both strokes follow the same path with the same
            // dash pattern and start, so each white dot falls on the middle of a dark one.
            using var under = Stroke(StickerInk.Navy.WithAlpha(50), 15);
            under.PathEffect = SKPathEffect.CreateDash(new[] { 0.1f, 26f }, 0);
            c.DrawPath(route, under);
            using var dots = Stroke(new SKColor(255, 255, 255, 230), 10);
            dots.PathEffect = SKPathEffect.CreateDash(new[] { 0.1f, 26f }, 0);
            c.DrawPath(route, dots);
        }
        c.Restore();
        foreach (var (x, y) in pts)
        {
            using (var pad = Fill(new SKColor(255, 255, 255, 70))) c.DrawCircle(x, y, 38, pad);
            // The ring's outer edge is at 38.5, inside the clipped circle of 40, so a small gap
            // remains between it and the dots.
            using (var ring = Stroke(new SKColor(255, 255, 255, 200), 5)) c.DrawCircle(x, y, 36, ring);
        }

        Label(c, "Mexico", 800, 80, C(0xE07B1F));
        Label(c, "America", 770, 858, C(0x3C55C8));
        Label(c, "Home", 600, 1350, C(0x2FA04C));

        c.Restore();
        // The border is drawn in real pixels, after the scale and clip are gone. An inset of 3 is
        // half the line's width, so its outer edge meets the picture's edge, and the radius is
        // scaled by hand to follow the map's corners.
        using (var st = Stroke(StickerInk.Navy, 6))
        using (var border = RoundRectPath(3, 3, w - 3, h - 3, 42 * w / W))
            c.DrawPath(border, st);
    }
}
