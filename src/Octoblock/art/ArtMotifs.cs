using SkiaSharp;
using static Octoblock.Artwork.ArtKit;

namespace Octoblock.Artwork;

/// <summary>
/// The motifs that more than one picture draws, each drawn one way and named by its look: the
/// scenery look of the travel scene and the menu (soft gradients, no outline), and the sticker
/// look of the collection (see <see cref="StickerInk"/>; a sticker recipe paints a 100-unit square
/// and the collection places it with its rim). Where a motif has a scenery and a sticker version,
/// the two are different drawings, not variants of one.
/// </summary>
internal static class ArtMotifs
{
    // ------------------------------------------------------------------ clouds

    /// <summary>
    /// A puffy cloud of the travel skies: overlapping balls on a flat base, white on top, a cool tint
    /// below, a soft glow on the biggest ball. (cx, cy) is the middle of its base, <paramref name="s"/> its scale.
    /// </summary>
    public static void PuffCloud(SKCanvas c, float cx, float cy, float s, byte alpha)
    {
        using var path = new SKPath();
        path.AddCircle(cx - 48 * s, cy + 4 * s, 28 * s);
        path.AddCircle(cx - 14 * s, cy - 16 * s, 38 * s);
        path.AddCircle(cx + 28 * s, cy - 6 * s, 32 * s);
        path.AddCircle(cx + 58 * s, cy + 10 * s, 22 * s);
        path.AddRoundRect(new SKRect(cx - 72 * s, cy, cx + 78 * s, cy + 32 * s), 16 * s, 16 * s);
        var b = path.Bounds;
        using (var p = Vertical(b, new SKColor(255, 255, 255, alpha), new SKColor(214, 230, 250, alpha))) c.DrawPath(path, p);
        // A soft glow on the upper left of the biggest ball.
        using (var p = Radial(new SKPoint(cx - 24 * s, cy - 30 * s), 30 * s, new SKColor(255, 255, 255, (byte)(alpha * 0.8f)), new SKColor(255, 255, 255, 0)))
            c.DrawCircle(cx - 24 * s, cy - 30 * s, 30 * s, p);
    }

    /// <summary>A hazy cloud of the menu sky: white balls on a rounded base, blurred and see-through.</summary>
    public static void HazeCloud(SKCanvas c, float x, float y, float k, byte alpha)
    {
        using var layer = new SKPaint { Color = new SKColor(255, 255, 255, alpha), ImageFilter = SKImageFilter.CreateBlur(2.5f, 2.5f) };
        c.SaveLayer(new SKRect(x - 200 * k, y - 120 * k, x + 200 * k, y + 80 * k), layer);
        using (var p = Fill(SKColors.White))
        {
            c.DrawCircle(x - 60 * k, y, 42 * k, p);
            c.DrawCircle(x - 10 * k, y - 30 * k, 56 * k, p);
            c.DrawCircle(x + 50 * k, y - 12 * k, 46 * k, p);
            RoundRect(c, new SKRect(x - 110 * k, y - 10 * k, x + 110 * k, y + 40 * k), 25 * k, p);
        }
        c.Restore();
    }

    /// <summary>
    /// A cloud in the sticker look, without an outline, for the country scenes: (x, y) is the middle
    /// of its biggest ball, whose radius is 0.42 <paramref name="s"/>.
    /// </summary>
    public static void StickerCloud(SKCanvas c, float x, float y, float s)
    {
        var path = Union(
            CirclePath(x, y, s * 0.42f),
            CirclePath(x + s * 0.42f, y + s * 0.12f, s * 0.32f),
            CirclePath(x - s * 0.42f, y + s * 0.16f, s * 0.28f),
            RoundRectPath(x - s * 0.7f, y + s * 0.05f, x + s * 0.74f, y + s * 0.44f, s * 0.2f));
        using (var sh = Fill(new SKColor(40, 80, 160, 40)))
        {
            c.Save();
            c.Translate(0, s * 0.08f);
            c.DrawPath(path, sh);
            c.Restore();
        }
        StickerInk.Part(c, path, SKColors.White, 0, shade: 0.6f, gloss: 0);
    }

    // ------------------------------------------------------------------ trees

