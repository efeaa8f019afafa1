using System.Numerics;
using System.Text.Json;
using Octoblock.Artwork;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Travel;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>The journey: the travel strip above the board, its displays, the travel screen, the book, the postcards.</summary>
public sealed partial class GameScene
{
    public const int JourneySteps = 15;
    /// <summary>World height of the bottom of the travel strip, just above the board's frame.</summary>
    public const float StripBottom = 7.72f;

    // Depths of the strip's layers. All of them lie behind z = 2, where the grass edge goes while a
    // piece is held (behind the board, still in front of the road); at z = -2 it is in front of all.
    const float BackZ = 3f, CloudZ = 2.9f, CactusZ = 2.7f, BushZ = 2.8f, RoadZ = 2.6f, LightZ = 2.75f, ItemsZ = 2.45f, HeroZ = 2.4f, SignsZ = 2.35f;

    public SceneObject travelNode = null!;
    public SceneObject collectNode = null!, collectAniNode = null!, shucongNode = null!, grassRoad = null!, moveBgNode = null!;
    public SceneObject cloudNode = null!, cactusNode = null!, lightNode = null!, travelMask = null!;
    public SkeletonAnim heroWalk = null!, heroIdle = null!;
    public SpriteRenderer collectFill = null!;
    public SceneObject collectFillBg = null!;
    public TextMesh collectNeedText = null!;
    public Template starEffect = null!;

    public SceneObject targetScoreNode = null!;
    /// <summary>The buttons over the items found on the road, "Found s" for the item of journey step s.</summary>
    public SceneObject foundItems = null!;
    public Text targetText = null!;
    public Slider topProgressBar = null!;
    public readonly Slider[] progressBars = new Slider[3];
    public readonly SceneObject[] postcardPopups = new SceneObject[3];
    public readonly Button[] postcardCloseButtons = new Button[3];
    public readonly Button[] postcardShareButtons = new Button[3];
    public readonly Button[] bookPostcardShare = new Button[3];
    public Button bookClose = null!;
    public SceneObject flightNode = null!;
    public BagUI_Ctr book = null!;
    public TravelUI routeMap = null!;
    public SceneObject toast = null!;
    RectXf travelTitle = null!;

    static readonly string[] LegNames = { "Home", "America", "Mexico" };

    /// <summary>The item picture shown for a journey step (the flight steps show the plane).</summary>
    static int ItemOfStep(int step) => step <= 2 ? step : step <= 8 ? step - 1 : step - 2;

    // ------------------------------------------------------------------ the world strip

