/*
 * Draws the game's interface pictures in code with SkiaSharp and keeps each one in a Sprite field
 * of Art. BuildInterface names each picture, sets its size and passes a painter to UI or World,
 * sometimes through the Icon and Word wrappers; the fields are null until it has run. The painters
 * are static methods of UiPaint, UiIcons and UiWords that keep no state between calls, and UiPaint
 * and UiWords borrow helpers from each other. Sizes and painter coordinates belong together,
 * because several painters use fixed numbers and stretchable pictures must keep their corners
 * inside the border given here.
 */
using System.Numerics;
using Octoblock.Platform;
using SkiaSharp;
using static Octoblock.Artwork.ArtKit;
using static Octoblock.Artwork.ArtMotifs;

namespace Octoblock.Artwork;

public sealed partial class Art
{
    // Cards, chips and ribbons.
    public Sprite Panel = null!;
    public Sprite PanelDark = null!;
    public Sprite Ribbon = null!;

    // Buttons.
    public Sprite ButtonGreen = null!;
    public Sprite ButtonBlue = null!;
    public Sprite ButtonOrange = null!;
    public Sprite ButtonGrey = null!;
    public Sprite RoundButton = null!;

    // Icons (white, to sit on buttons).
    public Sprite IconPause = null!;
    public Sprite IconSettings = null!;
    public Sprite IconBook = null!;
    public Sprite IconClose = null!;
    public Sprite IconBack = null!;
    public Sprite IconHome = null!;
    public Sprite IconRestart = null!;
    public Sprite IconPlay = null!;
    public Sprite IconMusicOn = null!;
    public Sprite IconMusicOff = null!;
    public Sprite IconSoundOn = null!;
    public Sprite IconSoundOff = null!;
    public Sprite IconMotionOn = null!;
    public Sprite IconMotionOff = null!;
    public Sprite IconContrastOn = null!;
    public Sprite IconContrastOff = null!;
    public Sprite IconShare = null!;
    public Sprite IconVideo = null!;
    public Sprite IconMap = null!;

    // Title and backgrounds.
    public Sprite Logo = null!;
    public Sprite MenuBackground = null!;
    public Sprite PlayBackground = null!;

    // Praise words.
    public Sprite WordGood = null!;
    public Sprite WordGreat = null!;
    public Sprite WordExcellent = null!;
    public Sprite WordAmazing = null!;
    public Sprite WordUnbelievable = null!;
    public Sprite WordCombo = null!;
    public Sprite WordNewRecord = null!;

    // Badges, rings and bars.
    public Sprite Trophy = null!;
    public Sprite ComboFlame = null!;
    public Sprite Ring = null!;
    public Sprite RingTrack = null!;
    public Sprite BarTrack = null!;
    public Sprite BarFill = null!;
    public Sprite BarFillGold = null!;

    // The collection book.
    public Sprite TabOn = null!;
    public Sprite TabOff = null!;
    public Sprite LegTab = null!;
    public Sprite LegTabGlow = null!;
    public Sprite ItemCell = null!;
    public Sprite LockedPicture = null!;
    public Sprite LockMark = null!;
    public Sprite PostcardBack = null!;
    public Sprite PostcardFrame = null!;
    public Sprite RedDot = null!;
    public Sprite White = null!;

    // In the world: tutorial hand, tray, particles.
    public Sprite HandPointer = null!;
    public Sprite TrayBackdrop = null!;
    public Sprite Sparkle = null!;
    public Sprite SoftDot = null!;
    public Sprite Confetti = null!;
    public Sprite StarParticle = null!;

    // The keyboard focus ring: a rounded outline for buttons, a circle for round buttons.
    public Sprite FocusRing = null!;
    public Sprite FocusRingRound = null!;

    // Ads and the banner.
    public Sprite AdArt = null!;
    public Sprite BannerStrip = null!;
    public Sprite BannerSlot = null!;
    public Sprite GameOverBackdrop = null!;
    public Sprite ChipGold = null!;
    public Sprite IconCheck = null!;

    /// <summary>
    /// Assigns every Sprite field declared above in one pass. A new picture needs both a field and
    /// an assignment here: null! only quiets the compiler's null check, so a forgotten assignment
    /// goes unnoticed until the field is used. The Vector4 passed with some pictures is the
    /// nine-slice border, and changing a painter's radius or margin means checking it against that
    /// border.
    /// </summary>
    partial void BuildInterface()
    {
        // UiPaint.Panel draws its card from 10 to 150 across with radius 36, so the side curves
        // end at 46, inside the border of 56. At the bottom the face ends at 141 and its curve
        // starts at 105, just below the border line at 160 - 56 = 104.
        Panel = UI("panel", 160, 160, UiPaint.Panel, new Vector4(56));
        PanelDark = UI("panelDark", 120, 120, UiPaint.PanelDark, new Vector4(44));
        Ribbon = UI("ribbon", 720, 150, UiPaint.Ribbon);

        // Borders of 64 at top and bottom take 128 of the 130 height, leaving a middle of only 2.
        // The face painted by UiPaint.Button ends at 110 with radius 44, so its lower curve starts
        // at 66, exactly where the bottom border begins. A larger radius or a smaller border would
        // put part of the curve into the stretched middle.
        var buttonBorder = new Vector4(64);
        ButtonGreen = UI("buttonGreen", 240, 130, (c, w, h) => UiPaint.Button(c, w, h, UiPaint.Green), buttonBorder);
        ButtonBlue = UI("buttonBlue", 240, 130, (c, w, h) => UiPaint.Button(c, w, h, UiPaint.Blue), buttonBorder);
        ButtonOrange = UI("buttonOrange", 240, 130, (c, w, h) => UiPaint.Button(c, w, h, UiPaint.Orange), buttonBorder);
        ButtonGrey = UI("buttonGrey", 240, 130, (c, w, h) => UiPaint.Button(c, w, h, C(0x9AA4BE)), buttonBorder);
        RoundButton = UI("roundButton", 150, 150, UiPaint.RoundButton);

        IconPause = Icon("iconPause", UiIcons.Pause);
        IconSettings = Icon("iconSettings", UiIcons.Gear);
        IconBook = Icon("iconBook", UiIcons.Book);
        IconClose = Icon("iconClose", UiIcons.Close);
        IconBack = Icon("iconBack", UiIcons.Back);
        IconHome = Icon("iconHome", UiIcons.Home);
        IconRestart = Icon("iconRestart", UiIcons.Restart);
        IconPlay = Icon("iconPlay", UiIcons.Play);
        // The flag handed to the glyph means "off", so the On picture passes false and the Off
        // picture true. The same holds for the sound, motion and contrast pairs below.
        IconMusicOn = Icon("iconMusicOn", c => UiIcons.Music(c, false));
        IconMusicOff = Icon("iconMusicOff", c => UiIcons.Music(c, true));
        IconSoundOn = Icon("iconSoundOn", c => UiIcons.Sound(c, false));
        IconSoundOff = Icon("iconSoundOff", c => UiIcons.Sound(c, true));
        IconMotionOn = Icon("iconMotionOn", c => UiIcons.Motion(c, false));
        IconMotionOff = Icon("iconMotionOff", c => UiIcons.Motion(c, true));
        IconContrastOn = Icon("iconContrastOn", c => UiIcons.Contrast(c, false));
        IconContrastOff = Icon("iconContrastOff", c => UiIcons.Contrast(c, true));
        IconShare = Icon("iconShare", UiIcons.Share);
        IconVideo = Icon("iconVideo", UiIcons.Video);
        IconMap = Icon("iconMap", UiIcons.Map);

        Logo = UI("logo", 940, 330, UiPaint.Logo);
        MenuBackground = UI("menuBackground", 720, 1280, UiPaint.MenuBackground);
        // Dividing 288 and 512 by the ppu of 32 gives 9 and 16, the same proportions as the 720 by
        // 1280 menu background. Changing the size without the ppu changes those figures.
        PlayBackground = World("playBackground", 288, 512, UiPaint.PlayBackground, ppu: 32);

        // Gives the praise words one common canvas. UiWords.Paint fits each text into it, so a
        // short word such as "Good" comes out with larger letters than "Unbelievable", whose width
        // limits it.
        Sprite Word(string name, string text, UiWords.Mood mood) => UI(name, 820, 230, (c, w, h) => UiWords.Paint(c, w, h, text, mood));
        WordGood = Word("wordGood", "Good", UiWords.Good);
        WordGreat = Word("wordGreat", "Great", UiWords.Great);
        WordExcellent = Word("wordExcellent", "Excellent", UiWords.Excellent);
        WordAmazing = Word("wordAmazing", "Amazing", UiWords.Amazing);
        WordUnbelievable = Word("wordUnbelievable", "Unbelievable", UiWords.Unbelievable);
        WordCombo = Word("wordCombo", "Combo", UiWords.Combo);
        WordNewRecord = Word("wordNewRecord", "New Record", UiWords.NewRecord);

        Trophy = UI("trophy", 128, 128, UiPaint.Trophy);
        ComboFlame = UI("comboFlame", 128, 128, UiPaint.Flame);
        Ring = UI("ring", 360, 360, (c, w, h) => UiPaint.Ring(c, w, h, false));
        RingTrack = UI("ringTrack", 360, 360, (c, w, h) => UiPaint.Ring(c, w, h, true));
        // Borders of 20 above and below use up the whole height of 40, so there is no middle row
        // and the bars are made to stretch in width. The round ends finish exactly at the border:
        // BarTrack starts at 1 with radius 19 and BarFill at 3 with radius 17, and both sums are
        // 20.
        var barBorder = new Vector4(20);
        BarTrack = UI("barTrack", 120, 40, UiPaint.BarTrack, barBorder);
        // The literal 0x3CCB6B repeats the value of UiPaint.Green, so changing the green of the
        // buttons does not recolour this bar.
        BarFill = UI("barFill", 120, 40, (c, w, h) => UiPaint.BarFill(c, w, h, C(0x3CCB6B), C(0x9BEE7A)), barBorder);
        BarFillGold = UI("barFillGold", 120, 40, (c, w, h) => UiPaint.BarFill(c, w, h, C(0xF5A800), C(0xFFE571)), barBorder);

        // Both states share one border, so it has to hold the larger curve of each. From the side
        // the lit tab's curve ends at 10 + 30 = 40 and the unlit one's at 18 + 24 = 42, both under
        // 56. From the top they end at 36 and 46, both under 48.
        var tabBorder = new Vector4(56, 48, 56, 48);
        TabOn = UI("tabOn", 300, 120, (c, w, h) => UiPaint.Tab(c, w, h, true), tabBorder);
        TabOff = UI("tabOff", 300, 120, (c, w, h) => UiPaint.Tab(c, w, h, false), tabBorder);
        LegTab = UI("legTab", 240, 90, UiPaint.LegTab, new Vector4(44));
        LegTabGlow = UI("legTabGlow", 240, 90, UiPaint.LegTabGlow, new Vector4(44));
        ItemCell = UI("itemCell", 200, 200, UiPaint.ItemCell, new Vector4(60));
        LockedPicture = UI("lockedPicture", 200, 200, UiPaint.LockedPicture);
        LockMark = UI("lockMark", 80, 80, UiPaint.Padlock);
        PostcardBack = UI("postcardBack", 720, 480, UiPaint.PostcardBack);
        PostcardFrame = UI("postcardFrame", 200, 200, UiPaint.PostcardFrame, new Vector4(40));
        RedDot = UI("redDot", 48, 48, UiPaint.RedDot);
        White = UI("white", 16, 16, (c, w, h) => c.Clear(SKColors.White));

        // The vector is the pivot as a fraction of the picture, with y counted from the bottom. It
        // gives x = 0.3 * 140 = 42, the middle of the index finger drawn from 29 to 55, and a
        // point 0.05 * 170 = 8.5 below the top, where the finger's tip starts at 8. Moving the
        // finger in UiPaint.Hand means moving this too.
        HandPointer = World("handPointer", 140, 170, UiPaint.Hand, new Vector2(0.3f, 0.95f));
        TrayBackdrop = World("trayBackdrop", 1100, 340, UiPaint.TrayBackdrop);
        Sparkle = World("sparkle", 64, 64, UiPaint.Sparkle);
        SoftDot = World("softDot", 64, 64, UiPaint.SoftDot);
        Confetti = World("confetti", 32, 20, UiPaint.Confetti);
        StarParticle = World("starParticle", 64, 64, UiPaint.StarParticle);

        FocusRing = UI("focusRing", 200, 200, (c, w, h) => UiPaint.FocusRing(c, w, h, false), new Vector4(80));
        // The round ring is passed without a border: a circle has no straight run that could be
        // stretched, so slicing would distort it.
        FocusRingRound = UI("focusRingRound", 200, 200, (c, w, h) => UiPaint.FocusRing(c, w, h, true));

        AdArt = UI("adArt", 900, 520, UiPaint.AdArt);
        BannerStrip = UI("bannerStrip", 1080, 150, UiPaint.BannerStrip, new Vector4(40));
        BannerSlot = UI("bannerSlot", 1080, 150, UiPaint.BannerSlot, new Vector4(40));
        GameOverBackdrop = UI("gameOverBackdrop", 720, 1280, UiPaint.GameOverBackdrop);
        ChipGold = UI("chipGold", 120, 120, UiPaint.ChipGold, new Vector4(44));
        IconCheck = Icon("iconCheck", UiIcons.Check);
    }