    /// <summary>
    /// A tree of the travel scenery: a trunk and a round crown of four balls, lit from the upper left.
    /// A <paramref name="distant"/> one has no shadow on the ground and no highlights.
    /// </summary>
    public static void Tree(SKCanvas c, float x, float ground, float h, SKColor leaf, bool distant = false)
    {
        if (!distant) SoftOval(c, new SKRect(x - h * 0.3f, ground - 5, x + h * 0.3f, ground + 5), new SKColor(20, 70, 30, 70), 4);
        var trunk = new SKRect(x - h * 0.06f, ground - h * 0.5f, x + h * 0.06f, ground);
        using (var p = Vertical(trunk, C(0x9A6A46), C(0x7A4E32))) c.DrawRoundRect(trunk, h * 0.04f, h * 0.04f, p);
        using var crown = new SKPath();
        crown.AddCircle(x, ground - h * 0.66f, h * 0.28f);
        crown.AddCircle(x - h * 0.2f, ground - h * 0.52f, h * 0.21f);
        crown.AddCircle(x + h * 0.21f, ground - h * 0.54f, h * 0.22f);
        crown.AddCircle(x + h * 0.02f, ground - h * 0.82f, h * 0.2f);
        FillPath(c, crown, Lighter(leaf, 0.2f), Darker(leaf, 0.18f));
        if (distant) return;
        using (var p = Fill(new SKColor(255, 255, 255, 46)))
        {
            c.DrawCircle(x - h * 0.08f, ground - h * 0.78f, h * 0.1f, p);
            c.DrawCircle(x - h * 0.22f, ground - h * 0.58f, h * 0.07f, p);
        }
    }

    /// <summary>A tree in the sticker look, in the 100-unit sticker square: a trunk and a crown of three balls.</summary>
    public static void StickerTree(SKCanvas c)
    {
        StickerInk.Part(c, RoundRectPath(44, 56, 56, 94, 4), C(0x9A6238), shade: 0, gloss: 0);
        StickerInk.Part(c, Union(CirclePath(50, 34, 28), CirclePath(28, 56, 19), CirclePath(72, 55, 20)), C(0x3DBB5A));
    }

    // ------------------------------------------------------------------ houses