    partial void BuildTravelWorld()
    {
        travelNode = new SceneObject("Travel", gameWorld);

        travelMask = new SceneObject("Strip mask", travelNode);
        travelMask.localPosition = new Vector3(3.5f, StripBottom + 1.5f, 0);
        travelMask.AddComponent<SpriteMask>().size = new Vector2(12f, 3.1f);

        moveBgNode = new SceneObject("Backgrounds", travelNode);
        moveBgNode.localPosition = new Vector3(8.6f, StripBottom - 0.05f, BackZ);
        Sprite[] legBgs = { art.legBackgroundHome, art.legBackgroundAmerica, art.legBackgroundMexico };
        for (int i = 0; i < 3; i++)
        {
            var bg = new SceneObject(LegNames[i], moveBgNode);
            var sr = bg.AddComponent<SpriteRenderer>();
            sr.sprite = legBgs[i];
            sr.drawMode = SpriteDrawMode.Tiled;
            sr.size = new Vector2(12f, 3f);
            sr.maskInteraction = MaskInteraction.VisibleInsideMask;
            bg.AddComponent<MoveBg>();
            bg.SetActive(i == 0);
        }

        cloudNode = Layer("Clouds", art.clouds, at: new Vector3(8.6f, StripBottom + 1.25f, CloudZ), size: new(12f, 1.875f));
        cactusNode = Layer("Cacti", art.cactusLayer, at: new Vector3(8.6f, StripBottom + 0.3f, CactusZ), size: new(12f, 1.56f));
        cloudNode.SetActive(false);
        cactusNode.SetActive(false);

        shucongNode = new SceneObject("Bushes", travelNode);
        shucongNode.localPosition = new Vector3(3.5f, StripBottom + 0.5f - 30f, BushZ);
        TravelRigs.BuildBushWheel(art, shucongNode, 30f);
        shucongNode.AddComponent<RotateGrass>();

        grassRoad = TravelRigs.BuildRoad(art, travelNode);
        grassRoad.name = "Road";
        grassRoad.localPosition = new Vector3(3.5f, StripBottom + 0.55f, RoadZ);
        var road = grassRoad.AddComponent<GrassRoad>();
        HandIn(() => road.Init(travelMgr));

        var heroes = new SceneObject("Hero", travelNode);
        heroes.localPosition = new Vector3(2.75f, StripBottom + 0.3f, HeroZ);
        heroWalk = TravelRigs.BuildHero(art, heroes, "Hero walking", walking: true).RequireComponent<SkeletonAnim>();
        heroIdle = TravelRigs.BuildHero(art, heroes, "Hero standing", walking: false).RequireComponent<SkeletonAnim>();
        heroIdle.obj.SetActive(false);

        collectAniNode = new SceneObject("Collected", travelNode);
        collectAniNode.localPosition = new Vector3(-0.05f, StripBottom + 0.32f, ItemsZ);
        for (int s = 0; s < JourneySteps; s++)
        {
            var item = new SceneObject($"Collected {s}", collectAniNode);
            item.localPosition = new Vector3(0, 0, 0);
            var shelf = new SceneObject("Shadow", item);
            shelf.localScale = new Vector3(0.55f);
            shelf.AddComponent<SpriteRenderer>().sprite = art.itemShelf;
            var pic = new SceneObject("Item", item);
            pic.localPosition = new Vector3(0, 0.36f, 0);
            pic.localScale = new Vector3(0.5f);
            pic.AddComponent<SpriteRenderer>().sprite = s == 3 || s == 9 ? art.nextFlightAmerica : art.items[ItemOfStep(s)];
            item.SetActive(false);
        }

        // Far enough right that the collect bar over the sign stays clear of the distance chip.
        collectNode = new SceneObject("Signs", travelNode);
        collectNode.localPosition = new Vector3(5.3f, StripBottom + 0.32f, SignsZ);
        for (int s = 0; s < JourneySteps; s++)
        {
            var sign = new SceneObject($"Sign {s}", collectNode);
            var post = new SceneObject("Post", sign);
            post.localScale = new Vector3(0.62f);
            post.AddComponent<SpriteRenderer>().sprite = art.signPost;
            var pic = new SceneObject("Item", sign);
            pic.localPosition = new Vector3(0, 1.1f, -0.02f);
            pic.localScale = new Vector3(0.42f);
            var psr = pic.AddComponent<SpriteRenderer>();
            psr.sprite = s == 3 ? art.nextFlightAmerica : s == 9 ? art.nextFlightMexico : art.items[ItemOfStep(s)];
            psr.sortingOrder = 1;
            sign.SetActive(false);
        }
        // The two children after the signs: the collect bar and the points still needed. They sit
        // just above the sign's picture, below the journey bar, and show only while an item is on its way.
        var bar = new SceneObject("Collect bar", collectNode);
        bar.localPosition = new Vector3(-TravelMgr.PROGRESS_LEN / 2, 1.66f, -0.05f);
        collectFillBg = new SceneObject("Track", bar);
        var track = collectFillBg.AddComponent<SpriteRenderer>();
        track.sprite = art.collectBarTrack;
        track.drawMode = SpriteDrawMode.Tiled;
        track.size = new Vector2(TravelMgr.PROGRESS_LEN, 0.22f);
        var fillObj = new SceneObject("Fill", bar);
        fillObj.localPosition = new Vector3(0, 0, -0.01f);
        collectFill = fillObj.AddComponent<SpriteRenderer>();
        collectFill.sprite = art.collectBarFill;
        collectFill.drawMode = SpriteDrawMode.Tiled;
        collectFill.size = new Vector2(0, 0.22f);
        collectFill.sortingOrder = 1;
        var need = new SceneObject("Need", collectNode);
        need.localPosition = new Vector3(TravelMgr.PROGRESS_LEN / 2 + 0.32f, 1.66f, -0.05f);
        collectNeedText = need.AddComponent<TextMesh>();
        collectNeedText.characterSize = 0.55f;
        collectNeedText.color = Color.white;
        collectNeedText.outlineColor = Navy;
        var collectTurn = collectNode.AddComponent<RotateCollect>();
        collectTurn.enabled = false;
        HandIn(() => collectTurn.Init(travelMgr));
        var look = collectNode.AddComponent<CollectBarLook>();
        look.bar = bar;
        look.fill = collectFill;
        look.need = collectNeedText;

        lightNode = new SceneObject("Light", travelNode);
        lightNode.localPosition = new Vector3(3.9f, StripBottom + 1.6f, LightZ);
        lightNode.localScale = new Vector3(0.9f);
        lightNode.AddComponent<SpriteRenderer>().sprite = art.lightRays;
        lightNode.AddComponent<LightPulse>();
        lightNode.SetActive(false);

        var grass = new SceneObject("Grass edge", travelNode);
        grass.localPosition = new Vector3(3.5f, StripBottom - 0.18f, -2f);
        var gsr = grass.AddComponent<SpriteRenderer>();
        gsr.sprite = art.grassEdge;
        gsr.drawMode = SpriteDrawMode.Tiled;
        gsr.size = new Vector2(9.4f, 0.7f);
        gsr.sortingOrder = 5;
        grassDecorate = grass;

        var star = art.starEffect;
        starEffect = new Template("Star", parent =>
        {
            var o = new SceneObject("Star", parent);
            o.localScale = new Vector3(0.6f);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = star;
            sr.sortingOrder = 40;
            return o;
        });
    }