    /// <summary>
    /// Wraps a glyph that needs only a canvas into the painter shape UI takes. UiIcons.Paint runs
    /// the glyph twice for one picture, so a glyph has to draw the same thing each time and leave
    /// its saves and restores balanced.
    /// </summary>
    Sprite Icon(string name, Action<SKCanvas> glyph) => UI(name, 96, 96, (c, w, h) => UiIcons.Paint(c, w, h, glyph));
}

/// <summary>Colours and painting of the interface pictures.</summary>
file static class UiPaint
{
    /// <summary>
    /// The shared palette. UiWords and the icon painter reach into this class for some of its
    /// colours, while other places repeat the same hex values as literals, so a change here does
    /// not reach every picture that shows the colour.
    /// </summary>
    public static readonly SKColor Navy = C(0x1B2449);
    public static readonly SKColor Cream = C(0xFFF8EC);
    public static readonly SKColor Green = C(0x3CCB6B);
    public static readonly SKColor Blue = C(0x3D7BFF);
    public static readonly SKColor Orange = C(0xFFA62B);
    public static readonly SKColor Gold = C(0xFFD23F);
    public static readonly SKColor Coral = C(0xFF5A5F);

    /// <summary>The deep navy of the interface's shadows and outlines, at an alpha.</summary>
    public static SKColor Ink(byte alpha) => new(0x10, 0x16, 0x38, alpha);

    /// <summary>A rounded card: a darker rim colour as the lower edge, a face above it and a fine rim line.</summary>
    static void Card(SKCanvas c, SKRect r, float radius, float edge, SKColor top, SKColor bottom, SKColor rim)
    {
        // The rim fills the whole rectangle first and the face then covers all but the lowest
        // strip, so the edge that shows along the bottom is simply what the face leaves uncovered.
        // Drawn the other way round, the rim would hide the face.
        using (var p = Fill(rim)) RoundRect(c, r, radius, p);
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - edge);
        using (var p = Vertical(face, top, bottom)) RoundRect(c, face, radius, p);
        // Each line is inset by some amount and its radius is reduced by the same amount, which
        // keeps its corners concentric with the card. With the full radius the line would drift
        // away from the edge in the corners.
        using (var p = Stroke(Darker(rim, 0.08f).WithAlpha(150), 2f)) RoundRect(c, Inset(r, 1f), radius - 1f, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 160), 2f)) RoundRect(c, Inset(face, 3f), radius - 3f, p);
    }

    public static void Panel(SKCanvas c, int w, int h)
    {
        // The margins are uneven, 8 above and 12 below, to leave room for the shadow, which is
        // shifted down and ends 4 below the card. A card drawn nearer to the canvas edge would
        // have its shadow cut off in a straight line.
        var r = new SKRect(10, 8, w - 10, h - 12);
        Shadow(c, new SKRect(r.Left + 2, r.Top + 6, r.Right - 2, r.Bottom + 4), 36, 4.5f, Ink(80));
        Card(c, r, 36, 7, C(0xFFFDF6), Cream, C(0xE6D3B3));
    }

    public static void PanelDark(SKCanvas c, int w, int h)
    {
        var r = new SKRect(6, 5, w - 6, h - 7);
        Shadow(c, new SKRect(r.Left + 2, r.Top + 4, r.Right - 2, r.Bottom + 2), 28, 2.5f, Ink(60));
        // The face is partly see-through, with alpha 217 of 255, about 85 percent. It is painted
        // directly rather than with Card, whose full rim under the face would show through it.
        using (var p = Vertical(r, C(0x2B3A78, 217), C(0x1B2449, 217))) RoundRect(c, r, 28, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 46), 2f)) RoundRect(c, Inset(r, 1.5f), 26.5f, p);
        // The gloss runs from 10 to 31 in height and its left corner ends at 20 + 10 = 30, so it
        // lies within the border of 44 and keeps its rounded ends when the panel is stretched.
        var gloss = new SKRect(r.Left + 14, r.Top + 5, r.Right - 14, r.Top + 26);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, 30), new SKColor(255, 255, 255, 0))) RoundRect(c, gloss, 10, p);
    }

    public static void Ribbon(SKCanvas c, int w, int h)
    {
        var dark = Darker(Coral, 0.28f);
        var darkest = Darker(Coral, 0.5f);
        // The band runs from 78 in from each side, while the tails reach inwards to 128, so they
        // overlap by 50 behind the band. The tails also hang lower, to 138 against the band's 112,
        // which leaves the room that the fold triangles fill.
        float bandL = 78, bandR = w - 78, bandT = 14, bandB = 112;
        float tailT = 44, tailB = 138, tailIn = 128, notch = 36;
        using var corner = SKPathEffect.CreateCorner(6);

        using (var shadow = new SKPaint { IsAntialias = true, Color = Ink(70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4), PathEffect = corner })
        using (var outline = new SKPath())
        {
            // The shadow uses the same shapes as the ribbon, moved down by 6, and is painted
            // before them so that only its lower fringe stays visible.
            outline.AddRect(new SKRect(bandL, bandT + 6, bandR, bandB + 6));
            outline.AddPath(Tail(false, 6));
            outline.AddPath(Tail(true, 6));
            c.DrawPath(outline, shadow);
        }

        SKPath Tail(bool right, float dy)
        {
            // Picks the three x positions for one side. For the left tail these are 8 for the
            // outer points, 8 + 36 = 44 for the notch and 128 for the inner end; the right tail
            // mirrors them from the canvas width. The notch point sits halfway up, at (44 + 138) /
            // 2 = 91.
            float x0 = right ? w - 8 : 8, x1 = right ? w - tailIn : tailIn, xn = right ? w - 8 - notch : 8 + notch;
            return Polygon((x1, tailT + dy), (x0, tailT + dy), (xn, (tailT + tailB) / 2 + dy), (x0, tailB + dy), (x1, tailB + dy));
        }

        foreach (bool right in new[] { false, true })
        {
            using var tail = Tail(right, 0);
            var tr = tail.Bounds;
            using (var p = Vertical(tr, dark, Darker(Coral, 0.36f))) { p.PathEffect = corner; c.DrawPath(tail, p); }
            // The clip hides the outer half of the line, so a stroke 2 wide leaves a light edge 1
            // wide inside the tail. The save and restore keep that clip from affecting the band
            // drawn afterwards.
            using (var p = Stroke(new SKColor(255, 255, 255, 40), 2f)) { p.PathEffect = corner; c.Save(); c.ClipPath(tail, antialias: true); c.DrawPath(tail, p); c.Restore(); }
            // The fold where the band wraps behind.
            float bx = right ? bandR : bandL, tx = right ? w - tailIn : tailIn;
            // A triangle from the band's lower corner to the inner end of the tail. For the left
            // side its points are (78, 112), (128, 112) and (128, 138), which closes the gap
            // between band and tail with the darkest shade.
            using var fold = Polygon((bx, bandB), (tx, bandB), (tx, tailB));
            using (var p = Fill(darkest)) c.DrawPath(fold, p);
        }

        var band = new SKRect(bandL, bandT, bandR, bandB);
        using (var p = Fill(Darker(Coral, 0.22f))) RoundRect(c, band, 8, p);
        var face = new SKRect(bandL, bandT, bandR, bandB - 9);
        using (var p = Vertical(face, Lighter(Coral, 0.22f), Coral)) RoundRect(c, face, 8, p);
        var gloss = new SKRect(bandL + 18, bandT + 6, bandR - 18, bandT + 34);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0))) RoundRect(c, gloss, 12, p);
        // Stitching along both edges.
        using (var p = Stroke(new SKColor(255, 255, 255, 120), 3f))
        {
            // Each stitch is 12 long with a gap of 10. The dash is declared after the paint, so it
            // is disposed first, and both drawing calls have finished by then.
            using var dash = SKPathEffect.CreateDash(new[] { 12f, 10f }, 0);
            p.PathEffect = dash;
            c.DrawLine(bandL + 16, bandT + 10, bandR - 16, bandT + 10, p);
            c.DrawLine(bandL + 16, bandB - 18, bandR - 16, bandB - 18, p);
        }
    }

    public static void Button(SKCanvas c, int w, int h, SKColor baseColor)
    {
        // The face's lower curve must end inside the bottom border, so the radius stays under the border height.
        var r = new SKRect(8, 4, w - 8, h - 10);
        // On the 240 by 130 canvas the body spans 4 to 120 in height and the face stops at 110.
        // The lowest 10 of the body stay dark and read as the button's thickness.
        float radius = 44, edge = 10;
        Shadow(c, new SKRect(r.Left + 2, r.Top + 6, r.Right - 2, r.Bottom + 3), radius, 3f, Ink(90));
        using (var p = Fill(Darker(baseColor, 0.3f))) RoundRect(c, r, radius, p);
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - edge);
        using (var p = Vertical(face, Lighter(baseColor, 0.2f), Darker(baseColor, 0.03f))) RoundRect(c, face, radius, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 70), 2f)) RoundRect(c, Inset(face, 2f), radius - 2f, p);
        var gloss = new SKRect(face.Left + 26, face.Top + 7, face.Right - 26, face.Top + 40);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, 130), new SKColor(255, 255, 255, 10))) RoundRect(c, gloss, 16, p);
    }

    public static void RoundButton(SKCanvas c, int w, int h)
    {
        // The radius comes from the width alone and the height only places the centre, so the
        // canvas is expected to be square. At 150 the radius is 66: the face reaches up to 71 - 66
        // = 5 and the shadow's circle down to 81 + 66 = 147, which both fit.
        float cx = w / 2f, rad = w / 2f - 9;
        using (var p = Soft(Ink(90), 3.5f))
            c.DrawCircle(cx, h / 2f + 6, rad, p);
        using (var p = Fill(C(0x9CA8D0))) c.DrawCircle(cx, h / 2f + 2, rad, p);
        // The face sits 4 above the middle and the darker disc 2 below it, so a crescent up to 6
        // high shows under the face as the button's edge.
        float fy = h / 2f - 4;
        var faceRect = new SKRect(cx - rad, fy - rad, cx + rad, fy + rad);
        using (var p = Vertical(faceRect, C(0xFFFFFF), C(0xF3EBDC))) c.DrawCircle(cx, fy, rad, p);
        using (var p = Stroke(new SKColor(0x9C, 0xA8, 0xD0, 90), 2f)) c.DrawCircle(cx, fy, rad - 1, p);
        var gloss = new SKRect(cx - rad * 0.62f, fy - rad * 0.86f, cx + rad * 0.62f, fy - rad * 0.2f);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0))) c.DrawOval(gloss, p);
    }

    // ---- title ----

    public static void Logo(SKCanvas c, int w, int h)
    {
        const string text = "Octoblock";
        // A fixed seed makes the letters tilt the same way each time the logo is painted. The loop
        // draws one number for each letter, so another draw in between would change the tilt of
        // the letters after it.
        var rnd = new Random(7);
        // Little tiles behind the word.
        FloatingTile(c, 70, 92, 58, -14, 0);
        FloatingTile(c, 872, 86, 50, 12, 5);
        FloatingTile(c, 820, 262, 40, -8, 3);
        FloatingTile(c, 118, 262, 36, 18, 4);

        using var font = new SKFont(Font(true), 100) { Subpixel = true, Edging = SKFontEdging.Antialias };
        // The letters are taken apart into single paths because each gets its own tilt and colour.
        // Glyphs and positions come from the same text and font, so index i means the same letter
        // in both arrays and in paths.
        var glyphs = font.GetGlyphs(text);
        var pos = font.GetGlyphPositions(text, SKPoint.Empty);
        var paths = new SKPath[glyphs.Length];
        float spacing = 5, fat = 2f, outline = 10;
        for (int i = 0; i < glyphs.Length; i++)
        {
            // A glyph without an outline gives null. An empty path in its place keeps the arrays
            // aligned and lets the steps below run unchanged.
            var gp = font.GetGlyphPath(glyphs[i]) ?? new SKPath();
            var b = gp.Bounds;
            // Each letter bobs and tilts a little, for a playful wordmark.
            float tilt = (i % 2 == 0 ? -1 : 1) * (3f + (float)rnd.NextDouble() * 2f);
            float bob = (i % 2 == 0 ? 1 : -1) * 2.5f;
            // The rotation is about the glyph's own middle and comes first; the move to its place
            // in the word is appended after it. In the reverse order the letter would swing around
            // a point it has already left.
            var m = SKMatrix.CreateRotationDegrees(tilt, b.MidX, b.MidY);
            m = m.PostConcat(SKMatrix.CreateTranslation(pos[i].X + i * spacing, bob));
            gp.Transform(m);
            paths[i] = gp;
        }
        var all = new SKPath();
        foreach (var p in paths) all.AddPath(p);
        // As big as fits, leaving room for the outline and the tiles around.
        var ab = all.Bounds;
        // The tighter of width and height decides. If the letters measured 520 by 90, the 940 by
        // 330 canvas would give 790 / 520 = 1.52 and 220 / 90 = 2.44, so 1.52 is used and the word
        // cannot overflow either way.
        float k = MathF.Min((w - 150) / ab.Width, (h - 110) / ab.Height);
        // Moves the word's middle to the origin, scales it there and then moves it to the canvas
        // middle, 4 higher. The same matrix is applied to the merged path and to each letter
        // below, which keeps the coloured letters exactly on their common outline.
        var place = SKMatrix.CreateTranslation(-ab.MidX, -ab.MidY)
            .PostConcat(SKMatrix.CreateScale(k, k))
            .PostConcat(SKMatrix.CreateTranslation(w / 2f, h / 2f - 4));
        all.Transform(place);
        foreach (var p in paths) p.Transform(place);

        // Stroke widths count both sides of an edge, hence the doubling: (2 + 10) * 2 = 24 puts 12
        // of navy around each glyph, 2 of which the fattened letter covers later. The white pass
        // is 8 wider, so it shows as a rim of 4 outside the navy.
        float full = (fat + outline) * 2;
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = full, StrokeJoin = SKStrokeJoin.Round, Color = Ink(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7) })
        {
            c.Save(); c.Translate(0, 12); c.DrawPath(all, p); c.Restore();
        }
        // Shadow, white rim and navy outline are each painted for the whole word before any
        // coloured letter. If they were painted letter by letter, the outline of one letter would
        // cover the edge of the one before it.
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = full + 8, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White })
            c.DrawPath(all, p);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = full, StrokeJoin = SKStrokeJoin.Round, Color = Navy })
            c.DrawPath(all, p);
        // Nine indices for the nine letters: seven colours and then the first two again. The
        // remainder in the loop repeats the list if the text grows. The indices need
        // Art.TileColors to hold at least seven entries.
        int[] order = { 0, 1, 2, 3, 4, 5, 6, 0, 1 };
        for (int i = 0; i < paths.Length; i++)
        {
            var col = C(Art.TileColors[order[i % order.Length]]);
            var lb = paths[i].Bounds;
            using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = fat * 2, StrokeJoin = SKStrokeJoin.Round, Color = Darker(col, 0.3f) })
            {
                // A darker copy 7 lower stands out below the letter and gives it thickness; the
                // coloured face follows and covers the rest of it.
                c.Save(); c.Translate(0, 7); c.DrawPath(paths[i], p); c.Restore();
            }
            using (var p = Vertical(lb, Lighter(col, 0.35f), col))
            {
                p.Style = SKPaintStyle.StrokeAndFill; p.StrokeWidth = fat * 2; p.StrokeJoin = SKStrokeJoin.Round;
                c.DrawPath(paths[i], p);
            }
            using var fatPath = new SKPath();
            using (var p = new SKPaint { Style = SKPaintStyle.StrokeAndFill, StrokeWidth = fat * 2, StrokeJoin = SKStrokeJoin.Round })
                p.GetFillPath(paths[i], fatPath);
            TopShine(c, fatPath, 7, 150);
        }
        // The letter paths and the merged path are kept over several passes, so they are released
        // by hand here, once the last pass that reads them is done.
        foreach (var p in paths) p.Dispose();
        all.Dispose();

        // A couple of tiles in front and some sparkle.
        FloatingTile(c, 40, 214, 44, 10, 2);
        FloatingTile(c, 904, 190, 38, -16, 6);
        Twinkle(c, 176, 44, 14);
        Twinkle(c, 780, 40, 11);
        Twinkle(c, 480, 300, 9);
        Twinkle(c, 22, 130, 8);
    }

    /// <summary>A white rim along the upper edges of a shape and a soft gloss over its top half.</summary>
    public static void TopShine(SKCanvas c, SKPath shape, float rim, byte alpha)
    {
        var b = shape.Bounds;
        using var shifted = new SKPath(shape);
        // Taking away a copy moved down by rim leaves only the parts of the shape with nothing of
        // it directly above within that distance, which are its upper edges. Lower edges and the
        // inside vanish, as the moved copy covers them.
        shifted.Transform(SKMatrix.CreateTranslation(0, rim));
        using var crescent = shape.Op(shifted, SKPathOp.Difference);
        // Op returns null when the path operation fails. The bright rim is then left out and the
        // soft gloss below is still painted.
        if (crescent != null)
            using (var p = Fill(new SKColor(255, 255, 255, alpha))) c.DrawPath(crescent, p);
        c.Save();
        // The gloss is a plain rectangle over the top half, so the clip is what gives it the form
        // of the shape. It fades from half of the given alpha to nothing at mid height.
        c.ClipPath(shape, antialias: true);
        var top = new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * 0.5f);
        using (var p = Vertical(top, new SKColor(255, 255, 255, (byte)(alpha / 2)), new SKColor(255, 255, 255, 0))) c.DrawRect(top, p);
        c.Restore();
    }

    public static void FloatingTile(SKCanvas c, float x, float y, float size, float angle, int colour)
    {
        c.Save();
        // Rotates about the tile's own centre, so x and y stay the middle of the tile whatever the
        // angle. The shadow turns along with the tile.
        c.RotateDegrees(angle, x, y);
        var r = new SKRect(x - size / 2, y - size / 2, x + size / 2, y + size / 2);
        Shadow(c, new SKRect(r.Left, r.Top + size * 0.1f, r.Right, r.Bottom + size * 0.1f), size * 0.22f, size * 0.08f, Ink(70));
        // A negative inset enlarges the rectangle, here by 7 percent of the size on each side. The
        // radius grows by the same 7 percent, from 0.20 to 0.27, which keeps the navy rim equally
        // thick around the corners.
        using (var p = Fill(Navy)) RoundRect(c, Inset(r, -size * 0.07f), size * 0.27f, p);
        Block(c, r, C(Art.TileColors[colour]), size * 0.2f, size * 0.1f);
        c.Restore();
    }

    /// <summary>A small four-point twinkle.</summary>
    public static void Twinkle(SKCanvas c, float x, float y, float r, SKColor? colour = null)
    {
        var col = colour ?? SKColors.White;
        using (var p = Radial(new SKPoint(x, y), r * 1.6f, col.WithAlpha(110), col.WithAlpha(0))) c.DrawCircle(x, y, r * 1.6f, p);
        // The inner points lie at 28 percent of the radius, which makes the four rays thin. The
        // halo painted before it reaches 1.6 times as far and fades to nothing, so it has no
        // visible border.
        using var star = Star(x, y, r, r * 0.28f, 4);
        using (var p = Fill(col)) c.DrawPath(star, p);
    }

    // ---- backgrounds ----

    public static void MenuBackground(SKCanvas c, int w, int h)
    {
        var all = new SKRect(0, 0, w, h);
        using (var p = Vertical(all, new[] { C(0x8ED6FF), C(0xA9CCFF), C(0xC9BDFF), C(0xDCC8FA) }, new[] { 0f, 0.4f, 0.8f, 1f })) c.DrawRect(all, p);
        using (var p = Radial(new SKPoint(w * 0.75f, h * 0.12f), w * 0.7f, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0))) c.DrawRect(all, p);

        HazeCloud(c, w * 0.18f, h * 0.10f, 1.1f, 170);
        HazeCloud(c, w * 0.86f, h * 0.29f, 0.9f, 150);
        HazeCloud(c, w * 0.10f, h * 0.56f, 0.8f, 120);
        HazeCloud(c, w * 0.80f, h * 0.78f, 1.2f, 140);
        HazeCloud(c, w * 0.30f, h * 0.95f, 1.0f, 150);

        // Floating blocks: the nearer, the sharper and the bigger; kept clear of the middle.
        var rnd = new Random(11);
        (float x, float y, float size, float blur)[] blocks =
        {
            (0.10f, 0.20f, 70, 3), (0.88f, 0.12f, 56, 5), (0.78f, 0.44f, 90, 2.5f), (0.16f, 0.40f, 44, 6),
            (0.92f, 0.62f, 48, 6), (0.08f, 0.72f, 86, 2.5f), (0.58f, 0.90f, 60, 4.5f), (0.88f, 0.92f, 100, 2),
            (0.34f, 0.06f, 40, 7), (0.62f, 0.22f, 34, 8), (0.24f, 0.84f, 38, 7), (0.50f, 0.66f, 30, 9),
        };
        foreach (var (bx, by, size, blur) in blocks)
        {
            // The angle comes out between -25 and 25 degrees. The angle is drawn before the colour
            // for each block, so with the fixed seed, reordering these draws or the list above
            // changes the blocks that follow.
            float x = bx * w, y = by * h, angle = (float)(rnd.NextDouble() * 50 - 25);
            int colour = rnd.Next(Art.TileColors.Length);
            // The layer must hold the turned tile and its blur. A turned square reaches at most
            // 0.71 of its side from the centre, so one full side plus four times the blur leaves
            // room for both. Tighter bounds would cut the soft edge off straight.
            var bounds = new SKRect(x - size - blur * 4, y - size - blur * 4, x + size + blur * 4, y + size + blur * 4);
            using var layer = new SKPaint { Color = new SKColor(255, 255, 255, 150), ImageFilter = SKImageFilter.CreateBlur(blur, blur) };
            // The tile is painted opaque into the layer, and blur and alpha 150 are applied when
            // the layer is restored. Applied to the single strokes instead, the tile's own parts
            // would show through one another.
            c.SaveLayer(bounds, layer);
            // The rotation comes after SaveLayer, so the bounds are read unrotated and the one
            // Restore ends both the layer and the rotation.
            c.RotateDegrees(angle, x, y);
            var r = new SKRect(x - size / 2, y - size / 2, x + size / 2, y + size / 2);
            Block(c, r, C(Art.TileColors[colour]), size * 0.22f, size * 0.1f);
            c.Restore();
        }
    }

    public static void PlayBackground(SKCanvas c, int w, int h)
    {
        var all = new SKRect(0, 0, w, h);
        using (var p = Vertical(all, C(0x33449A), C(0x1A2250))) c.DrawRect(all, p);
        using (var p = Radial(new SKPoint(w * 0.5f, h * 0.3f), w * 0.9f, new SKColor(120, 150, 255, 26), new SKColor(120, 150, 255, 0))) c.DrawRect(all, p);
        (float x, float y, float s, float a, byte alpha)[] squares =
        {
            (0.08f, 0.06f, 90, 14, 7), (0.92f, 0.18f, 120, -12, 6), (0.12f, 0.46f, 70, 24, 6),
            (0.86f, 0.60f, 100, 8, 6), (0.20f, 0.86f, 130, -18, 6), (0.82f, 0.95f, 80, 30, 7),
        };
        // Positions are fractions of the canvas and sizes are canvas units, so another canvas size
        // moves the squares without resizing them. With alphas of 6 and 7 of 255 they are barely
        // visible; the outline is drawn 4 stronger so that it still stands out.
        foreach (var (x, y, s, a, alpha) in squares)
        {
            c.Save();
            c.RotateDegrees(a, x * w, y * h);
            var r = new SKRect(x * w - s / 2, y * h - s / 2, x * w + s / 2, y * h + s / 2);
            using (var p = Fill(new SKColor(255, 255, 255, alpha))) RoundRect(c, r, s * 0.24f, p);
            using (var p = Stroke(new SKColor(255, 255, 255, (byte)(alpha + 4)), 2f)) RoundRect(c, Inset(r, 6), s * 0.2f, p);
            c.Restore();
        }
    }

    // ---- badges ----

    public static void Trophy(SKCanvas c, int w, int h)
    {
        // The whole trophy is drawn at fixed coordinates and ignores w and h, so it fits only the
        // 128 by 128 canvas that BuildInterface asks for.
        var gold = new[] { C(0xFFF0A0), C(0xFFCB2E), C(0xF09A00) };
        var line = C(0xA85A00);
        using var stroke = Stroke(line, 3.5f);
        using (var p = Soft(Ink(70), 3))
            c.DrawRoundRect(new SKRect(30, 108, 98, 124), 6, 6, p);

        // Handles.
        using (var p = Stroke(line, 13f)) { c.DrawArc(new SKRect(14, 26, 48, 66), 90, 180, false, p); c.DrawArc(new SKRect(80, 26, 114, 66), -90, 180, false, p); }
        // The same arcs again, 7 wide over 13, leave 3 of the dark line on either side as the
        // outline of the handles.
        using (var p = Stroke(C(0xFFCB2E), 7f)) { c.DrawArc(new SKRect(14, 26, 48, 66), 90, 180, false, p); c.DrawArc(new SKRect(80, 26, 114, 66), -90, 180, false, p); }

        // Stem and base.
        var plinth = new SKRect(32, 100, 96, 120);
        using (var p = Vertical(plinth, C(0x3B4E9E), C(0x1F2A5C))) RoundRect(c, plinth, 6, p);
        using (var p = Stroke(Navy, 2.5f)) RoundRect(c, plinth, 6, p);
        var plate = new SKRect(48, 105, 80, 114);
        using (var p = Vertical(plate, gold, null)) RoundRect(c, plate, 2.5f, p);
        var foot = new SKRect(40, 88, 88, 102);
        using (var p = Vertical(foot, gold, null)) RoundRect(c, foot, 5, p);
        c.DrawRoundRect(foot, 5, 5, stroke);
        // The stem begins at 74, above the cup's lowest point at 80, and ends at 90, below the top
        // of the foot at 88. The overlaps prevent gaps, and the cup is painted later to cover the
        // stem's upper end.
        using var stem = Polygon((58, 74), (70, 74), (74, 90), (54, 90));
        using (var p = Vertical(new SKRect(54, 74, 74, 90), C(0xFFCB2E), C(0xE08E00))) c.DrawPath(stem, p);
        c.DrawPath(stem, stroke);

        // Cup.
        using var cup = new SKPath();
        cup.MoveTo(28, 16);
        cup.LineTo(100, 16);
        cup.CubicTo(100, 56, 86, 78, 64, 80);
        cup.CubicTo(42, 78, 28, 56, 28, 16);
        cup.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(28, 0), new SKPoint(100, 0), new[] { C(0xFFE476), C(0xFFC21A), C(0xE89400) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp) })
            c.DrawPath(cup, p);
        c.DrawPath(cup, stroke);
        // The pale oval is the rim of the cup, and the smaller, darker one inside it reads as the
        // opening. They have to follow the body, whose straight top edge they cover.
        using (var p = Fill(C(0xFFF3B8))) c.DrawOval(new SKRect(28, 11, 100, 22), p);
        using (var p = Stroke(line, 3f)) c.DrawOval(new SKRect(28, 11, 100, 22), p);
        using (var p = Fill(C(0xE8A100))) c.DrawOval(new SKRect(34, 13.5f, 94, 19.5f), p);
        using (var gloss = new SKPath())
        {
            gloss.MoveTo(38, 26);
            gloss.CubicTo(38, 48, 44, 62, 54, 70);
            using var p = Stroke(new SKColor(255, 255, 255, 170), 6f);
            c.DrawPath(gloss, p);
        }
        using (var star = Star(66, 42, 14, 6.5f))
        {
            using var p = Fill(C(0xFFF6C4));
            p.PathEffect = SKPathEffect.CreateCorner(2);
            c.DrawPath(star, p);
            using var s = Stroke(C(0xD78A00), 2f);
            s.PathEffect = SKPathEffect.CreateCorner(2);
            c.DrawPath(star, s);
        }
        Twinkle(c, 104, 14, 8);
    }

    public static void Flame(SKCanvas c, int w, int h)
    {
        // Outer flame, inner flame and face use fixed coordinates and leave w and h unread, so the
        // picture belongs on a 128 by 128 canvas. Both outlines return to the point where they
        // began.
        using var outer = new SKPath();
        outer.MoveTo(66, 6);
        outer.CubicTo(80, 28, 106, 44, 104, 80);
        outer.CubicTo(102, 106, 86, 122, 64, 122);
        outer.CubicTo(42, 122, 24, 108, 24, 84);
        outer.CubicTo(24, 64, 34, 52, 42, 42);
        outer.CubicTo(44, 54, 48, 62, 56, 66);
        outer.CubicTo(50, 44, 54, 24, 66, 6);
        outer.Close();
        using (var p = Soft(Ink(70), 3))
        {
            c.Save(); c.Translate(0, 3); c.DrawPath(outer, p); c.Restore();
        }
        // The outline goes under the fill. Of its width of 7 the outer 3.5 stays visible and the
        // flame keeps its full size.
        using (var p = Stroke(C(0xB3262E), 7f)) c.DrawPath(outer, p);
        FillPath(c, outer, C(0xFFA62B), C(0xFF4F4F));

        using var inner = new SKPath();
        inner.MoveTo(66, 44);
        inner.CubicTo(78, 62, 90, 74, 88, 94);
        inner.CubicTo(86, 108, 76, 116, 64, 116);
        inner.CubicTo(52, 116, 40, 108, 40, 94);
        inner.CubicTo(40, 80, 50, 72, 54, 62);
        inner.CubicTo(58, 68, 60, 70, 62, 72);
        inner.CubicTo(60, 62, 60, 54, 66, 44);
        inner.Close();
        FillPath(c, inner, C(0xFFE36B), C(0xFFB020));

        // A cheerful face.
        using (var p = Fill(Navy))
        {
            c.DrawOval(new SKRect(52, 86, 60, 97), p);
            c.DrawOval(new SKRect(69, 86, 77, 97), p);
        }
        using (var p = Fill(SKColors.White)) { c.DrawCircle(57.5f, 89, 1.8f, p); c.DrawCircle(74.5f, 89, 1.8f, p); }
        // The arc runs clockwise from 20 to 160 degrees, through the lowest point of the oval,
        // which makes it a smile.
        using (var p = Stroke(Navy, 3f)) c.DrawArc(new SKRect(58, 96, 71, 107), 20, 140, false, p);
        using (var p = Fill(new SKColor(255, 110, 110, 120))) { c.DrawOval(new SKRect(44, 98, 52, 103), p); c.DrawOval(new SKRect(77, 98, 85, 103), p); }

        using (var gloss = new SKPath())
        {
            gloss.MoveTo(38, 78);
            gloss.CubicTo(36, 66, 42, 58, 46, 54);
            using var p = Stroke(new SKColor(255, 255, 255, 150), 5f);
            c.DrawPath(gloss, p);
        }
        using (var gloss = new SKPath())
        {
            gloss.MoveTo(76, 30);
            gloss.CubicTo(84, 40, 92, 50, 94, 62);
            using var p = Stroke(new SKColor(255, 255, 255, 110), 4f);
            c.DrawPath(gloss, p);
        }
    }

    /// <summary>
    /// The focus ring: a bold gold line with a light edge inside and a soft navy halo outside, so it
    /// reads on the cream cards and on the dark screens alike. The rounded one keeps its corners in
    /// the nine-slice border (radius 58 inside an 80 border), the round one is a circle.
    /// </summary>
    public static void FocusRing(SKCanvas c, int w, int h, bool round)
    {
        var r = Inset(new SKRect(0, 0, w, h), 16);
        // On the 200 by 200 canvas the inset leaves a square of 168, so the round ring has a
        // radius of 84. The rounded one uses 58, and its curve ends at 16 + 58 = 74.
        float rad = round ? r.Width / 2 : 58;
        void Draw(SKPaint p, float inset)
        {
            var q = Inset(r, inset);
            if (round) c.DrawOval(q, p);
            else RoundRect(c, q, rad - inset, p);
        }
        using (var p = Stroke(Navy.WithAlpha(130), 16f))
        {
            // The blurred stroke reaches 8 outwards from a line lying 16 inside the canvas, which
            // leaves another 8 for the blur to fade before the picture ends.
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
            Draw(p, 0);
        }
        // Blue and white, in bands: nothing else in the game is outlined so, least of all a lit
        // tab's gold, and it shows on the cream cards as on the dark chips.
        using (var p = Stroke(Navy, 15f)) Draw(p, 0);
        // The three sharp strokes share one centre line and get narrower, so each covers the
        // middle of the one before. From the line outwards, and likewise inwards, white reaches
        // 1.75, blue shows up to 5 and navy up to 7.5. Their order matters, as a wide stroke
        // painted last would hide the others.
        using (var p = Stroke(FocusBlue, 10f)) Draw(p, 0);
        using (var p = Stroke(SKColors.White, 3.5f)) Draw(p, 0);
    }

    /// <summary>The focus ring's colour, a blue no other outline uses.</summary>
    public static readonly SKColor FocusBlue = new(0x1E, 0x9B, 0xFF);

    public static void Ring(SKCanvas c, int w, int h, bool track)
    {
        // On the 360 canvas the radius is 180 - 23 - 8 = 149, so the tube lies between 126 and
        // 172. Ring and track use the same numbers and therefore cover each other exactly.
        float cx = w / 2f, cy = h / 2f, thick = 46, rad = w / 2f - thick / 2 - 8;
        var oval = new SKRect(cx - rad, cy - rad, cx + rad, cy + rad);
        using (var p = Stroke(Ink(track ? (byte)40 : (byte)80), thick))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawCircle(cx, cy + 4, rad, p);
        }
        if (track)
        {
            using (var p = Stroke(C(0x0F1533, 170), thick)) c.DrawCircle(cx, cy, rad, p);
        }
        else
        {
            using var p = Stroke(SKColors.White, thick);
            // Starts at twelve o'clock and runs clockwise from green to gold.
            p.Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), new[] { C(0x34C46A), C(0x8BE05A), C(0xD9E046), C(0xFFD23F) }, new[] { 0f, 0.4f, 0.75f, 1f },
                SKMatrix.CreateRotationDegrees(-90, cx, cy));
            c.DrawCircle(cx, cy, rad, p);
        }
        // Tube shading: darker along both edges, a bright line just above the middle.
        float inner = (rad - thick / 2) / (rad + thick / 2);
        float Pos(float t) => inner + (1 - inner) * t;
        var light = track ? new SKColor(255, 255, 255, 22) : new SKColor(255, 255, 255, 95);
        using (var p = Stroke(SKColors.White, thick))
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), rad + thick / 2,
                new[] { Ink(track ? (byte)60 : (byte)50), Ink(0), light, Ink(0), Ink(track ? (byte)50 : (byte)70) },
                new[] { Pos(0), Pos(0.12f), Pos(0.36f), Pos(0.72f), Pos(1) }, SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cy, rad, p);
        }
        using (var p = Stroke(new SKColor(255, 255, 255, track ? (byte)30 : (byte)90), 2f))
        {
            c.DrawCircle(cx, cy, rad + thick / 2 - 1.5f, p);
        }
    }

    public static void BarTrack(SKCanvas c, int w, int h)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        using (var p = Fill(C(0x10173A, 230))) RoundRect(c, r, 19, p);
        // Recessed: a shadow along the top, a lip of light along the bottom.
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(r, 19, 19); c.ClipPath(clip, antialias: true); }
        // The blurred outline is moved so that its top lies 2 inside the track and its bottom 6
        // below it. The clip keeps just the inside, so the shade shows along the top and not along
        // the bottom.
        using (var p = Stroke(new SKColor(0, 0, 0, 90), 6f)) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2); RoundRect(c, new SKRect(r.Left, r.Top + 2, r.Right, r.Bottom + 6), 19, p); }
        c.Restore();
        // Two quarter arcs and a line form the lower lip. The arcs are centred 20 in from each end
        // and the line runs between those same points, so the three pieces meet at the border and
        // only the line is stretched.
        using (var p = Stroke(new SKColor(255, 255, 255, 40), 1.5f)) c.DrawArc(new SKRect(r.Left + 1, r.Top + 1, r.Left + 37, r.Bottom - 1), 90, 90, false, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 40), 1.5f)) c.DrawLine(20, r.Bottom - 1, w - 20, r.Bottom - 1, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 40), 1.5f)) c.DrawArc(new SKRect(r.Right - 37, r.Top + 1, r.Right - 1, r.Bottom - 1), 0, 90, false, p);
    }

    public static void BarFill(SKCanvas c, int w, int h, SKColor deep, SKColor light)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        // Half the height makes the ends half circles: 34 / 2 = 17 on the 40 high canvas. The face
        // is 4 lower in height, and the strip left under it is the darker edge.
        float rad = r.Height / 2;
        using (var p = Fill(Darker(deep, 0.22f))) RoundRect(c, r, rad, p);
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - 4);
        using (var p = Vertical(face, light, deep)) RoundRect(c, face, rad - 1, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 190), 4f)) c.DrawLine(r.Left + 13, r.Top + 7, r.Right - 13, r.Top + 7, p);
    }

    public static void Tab(SKCanvas c, int w, int h, bool on)
    {
        float top = on ? 6 : 22, side = on ? 10 : 18, rad = on ? 30 : 24;
        // The shape is longer than the canvas by its radius, so the lower corners begin to curve
        // exactly at the canvas edge and are cut off. The tab gets a flat, open bottom, and the
        // lit one also stands 16 higher and 8 wider on each side than the unlit one.
        var r = new SKRect(side, top, w - side, h + rad);
        using var shape = new SKPath();
        shape.AddRoundRect(r, rad, rad);
        c.Save();
        c.ClipRect(new SKRect(0, 0, w, h));
        using (var p = Soft(Ink(on ? (byte)70 : (byte)50), 3.5f))
        {
            c.Save(); c.Translate(0, -1); c.DrawPath(shape, p); c.Restore();
        }
        var colTop = on ? C(0xFFFDF6) : C(0x9AA8CC);
        var colBottom = on ? Cream : C(0x7583AE);
        var rim = on ? C(0xE6D3B3) : C(0x5F6C98);
        using (var p = Fill(rim)) c.DrawPath(shape, p);
        var face = Inset(r, 2.5f);
        using (var p = Vertical(new SKRect(face.Left, face.Top, face.Right, h), colTop, colBottom)) RoundRect(c, face, rad - 2.5f, p);
        var gloss = new SKRect(r.Left + 22, top + 7, r.Right - 22, top + 30);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, on ? (byte)140 : (byte)60), new SKColor(255, 255, 255, 0))) RoundRect(c, gloss, 11, p);
        if (!on)
        {
            // Tucked behind the page: a soft shade along the bottom.
            var shade = new SKRect(0, h - 26, w, h);
            using var p = Vertical(shade, Ink(0), Ink(70));
            // The shade is a full-width rectangle, so it is clipped to the tab first. This clip
            // stays active until the Restore below, which is harmless to the picture as the shade
            // is the last thing painted.
            c.ClipPath(shape, antialias: true);
            c.DrawRect(shade, p);
        }
        c.Restore();
    }

    public static void LegTab(SKCanvas c, int w, int h)
    {
        // The same rectangle and radius as in LegTabGlow, so the glow can lie over this tab edge
        // to edge. Changing one calls for the same change in the other.
        var r = new SKRect(6, 5, w - 6, h - 7);
        float rad = 29;
        Shadow(c, new SKRect(r.Left + 2, r.Top + 5, r.Right - 2, r.Bottom + 2), rad, 2.5f, Ink(70));
        Card(c, r, rad, 7, C(0xFFFFFF), C(0xE9EEFA), C(0xA9B4D8));
    }

    public static void LegTabGlow(SKCanvas c, int w, int h)
    {
        var r = new SKRect(6, 5, w - 6, h - 7);
        float rad = 29;
        using (var p = Stroke(Gold.WithAlpha(170), 10f)) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3.5f); RoundRect(c, r, rad, p); }
        using (var p = Stroke(C(0xFFC21A), 4f)) RoundRect(c, Inset(r, 1), rad - 1, p);
        using (var p = Stroke(new SKColor(255, 250, 220, 220), 1.5f)) RoundRect(c, Inset(r, 3.5f), rad - 3.5f, p);
        // The underline runs from 40 to 40 before the end, so its ends lie within the side borders
        // of 44 and the middle lengthens with the tab. At a height of 83 - 11 = 72 it lies in the
        // bottom border, which keeps its thickness.
        using (var p = Stroke(C(0xFFD23F), 6f)) c.DrawLine(40, r.Bottom - 11, w - 40, r.Bottom - 11, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 200), 2f)) c.DrawLine(42, r.Bottom - 12.5f, w - 42, r.Bottom - 12.5f, p);
    }

    public static void ItemCell(SKCanvas c, int w, int h)
    {
        // The card spans 10 to 190 with radius 34, and its face ends at 180, so the lower curve
        // starts at 146. The border of 60 begins at 140 and holds it.
        var r = new SKRect(10, 8, w - 10, h - 12);
        Shadow(c, new SKRect(r.Left + 2, r.Top + 6, r.Right - 2, r.Bottom + 4), 34, 4f, Ink(70));
        Card(c, r, 34, 8, C(0xFFFFFF), C(0xFFF6E6), C(0xE2D0B0));
    }

    public static void LockedPicture(SKCanvas c, int w, int h)
    {
        var r = new SKRect(12, 10, w - 12, h - 14);
        Shadow(c, new SKRect(r.Left + 2, r.Top + 6, r.Right - 2, r.Bottom + 4), 40, 4f, Ink(80));
        Card(c, r, 40, 9, C(0xD3D8E4), C(0xAFB6C8), C(0x858DA5));
        // The well is 18 in from the sides but 27 up from the bottom, because the lowest 9 of the
        // card are its edge and do not belong to the face.
        var well = new SKRect(r.Left + 18, r.Top + 16, r.Right - 18, r.Bottom - 27);
        using (var p = Vertical(well, C(0x8F98B0), C(0xA3ABC0))) RoundRect(c, well, 28, p);
        // Recessed: a shade along the top inside, a lip of light along the bottom.
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(well, 28, 28); c.ClipPath(clip, antialias: true); }
        // As the stroke is wider than the well on both sides and ends 12 below it, the clip leaves
        // mainly its upper run visible. That gives the shade at the top which makes the well look
        // sunken.
        using (var p = Stroke(new SKColor(0x40, 0x48, 0x62, 90), 8f)) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); RoundRect(c, new SKRect(well.Left - 2, well.Top, well.Right + 2, well.Bottom + 12), 30, p); }
        c.Restore();
        using (var p = Stroke(new SKColor(255, 255, 255, 110), 2.5f)) c.DrawLine(well.Left + 30, well.Bottom + 2, well.Right - 30, well.Bottom + 2, p);
        // FitText returns a path that the caller owns, hence the using. The letter is drawn dark
        // and thick twice, once 5 lower, and the two copies merge into an outline with a deeper
        // lower side before the light fill goes on top.
        using var text = UiWords.FitText("?", Inset(well, 12), 140);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 12, StrokeJoin = SKStrokeJoin.Round, Color = C(0x5E6780) })
        {
            c.Save(); c.Translate(0, 5); c.DrawPath(text, p); c.Restore();
            c.DrawPath(text, p);
        }
        FillPath(c, text, C(0xFFFFFF), C(0xDCE1EC));
    }

    public static void Padlock(SKCanvas c, int w, int h)
    {
        using (var p = Soft(Ink(70), 2.5f))
            c.DrawRoundRect(new SKRect(14, 40, 66, 76), 11, 11, p);
        using (var shackle = new SKPath())
        {
            // Two straight legs joined by half an oval: the arc starts at 180 degrees, on the
            // left, and runs clockwise over the top to the right leg. Like the rest of the lock it
            // uses fixed coordinates for an 80 by 80 canvas.
            shackle.MoveTo(26, 42);
            shackle.LineTo(26, 30);
            shackle.ArcTo(new SKRect(26, 16, 54, 44), 180, 180, false);
            shackle.LineTo(54, 42);
            using (var p = Stroke(Navy, 13f)) c.DrawPath(shackle, p);
            using (var p = Stroke(C(0xC5CDE0), 7.5f)) c.DrawPath(shackle, p);
            using (var p = Stroke(new SKColor(255, 255, 255, 200), 2.5f)) c.DrawArc(new SKRect(27.5f, 17.5f, 52.5f, 42.5f), 200, 70, false, p);
        }
        var body = new SKRect(14, 36, 66, 72);
        // The body is painted after the shackle and hides its feet: the legs end at 42, while the
        // navy rim of the body starts at 36 - 3 = 33.
        using (var p = Fill(Navy)) RoundRect(c, Inset(body, -3), 13, p);
        Block(c, body, C(0xFFC21A), 10, 5);
        using (var p = Fill(C(0x6A3A00)))
        {
            c.DrawCircle(40, 50, 5.5f, p);
            using var slot = Polygon((37.5f, 52), (42.5f, 52), (44, 62), (36, 62));
            p.PathEffect = SKPathEffect.CreateCorner(1.5f);
            c.DrawPath(slot, p);
        }
    }

    public static void PostcardBack(SKCanvas c, int w, int h)
    {
        var r = new SKRect(14, 10, w - 14, h - 18);
        Shadow(c, new SKRect(r.Left + 4, r.Top + 8, r.Right - 4, r.Bottom + 6), 22, 6, Ink(80));
        using (var p = Vertical(r, C(0xFFFBF2), C(0xF7EBD6))) RoundRect(c, r, 22, p);

        // Air-mail stripes round the edge.
        var inner = Inset(r, 16);
        c.Save();
        using (var band = new SKPath())
        {
            band.AddRoundRect(r, 22, 22);
            band.AddRoundRect(inner, 8, 8);
            // With the even-odd rule the area inside both rectangles counts as outside, so the
            // clip is a frame 16 wide. The stripes below can then be drawn across the whole card
            // and still show only along its edge.
            band.FillType = SKPathFillType.EvenOdd;
            c.ClipPath(band, antialias: true);
        }
        using (var coral = Fill(Coral.WithAlpha(220)))
        using (var blue = Fill(Blue.WithAlpha(220)))
        {
            float step = 30;
            // A stripe starts at x on the top and ends at x - h at the bottom, so the loop must
            // run on to w + h to fill the lower right corner. Each stripe is 15 wide with 15 left
            // bare. For negative odd i the remainder is -1, not 0, so the colours keep alternating
            // across zero.
            for (int i = -20; i * step < w + h; i++)
            {
                float x = i * step;
                using var stripe = Polygon((x, 0), (x + step / 2, 0), (x + step / 2 - h, h), (x - h, h));
                c.DrawPath(stripe, i % 2 == 0 ? coral : blue);
            }
        }
        c.Restore();
        using (var p = Stroke(C(0xE3D2B4), 2f)) RoundRect(c, inner, 8, p);
        using (var p = Stroke(C(0xE3D2B4), 2f)) RoundRect(c, Inset(r, 1), 21, p);

        var ink = C(0x3A4470, 150);
        using (var font = new SKFont(Font(true), 36))
        using (var p = Fill(ink))
            c.DrawText("POSTCARD", 56, 86, font, p);

        // The dividing line, message lines and address lines.
        using (var p = Stroke(C(0xD6C4A2), 3f))
        {
            c.DrawLine(w / 2f, 118, w / 2f, h - 60, p);
            for (int i = 0; i < 4; i++) c.DrawLine(400, 268 + i * 42, w - 62, 268 + i * 42, p);
        }
        using (var p = Stroke(C(0xC9D3EA), 5f))
        {
            float[] lengths = { 250, 270, 220, 260, 150 };
            for (int i = 0; i < lengths.Length; i++)
            {
                using var wave = new SKPath();
                float y = 150 + i * 50, x0 = 60;
                wave.MoveTo(x0, y);
                // Short curves strung together every 24 until the length is reached, so a line
                // ends on a whole curve and not exactly at its length. For 270 the last x is 324
                // and the line ends at 336, still left of the dividing line at 360.
                for (float x = x0; x < x0 + lengths[i]; x += 24) wave.QuadTo(x + 6, y - 5, x + 12, y - 1);
                c.DrawPath(wave, p);
            }
        }

        // The stamp, a little tilted, with its perforated edge.
        var stamp = new SKRect(w - 200, 56, w - 72, 206);
        c.Save();
        // The stamp turns about its own middle. The rotation stays on for its shadow, paper,
        // picture and letter, and ends with the second Restore.
        c.RotateDegrees(4, stamp.MidX, stamp.MidY);
        Shadow(c, new SKRect(stamp.Left, stamp.Top + 3, stamp.Right, stamp.Bottom + 3), 4, 3, Ink(60));
        // The layer keeps the punched holes to the stamp. The Clear blend erases whatever the
        // current layer holds, so without it the holes would go through the card and its shadow
        // too.
        c.SaveLayer();
        using (var p = Fill(SKColors.White)) c.DrawRect(stamp, p);
        using (var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear })
        {
            const float hole = 5.5f, pitch = 16;
            // The stamp is 128 wide, eight steps of 16, so holes land on both corners. The 0.1 on
            // the limit keeps the last hole if rounding puts x slightly past the edge. The sides
            // use a ninth of the height, about 16.7, for the same even ending.
            for (float x = stamp.Left; x <= stamp.Right + 0.1f; x += pitch) { c.DrawCircle(x, stamp.Top, hole, cut); c.DrawCircle(x, stamp.Bottom, hole, cut); }
            for (float y = stamp.Top; y <= stamp.Bottom + 0.1f; y += (stamp.Height / 9)) { c.DrawCircle(stamp.Left, y, hole, cut); c.DrawCircle(stamp.Right, y, hole, cut); }
        }
        c.Restore();
        var art = Inset(stamp, 14);
        using (var p = Vertical(art, C(0x7FB0FF), Blue)) c.DrawRect(art, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 140), 2f)) c.DrawRect(Inset(art, 5), p);
        using (var q = UiWords.FitText("?", Inset(art, 16), 120))
        {
            using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round, Color = Navy }) c.DrawPath(q, p);
            using (var p = Fill(SKColors.White)) c.DrawPath(q, p);
        }
        c.Restore();

        // The postmark over the stamp's corner.
        var mark = C(0x2F3A66, 130);
        // The centre lies 32 left of the stamp's unrotated edge, and the outer ring has a radius
        // of 52, so the mark reaches some 20 onto the stamp. It has to be painted after the stamp,
        // and its translucent colour lets the stamp show through.
        float mx = w - 232, my = 186;
        using (var p = Stroke(mark, 4f))
        {
            c.DrawCircle(mx, my, 52, p);
            // One paint serves all parts of the mark, so its width is lowered for the inner ring
            // and then set back to 4 for the waves.
            p.StrokeWidth = 2.5f;
            c.DrawCircle(mx, my, 42, p);
            p.StrokeWidth = 4f;
            for (int i = 0; i < 4; i++)
            {
                using var wave = new SKPath();
                float y = my - 30 + i * 20;
                wave.MoveTo(mx + 56, y);
                for (float x = mx + 56; x < mx + 190; x += 30) wave.QuadTo(x + 7.5f, y - 8, x + 15, y);
                c.DrawPath(wave, p);
            }
        }
        using (var star = Star(mx, my, 20, 8))
        using (var p = Fill(mark))
            c.DrawPath(star, p);
    }

    public static void PostcardFrame(SKCanvas c, int w, int h)
    {
        var outer = new SKRect(8, 6, w - 8, h - 10);
        var inner = new SKRect(30, 28, w - 30, h - 32);
        // Even-odd filling leaves the middle empty, so whatever lies under the frame shows through
        // it. On the 200 canvas the opening's corners end at 30 + 4 = 34, inside the border of 40.
        using var frame = new SKPath { FillType = SKPathFillType.EvenOdd };
        frame.AddRoundRect(outer, 12, 12);
        frame.AddRoundRect(inner, 4, 4);
        using (var p = Soft(Ink(80), 3.5f))
        {
            c.Save(); c.Translate(0, 4); c.DrawPath(frame, p); c.Restore();
        }
        using (var p = Vertical(outer, C(0xFFFFFF), C(0xF1F2F6))) c.DrawPath(frame, p);
        using (var p = Stroke(C(0xD5D9E4), 1.5f)) RoundRect(c, Inset(outer, 0.75f), 11.5f, p);
        // The photo sits a little below the frame: a thin shade along the inner top and left.
        using (var p = Stroke(C(0xB8BFD0), 2f)) RoundRect(c, Inset(inner, -1), 5, p);
    }

    public static void RedDot(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f - 1;
        // The radii 20 and 15 are fixed and only the centre follows the canvas, so the dot keeps
        // its size on a larger one. The difference of 5 is the white rim.
        using (var p = Soft(Ink(80), 1.8f))
            c.DrawCircle(cx, cy + 2, 20, p);
        using (var p = Fill(SKColors.White)) c.DrawCircle(cx, cy, 20, p);
        var face = new SKRect(cx - 15, cy - 15, cx + 15, cy + 15);
        using (var p = Vertical(face, Lighter(Coral, 0.15f), Darker(Coral, 0.12f))) c.DrawCircle(cx, cy, 15, p);
        using (var p = Fill(new SKColor(255, 255, 255, 120))) c.DrawOval(new SKRect(cx - 8, cy - 12, cx + 6, cy - 4), p);
    }

    // ---- in the world ----

    public static void Hand(SKCanvas c, int w, int h)
    {
        using var hand = new SKPath();
        // Merges one rounded part into the hand, turned about its own middle if an angle is given.
        // A true union leaves a single outline, so the navy stroke later follows the silhouette
        // and draws no lines between the parts.
        void Add(SKRect r, float rad, float angle = 0)
        {
            using var part = new SKPath();
            part.AddRoundRect(r, rad, rad);
            if (angle != 0) part.Transform(SKMatrix.CreateRotationDegrees(angle, r.MidX, r.MidY));
            using var merged = hand.Op(part, SKPathOp.Union);
            // If the union fails, the hand keeps the form it had. Otherwise its content is
            // replaced through Reset and AddPath, because hand is a using variable and cannot be
            // assigned again.
            if (merged != null) { hand.Reset(); hand.AddPath(merged); }
        }
        Add(new SKRect(29, 8, 55, 104), 13);          // index finger, tip at the pivot
        Add(new SKRect(52, 62, 78, 110), 13);         // curled fingers
        Add(new SKRect(75, 68, 99, 112), 12);
        Add(new SKRect(96, 76, 118, 114), 11);
        Add(new SKRect(27, 86, 118, 150), 26);        // palm
        Add(new SKRect(6, 98, 50, 124), 13, 34);      // thumb
        var cuff = new SKRect(34, 142, 112, 164);

        using (var p = Soft(Ink(80), 3.5f))
        {
            c.Save(); c.Translate(3, 4); c.DrawPath(hand, p); c.DrawRoundRect(cuff, 8, 8, p); c.Restore();
        }
        // The cuff is finished before the hand, as the palm reaches down to 150 and overlaps the
        // cuff's top at 142. The stroke of 10 goes under each fill, so 5 of it remains as the
        // outline.
        using (var p = Stroke(Navy, 10f)) { c.DrawRoundRect(cuff, 8, 8, p); }
        using (var p = Vertical(cuff, C(0x6E9BFF), Blue)) c.DrawRoundRect(cuff, 8, 8, p);
        using (var p = Stroke(Navy, 10f)) c.DrawPath(hand, p);
        using (var p = Fill(SKColors.White)) c.DrawPath(hand, p);
        // Soft shading towards the lower right.
        c.Save();
        c.ClipPath(hand, antialias: true);
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(40, 60), new SKPoint(120, 150), new[] { new SKColor(0xDD, 0xE5, 0xF7, 0), C(0xD4DDF2) }, null, SKShaderTileMode.Clamp) })
            c.DrawRect(new SKRect(0, 0, w, h), p);
        using (var p = Stroke(new SKColor(255, 255, 255, 255), 5f)) c.DrawLine(36, 22, 36, 60, p);
        c.Restore();
        // The union removed the edges between the fingers, so these lines draw them again. Their x
        // positions of 55, 77 and 98 lie where neighbouring finger shapes overlap, and the arc
        // marks the base of the thumb.
        using (var p = Stroke(Navy, 3.5f))
        {
            c.DrawLine(55, 72, 55, 96, p);
            c.DrawLine(77, 78, 77, 100, p);
            c.DrawLine(98, 86, 98, 102, p);
            c.DrawArc(new SKRect(30, 104, 58, 130), 200, 80, false, p);
        }
    }

    public static void TrayBackdrop(SKCanvas c, int w, int h)
    {
        // The radius of 72 is fixed, and the outline is inset by 1.5 with a radius of 70.5 so that
        // it follows the same corners.
        var r = new SKRect(10, 10, w - 10, h - 10);
        using (var p = Fill(C(0x1B2449, 64))) RoundRect(c, r, 72, p);
        var gloss = new SKRect(r.Left + 40, r.Top + 8, r.Right - 40, r.Top + 90);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, 10), new SKColor(255, 255, 255, 0))) RoundRect(c, gloss, 40, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 40), 3f)) RoundRect(c, Inset(r, 1.5f), 70.5f, p);
    }

    public static void Sparkle(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f;
        using (var p = Radial(new SKPoint(cx, cy), w * 0.42f, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0))) c.DrawCircle(cx, cy, w * 0.42f, p);
        // The inner points are at 0.07 of the width against 0.48 for the tips, which gives long,
        // needle-like rays. The star is drawn blurred first and sharp afterwards, so that each ray
        // has a soft glow around a crisp core.
        using (var star = Star(cx, cy, w * 0.48f, w * 0.07f, 4))
        {
            using (var p = Soft(SKColors.White, 1.6f)) c.DrawPath(star, p);
            using (var p = Fill(SKColors.White)) { p.PathEffect = SKPathEffect.CreateCorner(2); c.DrawPath(star, p); }
        }
        using (var p = Radial(new SKPoint(cx, cy), w * 0.14f, SKColors.White, new SKColor(255, 255, 255, 0))) c.DrawCircle(cx, cy, w * 0.14f, p);
    }

    public static void SoftDot(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
                new[] { SKColors.White, new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 50), new SKColor(255, 255, 255, 0) },
                new[] { 0f, 0.3f, 0.65f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
    }

    public static void Confetti(SKCanvas c, int w, int h)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using (var p = Vertical(r, SKColors.White, C(0xE4E4E4))) RoundRect(c, r, 5, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 255), 2f)) c.DrawLine(7, 6, w - 7, 6, p);
    }

    public static void StarParticle(SKCanvas c, int w, int h)
    {
        // The star is centred 2 below the middle, and the smaller one inside it 1 below, so the
        // bright core sits slightly high in the shaded star.
        using var star = Star(w / 2f, h / 2f + 2, w * 0.45f, w * 0.2f);
        using var corner = SKPathEffect.CreateCorner(5);
        using (var p = Vertical(new SKRect(0, 4, w, h - 4), SKColors.White, C(0xE6E6E6))) { p.PathEffect = corner; c.DrawPath(star, p); }
        using var small = Star(w / 2f, h / 2f + 1, w * 0.2f, w * 0.09f);
        using (var p = Fill(new SKColor(255, 255, 255, 255))) { p.PathEffect = SKPathEffect.CreateCorner(2); c.DrawPath(small, p); }
    }

    // ---- the stand-in ad and the banner ----

    public static void AdArt(SKCanvas c, int w, int h)
    {
        var r = new SKRect(0, 0, w, h);
        using var card = new SKPath();
        card.AddRoundRect(r, 36, 36);
        c.Save();
        c.ClipPath(card, antialias: true);
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), new[] { C(0x7A5CFF), C(0x3D7BFF), C(0x2EC4E6) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp) })
            c.DrawRect(r, p);
        // Sunburst.
        float cx = w / 2f, cy = h * 0.56f;
        using (var p = Fill(new SKColor(255, 255, 255, 22)))
        {
            for (int i = 0; i < 16; i++)
            {
                // Sixteen rays start every 22.5 degrees and are half as wide, 11.25, so rays and
                // gaps are equal. The length equals the canvas width of 900, well beyond the
                // farthest corner at about 536 from the centre, and the card's clip trims them.
                float a0 = i * MathF.PI * 2 / 16, a1 = a0 + MathF.PI / 16, far = w;
                using var ray = Polygon((cx, cy), (cx + far * MathF.Cos(a0), cy + far * MathF.Sin(a0)), (cx + far * MathF.Cos(a1), cy + far * MathF.Sin(a1)));
                c.DrawPath(ray, p);
            }
        }
        using (var p = Radial(new SKPoint(cx, cy), w * 0.45f, new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0))) c.DrawRect(r, p);

        // Pieces tumbling in from the sides.
        void Piece(float x, float y, float s, float angle, int colour, params (int dx, int dy)[] cells)
        {
            c.Save();
            c.RotateDegrees(angle, x, y);
            foreach (var (dx, dy) in cells)
            {
                var t = new SKRect(x + dx * s, y + dy * s, x + (dx + 1) * s, y + (dy + 1) * s);
                Shadow(c, new SKRect(t.Left + 2, t.Top + 6, t.Right + 2, t.Bottom + 6), s * 0.2f, 4, Ink(60));
            }
            // A second loop over the same cells, so that the shadows of all cells lie under all
            // blocks. In a single loop the shadow of a cell would fall on a neighbour already
            // painted. The 2 taken off each side leaves a gap of 4 between blocks.
            foreach (var (dx, dy) in cells)
            {
                var t = new SKRect(x + dx * s + 2, y + dy * s + 2, x + (dx + 1) * s - 2, y + (dy + 1) * s - 2);
                Block(c, t, C(Art.TileColors[colour]), s * 0.2f, s * 0.1f);
            }
            c.Restore();
        }
        Piece(40, 300, 58, -14, 0, (0, 0), (1, 0), (1, 1), (2, 1));
        Piece(90, 60, 50, 12, 2, (0, 0), (0, 1), (1, 1));
        Piece(700, 50, 52, 16, 3, (0, 0), (1, 0), (2, 0), (1, 1));
        Piece(730, 320, 60, -10, 6, (0, 0), (1, 0), (0, 1), (1, 1));
        Piece(830, 170, 42, 8, 1, (0, 0), (0, 1), (0, 2));

        Twinkle(c, 240, 90, 18);
        Twinkle(c, 660, 210, 14);
        Twinkle(c, 150, 440, 12);
        Twinkle(c, 820, 470, 16);
        Twinkle(c, 560, 60, 10);

        // FitText makes the path and Draw paints it, with an outline of 10 where the praise words
        // use 13. The two boxes end at 218 and start at 228, which keeps the lines apart before
        // their outlines are added.
        using (var line1 = UiWords.FitText("Play more", new SKRect(170, 118, 730, 218), 200))
            UiWords.Draw(c, line1, UiWords.Great, 10);
        using (var line2 = UiWords.FitText("puzzles!", new SKRect(190, 228, 710, 338), 200))
            UiWords.Draw(c, line2, UiWords.Excellent, 10);

        // A play button at the bottom.
        var btn = new SKRect(cx - 130, 380, cx + 130, 470);
        Shadow(c, new SKRect(btn.Left + 2, btn.Top + 6, btn.Right - 2, btn.Bottom + 4), 40, 4, Ink(100));
        Block(c, btn, UiPaint.Green, 40, 10);
        using (var font = new SKFont(Font(true), 44))
        {
            using var label = font.GetTextPath("PLAY NOW", SKPoint.Empty);
            var lb = label.Bounds;
            // Centres the label by its real bounds, since text starts at its baseline and not in
            // its middle. It sits 5 higher than the button's centre.
            label.Transform(SKMatrix.CreateTranslation(cx - lb.MidX, btn.MidY - 5 - lb.MidY));
            using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, Color = Darker(UiPaint.Green, 0.45f) }) c.DrawPath(label, p);
            using (var p = Fill(SKColors.White)) c.DrawPath(label, p);
        }
        c.Restore();
        // The rim comes after the Restore and is free of the clip. Inset by 2 with a width of 4,
        // it ends exactly at the card's edge, and the radius of 34 follows the card's 36.
        using (var p = Stroke(new SKColor(255, 255, 255, 70), 4f)) RoundRect(c, Inset(r, 2), 34, p);
    }

    /// <summary>Where the banner goes before one has loaded: the banner's own strip, empty, faintly hatched.</summary>
    public static void BannerSlot(SKCanvas c, int w, int h)
    {
        // Starts from the finished strip, so the empty slot has the same shade and rim and follows
        // any change made to BannerStrip.
        BannerStrip(c, w, h);
        var body = new SKRect(0, 17, w, h);
        // Faint diagonal hatching, the way an empty slot is marked.
        using var hatch = Stroke(new SKColor(0x1B, 0x24, 0x49, 12), 10);
        hatch.StrokeCap = SKStrokeCap.Butt;
        c.Save();
        c.ClipRect(body);
        // Each line rises to the right by one canvas height in x, so the first must start at -h to
        // reach the left edge at the top. The clip starts at 17, where the strip's rim lines end,
        // and keeps the hatching off them.
        for (float x = -h; x < w + h; x += 44) c.DrawLine(x, h, x + h, 12, hatch);
        c.Restore();
    }

    /// <summary>Behind the game-over card: a deep evening sky with soft tiles drifting in it.</summary>
    public static void GameOverBackdrop(SKCanvas c, int w, int h)
    {
        var all = new SKRect(0, 0, w, h);
        using (var p = Vertical(all, new[] { C(0x2B3A86), C(0x24306E), C(0x1B2449), C(0x2A1F57) }, new[] { 0f, 0.35f, 0.7f, 1f })) c.DrawRect(all, p);
        using (var p = Radial(new SKPoint(w * 0.5f, h * 0.42f), w * 0.8f, new SKColor(120, 150, 255, 70), new SKColor(120, 150, 255, 0))) c.DrawRect(all, p);
        // One seeded generator supplies position, size, blur, colour, alpha and angle, in that
        // order, for each tile. The picture is the same on each painting, but adding or moving one
        // draw changes the tiles that follow.
        var rnd = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
            // Sizes run from 22 to 82 and blurs from 1.5 to 6.5, drawn independently, so a large
            // tile can be as soft as a small one. The alpha below lies between 40 and 89, as the
            // upper limit of Next is exclusive.
            float size = 22 + (float)rnd.NextDouble() * 60, blur = 1.5f + (float)rnd.NextDouble() * 5;
            var colour = C(Art.TileColors[rnd.Next(Art.TileColors.Length)]);
            var bounds = new SKRect(x - size - blur * 4, y - size - blur * 4, x + size + blur * 4, y + size + blur * 4);
            using var layer = new SKPaint { Color = new SKColor(255, 255, 255, (byte)(40 + rnd.Next(50))), ImageFilter = SKImageFilter.CreateBlur(blur, blur) };
            c.SaveLayer(bounds, layer);
            c.RotateDegrees((float)(rnd.NextDouble() * 60 - 30), x, y);
            Block(c, new SKRect(x - size / 2, y - size / 2, x + size / 2, y + size / 2), colour, size * 0.22f, size * 0.1f);
            c.Restore();
        }
    }

    /// <summary>A chip in warm gold, for a record.</summary>
    public static void ChipGold(SKCanvas c, int w, int h)
    {
        // The same rectangle, radius of 28 and border of 44 as PanelDark, so the gold chip has the
        // same outline as the dark one.
        var r = new SKRect(6, 5, w - 6, h - 7);
        Shadow(c, new SKRect(r.Left + 2, r.Top + 4, r.Right - 2, r.Bottom + 2), 28, 2.5f, Ink(50));
        using (var p = Vertical(r, C(0xFFF1B8), C(0xFFD770))) RoundRect(c, r, 28, p);
        using (var p = Stroke(C(0xE0A21A).WithAlpha(200), 2.5f)) RoundRect(c, Inset(r, 1.5f), 26.5f, p);
        var gloss = new SKRect(r.Left + 14, r.Top + 5, r.Right - 14, r.Top + 26);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0))) RoundRect(c, gloss, 10, p);
    }

    public static void BannerStrip(SKCanvas c, int w, int h)
    {
        // A soft shade above, a thin rim, then the light strip.
        var shade = new SKRect(0, 0, w, 12);
        using (var p = Vertical(shade, Ink(0), Ink(45))) c.DrawRect(shade, p);
        var body = new SKRect(0, 12, w, h);
        using (var p = Vertical(body, C(0xFFFFFF), C(0xEEF1F8))) c.DrawRect(body, p);
        using (var p = Fill(C(0xC9D2EA))) c.DrawRect(new SKRect(0, 12, w, 15), p);
        using (var p = Fill(new SKColor(255, 255, 255, 255))) c.DrawRect(new SKRect(0, 15, w, 17), p);
    }
}

