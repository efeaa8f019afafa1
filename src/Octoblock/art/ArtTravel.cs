/*
 * Paints the pictures of the travel scene in code and keeps them as sprites of Art. BuildTravel
 * fills the fields by handing World or UI a name, a size and a recipe from TravelPaint. A recipe
 * paints back to front on a canvas whose y grows downwards, so the order of its calls decides what
 * hides what. Scenery that repeats sideways goes through Wrap, and rolling ground comes from
 * Ridge. Where a recipe uses random shapes, it draws the numbers from a seeded Random before Wrap
 * starts, because Wrap runs its action three times and the copies must match.
 */
using System.Numerics;
using Octoblock.Platform;
using SkiaSharp;
using static Octoblock.Artwork.ArtKit;
using static Octoblock.Artwork.ArtMotifs;

namespace Octoblock.Artwork;

public sealed partial class Art
{
    // The three legs of the journey: sky and scenery, repeating sideways.
    public Sprite LegBackgroundHome = null!;
    /// <summary>
    /// Shares its size and anchor with the other two legs, and in all three recipes the calm strip
    /// starts at y 322. Move that line in one leg and the road no longer meets the scenery alike in
    /// the others.
    /// </summary>
    public Sprite LegBackgroundAmerica = null!;
    public Sprite LegBackgroundMexico = null!;
    public Sprite Clouds = null!;
    public Sprite CactusLayer = null!;

    // Along the road.
    public Sprite Bush = null!;
    public Sprite BushFlower = null!;
    public Sprite RoadTile = null!;
    public Sprite GrassEdge = null!;
    public Sprite SignPost = null!;

    // The hero, in puppet parts.
    public Sprite HeroHead = null!;
    public Sprite HeroBody = null!;
    public Sprite HeroArm = null!;
    public Sprite HeroLeg = null!;
    public Sprite HeroShadow = null!;

    // Celebration and collecting.
    public Sprite LightRays = null!;
    public Sprite StarEffect = null!;
    /// <summary>
    /// Belongs with CollectBarFill: both are 160 by 28 with the same left anchor, and the groove
    /// painted here is the exact rectangle the fill paints. Resize both together.
    /// </summary>
    public Sprite CollectBarTrack = null!;
    public Sprite CollectBarFill = null!;

    // The plane between legs (interface pictures).
    public Sprite PlaneBody = null!;
    public Sprite PlanePropeller = null!;

    /// <summary>
    /// Fills the fields above, which hold null until it has run. The sizes given here are not free
    /// to change alone: HeroHead, HeroBody, HeroArm and HeroLeg paint at fixed coordinates and
    /// ignore w and h, so a larger head picture would only gain an empty margin.
    /// </summary>
    partial void BuildTravel()
    {
        // Anchors are fractions of the picture with y counted up from the bottom, the opposite of
        // the recipes, where y 0 is the top edge.
        var bottomRight = new Vector2(1f, 0f);
        var bottomCentre = new Vector2(0.5f, 0f);

        // Wrap and Ridge repeat with whatever width is set here, but the houses, clouds and mesas
        // stand at fixed x positions laid out for 1024. A wider picture would still join up, with
        // a bare stretch on the right.
        LegBackgroundHome = World("legBackgroundHome", 1024, 384, TravelPaint.Home, bottomRight, tileable: true);
        LegBackgroundAmerica = World("legBackgroundAmerica", 1024, 384, TravelPaint.America, bottomRight, tileable: true);
        LegBackgroundMexico = World("legBackgroundMexico", 1024, 384, TravelPaint.Mexico, bottomRight, tileable: true);
        Clouds = World("clouds", 1024, 240, TravelPaint.Clouds, bottomRight, tileable: true);
        CactusLayer = World("cactusLayer", 1024, 200, TravelPaint.CactusLayer, bottomRight, tileable: true);

        Bush = World("bush", 200, 150, (c, w, h) => TravelPaint.Bush(c, w, h, false), bottomCentre);
        BushFlower = World("bushFlower", 200, 150, (c, w, h) => TravelPaint.Bush(c, w, h, true), bottomCentre);
        // The width has to be a multiple of the 16 units between the grass scallops in Road: 256 /
        // 16 = 16, so their rhythm carries on into the next tile. GrassEdge needs the same for its
        // 24-unit waves: 1152 / 24 = 48.
        RoadTile = World("roadTile", 256, 80, TravelPaint.Road, tileable: true);
        GrassEdge = World("grassEdge", 1152, 90, TravelPaint.GrassEdge, bottomCentre, tileable: true);
        SignPost = World("signPost", 200, 300, TravelPaint.SignPost, bottomCentre);

        // These anchors lie inside the joints, not at the edges. In recipe coordinates the head's
        // is at y 120 - 12 = 108, within the neck; the arm's at 90 * 0.08 = 7.2, within the
        // sleeve; the leg's at 90 * 0.05 = 4.5, within the shorts. Move a joint in its recipe and
        // the anchor must follow.
        HeroHead = World("heroHead", 120, 120, TravelPaint.HeroHead, new Vector2(0.5f, 0.1f));
        HeroBody = World("heroBody", 110, 140, TravelPaint.HeroBody, bottomCentre);
        HeroArm = World("heroArm", 34, 90, TravelPaint.HeroArm, new Vector2(0.5f, 0.92f));
        HeroLeg = World("heroLeg", 40, 90, TravelPaint.HeroLeg, new Vector2(0.5f, 0.95f));
        HeroShadow = World("heroShadow", 140, 40, TravelPaint.HeroShadow);

        LightRays = World("lightRays", 512, 512, TravelPaint.LightRays);
        StarEffect = World("starEffect", 96, 96, TravelPaint.StarEffect);
        // The collect bar's track and fill start at their left end: the fill grows from there.
        var leftMiddle = new Vector2(0f, 0.5f);
        CollectBarTrack = World("collectBarTrack", 160, 28, TravelPaint.BarTrack, leftMiddle);
        CollectBarFill = World("collectBarFill", 160, 28, TravelPaint.BarFill, leftMiddle);

        PlaneBody = UI("planeBody", 520, 260, TravelPaint.PlaneBody);
        PlanePropeller = UI("planePropeller", 40, 160, TravelPaint.PlanePropeller);
    }
}