    /// <summary>A tiled, moving layer of the strip: placed in the world at <paramref name="at"/>, tiled over <paramref name="size"/> world units.</summary>
    SceneObject Layer(string name, Sprite sprite, Vector3 at, Vector2 size)
    {
        var o = new SceneObject(name, travelNode);
        o.localPosition = at;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.drawMode = SpriteDrawMode.Tiled;
        sr.size = size;
        o.AddComponent<MoveBg>();
        return o;
    }

    // ------------------------------------------------------------------ displays on the game screen

    partial void BuildTravelUI(SceneObject gameScreen)
    {
        targetScoreNode = Rect(gameScreen, "Journey", Anchor.Top, at: new(0, -206), size: new(640, 90));
        targetScoreNode.AddComponent<WorldAnchor>().worldY = WorldOfTop(206);
        // 0: the distance chip.
        var chip = Rect(targetScoreNode, "Distance", Anchor.Centre, at: new(0, -72), size: new(250, 82));
        Sliced(chip, "Back", art.panelDark, Anchor.Centre, at: Vector2.Zero, size: new(250, 82));
        targetText = Label(chip, "Text", "200m", TextSmall, Color.white, Anchor.Centre, at: new(0, 2), size: new(236, 76));
        // 1..3: the leg icons.
        Sprite[] legIcons = { art.legIconHome, art.legIconAmerica, art.legIconMexico };
        for (int i = 0; i < 3; i++)
        {
            // Each icon of the strip says what it means when pressed.
            var ic = Img(targetScoreNode, LegNames[i], legIcons[i], Anchor.Left, at: Vector2.Zero, size: new(92, 92));
            ic.obj.SetActive(i == 0);
            Tip(ic.obj, () => JourneyWords.LegTip(travelMgr.Step));
        }
        // 4: the bar of the current target.
        topProgressBar = GoldBar(null, targetScoreNode, "Bar", at: Vector2.Zero, size: new(440, 40));
        // 5..7: what the next target brings.
        Sprite[] next = { art.nextItemIcon, art.nextFlightAmerica, art.nextFlightMexico };
        for (int i = 0; i < 3; i++)
        {
            // A touch smaller than the leg icons: the collect bar swings in just below.
            var ic = Img(targetScoreNode, "Next " + i, next[i], Anchor.Right, at: Vector2.Zero, size: new(86, 86));
            ic.obj.SetActive(i == 0);
            Tip(ic.obj, () => JourneyWords.GiftTip(travelMgr.Step, travelMgr.curTargetScore));
        }

        // The items found on this leg stand on the road behind the hero, pictures of the world; a
        // button kept over each names it when pressed. (The flights' planes never stand there.)
        foundItems = Stretch(gameScreen, "Found items");
        for (int s = 0; s < JourneySteps; s++)
        {
            if (s == 3 || s == 9) continue;
            var spot = Rect(foundItems, $"Found {s}", Anchor.BottomLeft, at: Vector2.Zero, size: new(80, 80));
            // The button draws nothing of its own: the item on the road is what the player sees.
            var hit = StretchImg(spot, "Hit", art.white, Color.white.WithAlpha(0));
            hit.raycastTarget = true;
            int step = s;
            spot.AddComponent<Button>().AddListener(() => Toast.Show(engine, JourneyWords.FoundTip(step)));
            spot.SetActive(false);
            collectAniNode.GetChild(s).Find("Item")!.AddComponent<FoundItemButton>().button = spot;
        }
    }

    /// <summary>A picture that tells what it means when pressed (by pointer, keys or pad): a notice with its words.</summary>
    static Button Tip(SceneObject picture, Func<string> words)
    {
        var b = picture.AddComponent<Button>();
        b.AddListener(() => Toast.Show(picture.engine, words()));
        return b;
    }

    /// <summary>Notices sit above everything, just over the banner, as tall as their text.</summary>
    void BuildNotices()
    {
        var canvas = Canvas(engine, "Notices", order: 70);
        toast = Sliced(canvas, "Notice", art.panelDark, Anchor.Bottom, at: new(0, BannerHeight + 40), size: new(960, 120)).obj;
        toast.rect!.pivot = new Vector2(0.5f, 0f);
        toast.GetComponent<Image>()!.raycastTarget = false;
        FloatsOverAll(toast);
        var tt = Label(toast, "Text", "", TextSmall, Color.white,
            Anchor.Centre, at: Vector2.Zero, size: new(ToastView.TextWidth, 110), TextAnchor.MiddleCenter, FontWeight.Medium);
        tt.wrap = true;
        // The view lives on the canvas, which is always there, and shows or hides the panel.
        var view = canvas.AddComponent<ToastView>();
        view.panel = toast;
        view.bottomY = BannerHeight + 40;
        // The travel map's stops reach down to the bottom: there the notice stands under the title.
        view.heading = () => scenesManager.getCurrentScene() == Scene.Travel ? travelTitle : null;
        view.text = tt;
        toast.SetActive(false);
    }