/// <summary>The white icon glyphs, 96 by 96, each with a faint dark outline so it reads on any button.</summary>
file static class UiIcons
{
    static readonly SKColor W = SKColors.White;

    /// <summary>
    /// Paints a glyph twice: first as a dark, widened and blurred silhouette, then as the white
    /// icon on top. The glyph works in a 96 by 96 space, and the scale set here fits it to the real
    /// size. It stays on the canvas when the method returns.
    /// </summary>
    public static void Paint(SKCanvas c, int w, int h, Action<SKCanvas> glyph)
    {
        c.Scale(w / 96f, h / 96f);
        var ink = UiPaint.Ink(120);
        using var tint = SKColorFilter.CreateBlendMode(ink, SKBlendMode.SrcIn);
        using var outline = new SKPaint
        {
            ImageFilter = SKImageFilter.CreateOffset(0, 1.5f,
                SKImageFilter.CreateBlur(1.2f, 1.2f, SKImageFilter.CreateColorFilter(tint, SKImageFilter.CreateDilate(3f, 3f)))),
        };
        c.SaveLayer(outline);
        glyph(c);
        c.Restore();
        // The second layer isolates the white glyph. Parts drawn with Cut erase only what this
        // layer holds, so the outline below shows through the holes. The gradient is confined to
        // the glyph for the same reason.
        c.SaveLayer();
        glyph(c);
        // A touch of shade towards the bottom so the glyph has some body.
        using (var p = Vertical(new SKRect(0, 10, 96, 86), SKColors.White, C(0xE2E8F8)))
        {
            // SrcATop paints only where the layer already has something, so this full rectangle
            // tints the glyph and leaves the empty area and the holes transparent.
            p.BlendMode = SKBlendMode.SrcATop;
            c.DrawRect(new SKRect(0, 0, 96, 96), p);
        }
        c.Restore();
    }

    static SKPaint Solid() => Fill(W);
    static SKPaint Line(float width) => Stroke(W, width);
    /// <summary>
    /// Makes a paint that erases: a filled one when the width is 0, otherwise a line. Under the
    /// Clear blend its white has no effect and only its coverage counts. It needs the layer opened
    /// by Paint, or it would erase the canvas itself. The caller disposes of it.
    /// </summary>
    static SKPaint Cut(float width = 0)
    {
        var p = width > 0 ? Stroke(W, width) : Fill(W);
        p.BlendMode = SKBlendMode.Clear;
        return p;
    }

    static void Poly(SKCanvas c, SKPaint p, params (float x, float y)[] pts)
    {
        using var path = Polyline(pts);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Fills a polygon whose corners are rounded by a path effect, so glyphs can list plain corner
    /// points. The corner value sets how much of each corner is rounded off.
    /// </summary>
    static void RoundedPolygon(SKCanvas c, float corner, params (float x, float y)[] pts)
    {
        using var path = Polygon(pts);
        using var p = Solid();
        p.PathEffect = SKPathEffect.CreateCorner(corner);
        c.DrawPath(path, p);
    }

    public static void Pause(SKCanvas c)
    {
        using var p = Solid();
        RoundRect(c, new SKRect(26, 22, 42, 74), 6, p);
        RoundRect(c, new SKRect(54, 22, 70, 74), 6, p);
    }

    public static void Gear(SKCanvas c)
    {
        using var p = Solid();
        c.DrawCircle(48, 48, 25, p);
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            // One tooth is drawn at the top and turned in steps of 45 degrees about the centre. It
            // reaches from 11 to 30, and the disc begins at 48 - 25 = 23, so they overlap by 7 and
            // leave no seam.
            c.RotateDegrees(i * 45, 48, 48);
            RoundRect(c, new SKRect(40, 11, 56, 30), 4, p);
            c.Restore();
        }
        // The hole is erased last; teeth or disc drawn after it would fill it again.
        using var cut = Cut();
        c.DrawCircle(48, 48, 10, cut);
    }

    public static void Book(SKCanvas c)
    {
        using var p = Solid();
        using (var left = new SKPath())
        {
            left.MoveTo(46, 30);
            left.QuadTo(30, 20, 12, 25);
            left.LineTo(12, 71);
            left.QuadTo(30, 66, 46, 77);
            left.Close();
            using var pe = Solid();
            pe.PathEffect = SKPathEffect.CreateCorner(3);
            c.DrawPath(left, pe);
        }
        using (var right = new SKPath())
        {
            right.MoveTo(50, 30);
            right.QuadTo(66, 20, 84, 25);
            right.LineTo(84, 71);
            right.QuadTo(66, 66, 50, 77);
            right.Close();
            using var pe = Solid();
            pe.PathEffect = SKPathEffect.CreateCorner(3);
            c.DrawPath(right, pe);
        }
        // The cover peeking out below the pages.
        using (var cover = new SKPath())
        {
            cover.MoveTo(8, 32);
            cover.LineTo(8, 79);
            cover.QuadTo(30, 74, 48, 83);
            cover.QuadTo(66, 74, 88, 79);
            cover.LineTo(88, 32);
            using var l = Line(4.5f);
            c.DrawPath(cover, l);
        }
        // The text lines are erased from the pages, so they must follow the two fills. Left and
        // right mirror each other about x = 48: 19 and 77, 30 and 66, and 40 and 56 each add up to
        // 96.
        using var cut = Cut(3f);
        foreach (float dy in new[] { 0f, 11f, 22f })
        {
            using var a = new SKPath();
            a.MoveTo(19, 36 + dy);
            a.QuadTo(30, 33 + dy, 40, 38 + dy);
            c.DrawPath(a, cut);
            using var b = new SKPath();
            b.MoveTo(77, 36 + dy);
            b.QuadTo(66, 33 + dy, 56, 38 + dy);
            c.DrawPath(b, cut);
        }
    }

    public static void Close(SKCanvas c)
    {
        using var p = Line(14);
        c.DrawLine(28, 28, 68, 68, p);
        c.DrawLine(68, 28, 28, 68, p);
    }

    public static void Back(SKCanvas c)
    {
        using var p = Line(13);
        c.DrawLine(30, 48, 72, 48, p);
        Poly(c, p, (50, 26), (28, 48), (50, 70));
    }

    public static void Home(SKCanvas c)
    {
        using var p = Solid();
        RoundRect(c, new SKRect(62, 20, 72, 40), 2.5f, p);
        RoundRect(c, new SKRect(24, 42, 72, 80), 6, p);
        using var roof = Line(12);
        Poly(c, roof, (14, 48), (48, 18), (82, 48));
        using (var fillRoof = Polygon((18, 46), (48, 20), (78, 46))) c.DrawPath(fillRoof, p);
        using var cut = Cut();
        // The door is erased after the walls. It runs on to 86, past the wall's end at 80, so its
        // lower rounded corners fall outside and the door is open at the bottom.
        RoundRect(c, new SKRect(40, 56, 56, 86), 6, cut);
    }

    public static void Restart(SKCanvas c)
    {
        float cx = 48, cy = 51, r = 25;
        using (var p = Line(12))
            c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), -30, 270, false, p);
        // The head at the top end, pointing clockwise.
        RoundedPolygon(c, 3, (cx + 16, cy - r), (cx - 4, cy - r - 16), (cx - 4, cy - r + 16));
    }

    public static void Play(SKCanvas c)
    {
        using var tri = Polygon((34, 22), (34, 74), (76, 48));
        using (var p = Solid()) c.DrawPath(tri, p);
        using (var p = Line(9)) c.DrawPath(tri, p);
    }

    public static void Music(SKCanvas c, bool off)
    {
        using var p = Solid();
        foreach (var (x, y) in new[] { (32f, 70f), (66f, 63f) })
        {
            c.Save();
            c.RotateDegrees(-22, x, y);
            c.DrawOval(new SKRect(x - 12, y - 9, x + 12, y + 9), p);
            c.Restore();
        }
        using (var stem = Line(7))
        {
            // The stem is 7 wide, so it spans 37 to 44 and ends flush with the first note head,
            // whose oval reaches 32 + 12 = 44 before its tilt. The beam runs from 37 to 78, the
            // outer edges of the two stems.
            c.DrawLine(40.5f, 68, 40.5f, 26, stem);
            c.DrawLine(74.5f, 61, 74.5f, 19, stem);
        }
        RoundedPolygon(c, 2.5f, (37, 20), (78, 12), (78, 27), (37, 35));
        if (off) Slash(c);
    }

    /// <summary>
    /// Marks a glyph as switched off. The wide cut of 18 comes first and the line of 8 runs inside
    /// it, which leaves a clear gap of 5 on both sides. It has to be called last, since anything
    /// drawn later would cross the gap.
    /// </summary>
    static void Slash(SKCanvas c)
    {
        using (var cut = Cut(18)) c.DrawLine(16, 16, 80, 80, cut);
        using var p = Line(8);
        c.DrawLine(18, 18, 78, 78, p);
    }

    public static void Sound(SKCanvas c, bool off)
    {
        // The speaker moves 6 to the left when off, making room for the cross between 60 and 82.
        // This glyph shows the cross in place of the sound waves and does not use Slash.
        float dx = off ? -6 : 0;
        RoundedPolygon(c, 4, (14 + dx, 36), (28 + dx, 36), (48 + dx, 18), (48 + dx, 78), (28 + dx, 60), (14 + dx, 60));
        if (off)
        {
            using var p = Line(8);
            c.DrawLine(60, 36, 82, 60, p);
            c.DrawLine(82, 36, 60, 60, p);
        }
        else
        {
            using var p = Line(7);
            c.DrawArc(new SKRect(40, 34, 68, 62), -45, 90, false, p);
            c.DrawArc(new SKRect(36, 20, 84, 76), -48, 96, false, p);
        }
    }

    /// <summary>A tile on the move: speed lines trail it, and it leans into its way.</summary>
    public static void Motion(SKCanvas c, bool off)
    {
        c.Save();
        // The tile leans by 12 degrees when motion is on and stands upright when it is off. The
        // restore ends the rotation before the speed lines, which stay level in both states.
        c.RotateDegrees(off ? 0 : -12, 66, 47);
        using (var p = Solid()) RoundRect(c, new SKRect(50, 30, 84, 64), 9, p);
        using (var cut = Cut()) RoundRect(c, new SKRect(57, 36, 77, 41), 2.5f, cut);
        c.Restore();
        using (var p = Line(7))
        {
            c.DrawLine(16, 35, 36, 35, p);
            c.DrawLine(8, 48, 38, 48, p);
            c.DrawLine(18, 61, 36, 61, p);
        }
        if (off) Slash(c);
    }

    /// <summary>A circle, half filled: the sign for contrast.</summary>
    public static void Contrast(SKCanvas c, bool off)
    {
        using (var p = Line(7)) c.DrawCircle(48, 48, 30, p);
        using (var half = new SKPath())
        {
            // The arc runs from twelve o'clock clockwise to six, and closing it adds the vertical
            // diameter, so the right half is filled.
            half.AddArc(new SKRect(18, 18, 78, 78), -90, 180);
            half.Close();
            using var p = Solid();
            c.DrawPath(half, p);
        }
        if (off) Slash(c);
    }

    public static void Check(SKCanvas c)
    {
        using var p = Line(14);
        Poly(c, p, (24, 50), (42, 68), (74, 30));
    }

    public static void Share(SKCanvas c)
    {
        using var p = Line(9);
        Poly(c, p, (34, 42), (24, 42), (24, 80), (72, 80), (72, 42), (62, 42));
        c.DrawLine(48, 60, 48, 16, p);
        Poly(c, p, (34, 29), (48, 15), (62, 29));
    }

    public static void Video(SKCanvas c)
    {
        using (var p = Solid()) RoundRect(c, new SKRect(10, 28, 62, 70), 10, p);
        RoundedPolygon(c, 4, (60, 43), (86, 29), (86, 69), (60, 55));
        // The play mark is erased from the camera body, so what lies under the icon shows through
        // it. The corner effect is put on the erasing paint itself, as RoundedPolygon always uses
        // a solid one.
        using var cut = Cut();
        cut.PathEffect = SKPathEffect.CreateCorner(2.5f);
        using var tri = Polygon((29, 38), (29, 60), (47, 49));
        c.DrawPath(tri, cut);
    }

    public static void Map(SKCanvas c)
    {
        RoundedPolygon(c, 3, (10, 32), (34, 24), (60, 32), (86, 24), (86, 74), (60, 82), (34, 74), (10, 82));
        // The folds are erased before the pin is drawn, so they cannot cut into the pin where it
        // covers the line at 60.
        using (var cut = Cut(3.5f))
        {
            c.DrawLine(34, 26, 34, 74, cut);
            c.DrawLine(60, 33, 60, 81, cut);
        }
        // The pin, set apart from the map by a gap.
        using var pin = new SKPath();
        float px = 61, py = 30, pr = 13;
        pin.AddCircle(px, py, pr);
        // The base corners of the point lie almost on the circle, as 0.86 squared plus 0.5 squared
        // is 0.99, so the sides run smoothly out of it. The tip is 2.3 radii below the centre, at
        // 30 + 29.9, about 60.
        using var point = Polygon((px - pr * 0.86f, py + pr * 0.5f), (px + pr * 0.86f, py + pr * 0.5f), (px, py + pr * 2.3f));
        // Joining both parts gives one outline for the gap and the fill. If the operation returns
        // null, the pin falls back to a copy of its circle, which keeps the using from disposing
        // the same path twice.
        using var whole = pin.Op(point, SKPathOp.Union) ?? new SKPath(pin);
        // The line of 8 erases 4 beyond the pin's edge and the second cut clears its inside. The
        // solid pin then goes into the cleared place, and its hole is erased last.
        using (var gap = Cut(8)) c.DrawPath(whole, gap);
        using (var gapFill = Cut()) c.DrawPath(whole, gapFill);
        using (var p = Solid()) c.DrawPath(whole, p);
        using (var hole = Cut()) c.DrawCircle(px, py, 5, hole);
    }
}