    /// <summary>
    /// A house of the travel scenery, standing on <paramref name="ground"/> from <paramref name="x"/>: a gabled roof with
    /// a round attic window, a door and two windows, and a chimney if asked for.
    /// </summary>
    public static void House(SKCanvas c, float x, float ground, float w, float wallH, SKColor wall, SKColor roof, bool chimney)
    {
        SoftOval(c, new SKRect(x - 8, ground - 6, x + w + 8, ground + 6), new SKColor(20, 70, 30, 70), 4);
        float roofH = w * 0.46f;
        float eave = ground - wallH;
        if (chimney)
        {
            var ch = new SKRect(x + w * 0.68f, eave - roofH * 0.95f, x + w * 0.8f, eave - roofH * 0.3f);
            using (var p = Vertical(ch, Lighter(roof, 0.1f), Darker(roof, 0.25f))) c.DrawRect(ch, p);
            using (var p = Fill(Darker(roof, 0.35f))) c.DrawRect(new SKRect(ch.Left - 3, ch.Top - 5, ch.Right + 3, ch.Top + 1), p);
        }
        var body = new SKRect(x, eave, x + w, ground);
        using (var p = Vertical(body, Lighter(wall, 0.12f), Darker(wall, 0.06f))) c.DrawRect(body, p);
        using (var p = Fill(new SKColor(20, 20, 70, 24))) c.DrawRect(new SKRect(x + w * 0.74f, eave, x + w, ground), p);

        using (var roofPath = Polygon((x - 10, eave + 3), (x + w / 2, eave - roofH), (x + w + 10, eave + 3)))
        {
            FillPath(c, roofPath, Lighter(roof, 0.15f), Darker(roof, 0.1f));
            using (var p = Stroke(Darker(roof, 0.05f), 5)) c.DrawPath(roofPath, p);
        }
        using (var p = Stroke(Darker(roof, 0.3f), 5)) c.DrawLine(x - 10, eave + 3, x + w + 10, eave + 3, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 70), 3)) c.DrawLine(x + w / 2 - 4, eave - roofH + 8, x + 2, eave - 2, p);

        // A round attic window, a door and two windows.
        float ax = x + w / 2, ay = eave - roofH * 0.38f, ar = roofH * 0.17f;
        Glass(c, new SKRect(ax - ar, ay - ar, ax + ar, ay + ar), ar);
        float dw = w * 0.2f, dh = wallH * 0.56f;
        var door = new SKRect(x + w * 0.44f, ground - dh, x + w * 0.44f + dw, ground);
        using (var p = Vertical(door, C(0xA8724E), C(0x8A5A3C))) c.DrawRoundRect(door, dw * 0.45f, dw * 0.45f, p);
        using (var p = Fill(C(0x8A5A3C))) c.DrawRect(new SKRect(door.Left, door.MidY, door.Right, door.Bottom), p);
        using (var p = Fill(C(0xFFD93D))) c.DrawCircle(door.Right - dw * 0.25f, door.MidY + 4, 2.4f, p);
        float ws = w * 0.17f, wy = ground - wallH * 0.72f;
        Glass(c, new SKRect(x + w * 0.12f, wy, x + w * 0.12f + ws, wy + ws), 3);
        Glass(c, new SKRect(x + w * 0.72f, wy, x + w * 0.72f + ws, wy + ws), 3);
    }

    /// <summary>A window pane with a white frame and a cross of glazing bars.</summary>
    static void Glass(SKCanvas c, SKRect r, float radius)
    {
        using (var p = Fill(C(0xFFFFFF))) c.DrawRoundRect(new SKRect(r.Left - 3, r.Top - 3, r.Right + 3, r.Bottom + 3), radius + 2, radius + 2, p);
        using (var p = Vertical(r, C(0xFFF4C2), C(0x9FD6F5))) c.DrawRoundRect(r, radius, radius, p);
        using var st = Stroke(C(0xFFFFFF), 2.2f);
        c.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, st);
        c.DrawLine(r.Left, r.MidY, r.Right, r.MidY, st);
    }

    /// <summary>A far-off house of a country scene: a cream wall under a flat coloured roof, standing on (x, y + 6).</summary>
    public static void DistantHouse(SKCanvas c, float x, float y, SKColor roofColour)
    {
        using var wall = Fill(C(0xFFF7E8));
        c.DrawRect(x - 16, y - 14, 32, 20, wall);
        using var roof = Polygon((x - 21, y - 13), (x, y - 30), (x + 21, y - 13));
        using var rf = Fill(roofColour);
        c.DrawPath(roof, rf);
    }

    /// <summary>A house in the sticker look, in the 100-unit sticker square, with a bush on either side.</summary>
    public static void StickerHouse(SKCanvas c)
    {
        StickerInk.Part(c, RoundRectPath(64, 20, 74, 42, 2), C(0xC9573F), shade: 0, gloss: 0);
        StickerInk.Part(c, RoundRectPath(20, 46, 80, 90, 3), C(0xFFF3DC), gloss: 0);
        StickerInk.Part(c, Polygon((11, 52), (50, 15), (89, 52)), C(0xFF6B5B));
        StickerInk.Part(c, CirclePath(50, 37, 5.5f), C(0xA8E6FF), StickerInk.Fine + 0.6f, shade: 0, gloss: 0);
        StickerInk.Part(c, RoundRectPath(43, 62, 57, 90, 5), C(0x4F6BFF), StickerInk.Fine + 0.8f, shade: 0.5f, gloss: 0);
        StickerInk.Dot(c, 54, 77, 1.4f, C(0xFFD93D));
        foreach (var x in new[] { 26f, 62f })
        {
            StickerInk.Part(c, RoundRectPath(x, 58, x + 12, 71, 2), C(0xA8E6FF), StickerInk.Fine + 0.6f, shade: 0, gloss: 0.8f);
            StickerInk.Draw(c, StickerInk.Navy, 1.4f, (x + 6, 59), (x + 6, 70));
            StickerInk.Draw(c, StickerInk.Navy, 1.4f, (x + 1, 64.5f), (x + 11, 64.5f));
        }
        StickerInk.Part(c, CirclePath(16, 88, 7), C(0x3DBB5A), StickerInk.Fine + 0.8f, shade: 0.5f, gloss: 0);
        StickerInk.Part(c, CirclePath(84, 88, 7), C(0x3DBB5A), StickerInk.Fine + 0.8f, shade: 0.5f, gloss: 0);
    }

    // ------------------------------------------------------------------ cacti and their blossoms

    /// <summary>A tall saguaro of the travel scenery, with two arms, ribs and a blossom on top.</summary>
    public static void Saguaro(SKCanvas c, float x, float ground, float h)
    {
        float tw = h * 0.2f;
        var col = C(0x52B45C);
        SoftOval(c, new SKRect(x - tw * 1.3f, ground - 5, x + tw * 1.3f, ground + 4), new SKColor(120, 60, 20, 70), 3);
        using (var arm = Stroke(Darker(col, 0.08f), tw * 0.78f))
        using (var path = Arms(x, ground, h, left: (0.42f, 0.2f, 0.68f), right: (0.56f, 0.19f, 0.8f)))
            c.DrawPath(path, arm);
        var trunk = new SKRect(x - tw / 2, ground - h, x + tw / 2, ground);
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(trunk.Left, 0), new SKPoint(trunk.Right, 0),
                new[] { Lighter(col, 0.18f), col, Darker(col, 0.2f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp),
        })
            c.DrawRoundRect(trunk, tw / 2, tw / 2, p);
        using (var rib = Stroke(Darker(col, 0.25f).WithAlpha(120), 2))
        {
            c.DrawLine(x - tw * 0.18f, ground - h + tw * 0.5f, x - tw * 0.18f, ground - 3, rib);
            c.DrawLine(x + tw * 0.18f, ground - h + tw * 0.5f, x + tw * 0.18f, ground - 3, rib);
        }
        using (var hi = Stroke(new SKColor(255, 255, 255, 70), 3)) c.DrawLine(x - tw * 0.32f, ground - h + tw * 0.6f, x - tw * 0.32f, ground - h * 0.45f, hi);
        Blossom(c, x, ground - h + 2, 6, C(0xFF7EB6));
    }

    /// <summary>A far-off cactus of the travel scenery: a flat green trunk with two arms, no shading.</summary>
    public static void DistantCactus(SKCanvas c, float x, float ground, float h)
    {
        var col = C(0x5FA85A);
        using (var arm = Stroke(col, h * 0.14f))
        using (var path = Arms(x, ground, h, left: (0.4f, 0.22f, 0.62f), right: (0.55f, 0.2f, 0.78f)))
            c.DrawPath(path, arm);
        using (var p = Fill(col)) c.DrawRoundRect(new SKRect(x - h * 0.1f, ground - h, x + h * 0.1f, ground), h * 0.1f, h * 0.1f, p);
    }

    /// <summary>
    /// The two arms of a cactus <paramref name="h"/> tall, as lines to stroke: each leaves the trunk
    /// at a height, reaches out sideways (the left one to the left) and turns up to its top; all three
    /// are fractions of the height.
    /// </summary>
    static SKPath Arms(float x, float ground, float h, (float at, float reach, float top) left, (float at, float reach, float top) right)
    {
        var path = new SKPath();
        path.MoveTo(x, ground - h * left.at);
        path.LineTo(x - h * left.reach, ground - h * left.at);
        path.LineTo(x - h * left.reach, ground - h * left.top);
        path.MoveTo(x, ground - h * right.at);
        path.LineTo(x + h * right.reach, ground - h * right.at);
        path.LineTo(x + h * right.reach, ground - h * right.top);
        return path;
    }

    /// <summary>A round barrel cactus of the travel scenery, with two blossoms on top.</summary>
    public static void BarrelCactus(SKCanvas c, float x, float ground, float r)
    {
        var col = C(0x4EA85A);
        var body = new SKRect(x - r, ground - r * 1.6f, x + r, ground);
        using (var p = Vertical(body, Lighter(col, 0.15f), Darker(col, 0.12f))) c.DrawOval(body, p);
        using (var rib = Stroke(Darker(col, 0.28f).WithAlpha(130), 2))
        {
            c.DrawOval(new SKRect(x - r * 0.55f, body.Top + 2, x + r * 0.55f, ground - 1), rib);
            c.DrawLine(x, body.Top + 2, x, ground - 1, rib);
        }
        Blossom(c, x - r * 0.3f, body.Top + 3, 5, C(0xFFD93D));
        Blossom(c, x + r * 0.35f, body.Top + 5, 4.5f, C(0xFF9F43));
    }

    /// <summary>A prickly pear of the travel scenery: three pads with spines and two fruits.</summary>
    public static void PricklyPear(SKCanvas c, float x, float ground, float s)
    {
        var col = C(0x68B860);
        void Pad(float cx, float cy, float rw, float rh, float deg)
        {
            c.Save();
            c.RotateDegrees(deg, cx, cy);
            var r = new SKRect(cx - rw, cy - rh, cx + rw, cy + rh);
            using (var p = Vertical(r, Lighter(col, 0.15f), Darker(col, 0.12f))) c.DrawOval(r, p);
            using (var p = Fill(new SKColor(255, 255, 200, 150)))
            {
                c.DrawCircle(cx - rw * 0.4f, cy - rh * 0.2f, 1.6f, p);
                c.DrawCircle(cx + rw * 0.3f, cy + rh * 0.1f, 1.6f, p);
                c.DrawCircle(cx - rw * 0.05f, cy + rh * 0.5f, 1.6f, p);
                c.DrawCircle(cx + rw * 0.1f, cy - rh * 0.55f, 1.6f, p);
            }
            c.Restore();
        }
        SoftOval(c, new SKRect(x - 34 * s, ground - 5, x + 34 * s, ground + 4), new SKColor(120, 60, 20, 70), 3);
        Pad(x, ground - 30 * s, 22 * s, 30 * s, 0);
        Pad(x - 24 * s, ground - 68 * s, 16 * s, 22 * s, -28);
        Pad(x + 22 * s, ground - 76 * s, 17 * s, 24 * s, 22);
        using var fruit = Fill(C(0xE8457A));
        c.DrawOval(new SKRect(x + 16 * s, ground - 106 * s, x + 26 * s, ground - 94 * s), fruit);
        c.DrawOval(new SKRect(x - 34 * s, ground - 94 * s, x - 24 * s, ground - 82 * s), fruit);
    }

    /// <summary>A five-petalled blossom with a yellow middle, on the cacti and bushes of the travel scenery.</summary>
    public static void Blossom(SKCanvas c, float x, float y, float r, SKColor petal)
    {
        using (var p = Fill(petal))
        {
            for (int i = 0; i < 5; i++)
            {
                float a = -MathF.PI / 2 + i * Tau / 5;
                c.DrawCircle(x + MathF.Cos(a) * r * 0.6f, y + MathF.Sin(a) * r * 0.6f, r * 0.5f, p);
            }
        }
        using (var p = Fill(C(0xFFE066))) c.DrawCircle(x, y, r * 0.35f, p);
    }

    /// <summary>A saguaro in the sticker look, in the 100-unit sticker square: on a little sand mound, or in a pot.</summary>
    static void StickerSaguaro(SKCanvas c, bool pot)
    {
        var green = C(0x4CC45E);
        var rib = Darker(green, 0.28f);
        float bottom = pot ? 76 : 92;
        if (!pot) using (var shadow = Soft(new SKColor(120, 60, 20, 90), 2f)) c.DrawOval(50, 94, 30, 4.5f, shadow);
        // An arm leaves the trunk at (from, y), runs out to the side (-1 left, 1 right), bends up and ends at top.
        void Arm(float from, float y, float side, float top)
        {
            using var arm = new SKPath();
            arm.MoveTo(from, y);
            arm.LineTo(from + side * 8, y);
            arm.QuadTo(from + side * 17, y, from + side * 17, y - 9);
            arm.LineTo(from + side * 17, top);
            StickerInk.Part(c, Tube(new SKPath(arm), 13), green, shade: 0.6f, gloss: 0);
        }
        Arm(40, 58, -1, 33);
        Arm(60, 48, 1, 23);
        StickerInk.Draw(c, rib, 1.8f, (23, 36), (23, 50));
        StickerInk.Draw(c, rib, 1.8f, (77, 26), (77, 40));
        StickerInk.Part(c, RoundRectPath(37, 9, 63, bottom + 6, 13), green, gloss: 1.2f);
        StickerInk.Draw(c, rib, 1.8f, (44.5f, 20), (44.5f, bottom - 2));
        StickerInk.Draw(c, rib, 1.8f, (55.5f, 20), (55.5f, bottom - 2));
        var spine = C(0xFFF4D6);
        foreach (var (x, y) in new[] { (40f, 30f), (60f, 38f), (40f, 50f), (60f, 62f), (20f, 44f), (80f, 32f), (40f, 70f) })
        {
            StickerInk.Draw(c, spine, 1.2f, (x - 1.6f, y - 1.2f), (x + 1.6f, y + 1.2f));
            StickerInk.Draw(c, spine, 1.2f, (x - 1.6f, y + 1.2f), (x + 1.6f, y - 1.2f));
        }
        var petals = new SKPath[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI * 2 / 5;
            petals[i] = CirclePath(50 + MathF.Cos(a) * 4.6f, 9 + MathF.Sin(a) * 4.6f, 3.9f);
        }
        StickerInk.Part(c, Union(petals), C(0xFF6FB0), StickerInk.Fine, shade: 0, gloss: 0);
        StickerInk.Dot(c, 50, 9, 2.3f, C(0xFFD93D));
        if (pot)
        {
            var clay = C(0xE27A49);
            StickerInk.Part(c, Polygon((26, 80), (74, 80), (68, 96), (32, 96)), clay, gloss: 0);
            StickerInk.Draw(c, C(0xFFE2B8), 2f, (33, 88), (38, 84), (43, 88), (48, 84), (53, 88), (58, 84), (63, 88), (67, 84));
            StickerInk.Part(c, RoundRectPath(21, 72, 79, 82, 4), Lighter(clay, 0.1f), shade: 0.4f, gloss: 0.8f);
        }
    }

    public static void StickerPottedCactus(SKCanvas c) => StickerSaguaro(c, true);
    public static void StickerDesertCactus(SKCanvas c) => StickerSaguaro(c, false);
}