    /// <summary>A read-only bar: a track with a gold fill, driven by a slider on <paramref name="owner"/> (the track itself if none).</summary>
    Slider GoldBar(SceneObject? owner, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var track = Sliced(parent, name, art.barTrack, Anchor.Centre, at, size).obj;
        var fill = Stretch(Stretch(track, "Fill", left: 4, bottom: 4, right: 4, top: 4), "Fill image");
        var img = fill.AddComponent<Image>();
        img.sprite = art.barFillGold;
        img.type = ImageType.Sliced;
        var slider = (owner ?? track).AddComponent<Slider>();
        slider.interactable = false;
        slider.fillRect = fill.rect;
        return slider;
    }

    // ------------------------------------------------------------------ the travel screen

    partial void BuildTravelScreen()
    {
        travelCanvas = Canvas(engine, "Travel Screen", order: 2);
        var root = Stretch(travelCanvas, "Travel Screen");
        travelGroup = Group(root);
        travelGroup.alpha = 0;
        travelGroup.interactable = false;
        travelGroup.blocksRaycasts = false;
        StretchImg(root, "Background", art.menuBackground);

        // Back comes first: the keys start on it, the map's stops after.
        travelBack = Btn(root, "Back", art.roundButton, Anchor.TopLeft, at: new(90, -110), size: new(116, 116), () => scenesManager.hideTravelUI(), icon: art.iconBack);
        var map = Img(root, "Map", art.routeMap, new Anchor(0.5f, 0.46f), at: Vector2.Zero, size: new(1000, 1400));
        var points = Rect(map.obj, "Route", Anchor.Centre, at: Vector2.Zero, size: new(1000, 1400));
        var spots = RouteSpotsOrDefault();
        for (int i = 0; i < spots.Length; i++)
        {
            var cp = Img(points, $"Checkpoint {i}", art.checkpoint, Anchor.BottomLeft, at: new(spots[i].X, spots[i].Y), size: new(44, 44));
            Img(cp.obj, "Mark", art.checkpointMark, Anchor.Centre, at: new(8, 30), size: new(44, 58)).raycastTarget = false;
            int stop = i;
            Tip(cp.obj, () => JourneyWords.StopTip(stop, travelMgr.Step));
        }
        var hero = Img(points, "Hero", art.heroMarker, Anchor.BottomLeft, at: new(spots[0].X, spots[0].Y), size: new(96, 114));
        hero.rect.pivot = new Vector2(0.5f, 0.05f);
        hero.raycastTarget = false;
        routeMap = root.AddComponent<TravelUI>();
        routeMap.m_routPointNode = points;
        routeMap.m_heroNode = hero.obj;

        var title = Sliced(root, "Title", art.panelDark, Anchor.Top, at: new(0, -110), size: new(620, 130));
        travelTitle = title.rect;
        travelDayText = Label(title.obj, "Day", "Travel day 1", textSize: 60, Color.white, Anchor.Centre, at: new(0, 2), size: new(600, 120));
    }

    Vector2[] RouteSpotsOrDefault()
    {
        var spots = Art.RouteSpots;
        if (spots.Length == JourneySteps + 1) return spots;
        var d = new Vector2[JourneySteps + 1];
        for (int i = 0; i < d.Length; i++) d[i] = new Vector2(500 + 260 * MathF.Sin(i * 1.1f), 120 + i * 76);
        return d;
    }

    // ------------------------------------------------------------------ the game-over screen

    partial void BuildGameOverJourney(SceneObject card)
    {
        var block = Rect(card, "Journey", Anchor.Top, at: Vector2.Zero, size: new(780, 230));
        Label(block, "Label", "Journey", TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(0, -32), size: new(400, 64));
        Sprite[] legIcons = { art.legIconHome, art.legIconAmerica, art.legIconMexico };
        for (int i = 0; i < 3; i++)
        {
            var bar = Rect(block, LegNames[i], Anchor.Top, at: new(0, -120), size: new(780, 90));
            Img(bar, "Icon", legIcons[i], Anchor.Left, at: new(45, 0), size: new(88, 88));
            var sl = GoldBar(bar, bar, "Track", at: new(50, 0), size: new(560, 44));
            Label(bar, "Name", LegNames[i], TextSmall, Ink.WithAlpha(0.7f),
                Anchor.Right, at: new(-160, -72), size: new(300, 64), TextAnchor.MiddleRight, FontWeight.Medium);
            progressBars[i] = sl;
            bar.SetActive(false);
        }
    }