/// <summary>Big praise words: gradient letters, a thick dark outline, a white shine and a drop shadow.</summary>
file static class UiWords
{
    /// <summary>
    /// The look of a praise word. Without Rainbow, Fill must hold exactly three colours, because
    /// Draw pairs them with three stops. Rim switches on the glow and the second outline and also
    /// the wider margin in Paint; Stars adds the twinkles.
    /// </summary>
    public sealed record Mood(SKColor[] Fill, SKColor Outline, SKColor? Rim = null, bool Rainbow = false, bool Stars = false);

    public static readonly Mood Good = new(new[] { C(0xC4F7A6), C(0x62DB6F), C(0x27A850) }, C(0x0E4A2A));
    public static readonly Mood Great = new(new[] { C(0xB4EBFF), C(0x55AEFF), C(0x3D6BFF) }, C(0x152266));
    public static readonly Mood Excellent = new(new[] { C(0xFFF2A6), C(0xFFC53D), C(0xFF8A1F) }, C(0x6A2C00));
    public static readonly Mood Amazing = new(new[] { C(0xFFC2F2), C(0xE382FF), C(0x9A4DFF) }, C(0x3A1166));
    public static readonly Mood Unbelievable = new(new[] { C(0xFF5A5F), C(0xFFA62B), C(0xFFD93D), C(0x4CD964), C(0x2EC4E6), C(0x4F6BFF), C(0xB066FF) },
        C(0x1B2449), C(0xFFD23F), Rainbow: true, Stars: true);
    public static readonly Mood Combo = new(new[] { C(0xFFE872), C(0xFF9F3A), C(0xFF4F5A) }, C(0x5A0F24));
    public static readonly Mood NewRecord = new(new[] { C(0xFFF8C4), C(0xFFD23F), C(0xFFA000) }, C(0x4A2A00), C(0xFFFFFF), Stars: true);

    public static void Paint(SKCanvas c, int w, int h, string text, Mood mood)
    {
        // A rim needs more space around the letters, so the margin grows from 26 to 44. On the 820
        // by 230 canvas the plain box is 768 by 174 and the rimmed one 732 by 138. The box sits
        // higher than the middle because the drop shadow falls below the letters.
        float margin = mood.Rim != null ? 44 : 26;
        using var path = FitText(text, new SKRect(margin, margin - 4, w - margin, h - margin - 8), 190);
        Draw(c, path, mood, 13);
        if (mood.Stars)
        {
            // The twinkles are placed by the fitted text and not by the canvas, so they stay at
            // its corners whether the word is short or long.
            var b = path.Bounds;
            UiPaint.Twinkle(c, b.Left + 6, b.Top + 2, 15);
            UiPaint.Twinkle(c, b.Right - 4, b.Bottom - 10, 13);
            UiPaint.Twinkle(c, b.Right - 30, b.Top - 4, 9);
        }
    }

    /// <summary>The text as a path, centred in a box and as big as fits, up to a font size.</summary>
    public static SKPath FitText(string text, SKRect box, float maxSize)
    {
        // The text is measured at size 100 and the resulting path is scaled, so no search for a
        // font size is needed. The caller owns the returned path and has to dispose of it.
        using var font = new SKFont(Font(true), 100);
        var path = font.GetTextPath(text, SKPoint.Empty);
        var b = path.TightBounds;
        // The smallest of three scales wins. A text measuring 500 by 80 in a 768 by 174 box with a
        // limit of 190 gives 1.9 for the limit, 1.54 for the width and 2.18 for the height, so it
        // is scaled by 1.54 and fills the width.
        float k = MathF.Min(maxSize / 100f, MathF.Min(box.Width / b.Width, box.Height / b.Height));
        // Centres the path on the origin first, so that scaling does not shift it, and then moves
        // it to the middle of the box. It uses the tight bounds, because the plain bounds may
        // include curve control points outside the letters.
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(k, k))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        path.Transform(m);
        return path;
    }

    /// <summary>
    /// Paints from the back to the front: shadow, glow and rim if there is one, outline, lower lip,
    /// face and shine. Each layer covers the middle of the one before, so a change of order hides
    /// parts. The outline grows outwards from the path and is not part of its bounds, so callers
    /// leave room for it.
    /// </summary>
    public static void Draw(SKCanvas c, SKPath path, Mood mood, float outline)
    {
        var b = path.Bounds;
        float full = outline * 2;
        SKPaint Thick(SKColor col, float width) => new()
        {
            IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, Color = col,
        };
        // With a rim the shadow is 10 wider, as it would otherwise disappear under the larger
        // outline. For an outline of 13 the stroke is 26 or 36 wide, and the shadow falls about 10
        // lower.
        using (var p = Thick(new SKColor(0, 0, 30, 100), full + (mood.Rim != null ? 10 : 0)))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, outline * 0.5f);
            c.Save(); c.Translate(0, outline * 0.8f); c.DrawPath(path, p); c.Restore();
        }
        if (mood.Rim is SKColor rim)
        {
            // The grand words glow and wear a second, bright rim.
            using (var p = Thick(UiPaint.Gold.WithAlpha(140), full + 16))
            {
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
                c.DrawPath(path, p);
            }
            // The rim is 12 wider than the outline painted over it, so 6 of it stays visible all
            // round. The glow is 4 wider still, plus its blur.
            using (var p = Thick(rim, full + 12)) c.DrawPath(path, p);
        }
        // The outline is filled as well as stroked, which gives the lip and the face an opaque
        // ground.
        using (var p = Thick(mood.Outline, full)) c.DrawPath(path, p);
        // A lower lip gives the letters some depth.
        using (var p = Fill(mood.Rainbow ? C(0x3A2A7A) : Darker(mood.Fill[^1], 0.35f)))
        {
            c.Save(); c.Translate(0, outline * 0.45f); c.DrawPath(path, p); c.Restore();
        }
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The rainbow runs from left to right across the whole word, and null spreads its
            // seven colours evenly. The other moods run from top to bottom with stops at 0, 0.5
            // and 1, and a Fill of another length would not match those stops.
            p.Shader = mood.Rainbow
                ? SKShader.CreateLinearGradient(new SKPoint(b.Left, 0), new SKPoint(b.Right, 0), mood.Fill, null, SKShaderTileMode.Clamp)
                : SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), mood.Fill, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(path, p);
        }
        if (mood.Rainbow)
        {
            // Lighter towards the top, deeper at the bottom, over the rainbow.
            c.Save();
            c.ClipPath(path, antialias: true);
            using var p = Vertical(b, new[] { new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 40, 60) }, new[] { 0f, 0.5f, 1f });
            // The rectangle covers the word's bounds and the clip cuts it to the letters. The
            // gradient is clear at half height, so the rainbow keeps its plain colours there.
            c.DrawRect(b, p);
            c.Restore();
        }
        // The shine comes last so that nothing dulls it. Its rim height follows the outline, 13 *
        // 0.45 = 5.85, the same distance by which the lower lip is moved down.
        UiPaint.TopShine(c, path, outline * 0.45f, 170);
    }
}