/// <summary>Recipes of the travel scene.</summary>
file static class TravelPaint
{
    // ------------------------------------------------------------------ shared helpers

    /// <summary>
    /// Paints a motif three times, one picture width apart, so that whatever crosses one edge
    /// comes back in at the other and the picture repeats without a seam.
    /// </summary>
    static void Wrap(SKCanvas c, int w, Action paint)
    {
        // The copies go strictly from left to right, so at both edges the right-hand neighbour
        // lies over the left-hand one and the stacking agrees across the seam. Three copies are
        // enough as long as nothing reaches more than one width beyond the picture.
        for (int k = -1; k <= 1; k++)
        {
            c.Save();
            // Only the canvas moves; the action sees the same coordinates each time. The Home tree
            // at x 990 with height 100 has its crown end at 990 + 43 = 1033, so the copy shifted
            // by -1024 shows the missing 9 units at the left edge. The action must therefore paint
            // the same thing on each call.
            c.Translate(k * w, 0);
            paint();
            c.Restore();
        }
    }

    /// <summary>
    /// A rolling ridge filled down to <paramref name="bottom"/>. Each term runs a whole number of
    /// waves across the width, so the left and right ends meet.
    /// </summary>
    static SKPath Ridge(int w, float bottom, float baseY, params (float amp, int waves, float phase)[] terms)
    {
        // The caller owns the returned path and disposes it. The outline starts and ends 8 units
        // outside the picture, which keeps its upright sides and their smoothed edges out of view.
        var p = new SKPath();
        p.MoveTo(-8, bottom);
        for (float x = -8; x <= w + 8; x += 4)
        {
            float y = baseY;
            // y grows downwards, so a positive sine lowers the ridge. The amplitudes add up to the
            // largest swing: the far hills of Home, at 200 with 12, 8 and 4, stay between 176 and
            // 224. Two waves add 2 * Tau from x 0 to x w, which returns the sine to where it
            // began; a fractional count would leave a step at the seam.
            foreach (var t in terms) y += t.amp * MathF.Sin(Tau * t.waves * x / w + t.phase);
            p.LineTo(x, y);
        }
        p.LineTo(w + 8, bottom);
        p.Close();
        return p;
    }

    /// <summary>
    /// Scales one draw to the span from a to b. Each call uses up one number of the sequence, so
    /// adding, removing or reordering calls changes every random shape that comes after them in the
    /// same recipe.
    /// </summary>
    static float Rnd(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    // ------------------------------------------------------------------ Home

    public static void Home(SKCanvas c, int w, int h)
    {
        // Everything below is layered from far to near: each ridge is filled down to the bottom
        // edge and so covers the lower part of what was painted before it.
        Sky(c, w, h, h, new[] { C(0x5DBBFA), C(0x9ED8FF), C(0xD6F0FF), C(0xD6F0FF) }, new[] { 0f, 0.38f, 0.62f, 1f });

        Wrap(c, w, () =>
        {
            PuffCloud(c, 140, 58, 0.55f, 235);
            PuffCloud(c, 520, 92, 0.42f, 220);
            PuffCloud(c, 830, 48, 0.6f, 235);
        });

        // Far hills, pale with distance, with a few small trees on them.
        using (var far = Ridge(w, h, 200, (12, 2, 0.3f), (8, 3, 1.7f), (4, 5, 0.6f)))
            FillPath(c, far, C(0xB4E6A4), C(0x94D38A));
        Wrap(c, w, () =>
        {
            // The second number plus 14 is the foot of the tree and the third scales its height:
            // 0.5 gives 72 * 0.5 = 36 units. They are painted before the middle hills, which
            // therefore pass in front of them.
            foreach (var (x, y, s) in new[] { (70f, 196f, 0.5f), (260f, 192f, 0.42f), (420f, 204f, 0.48f), (690f, 190f, 0.45f), (930f, 200f, 0.5f) })
                Tree(c, x, y + 14, 72 * s, C(0x7CC071), distant: true);
        });

        using (var mid = Ridge(w, h, 246, (10, 1, 1.2f), (8, 3, 2.4f), (3, 7, 0.1f)))
            FillPath(c, mid, C(0x86D477), C(0x6CC35F));

        // The meadow the houses stand on, and the calm band the road runs over.
        using (var meadow = Ridge(w, h, 292, (2.5f, 4, 0.7f)))
            FillPath(c, meadow, C(0x72C862), C(0x5DB653));

        // The meadow's edge swings only 2.5 around 292, so it is never lower than 294.5. A foot
        // line of 300 thus puts each house on grass wherever it stands along the width.
        const float ground = 300;
        Wrap(c, w, () =>
        {
            // Trees come before the houses, so a house hides whatever part of a crown reaches
            // behind it, and fences and flowers come last, in front of both.
            Tree(c, 232, ground + 2, 118, C(0x4FB457));
            Tree(c, 470, ground + 2, 96, C(0x5BBE5A));
            Tree(c, 760, ground + 2, 124, C(0x48AA52));
            Tree(c, 990, ground + 2, 100, C(0x5BBE5A));
            House(c, 78, ground, 122, 78, C(0xFFF1D6), C(0xFF6B5E), chimney: true);
            House(c, 318, ground, 104, 70, C(0xFFE38E), C(0x5A7BE0), chimney: false);
            House(c, 590, ground, 132, 82, C(0xFFD6DC), C(0x9A6248), chimney: true);
            House(c, 846, ground, 106, 72, C(0xD2EBFF), C(0xFF8A3D), chimney: false);
            // The fence ends at 300 + 22 = 322, precisely where the calm strip begins. Set lower,
            // its feet would be cut off by the strip painted afterwards.
            Fence(c, 40, 262, ground + 22);
            Fence(c, 560, 792, ground + 22);
            Flowers(c, 290, ground + 14, 5);
            Flowers(c, 820, ground + 14, 4);
        });

        // The bottom half-unit stays calm: the road is drawn over it.
        var calm = new SKRect(0, 322, w, h);
        // Opaque and painted outside Wrap, since a plain band across the full width has no seam to
        // hide. It also covers the meadow below y 322.
        using (var p = Vertical(calm, C(0x62BB57), C(0x58B04F))) c.DrawRect(calm, p);
        using (var p = Fill(new SKColor(255, 255, 255, 26))) c.DrawRect(new SKRect(0, 322, w, 325), p);
    }

    /// <summary>
    /// Runs pickets from x0 towards x1 over two rails. The rails span the full length, while the
    /// pickets keep their fixed spacing, so the last one may stop short of x1.
    /// </summary>
    static void Fence(SKCanvas c, float x0, float x1, float bottom)
    {
        const float pickH = 26, pickW = 9, gap = 16;
        using var rail = Fill(C(0xF4EEE4));
        c.DrawRoundRect(new SKRect(x0, bottom - pickH * 0.72f, x1, bottom - pickH * 0.58f), 2, 2, rail);
        c.DrawRoundRect(new SKRect(x0, bottom - pickH * 0.32f, x1, bottom - pickH * 0.18f), 2, 2, rail);
        // A picket is placed only if its full width still fits. From 40 to 262 the last start
        // allowed is 253, which gives 14 pickets at 40, 56 and so on up to 248, the last ending at
        // 257.
        for (float x = x0; x <= x1 - pickW; x += gap)
        {
            using var pick = Polygon((x, bottom), (x, bottom - pickH + 5), (x + pickW / 2, bottom - pickH), (x + pickW, bottom - pickH + 5), (x + pickW, bottom));
            FillPath(c, pick, C(0xFFFFFF), C(0xE2DCD2));
            using (var p = Fill(new SKColor(120, 110, 100, 40))) c.DrawRect(new SKRect(x + pickW * 0.65f, bottom - pickH + 5, x + pickW, bottom), p);
        }
    }

    /// <summary>
    /// Paints n flowers in a row to the right of x; zero paints none. Colours are taken in turn, so
    /// with n = 5 the fifth flower repeats the first colour.
    /// </summary>
    static void Flowers(SKCanvas c, float x, float y, int n)
    {
        uint[] colours = { 0xFF7EB6, 0xFFE066, 0xFFFFFF, 0xFF9F43 };
        for (int i = 0; i < n; i++)
        {
            // Every second flower sits 4 lower, which breaks up the row. In Home the lowest
            // centres are at 300 + 14 + 4 = 318 and reach 321.2 with their radius of 3.2, just
            // clear of the calm strip at 322.
            float fx = x + i * 9, fy = y + (i % 2) * 4;
            using (var p = Fill(C(colours[i % colours.Length]))) c.DrawCircle(fx, fy, 3.2f, p);
            using (var p = Fill(C(0xFFC83D))) c.DrawCircle(fx, fy, 1.2f, p);
        }
    }

    // ------------------------------------------------------------------ America

    public static void America(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, h, new[] { C(0x6CC2FF), C(0xA9DCFF), C(0xE6F2F4), C(0xFFEFC6) }, new[] { 0f, 0.35f, 0.6f, 0.82f });

        // The fixed seed gives the same skyline on each run. One sequence feeds the far towers
        // first and the near ones after, so a change to the far loop also reshapes the near
        // towers.
        var rnd = new Random(31);
        // Far towers: a pale haze of the city behind.
        var far = new List<(float x, float w, float top, int style)>();
        // There is no step in the loop header because the step depends on the tower's own width.
        // It is at least 42 * 0.7 = 29.4, so the loop always ends.
        for (float x = 0; x < w;)
        {
            float bw = Rnd(rnd, 42, 86);
            // Next(4) yields 0 to 3, so a far tower can have no crown, a stepped top, an antenna
            // or a dome, but not the spire of style 4.
            far.Add((x, bw, Rnd(rnd, 120, 205), rnd.Next(4)));
            // The step is shorter than the tower, so neighbours overlap by 5 to 30 percent and the
            // haze has no gaps. The last one may run past the right edge; Wrap brings that part
            // back on the left.
            x += bw * Rnd(rnd, 0.7f, 0.95f);
        }
        // Both rows of towers, the trees and the pavement share this line. The park strip's edge
        // swings 5 around 306, so it covers the feet of the towers from y 311 at the latest.
        const float ground = 322;
        Wrap(c, w, () =>
        {
            foreach (var b in far) Tower(c, b.x, b.w, b.top, ground, C(0xB9C2F0), b.style, windows: false);
        });

        // Near towers in blues and purples, with lit windows.
        uint[] palette = { 0x5A6FD8, 0x6F5DCB, 0x4A86D8, 0x8470DC, 0x3F63C0, 0x5B9BE0 };
        var near = new List<(float x, float w, float top, int style, uint col)>();
        for (float x = 10; x < w;)
        {
            float bw = Rnd(rnd, 56, 104);
            float top = Rnd(rnd, 140, 250);
            // The count is read before the tower is added, so the first takes palette entry 0 and
            // the colours then go round in order. Next(5) also allows the spire here.
            near.Add((x, bw, top, rnd.Next(5), palette[near.Count % palette.Length]));
            // Near towers stand 4 to 26 units apart, which lets the far row show between them.
            x += bw + Rnd(rnd, 4, 26);
        }
        Wrap(c, w, () =>
        {
            foreach (var b in near) Tower(c, b.x, b.w, b.top, ground, C(b.col), b.style, windows: true);
        });

        // A strip of park with round little trees in front of the towers.
        using (var park = Ridge(w, h, 306, (3, 6, 0.4f), (2, 11, 1.3f)))
            FillPath(c, park, C(0x7FCB6D), C(0x66B85C));
        Wrap(c, w, () =>
        {
            for (int i = 0; i < 9; i++)
            {
                // The i % 3 term shifts trees by 0, 12 or 24 so the row does not look ruled. The
                // last one, i = 8, stands at 40 + 912 + 24 = 976.
                float x = 40 + i * 114 + (i % 3) * 12;
                Tree(c, x, ground, 56 + (i % 4) * 8, C(i % 2 == 0 ? 0x4FB457u : 0x5CC062u));
            }
        });

        // The calm pavement the road runs over.
        var calm = new SKRect(0, ground, w, h);
        // Painted after the trees, whose foot line is the top of this strip, so the lower half of
        // their ground shadows disappears under it.
        using (var p = Vertical(calm, C(0xCBD2E4), C(0xB9C1D8))) c.DrawRect(calm, p);
        using (var p = Fill(C(0xE6EAF4))) c.DrawRect(new SKRect(0, ground, w, ground + 5), p);
        using (var p = Fill(new SKColor(90, 100, 140, 40))) c.DrawRect(new SKRect(0, ground + 5, w, ground + 8), p);
    }

    /// <summary>
    /// Paints one building from top down to ground: crown, body, shade, ledge and, if asked for,
    /// windows. Style 0 matches no case and leaves a flat roof. The result depends only on the
    /// arguments, which is what lets Wrap repeat a tower identically.
    /// </summary>
    static void Tower(SKCanvas c, float x, float w, float top, float ground, SKColor col, int style, bool windows)
    {
        var body = new SKRect(x, top, x + w, ground);
        // Crowns first, so the body overlaps their base.
        switch (style)
        {
            case 1: // a stepped top
                {
                    var step = new SKRect(x + w * 0.18f, top - 22, x + w * 0.82f, top + 2);
                    using (var p = Fill(Lighter(col, 0.06f))) c.DrawRect(step, p);
                    var step2 = new SKRect(x + w * 0.34f, top - 38, x + w * 0.66f, top - 20);
                    using (var p = Fill(Lighter(col, 0.1f))) c.DrawRect(step2, p);
                    break;
                }
            case 2: // an antenna
                using (var p = Stroke(Darker(col, 0.1f), 3)) c.DrawLine(x + w / 2, top, x + w / 2, top - 40, p);
                using (var p = Fill(C(0xFF6B6B))) c.DrawCircle(x + w / 2, top - 41, 3.5f, p);
                break;
            case 3: // a dome
                // The oval is centred on the roof line and the body hides its lower half. For a
                // tower 80 wide it is 64 by 56, of which the upper 28 show as the dome.
                using (var p = Fill(Lighter(col, 0.08f))) c.DrawOval(new SKRect(x + w * 0.1f, top - w * 0.35f, x + w * 0.9f, top + w * 0.35f), p);
                break;
            case 4: // a spire
                using (var spire = Polygon((x + w * 0.22f, top + 1), (x + w / 2, top - 56), (x + w * 0.78f, top + 1)))
                using (var p = Fill(Lighter(col, 0.1f))) c.DrawPath(spire, p);
                break;
        }
        using (var p = Vertical(body, Lighter(col, 0.16f), col)) c.DrawRect(body, p);
        // Light comes from the left: the right third is in shade.
        using (var p = Fill(new SKColor(20, 10, 60, 34))) c.DrawRect(new SKRect(x + w * 0.68f, top, x + w, ground), p);
        using (var p = Fill(Lighter(col, 0.3f))) c.DrawRect(new SKRect(x - 2, top - 3, x + w + 2, top + 3), p);
        if (!windows) return;

        // One window column for about 15 units of width, with at least two so that the division
        // below has a sound divisor. A width of 56 gives 46 / 15, cut to 3 columns of 44 / 3 =
        // 14.7 units each.
        int cols = Math.Max(2, (int)((w - 10) / 15));
        float cellW = (w - 12) / cols;
        // The pattern of lit windows is seeded from the tower's own position and height, so it
        // needs no shared Random, and the three copies made by Wrap light the same panes.
        uint seed = (uint)(x * 7 + top * 13);
        using var pane = Fill(Lighter(col, 0.42f).WithAlpha(210));
        using var lit = Fill(C(0xFFF1B0));
        // The last row starts above ground - 14 and is 9 tall, so no pane comes closer than 5
        // units to the ground line.
        for (float y = top + 12; y < ground - 14; y += 17)
        {
            for (int i = 0; i < cols; i++)
            {
                // A linear congruential step; the multiplication is meant to wrap around in 32
                // bits. The lowest bits of such a sequence repeat after very few steps, hence the
                // shift by 16 before the remainder is taken. About one pane in seven comes out
                // lit.
                seed = seed * 1103515245 + 12345;
                var r = new SKRect(x + 6 + i * cellW + cellW * 0.2f, y, x + 6 + (i + 1) * cellW - cellW * 0.2f, y + 9);
                c.DrawRoundRect(r, 1.5f, 1.5f, (seed >> 16) % 7 == 0 ? lit : pane);
            }
        }
    }

    // ------------------------------------------------------------------ Mexico

    public static void Mexico(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, h, new[] { C(0xFFA46E), C(0xFFBF8A), C(0xFFDDB0), C(0xFFE9C4) }, new[] { 0f, 0.3f, 0.58f, 0.8f });

        // Far mesas, faded with distance.
        Wrap(c, w, () =>
        {
            // The feet of these mesas, at 280, never show: the dune painted next swings 19 around
            // 258, so its edge is at 277 or higher and its fill covers everything below.
            Mesa(c, 60, 250, 176, 280, 46, C(0xEFAE88));
            Mesa(c, 540, 660, 192, 280, 36, C(0xEFAE88));
            Mesa(c, 820, 960, 168, 280, 40, C(0xEFAE88));
        });
        using (var dune = Ridge(w, h, 258, (10, 2, 0.9f), (6, 3, 2.1f), (3, 5, 0.2f)))
            FillPath(c, dune, C(0xF7CF98), C(0xEFBA7A));
        Wrap(c, w, () =>
        {
            Mesa(c, 300, 470, 200, 292, 34, C(0xDB7F55));
            Mesa(c, 730, 800, 224, 292, 26, C(0xD6774D));
        });
        using (var dune = Ridge(w, h, 290, (7, 1, 2.8f), (5, 4, 0.5f), (2, 9, 1.1f)))
            FillPath(c, dune, C(0xFADAA4), C(0xF1C383));

        const float ground = 312;
        Wrap(c, w, () =>
        {
            Adobe(c, 150, ground, 96, 62, C(0xEDAE76));
            // Stands 4 lower than its neighbour and overlaps it, 236 against a right side of 150 +
            // 96 = 246. Painting it second makes it the nearer of the two.
            Adobe(c, 236, ground + 4, 62, 44, C(0xE59E68));
            Adobe(c, 640, ground, 110, 70, C(0xF0B47E));
            DistantCactus(c, 110, ground + 2, 34);
            DistantCactus(c, 520, ground - 4, 28);
            DistantCactus(c, 905, ground - 2, 38);
        });

        var calm = new SKRect(0, 322, w, h);
        using (var p = Vertical(calm, C(0xF6D39C), C(0xEDC285))) c.DrawRect(calm, p);
        using (var p = Fill(new SKColor(255, 255, 255, 30))) c.DrawRect(new SKRect(0, 322, w, 325), p);
    }

    /// <summary>
    /// x0 and x1 bound the flat top, not the foot, which spreads by slope on both sides: 60 to 250
    /// with slope 46 covers 14 to 296 on the ground. The rounded shoulders take 10 units at each
    /// end, so the top has to be wider than 20.
    /// </summary>
    static void Mesa(SKCanvas c, float x0, float x1, float top, float ground, float slope, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(x0 - slope, ground);
        path.CubicTo(x0 - slope * 0.4f, ground - (ground - top) * 0.5f, x0 - 4, top + 16, x0, top + 4);
        path.QuadTo(x0 + 2, top, x0 + 10, top);
        path.LineTo(x1 - 10, top);
        path.QuadTo(x1 - 2, top, x1, top + 4);
        path.CubicTo(x1 + 4, top + 16, x1 + slope * 0.4f, ground - (ground - top) * 0.5f, x1 + slope, ground);
        path.Close();
        FillPath(c, path, Lighter(col, 0.08f), Darker(col, 0.08f));
        c.Save();
        // With the outline as clip, the rock bands, the shade and the bright cap can be plain
        // rectangles that are wider than the mesa; the slopes trim them. The Restore at the end
        // must stay, or the clip would cut off everything painted later.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var p = Fill(Darker(col, 0.12f).WithAlpha(90)))
        {
            for (float y = top + 18; y < ground; y += 22) c.DrawRect(new SKRect(x0 - slope, y, x1 + slope, y + 5), p);
        }
        using (var p = Fill(new SKColor(120, 40, 20, 40))) c.DrawRect(new SKRect(x0 + (x1 - x0) * 0.66f, top, x1 + slope, ground), p);
        using (var p = Fill(Lighter(col, 0.25f))) c.DrawRect(new SKRect(x0 - slope, top - 2, x1 + slope, top + 5), p);
        c.Restore();
    }

    /// <summary>
    /// Paints a flat-roofed clay house with x as its left side and ground as its foot. Door and
    /// windows are fractions of w and h, while corner radius, beams and highlight keep fixed sizes.
    /// </summary>
    static void Adobe(SKCanvas c, float x, float ground, float w, float h, SKColor col)
    {
        SoftOval(c, new SKRect(x - 6, ground - 5, x + w + 6, ground + 5), new SKColor(140, 70, 30, 60), 4);
        var body = new SKRect(x, ground - h, x + w, ground);
        using (var p = Vertical(body, Lighter(col, 0.1f), Darker(col, 0.05f))) c.DrawRoundRect(body, 8, 8, p);
        using (var p = Fill(new SKColor(120, 50, 20, 34))) c.DrawRoundRect(new SKRect(x + w * 0.7f, ground - h, x + w, ground), 8, 8, p);
        // Roof beams poking out under the parapet.
        using (var p = Fill(C(0x8A5032)))
        {
            // The number of beams follows from the width: for 62 the starts must lie below 56,
            // which gives 10, 26 and 42, while a width of 96 gets five.
            for (float bx = x + 10; bx < x + w - 6; bx += 16) c.DrawRoundRect(new SKRect(bx, ground - h + 9, bx + 7, ground - h + 14), 2, 2, p);
        }
        var door = new SKRect(x + w * 0.38f, ground - h * 0.55f, x + w * 0.38f + w * 0.2f, ground);
        using (var p = Fill(C(0x8E4F2E))) c.DrawRoundRect(door, door.Width / 2, door.Width / 2, p);
        // The round rectangle has a radius of half its width, which arches the top but would round
        // the foot as well. This rectangle in the same colour squares the lower half.
        using (var p = Fill(C(0x8E4F2E))) c.DrawRect(new SKRect(door.Left, door.MidY, door.Right, door.Bottom), p);
        using (var p = Fill(C(0x7A4027)))
        {
            float s = w * 0.12f, wy = ground - h * 0.58f;
            c.DrawRoundRect(new SKRect(x + w * 0.12f, wy, x + w * 0.12f + s, wy + s), 3, 3, p);
            c.DrawRoundRect(new SKRect(x + w * 0.74f, wy, x + w * 0.74f + s, wy + s), 3, 3, p);
        }
        using (var p = Fill(new SKColor(255, 255, 255, 50))) c.DrawRoundRect(new SKRect(x + 4, ground - h + 2, x + w - 4, ground - h + 6), 2, 2, p);
    }

    // ------------------------------------------------------------------ layers

    public static void Clouds(SKCanvas c, int w, int h)
    {
        Wrap(c, w, () =>
        {
            // Opaque, so the towers behind do not show through.
            PuffCloud(c, 110, 80, 1.0f, 255);
            PuffCloud(c, 360, 165, 0.7f, 255);
            PuffCloud(c, 575, 70, 1.2f, 255);
            PuffCloud(c, 810, 150, 0.85f, 255);
            PuffCloud(c, 975, 62, 0.6f, 255);
        });
    }

    public static void CactusLayer(SKCanvas c, int w, int h)
    {
        // Leaves 4 units below the foot line for the ground shadows of the cacti, whose ovals
        // reach to ground + 4, the lower edge of the picture.
        float g = h - 4;
        Wrap(c, w, () =>
        {
            Saguaro(c, 120, g, 172);
            Rock(c, 200, g, 46, 24, C(0xC99A74));
            BarrelCactus(c, 262, g, 26);
            DryTuft(c, 330, g);
            PricklyPear(c, 460, g, 1.0f);
            Rock(c, 545, g, 30, 16, C(0xBE8E6A));
            Saguaro(c, 640, g, 118);
            DryTuft(c, 710, g);
            BarrelCactus(c, 790, g, 20);
            Rock(c, 840, g, 60, 30, C(0xC99A74));
            Saguaro(c, 935, g, 150);
            DryTuft(c, 1004, g);
        });
    }

    /// <summary>
    /// x is the middle of the foot and h the full height. The peak lies at x + 0.05 w and the two
    /// flanks use different control points, so the rock does not look symmetrical.
    /// </summary>
    static void Rock(SKCanvas c, float x, float ground, float w, float h, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(x - w / 2, ground);
        path.CubicTo(x - w / 2, ground - h * 0.7f, x - w * 0.25f, ground - h, x + w * 0.05f, ground - h);
        path.CubicTo(x + w * 0.35f, ground - h, x + w / 2, ground - h * 0.55f, x + w / 2, ground);
        path.Close();
        FillPath(c, path, Lighter(col, 0.15f), Darker(col, 0.15f));
        using (var p = Fill(new SKColor(255, 255, 255, 60))) c.DrawOval(new SKRect(x - w * 0.3f, ground - h * 0.85f, x, ground - h * 0.6f), p);
    }

    static void DryTuft(SKCanvas c, float x, float ground)
    {
        using var st = Stroke(C(0xC9A25A), 2.4f);
        // Five stalks start 2 units apart and end 6 apart, which makes the fan. The middle one is
        // 16 high and the outer ones 16 - 2 * 3 = 10.
        for (int i = -2; i <= 2; i++) c.DrawLine(x + i * 2, ground, x + i * 6, ground - 16 + MathF.Abs(i) * 3, st);
    }

    // ------------------------------------------------------------------ along the road

    public static void Bush(SKCanvas c, int w, int h, bool flowers)
    {
        SoftOval(c, new SKRect(w * 0.12f, h - 12, w * 0.88f, h), new SKColor(20, 60, 20, 80), 4);
        var leaf = C(0x55BE57);
        // The balls and the base go into one path so that they are filled as a single shape,
        // without visible joins where they overlap.
        using var path = new SKPath();
        path.AddCircle(w * 0.3f, h * 0.62f, w * 0.2f);
        path.AddCircle(w * 0.5f, h * 0.44f, w * 0.26f);
        path.AddCircle(w * 0.71f, h * 0.6f, w * 0.21f);
        path.AddRoundRect(new SKRect(w * 0.14f, h * 0.6f, w * 0.86f, h - 5), w * 0.12f, w * 0.12f);
        FillPath(c, path, Lighter(leaf, 0.25f), Darker(leaf, 0.22f));
        // Soft light on the tops of the balls, and a few leaf curls.
        using (var p = Fill(new SKColor(255, 255, 255, 50)))
        {
            c.DrawCircle(w * 0.42f, h * 0.3f, w * 0.1f, p);
            c.DrawCircle(w * 0.24f, h * 0.52f, w * 0.07f, p);
            c.DrawCircle(w * 0.68f, h * 0.48f, w * 0.07f, p);
        }
        using (var st = Stroke(Darker(leaf, 0.3f).WithAlpha(110), 3))
        {
            c.DrawArc(new SKRect(w * 0.36f, h * 0.52f, w * 0.5f, h * 0.66f), 20, 140, false, st);
            c.DrawArc(new SKRect(w * 0.58f, h * 0.68f, w * 0.72f, h * 0.82f), 20, 140, false, st);
            c.DrawArc(new SKRect(w * 0.22f, h * 0.72f, w * 0.36f, h * 0.86f), 20, 140, false, st);
        }
        // The plain bush ends here. The flowering one has gone through the same steps and only
        // gains blossoms, so the two pictures share one outline.
        if (!flowers) return;
        (float x, float y, uint col)[] spots =
        {
            (0.3f, 0.5f, 0xFF7EB6), (0.52f, 0.3f, 0xFFE066), (0.66f, 0.52f, 0xFFFFFF),
            (0.44f, 0.66f, 0xFF7EB6), (0.78f, 0.7f, 0xFFE066), (0.22f, 0.74f, 0xFFFFFF), (0.58f, 0.8f, 0xFF9F43),
        };
        foreach (var s in spots) Blossom(c, w * s.x, h * s.y, 11, C(s.col));
    }

    public static void Road(SKCanvas c, int w, int h)
    {
        // A sandy path; grass along its upper edge, with blades poking up over the scenery.
        var sand = new SKRect(0, 14, w, h);
        using (var p = Vertical(sand, new[] { C(0xF4D7A0), C(0xEBC68A), C(0xDDB273) }, new[] { 0f, 0.7f, 1f })) c.DrawRect(sand, p);
        using (var p = Fill(new SKColor(140, 90, 40, 40))) c.DrawRect(new SKRect(0, h - 6, w, h), p);
        // Pebbles and blades are fixed in lists before Wrap. Drawn inside it, a pebble crossing
        // the edge would get a different shape in each copy and be cut off at the seam. Pebbles
        // use the sequence first, so changing their number also changes the grass.
        var rnd = new Random(5);
        var pebbles = new List<(float x, float y, float r, bool light)>();
        for (int i = 0; i < 14; i++) pebbles.Add((Rnd(rnd, 0, w), Rnd(rnd, 34, h - 10), Rnd(rnd, 2.5f, 5f), i % 3 == 0));
        var blades = new List<(float x, float hgt, float lean, int shade)>();
        for (float x = 0; x < w; x += 9) blades.Add((x + Rnd(rnd, -3, 3), Rnd(rnd, 8, 16), Rnd(rnd, -4, 4), rnd.Next(3)));
        SKColor[] greens = { C(0x4FB54E), C(0x66C75A), C(0x7FD66A) };
        Wrap(c, w, () =>
        {
            foreach (var pb in pebbles)
            {
                using var p = Fill(pb.light ? C(0xFBE6BE) : C(0xCFA266));
                c.DrawOval(new SKRect(pb.x - pb.r * 1.3f, pb.y - pb.r, pb.x + pb.r * 1.3f, pb.y + pb.r), p);
            }
            // A scalloped lip of grass over the sand.
            using (var p = Fill(C(0x5AB852)))
                for (float x = 0; x < w; x += 16) c.DrawCircle(x + 8, 18, 8, p);
            // The blades root at y 18, under the green band painted after this loop, which covers
            // their feet.
            foreach (var b in blades) Blade(c, b.x, 18, b.hgt + 8, b.lean, 7, greens[b.shade]);
        });
        // Covers y 8 to 20. Of the scallops, which hang down to 18 + 8 = 26, only the lowest 6
        // units stay visible and form the wavy lip; the faint strip below is its shadow on the
        // sand.
        using (var p = Vertical(new SKRect(0, 8, w, 20), C(0x66C45A), C(0x52AE4C))) c.DrawRect(new SKRect(0, 8, w, 20), p);
        using (var p = Fill(new SKColor(40, 90, 30, 50))) c.DrawRect(new SKRect(0, 20, w, 23), p);
    }

    /// <summary>
    /// Paints one blade of grass: width is its breadth at the foot, and lean moves the tip
    /// sideways, to the left when negative.
    /// </summary>
    static void Blade(SKCanvas c, float x, float baseY, float h, float lean, float width, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(x - width / 2, baseY);
        // The tip takes the full lean, but the control points only 0.3 and 0.4 of it, so the blade
        // rises fairly straight and then bends over.
        path.QuadTo(x - width * 0.15f + lean * 0.3f, baseY - h * 0.6f, x + lean, baseY - h);
        path.QuadTo(x + width * 0.2f + lean * 0.4f, baseY - h * 0.55f, x + width / 2, baseY);
        path.Close();
        using var p = Fill(col);
        c.DrawPath(path, p);
    }

    public static void GrassEdge(SKCanvas c, int w, int h)
    {
        var rnd = new Random(11);
        SKColor[] greens = { C(0x3F9E46), C(0x4FB54E), C(0x66C75A), C(0x82D86C) };
        var blades = new List<(float x, float hgt, float lean, float width, int shade)>();
        // Shade decides more than the colour: 0 and 1 go to the tall dark row, 2 and 3 to the
        // short bright row in front. Changing the number of greens means revisiting the split at 2
        // below.
        for (float x = 0; x < w; x += 7) blades.Add((x + Rnd(rnd, -3, 3), Rnd(rnd, 22, 58), Rnd(rnd, -10, 10), Rnd(rnd, 9, 15), rnd.Next(greens.Length)));
        var groundY = h - 26f;
        Wrap(c, w, () =>
        {
            // Tall blades at the back, darker; short bright ones in front.
            foreach (var b in blades) if (b.shade < 2) Blade(c, b.x, groundY + 6, b.hgt + 8, b.lean, b.width, greens[b.shade]);
            // A second pass over the same list, so that each bright blade lies over all dark ones
            // of its copy. With the factor 0.8, a length of 50 becomes 40 here, against 58 in the
            // back row.
            foreach (var b in blades) if (b.shade >= 2) Blade(c, b.x, groundY + 8, b.hgt * 0.8f, b.lean, b.width, greens[b.shade]);
            // A wavy bottom edge, so the strip sits softly over the board's frame.
            using var p = Vertical(new SKRect(0, groundY, w, h), C(0x5CBF55), C(0x3F9A45));
            // The circles are centred on the lower edge of the band that follows, at h - 10, so
            // only their lower halves stick out, down to the bottom of the picture.
            for (float x = 0; x < w; x += 24) c.DrawCircle(x + 12, h - 10, 10, p);
        });
        // Painted after the blades to cover their feet, which lie at y 70 and 72, inside this band
        // from 64 to 80.
        var band = new SKRect(0, groundY, w, h - 10);
        using (var p = Vertical(band, C(0x5CBF55), C(0x47A84A))) c.DrawRect(band, p);
        using (var p = Fill(new SKColor(255, 255, 255, 40))) c.DrawRect(new SKRect(0, groundY, w, groundY + 3), p);
    }

    public static void SignPost(SKCanvas c, int w, int h)
    {
        float cx = w / 2f;
        SoftOval(c, new SKRect(cx - 44, h - 12, cx + 44, h - 2), new SKColor(20, 50, 20, 80), 4);
        // The post starts at 150, well behind the board, whose lower edge is at 100 + 88 = 188.
        // The board is painted later and hides the joint, which is also why the wood grain starts
        // only at 190.
        var post = new SKRect(cx - 13, 150, cx + 13, h - 6);
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(post.Left, 0), new SKPoint(post.Right, 0),
                new[] { C(0xC48A56), C(0xB07A4A), C(0x8E5E36) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
        })
            c.DrawRoundRect(post, 6, 6, p);
        using (var st = Stroke(C(0x7E5230).WithAlpha(120), 2))
        {
            c.DrawLine(cx - 4, 190, cx - 4, 236, st);
            c.DrawLine(cx + 5, 220, cx + 5, 270, st);
        }
        // Grass at the foot of the post.
        foreach (var (x, hh, lean) in new[] { (cx - 22f, 18f, -5f), (cx - 12f, 24f, -2f), (cx + 10f, 22f, 3f), (cx + 20f, 16f, 6f), (cx, 14f, 0f) })
            Blade(c, x, h - 4, hh, lean, 9, C(0x55BB50));

        // The round board: a dark rim, a wooden ring, a blank cream face.
        float by = 100, r = 88;
        SoftOval(c, new SKRect(cx - r, by - r + 8, cx + r, by + r + 10), new SKColor(40, 20, 0, 80), 6);
        using (var p = Vertical(new SKRect(cx - r, by - r, cx + r, by + r), C(0x9A6A40), C(0x74482A))) c.DrawCircle(cx, by, r, p);
        // Each disc is smaller than the one before and leaves a ring of it showing: radius 88 for
        // the rim, 80 for the wood, 68 for the face.
        using (var p = Vertical(new SKRect(cx - r, by - r, cx + r, by + r), C(0xE0A56C), C(0xC08050))) c.DrawCircle(cx, by, r - 8, p);
        using (var p = Vertical(new SKRect(cx - r, by - r, cx + r, by + r), C(0xFFF8E8), C(0xF6E6C8))) c.DrawCircle(cx, by, r - 20, p);
        using (var p = Stroke(new SKColor(150, 100, 50, 60), 3)) c.DrawCircle(cx, by, r - 20, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 90), 4)) c.DrawArc(new SKRect(cx - r + 4, by - r + 4, cx + r - 4, by + r - 4), 200, 70, false, p);
        using (var p = Fill(C(0x6B4426)))
        {
            foreach (var a in new[] { 45f, 135f, 225f, 315f })
            {
                float rad = a * MathF.PI / 180f;
                // The nails sit at radius 74, halfway between the face at 68 and the wood's outer
                // edge at 80.
                c.DrawCircle(cx + MathF.Cos(rad) * (r - 14), by + MathF.Sin(rad) * (r - 14), 3.2f, p);
            }
        }
    }

    // ------------------------------------------------------------------ the hero (facing right)

    static readonly SKColor Skin = C(0xFFD3AE), SkinShade = C(0xF0B48A), Shirt = C(0x2EC4E6), Shorts = C(0x3C4EA6),
        Cap = C(0xFF5A5F), Pack = C(0xFFA62B), Hair = C(0x6B3F22), Ink = C(0x2A2440);

    public static void HeroHead(SKCanvas c, int w, int h)
    {
        // Neck, then the head ball with an ear and a tuft of hair at the back.
        using (var p = Fill(SkinShade)) c.DrawRoundRect(new SKRect(50, 92, 68, 118), 7, 7, p);
        var head = new SKRect(18, 26, 98, 106);
        // The light centre is at (66, 56) while the head's middle is at (58, 66), so the face side
        // is bright and the back of the head falls into shade.
        using (var p = Radial(new SKPoint(66, 56), 56, Skin, SkinShade)) c.DrawOval(head, p);
        using (var p = Fill(Hair))
        {
            using var hair = new SKPath();
            hair.MoveTo(18, 56);
            hair.QuadTo(14, 84, 34, 96);
            hair.QuadTo(30, 76, 42, 60);
            hair.Close();
            c.DrawPath(hair, p);
        }
        using (var p = Fill(SkinShade)) c.DrawOval(new SKRect(36, 62, 52, 80), p);
        using (var p = Fill(Darker(SkinShade, 0.12f))) c.DrawOval(new SKRect(41, 67, 48, 75), p);

        // Face: nose, eye with a sparkle, brow, a smile and a rosy cheek.
        using (var p = Fill(Skin)) c.DrawCircle(97, 72, 6, p);
        using (var p = Fill(Ink)) c.DrawOval(new SKRect(76, 60, 84, 72), p);
        using (var p = Fill(SKColors.White)) c.DrawCircle(81, 63, 2.2f, p);
        // Skia measures arc angles clockwise from the right. Starting at 200 the sweep passes over
        // the top of its oval and makes a brow; the next one starts at 20, passes along the bottom
        // and makes a smile.
        using (var st = Stroke(Hair, 3)) c.DrawArc(new SKRect(74, 50, 88, 58), 200, 120, false, st);
        using (var st = Stroke(C(0xC2574E), 3)) c.DrawArc(new SKRect(76, 74, 94, 90), 20, 110, false, st);
        using (var p = Fill(new SKColor(255, 120, 120, 90))) c.DrawOval(new SKRect(62, 76, 76, 86), p);

        // Cap: a dome over the top with a band, a button, and the brim out to the front.
        using var crown = new SKPath();
        crown.MoveTo(16, 56);
        crown.CubicTo(16, 16, 92, 8, 100, 50);
        crown.LineTo(16, 56);
        crown.Close();
        // The cap comes after head and hair because it has to cover the top of both. The band
        // drawn next hides its lower edge, and the brim reaches x 118, close to the picture's
        // right side.
        FillPath(c, crown, Lighter(Cap, 0.15f), Darker(Cap, 0.1f));
        using (var st = Stroke(Darker(Cap, 0.28f), 6)) c.DrawLine(18, 55, 99, 50, st);
        using (var p = Vertical(new SKRect(84, 44, 118, 58), Darker(Cap, 0.05f), Darker(Cap, 0.3f))) c.DrawRoundRect(new SKRect(84, 46, 118, 57), 6, 6, p);
        using (var p = Fill(Lighter(Cap, 0.3f))) c.DrawCircle(54, 20, 5, p);
        using (var p = Fill(new SKColor(255, 255, 255, 70))) c.DrawOval(new SKRect(36, 24, 62, 36), p);
    }

    public static void HeroBody(SKCanvas c, int w, int h)
    {
        // Shorts, then the shirt over them.
        var shorts = new SKRect(38, 104, 94, 138);
        using (var p = Vertical(shorts, Lighter(Shorts, 0.1f), Darker(Shorts, 0.1f))) c.DrawRoundRect(shorts, 10, 10, p);
        // The shirt reaches 12 units below the top of the shorts, so no gap can show at the waist.
        // The backpack then covers the left part of the shirt.
        var shirt = new SKRect(38, 28, 94, 116);
        using (var p = Vertical(shirt, Lighter(Shirt, 0.12f), Darker(Shirt, 0.12f))) c.DrawRoundRect(shirt, 20, 20, p);
        using (var p = Fill(new SKColor(255, 255, 255, 50))) c.DrawRoundRect(new SKRect(70, 40, 86, 104), 8, 8, p);
        using (var st = Stroke(Lighter(Shirt, 0.5f), 5)) c.DrawArc(new SKRect(52, 20, 86, 40), 20, 140, false, st);

        // Backpack on the back, with its strap over the shoulder.
        var pack = new SKRect(6, 32, 50, 110);
        using (var p = Vertical(pack, Lighter(Pack, 0.12f), Darker(Pack, 0.15f))) c.DrawRoundRect(pack, 14, 14, p);
        var flap = new SKRect(6, 32, 50, 58);
        using (var p = Fill(Darker(Pack, 0.15f))) c.DrawRoundRect(flap, 14, 14, p);
        // Squares the lower corners of the flap. It starts at 46, which is the flap's top of 32
        // plus its corner radius of 14, so the rounded upper corners stay as they are.
        using (var p = Fill(Darker(Pack, 0.15f))) c.DrawRect(new SKRect(6, 46, 50, 58), p);
        var pocket = new SKRect(12, 72, 40, 100);
        using (var p = Fill(Lighter(Pack, 0.2f))) c.DrawRoundRect(pocket, 8, 8, p);
        using (var star = Star(26, 86, 8, 3.5f)) using (var p = Fill(C(0xFFF3A0))) c.DrawPath(star, p);
        using (var st = Stroke(Darker(Pack, 0.35f), 6)) c.DrawLine(52, 36, 56, 96, st);
        using (var p = Fill(C(0xFFE066))) c.DrawRoundRect(new SKRect(50, 66, 60, 74), 2, 2, p);
    }

    public static void HeroArm(SKCanvas c, int w, int h)
    {
        var arm = new SKRect(11, 22, 23, 80);
        using (var p = Vertical(arm, Skin, SkinShade)) c.DrawRoundRect(arm, 6, 6, p);
        using (var p = Radial(new SKPoint(15, 76), 12, Skin, SkinShade)) c.DrawCircle(17, 79, 10, p);
        // The sleeve is painted last over the upper arm, so the skin appears to come out of it,
        // and it surrounds the anchor at y 7.2.
        var sleeve = new SKRect(4, 1, 30, 36);
        using (var p = Vertical(sleeve, Lighter(Shirt, 0.1f), Darker(Shirt, 0.1f))) c.DrawRoundRect(sleeve, 12, 12, p);
        using (var st = Stroke(Darker(Shirt, 0.2f), 3)) c.DrawLine(7, 33, 27, 33, st);
    }

    public static void HeroLeg(SKCanvas c, int w, int h)
    {
        var leg = new SKRect(13, 20, 27, 76);
        using (var p = Vertical(leg, Skin, SkinShade)) c.DrawRect(leg, p);
        // The sock reaches down to 74, while the shoe painted later starts at 68, so the two
        // overlap and no skin shows between them.
        using (var p = Fill(SKColors.White)) c.DrawRect(new SKRect(12, 64, 28, 74), p);
        var shorts = new SKRect(5, 0, 35, 34);
        using (var p = Vertical(shorts, Lighter(Shorts, 0.08f), Darker(Shorts, 0.12f))) c.DrawRoundRect(shorts, 10, 10, p);
        // A sneaker, toe to the front.
        using var shoe = new SKPath();
        shoe.MoveTo(8, 86);
        shoe.LineTo(8, 74);
        shoe.QuadTo(8, 68, 16, 68);
        shoe.LineTo(24, 68);
        shoe.QuadTo(39, 72, 39, 82);
        shoe.LineTo(39, 86);
        shoe.Close();
        FillPath(c, shoe, Lighter(Cap, 0.1f), Darker(Cap, 0.1f));
        using (var p = Fill(SKColors.White)) c.DrawRoundRect(new SKRect(7, 82, 40, 89), 3, 3, p);
        using (var st = Stroke(SKColors.White, 2)) c.DrawLine(20, 72, 26, 76, st);
    }

    public static void HeroShadow(SKCanvas c, int w, int h)
    {
        c.Save();
        // Flattens the canvas around the middle so that the round gradient becomes an oval too:
        // the radius of 70 shrinks to 70 * 40 / 140 = 20, half the height. The cast matters,
        // because 40 / 140 in whole numbers would be 0.
        c.Scale(1, h / (float)w, w / 2f, h / 2f);
        using (var p = Radial(new SKPoint(w / 2f, h / 2f), w / 2f, new SKColor(20, 30, 40, 110), new SKColor(20, 30, 40, 0))) c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
        c.Restore();
    }

    // ------------------------------------------------------------------ celebration

    public static void LightRays(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w * 0.49f;
        using var rays = new SKPath();
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            float a = i * Tau / n;
            // Half the opening angle of a ray, in radians. Wide rays of 13 degrees alternate with
            // narrow ones of 8; the count has to be even, or two wide rays would meet where the
            // circle closes.
            float half = (i % 2 == 0 ? 6.5f : 4f) * MathF.PI / 180f;
            rays.MoveTo(cx, cy);
            rays.LineTo(cx + MathF.Cos(a - half) * r, cy + MathF.Sin(a - half) * r);
            // The outer end of a ray is a straight line, not an arc. It goes unnoticed because the
            // gradient has faded to almost nothing there.
            rays.LineTo(cx + MathF.Cos(a + half) * r, cy + MathF.Sin(a + half) * r);
            rays.Close();
        }
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                new[] { new SKColor(255, 236, 150, 220), new SKColor(255, 214, 90, 120), new SKColor(255, 200, 60, 0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3),
        })
            c.DrawPath(rays, p);
        // A glow over the centre, where all the rays run together in one point.
        using (var p = Radial(new SKPoint(cx, cy), w * 0.26f, new SKColor(255, 250, 220, 210), new SKColor(255, 220, 120, 0))) c.DrawCircle(cx, cy, w * 0.26f, p);
    }

    public static void StarEffect(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f;
        // The glow reaches zero opacity at half the width, so the square edge of the picture does
        // not show.
        using (var p = Radial(new SKPoint(cx, cy), w / 2f, new SKColor(255, 230, 120, 170), new SKColor(255, 200, 60, 0))) c.DrawCircle(cx, cy, w / 2f, p);
        using var star = Star(cx, cy + 2, w * 0.36f, w * 0.16f);
        FillPath(c, star, C(0xFFF4A8), C(0xFFB21F));
        using (var p = Stroke(C(0xE88A00), 2.5f)) c.DrawPath(star, p);
        using (var p = Fill(new SKColor(255, 255, 255, 170))) c.DrawOval(new SKRect(cx - 12, cy - 14, cx - 2, cy - 6), p);
    }

    public static void BarTrack(SKCanvas c, int w, int h)
    {
        // Set in by 1 so that the 1.5-wide outline, half of which lies outside this rectangle,
        // still fits into the picture. A radius of half the height gives the fully round ends.
        var r = new SKRect(1, 1, w - 1, h - 1);
        using (var p = Fill(new SKColor(20, 28, 66, 190))) c.DrawRoundRect(r, r.Height / 2, r.Height / 2, p);
        var inner = new SKRect(4, 4, w - 4, h - 4);
        using (var p = Vertical(inner, new SKColor(0, 0, 20, 110), new SKColor(60, 70, 120, 80))) c.DrawRoundRect(inner, inner.Height / 2, inner.Height / 2, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 60), 1.5f)) c.DrawRoundRect(r, r.Height / 2, r.Height / 2, p);
    }

    public static void BarFill(SKCanvas c, int w, int h)
    {
        // The same inset of 4 as the groove in BarTrack; keep the two equal, or the fill will
        // cover the rim or leave a gap.
        var r = new SKRect(4, 4, w - 4, h - 4);
        using (var p = Vertical(r, C(0x9DF57A), C(0x38BE55))) c.DrawRoundRect(r, r.Height / 2, r.Height / 2, p);
        // The shine covers the upper half only and is set in by 6 at the ends, which keeps it
        // within the round ends of the fill: 140 by 8 on a fill of 152 by 20.
        var gloss = new SKRect(r.Left + 6, r.Top + 2, r.Right - 6, r.MidY);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 20))) c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, p);
    }

    // ------------------------------------------------------------------ the plane (facing right)

    public static void PlaneBody(SKCanvas c, int w, int h)
    {
        var red = C(0xFF5A5F);
        var cream = C(0xFFF3DC);

        // Landing gear under everything.
        using (var st = Stroke(C(0x5A607A), 8))
        {
            c.DrawLine(300, 170, 286, 220, st);
            c.DrawLine(330, 170, 316, 220, st);
            c.DrawLine(110, 150, 104, 186, st);
        }
        // Each entry holds the centre and radius of a wheel. Wheels are painted after the struts
        // and cover their lower ends.
        foreach (var (x, y, r) in new[] { (300f, 222f, 24f), (104f, 190f, 11f) })
        {
            using (var p = Fill(C(0x2E3148))) c.DrawCircle(x, y, r, p);
            using (var p = Fill(C(0xC9CEDD))) c.DrawCircle(x, y, r * 0.45f, p);
        }

        // The tail fin with a star, and the tailplane.
        using (var fin = Polygon((46, 40), (84, 40), (170, 110), (90, 128)))
        {
            FillPath(c, fin, Lighter(red, 0.15f), Darker(red, 0.1f));
            // A thick outline in the fin's light colour: it widens the fin by 7 units all round
            // and softens its corners.
            using (var st = Stroke(Lighter(red, 0.15f), 14)) c.DrawPath(fin, st);
        }
        using (var star = Star(82, 70, 14, 6)) using (var p = Fill(cream)) c.DrawPath(star, p);

        // The fuselage: round nose to the right, tapering to the tail.
        using var body = new SKPath();
        body.MoveTo(70, 112);
        body.CubicTo(140, 84, 300, 70, 420, 76);
        // This curve forms the nose and reaches its furthest point at about x 481. The yellow cone
        // painted at the end starts at 462 and so sits over the tip.
        body.CubicTo(500, 80, 502, 184, 420, 184);
        body.CubicTo(300, 188, 140, 170, 70, 138);
        body.QuadTo(58, 125, 70, 112);
        body.Close();
        FillPath(c, body, Lighter(red, 0.2f), Darker(red, 0.14f));
        c.Save();
        // Stripe, shine and shade are painted as simple shapes wider than the fuselage and trimmed
        // by this clip. It is lifted before the cockpit, which rises above the fuselage and would
        // otherwise be cut off.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // A cream belly stripe and a soft top shine.
        using (var p = Fill(cream)) c.DrawRect(new SKRect(0, 140, w, 152), p);
        using (var p = Fill(new SKColor(255, 255, 255, 60))) c.DrawOval(new SKRect(170, 78, 440, 104), p);
        using (var p = Fill(new SKColor(80, 0, 30, 40))) c.DrawRect(new SKRect(0, 166, w, h), p);
        c.Restore();

        // Cockpit bubble with a smiling pilot in goggles.
        using (var p = Fill(C(0xE04A50))) c.DrawOval(new SKRect(270, 66, 370, 90), p);
        using var canopy = new SKPath();
        // Half an oval, from its left end over the top to its right end; Close adds the flat lower
        // edge at y 68, which the sill line painted last covers.
        canopy.AddArc(new SKRect(286, 30, 362, 106), 180, 180);
        canopy.Close();
        FillPath(c, canopy, new SKColor(200, 238, 255, 220), new SKColor(120, 190, 240, 200));
        using (var p = Fill(Skin)) c.DrawCircle(326, 56, 15, p);
        using (var p = Fill(C(0x8A5A34))) c.DrawArc(new SKRect(310, 40, 342, 72), 180, 180, true, p);
        using (var p = Fill(C(0x9FE1FF))) c.DrawCircle(334, 52, 5.5f, p);
        using (var st = Stroke(C(0x5A3A22), 2.5f)) c.DrawCircle(334, 52, 5.5f, st);
        using (var st = Stroke(C(0xC2574E), 2.2f)) c.DrawArc(new SKRect(328, 56, 340, 66), 20, 120, false, st);
        using (var st = Stroke(new SKColor(255, 255, 255, 150), 4)) c.DrawArc(new SKRect(292, 36, 356, 100), 200, 50, false, st);
        using (var st = Stroke(C(0xB83C44), 5)) c.DrawLine(284, 68, 364, 68, st);

        // Portholes behind the cockpit.
        foreach (float x in new[] { 180f, 224f })
        {
            using (var p = Fill(cream)) c.DrawCircle(x, 118, 13, p);
            using (var p = Vertical(new SKRect(x - 9, 109, x + 9, 127), C(0xCDEFFF), C(0x7CC4F0))) c.DrawCircle(x, 118, 9, p);
        }

        // The wing across the middle, with a yellow stripe.
        using var wing = new SKPath();
        wing.AddRoundRect(new SKRect(236, 128, 396, 158), 15, 15);
        FillPath(c, wing, C(0xE84A52), C(0xC43A42));
        using (var p = Fill(C(0xFFD93D))) c.DrawRect(new SKRect(352, 130, 366, 156), p);
        using (var st = Stroke(new SKColor(255, 255, 255, 80), 3)) c.DrawLine(248, 134, 340, 134, st);

        // Nose cone and hub, where the propeller turns.
        using (var p = Vertical(new SKRect(456, 104, 506, 156), C(0xFFE36A), C(0xF0B020))) c.DrawOval(new SKRect(462, 106, 510, 154), p);
        using (var p = Fill(C(0xFFF6C0))) c.DrawCircle(480, 120, 6, p);
    }

    public static void PlanePropeller(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f;
        // The blur of a blade turning fast.
        c.Save();
        // Squeezes the round blur to the width of the picture: the radius of 79 becomes 79 * 40 /
        // 160 = 19.75 to each side. The Restore must come before the blades, which are laid out in
        // unsqueezed units.
        c.Scale(w / (float)h, 1, cx, cy);
        using (var p = Radial(new SKPoint(cx, cy), h / 2f, new SKColor(230, 236, 250, 150), new SKColor(200, 210, 230, 30))) c.DrawCircle(cx, cy, h / 2f - 1, p);
        c.Restore();
        using (var p = Fill(new SKColor(90, 96, 120, 190)))
        {
            c.DrawOval(new SKRect(cx - 6, 6, cx + 6, cy), p);
            c.DrawOval(new SKRect(cx - 6, cy, cx + 6, h - 6), p);
        }
        using (var p = Fill(C(0xFF5A5F)))
        {
            // The red tips use the same width and the same outer ends as the blades, so they lie
            // flush over the last 16 units of each.
            c.DrawOval(new SKRect(cx - 6, 6, cx + 6, 22), p);
            c.DrawOval(new SKRect(cx - 6, h - 22, cx + 6, h - 6), p);
        }
        using (var p = Fill(C(0xFFD93D))) c.DrawCircle(cx, cy, 8, p);
    }
}