    partial void BuildPostcardPopups(SceneObject gameOverRoot)
    {
        var root = gameOverRoot;
        for (int k = 0; k < 3; k++)
        {
            int card = k;
            // A card of its own: the picture, what it is for, and what to do with it.
            var pop = Sliced(root, $"Postcard {k}", art.panel, Anchor.Centre, at: new(0, 40), size: new(960, 1220)).obj;
            var rib = Img(pop, "Ribbon", art.ribbon, Anchor.Top, at: new(0, -10), size: new(620, 146));
            Label(rib.obj, "Title", "New postcard!", TextTitle, Color.white, Anchor.Centre, at: new(0, 12), size: new(500, 110));
            var frame = Img(pop, "Picture", art.postcards[k], Anchor.Top, at: new(0, -490), size: new(860, 573));
            frame.raycastTarget = false;
            Label(pop, "Caption", $"The {LegNames[k]} leg is done!", TextTitle, Ink, Anchor.Top, at: new(0, -835), size: new(860, 80));
            Label(pop, "Hint", "Share it, or find it in your book", TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(0, -915), size: new(860, 70),
                TextAnchor.MiddleCenter, FontWeight.Medium);
            var closer = pop.AddComponent<CloseCardShow>();
            HandIn(() => closer.Init(travelMgr, scenesManager, analyticsMgr));
            postcardCloseButtons[k] = Btn(pop, "Close", art.roundButton, Anchor.TopRight, at: new(-70, -70), size: new(110, 110), () => closer.onClickClose(card), icon: art.iconClose);
            postcardShareButtons[k] = Btn(pop, "Share", art.buttonBlue, Anchor.Bottom, at: new(0, 130), size: new(480, 140),
                () => ShareFromPopup(card), label: "Share", icon: art.iconShare, labelSize: TextBody);
            postcardPopups[k] = pop;
            pop.SetActive(false);
        }
        postcardCloseFinder = (out SceneObject? close) =>
        {
            for (int k = 0; k < 3; k++)
                if (postcardPopups[k].activeInHierarchy) { close = postcardCloseButtons[k].obj; return true; }
            close = null;
            return false;
        };
    }

    void ShareFromPopup(int k)
    {
        switch (k)
        {
            case 0: travelMgr.ShareHome(); break;
            case 1: travelMgr.ShareAmerica(); break;
            default: travelMgr.ShareMexico(); break;
        }
    }

    // ------------------------------------------------------------------ the book

    partial void BuildBook(SceneObject panel)
    {
        Dim(panel, art.white, alpha: 0.65f);
        // The book takes the whole screen above the banner: nothing of the game peeks between its parts.
        var card = Stretch(panel, "Card", left: 8, bottom: BannerHeight + 16, right: 8, top: 8);
        var back = card.AddComponent<Image>();
        back.sprite = art.panel;
        back.type = ImageType.Sliced;
        book = panel.AddComponent<BagUI_Ctr>();
        HandIn(() => book.Init(travelMgr, analyticsMgr));

        Button Tab(string name, string label, bool on, float x)
        {
            var b = Btn(card, name, on ? art.tabOn : art.tabOff, Anchor.Top, at: new(x, -84), size: new(330, 120), () => { }, label: label, labelSize: TextSmall);
            var l = b.obj.Find("Label")?.GetComponent<Text>();
            if (l != null) l.color = on ? Ink : Color.white;
            // The chosen page's tab is a title, not a control.
            if (on) b.enabled = false;
            return b;
        }
        book.collectBookmarkBtn = Tab("Items tab", "Collection", true, -250);
        book.collectBookmarkGreyBtn = Tab("Items tab off", "Collection", false, -250);
        book.cardBookmarkBtn = Tab("Postcards tab", "Postcards", true, 100);
        book.cardBookmarkGreyBtn = Tab("Postcards tab off", "Postcards", false, 100);
        book.collectBookmarkGreyBtn.obj.SetActive(false);
        book.cardBookmarkBtn.obj.SetActive(false);

        bookClose = Btn(card, "Close", art.roundButton, Anchor.TopRight, at: new(-80, -84), size: new(110, 110), () => scenesManager.hideBagUI(), icon: art.iconClose);

        Button Leg(string name, float x)
        {
            var img = Sliced(card, name, art.legTab, Anchor.Top, at: new(x, -220), size: new(290, 96));
            var glow = Sliced(img.obj, "Highlight", art.legTabGlow, Anchor.Centre, at: Vector2.Zero, size: new(290, 96));
            glow.raycastTarget = false;
            Label(img.obj, "Label", name, TextSmall, Ink, Anchor.Centre, at: new(0, 2), size: new(270, 86));
            return img.obj.AddComponent<Button>();
        }
        book.homeTabBtn = Leg("Home", -310);
        book.usTabBtn = Leg("America", 0);
        book.moxigeTabBtn = Leg("Mexico", 310);

        // The item list: a picture with its leg on the left, its name and story on the right.
        const float cellH = 540;
        var items = ScrollList(card, "Items", top: 290, cells: 13, cellH);
        for (int i = 0; i < 13; i++)
        {
            var cell = items.content.GetChild(i);
            var bg = cell.AddComponent<Image>();
            bg.sprite = art.itemCell;
            bg.type = ImageType.Sliced;
            var pics = Rect(cell, "Pictures", Anchor.TopLeft, at: new(145, -145), size: new(220, 220));
            Img(pics, "Locked", art.lockedPicture, Anchor.Centre, at: Vector2.Zero, size: new(220, 220));
            var pic = Img(pics, "Item", art.items[i], Anchor.Centre, at: Vector2.Zero, size: new(210, 210));
            pic.obj.SetActive(false);
            int leg = BagUI_Ctr.LegOfItem(i);
            var badge = Sliced(cell, "Leg", art.panelDark, Anchor.TopLeft, at: new(145, -315), size: new(220, 80));
            Label(badge.obj, "Text", LegNames[leg], TextSmall, Color.white, Anchor.Centre, at: new(0, 2), size: new(210, 74));
            var nameHolder = Rect(cell, "Name", Anchor.TopLeft, at: new(610, -72), size: new(620, 84));
            Label(nameHolder, "Text", "???", TextBody, Ink, Anchor.Centre, at: Vector2.Zero, size: new(620, 84), TextAnchor.MiddleLeft);
            var intro = Label(cell, "Description", $"Keep walking the {LegNames[leg]} leg to find it.", TextSmall, Ink.WithAlpha(0.8f),
                Anchor.TopLeft, at: new(610, -320), size: new(620, 400), TextAnchor.UpperLeft, FontWeight.Medium);
            intro.wrap = true;
            intro.lineSpacing = 1.12f;
            Img(cell, "Lock", art.lockMark, Anchor.TopLeft, at: new(232, -232), size: new(70, 70));
        }
        book.collectScrollView = items.scroll;

        // The postcard list: each card face up once its leg is done, its back with a word on how to get it until then.
        var cards = ScrollList(card, "Postcards", top: 170, cells: 3, cellH: 720);
        for (int k = 0; k < 3; k++)
        {
            var cell = cards.content.GetChild(k);
            var face = Rect(cell, "Face", Anchor.Top, at: new(0, -285), size: new(810, 540));
            var fimg = face.AddComponent<Image>();
            fimg.sprite = art.postcards[k];
            fimg.preserveAspect = true;
            int which = k;
            bookPostcardShare[k] = Btn(face, "Share", art.roundButton, Anchor.BottomRight, at: new(-70, 70), size: new(110, 110), () =>
            {
                if (which == 0) book.ShareHome(); else if (which == 1) book.ShareAmerica(); else book.ShareMexico();
            }, icon: art.iconShare);
            face.SetActive(false);
            var backImg = Img(cell, "Back", art.postcardBack, Anchor.Top, at: new(0, -285), size: new(810, 540));
            backImg.preserveAspect = true;
            Label(cell, "Leg", LegNames[k], TextBody, Ink, Anchor.Top, at: new(0, -605), size: new(800, 80));
            var hint = Label(cell, "Hint", "", TextSmall, Ink.WithAlpha(0.7f),
                Anchor.Top, at: new(0, -668), size: new(800, 64), TextAnchor.MiddleCenter, FontWeight.Medium);
            var look = cell.AddComponent<PostcardCellLook>();
            look.face = face;
            look.back = backImg.obj;
            look.hint = hint;
            look.locked = $"Finish the {LegNames[k]} leg to get it";
        }
        book.cardScrollView = cards.scroll;
        cards.scroll.obj.SetActive(false);
        book.moveBgMask = travelMask;
    }

    /// <summary>A list that fills the book below its headings, with cells of one height.</summary>
    (ScrollRect scroll, SceneObject content) ScrollList(SceneObject card, string name, float top, int cells, float cellH)
    {
        var view = Stretch(card, name, left: 20, bottom: 24, right: 20, top: top);
        var viewport = Stretch(view, "Viewport");
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>();
        hit.sprite = art.white;
        hit.color = Color.white.WithAlpha(0.001f);
        var content = new SceneObject("Content", viewport);
        var cr = content.MakeRect();
        cr.anchorMin = new Vector2(0, 1);
        cr.anchorMax = new Vector2(1, 1);
        cr.pivot = new Vector2(0.5f, 1);
        cr.sizeDelta = new Vector2(0, cells * cellH + 20);
        cr.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < cells; i++)
        {
            var cell = new SceneObject($"Cell {i}", content);
            var r = cell.MakeRect();
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 1);
            r.pivot = new Vector2(0.5f, 1);
            r.sizeDelta = new Vector2(940, cellH - 20);
            r.anchoredPosition = new Vector2(0, -10 - i * cellH);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = cr;
        scroll.viewport = viewport.rect;
        scroll.vertical = true;
        var navigation = view.AddComponent<ScrollViewNevigation>();
        HandIn(() => navigation.Init(motionSettings));
        return (scroll, content);
    }

    // ------------------------------------------------------------------ the flight

    partial void BuildFlightOverlay()
    {
        flightNode = Stretch(overlayCanvas, "Flight");
        var dim = flightNode.AddComponent<Image>();
        dim.sprite = art.white;
        dim.color = Navy.WithAlpha(0.55f);
        var panel = Rect(flightNode, "Destination", Anchor.Centre, at: new(0, gameScaler.GetTransBgPosY()), size: new(940, 650));
        Img(panel, "America", art.destinationAmerica, Anchor.Centre, at: Vector2.Zero, size: new(900, 620)).obj.SetActive(false);
        Img(panel, "Mexico", art.destinationMexico, Anchor.Centre, at: Vector2.Zero, size: new(900, 620)).obj.SetActive(false);
        var plane = TravelRigs.BuildPlane(art, flightNode);
        plane.rect!.anchoredPosition = new Vector2(0, TravelMgr.FlightPlaneY(gameScaler));
        flightNode.SetActive(false);
    }

    // ------------------------------------------------------------------ wiring

    partial void WireTravel()
    {
        var tm = travelMgr;
        tm.m_starEff = starEffect;
        tm.m_travelNode = travelNode;
        tm.m_moveBgNode = moveBgNode;
        tm.m_moveBg = moveBgNode.GetChild(0);
        tm.m_cloudNode = cloudNode;
        tm.m_xianrenzhangNode = cactusNode;
        tm.m_heroWalk = heroWalk;
        tm.m_heroIdle = heroIdle;
        tm.m_collectNode = collectNode;
        tm.m_collectAniNode = collectAniNode;
        tm.m_shucongNode = shucongNode;
        tm.m_grassRoad = grassRoad;
        tm.m_collectProgress = collectFill;
        tm.m_collectProgressBg = collectFillBg;
        tm.m_collectNeedScoreText = collectNeedText;
        for (int i = 0; i < 3; i++)
        {
            tm.m_progressBarArr[i] = progressBars[i];
            tm.m_cardAniNodeArr[i] = postcardPopups[i];
            tm.m_cardNodeArr[i] = postcardPopups[i];
        }
        tm.m_targetScoreNode = targetScoreNode;
        tm.m_targetText = targetText;
        tm.m_topProgressBar = topProgressBar;
        tm.m_light = lightNode;
        tm.m_transSceneNode = flightNode;
    }

    partial void WriteTravelSummary(Utf8JsonWriter w)
    {
        w.WriteNumber("journeyStep", engine.store.GetInt(StoreKeys.CurTargeState));
        w.WriteNumber("remainingMetres", travelMgr.curTargetScore);
    }
}

/// <summary>The collect bar and its count show only while an item is on its way to the hero.</summary>
public sealed class CollectBarLook : Component
{
    public SceneObject bar = null!;
    public SpriteRenderer fill = null!;
    public TextMesh need = null!;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        bool on = fill.size.X > 0.001f || need.buffer.Length > 0;
        if (bar.activeSelf != on) bar.SetActive(on);
    }
}

/// <summary>
/// On the picture of an item found on the road: keeps its button over it on the screen, whatever
/// the shape of the window, shown in the same moment as the picture and gone with it.
/// </summary>
public sealed class FoundItemButton : Component
{
    /// <summary>
    /// How much of the picture's frame the button covers: the drawing inside it, not the clear edge
    /// around it, so that the buttons of items standing side by side keep apart.
    /// </summary>
    public const float Cover = 0.8f;

    public SceneObject button = null!;
    SpriteRenderer? picture;

    protected internal override void OnEnable()
    {
        button.SetActive(true);
        Place();
    }

    protected internal override void OnDisable() => button.SetActive(false);

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate() => Place();

    void Place()
    {
        picture ??= GetComponent<SpriteRenderer>();
        var cam = engine.mainCamera;
        var r = button.rect;
        if (cam == null || r == null || picture?.sprite is not { } sp) return;
        float k = engine.screen.width / Octoblock.Platform.Canvas.ReferenceWidth;
        var size = sp.worldSize;
        var m = obj.localToWorld;
        var a = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(-sp.pivot.X * size.X, -sp.pivot.Y * size.Y, 0), m));
        var b = cam.WorldToScreenPoint(Vector3.Transform(new Vector3((1 - sp.pivot.X) * size.X, (1 - sp.pivot.Y) * size.Y, 0), m));
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = new Vector2(a.X + b.X, a.Y + b.Y) / (2 * k);
        r.sizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) * (Cover / k);
    }
}

/// <summary>A postcard in the book: its back and how to get it while locked, its face once it is.</summary>
public sealed class PostcardCellLook : Component
{
    public SceneObject face = null!, back = null!;
    public Text hint = null!;
    public string locked = "";

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        bool open = face.activeSelf;
        if (back.activeSelf == open) back.SetActive(!open);
        hint.text = open ? "Yours to keep and share" : locked;
    }
}

/// <summary>Shows a short notice for a few seconds, in a panel as tall as its lines.</summary>
public sealed class ToastView : Component
{
    /// <summary>How long a notice stays up, in real time (it also shows while the game is paused).</summary>
    public const float Seconds = 3.5f;
    public const float TextWidth = 900;
    const float Padding = 36;
    public SceneObject panel = null!;
    public Text? text;
    float left;

    public bool isShowing => panel != null && panel.activeSelf;

    protected internal override void OnCreate() => Toast.Bind(engine, Show);

    protected internal override void OnRemove() => Toast.Unbind(engine, Show);

    void Show(string message)
    {
        if (text != null)
        {
            message = Breakable(message, text.fontSize, text.weight);
            text.text = message;
            var metrics = TextMetrics.Shared;
            var lines = metrics.Lines(message, text.fontSize, text.weight, TextWidth);
            float h = text.fontSize * text.lineSpacing * (lines.Count - 1) + text.fontSize;
            float widest = 0;
            foreach (var line in lines)
                widest = MathF.Max(widest, metrics.Width(line, text.fontSize, text.weight));
            text.rect.sizeDelta = new Vector2(TextWidth, h + 8);
            if (panel.rect != null) panel.rect.sizeDelta = new Vector2(MathF.Max(420, MathF.Min(TextWidth, widest) + 2 * Padding + 20), h + 2 * Padding);
        }
        Place();
        left = Seconds;
        shownAt = engine.clock.frameCount;
        panel.SetActive(true);
    }

    /// <summary>
    /// Where the notice stands: at the bottom, or, while an ad card is up, in place of the card's own
    /// line (which says much the same, and hides meanwhile), clear of its picture and its buttons.
    /// </summary>
    public float bottomY = 190;

    /// <summary>On a screen pressable down to the bottom, the heading the notice stands under instead.</summary>
    public Func<RectXf?> heading = static () => null;

    /// <summary>Canvas units between a heading and the notice under it.</summary>
    public const float HeadingGap = 24;

    void Place()
    {
        var r = panel.rect;
        if (r == null) return;
        Uncover();
        var card = engine.input.heldBy?.Find("Card");
        var line = card?.Find("Line");
        var over = (line ?? card?.Find("Picture"))?.rect;
        var under = over == null ? heading() : null;
        r.anchoredPosition = over != null
            ? new Vector2(0, over.worldCenter.Y - r.sizeDelta.Y / 2)
            : under != null
                ? new Vector2(0, under.WorldBounds().y - HeadingGap - r.sizeDelta.Y)
                : new Vector2(0, bottomY);
        if (line != null && line.activeSelf)
        {
            line.SetActive(false);
            covered = line;
        }
    }

    SceneObject? covered;

    void Uncover()
    {
        if (covered != null && !covered.isRemoved) covered.SetActive(true);
        covered = null;
    }

    int shownAt;

    /// <summary>
    /// A word too long for a line (a file's path) is broken after its folder separators, so that
    /// every line fits the notice and the whole path can still be read; a folder name too long for
    /// a line of its own is broken where the line is full.
    /// </summary>
    static string Breakable(string message, float size, FontWeight weight)
    {
        var m = TextMetrics.Shared;
        var words = message.Split(' ');
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < words.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            var w = words[i];
            int start = 0;
            while (m.Width(w.AsSpan(start), size, weight) > TextWidth)
            {
                int end = LineEnd(m, w, start, size, weight);
                sb.Append(w, start, end - start).Append('\n');
                start = end;
            }
            sb.Append(w, start, w.Length - start);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Where a line of a long word that starts at <paramref name="start"/> ends: after the last
    /// folder separator up to which it fits, else after the last character that fits (one at least).
    /// </summary>
    static int LineEnd(TextMetrics m, string w, int start, float size, FontWeight weight)
    {
        int fits = start + 1, afterSeparator = -1;
        for (int end = start + 1; end <= w.Length; end++)
        {
            if (m.Width(w.AsSpan(start, end - start), size, weight) > TextWidth) break;
            fits = end;
            if (w[end - 1] is '/' or '\\') afterSeparator = end;
        }
        return afterSeparator > start ? afterSeparator : fits;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (!isShowing) return;
        left -= engine.clock.unscaledDeltaTime;
        // The next touch after the notice came up puts it away, so that it never stands in the way.
        var input = engine.input;
        bool touched = input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began && engine.clock.frameCount > shownAt + 1;
        if (left <= 0 || touched)
        {
            panel.SetActive(false);
            Uncover();
        }
    }
}
