using System.Numerics;
using System.Text.Json;
using Octoblock.Artwork;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Travel;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>The journey: the travel strip above the board, its displays, the travel screen, the book, the postcards.</summary>
public sealed partial class GameScene
{
    public const int JourneySteps = 15;
    /// <summary>World height of the bottom of the travel strip, just above the board's frame.</summary>
    public const float StripBottom = 7.72f;

    public SceneObject travelNode = null!;
    public SceneObject collectNode = null!, collectAniNode = null!, shucongNode = null!, grassRoad = null!, moveBgNode = null!;
    public SceneObject cloudNode = null!, cactusNode = null!, lightNode = null!, travelMask = null!;
    public SkeletonAnim heroWalk = null!, heroIdle = null!;
    public SpriteRenderer collectFill = null!;
    public SceneObject collectFillBg = null!;
    public TextMesh collectNeedText = null!;
    public Template starEffect = null!;

    public SceneObject targetScoreNode = null!;
    public Text targetText = null!;
    public Slider topProgressBar = null!;
    public readonly Slider[] progressBars = new Slider[3];
    public readonly SceneObject[] postcardPopups = new SceneObject[3];
    public readonly Button[] postcardCloseButtons = new Button[3];
    public SceneObject flightNode = null!;
    public BagUI_Ctr book = null!;
    public TravelUI routeMap = null!;
    public SceneObject toast = null!;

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
        moveBgNode.localPosition = new Vector3(8.6f, StripBottom - 0.05f, 3f);
        string[] legBgs = { "legBackgroundHome", "legBackgroundAmerica", "legBackgroundMexico" };
        for (int i = 0; i < 3; i++)
        {
            var bg = new SceneObject(LegNames[i], moveBgNode);
            var sr = bg.AddComponent<SpriteRenderer>();
            sr.sprite = S(legBgs[i]);
            sr.drawMode = SpriteDrawMode.Tiled;
            sr.size = new Vector2(12f, 3f);
            sr.maskInteraction = MaskInteraction.VisibleInsideMask;
            bg.AddComponent<MoveBg>();
            bg.SetActive(i == 0);
        }

        cloudNode = Layer("Clouds", "clouds", new Vector3(8.6f, StripBottom + 1.25f, 2.5f), new Vector2(12f, 1.875f));
        cactusNode = Layer("Cacti", "cactusLayer", new Vector3(8.6f, StripBottom + 0.3f, 1.2f), new Vector2(12f, 1.56f));
        cloudNode.SetActive(false);
        cactusNode.SetActive(false);

        shucongNode = new SceneObject("Bushes", travelNode);
        shucongNode.localPosition = new Vector3(3.5f, StripBottom + 0.5f - 30f, 2f);
        TravelRigs.BuildBushWheel(art, shucongNode, 30f);
        shucongNode.AddComponent<RotateGrass>();

        grassRoad = TravelRigs.BuildRoad(art, travelNode);
        grassRoad.name = "Road";
        grassRoad.localPosition = new Vector3(3.5f, StripBottom + 0.55f, 1f);
        grassRoad.AddComponent<GrassRoad>();

        var heroes = new SceneObject("Hero", travelNode);
        heroes.localPosition = new Vector3(2.75f, StripBottom + 0.3f, 0.5f);
        heroWalk = TravelRigs.BuildHero(art, heroes, "Hero walking", walking: true).RequireComponent<SkeletonAnim>();
        heroIdle = TravelRigs.BuildHero(art, heroes, "Hero standing", walking: false).RequireComponent<SkeletonAnim>();
        heroIdle.obj.SetActive(false);

        collectAniNode = new SceneObject("Collected", travelNode);
        collectAniNode.localPosition = new Vector3(-0.05f, StripBottom + 0.32f, 0.6f);
        for (int s = 0; s < JourneySteps; s++)
        {
            var item = new SceneObject($"Collected {s}", collectAniNode);
            item.localPosition = new Vector3(0, 0, 0);
            var shelf = new SceneObject("Shadow", item);
            shelf.localScale = new Vector3(0.55f);
            shelf.AddComponent<SpriteRenderer>().sprite = S("itemShelf");
            var pic = new SceneObject("Item", item);
            pic.localPosition = new Vector3(0, 0.36f, 0);
            pic.localScale = new Vector3(0.5f);
            pic.AddComponent<SpriteRenderer>().sprite = s == 3 || s == 9 ? S("nextFlightAmerica") : S($"item_{ItemOfStep(s)}");
            item.SetActive(false);
        }

        collectNode = new SceneObject("Signs", travelNode);
        collectNode.localPosition = new Vector3(5.15f, StripBottom + 0.32f, 0.7f);
        for (int s = 0; s < JourneySteps; s++)
        {
            var sign = new SceneObject($"Sign {s}", collectNode);
            var post = new SceneObject("Post", sign);
            post.localScale = new Vector3(0.62f);
            post.AddComponent<SpriteRenderer>().sprite = S("signPost");
            var pic = new SceneObject("Item", sign);
            pic.localPosition = new Vector3(0, 1.1f, -0.02f);
            pic.localScale = new Vector3(0.42f);
            var psr = pic.AddComponent<SpriteRenderer>();
            psr.sprite = s == 3 ? S("nextFlightAmerica") : s == 9 ? S("nextFlightMexico") : S($"item_{ItemOfStep(s)}");
            psr.sortingOrder = 1;
            sign.SetActive(false);
        }
        // The two children after the signs: the collect bar and the points still needed.
        var bar = new SceneObject("Collect bar", collectNode);
        bar.localPosition = new Vector3(-0.54f, 2.35f, -0.05f);
        collectFillBg = new SceneObject("Track", bar);
        var track = collectFillBg.AddComponent<SpriteRenderer>();
        track.sprite = S("collectBarTrack");
        track.drawMode = SpriteDrawMode.Tiled;
        track.size = new Vector2(TravelMgr.PROGRESS_LEN, 0.22f);
        var fillObj = new SceneObject("Fill", bar);
        fillObj.localPosition = new Vector3(0, 0, -0.01f);
        collectFill = fillObj.AddComponent<SpriteRenderer>();
        collectFill.sprite = S("collectBarFill");
        collectFill.drawMode = SpriteDrawMode.Tiled;
        collectFill.size = new Vector2(0, 0.22f);
        collectFill.sortingOrder = 1;
        var need = new SceneObject("Need", collectNode);
        need.localPosition = new Vector3(0, 2.7f, -0.05f);
        collectNeedText = need.AddComponent<TextMesh>();
        collectNeedText.characterSize = 0.34f;
        collectNeedText.color = Color.white;
        collectNeedText.outlineColor = Navy;
        collectNode.AddComponent<RotateCollect>().enabled = false;

        lightNode = new SceneObject("Light", travelNode);
        lightNode.localPosition = new Vector3(3.9f, StripBottom + 1.6f, 2.2f);
        lightNode.localScale = new Vector3(0.9f);
        lightNode.AddComponent<SpriteRenderer>().sprite = S("lightRays");
        lightNode.AddComponent<LightPulse>();
        lightNode.SetActive(false);

        var grass = new SceneObject("Grass edge", travelNode);
        grass.localPosition = new Vector3(3.5f, StripBottom - 0.18f, -2f);
        var gsr = grass.AddComponent<SpriteRenderer>();
        gsr.sprite = S("grassEdge");
        gsr.drawMode = SpriteDrawMode.Tiled;
        gsr.size = new Vector2(9.4f, 0.7f);
        gsr.sortingOrder = 5;
        grassDecorate = grass;

        var star = S("starEffect");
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

    SceneObject Layer(string name, string sprite, Vector3 pos, Vector2 size)
    {
        var o = new SceneObject(name, travelNode);
        o.localPosition = pos;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = S(sprite);
        sr.drawMode = SpriteDrawMode.Tiled;
        sr.size = size;
        o.AddComponent<MoveBg>();
        return o;
    }

    // ------------------------------------------------------------------ displays on the game screen

    partial void BuildTravelUI(SceneObject gameScreen)
    {
        targetScoreNode = Rect(gameScreen, "Journey", 0.5f, 1f, 0, -206, 640, 90);
        targetScoreNode.AddComponent<WorldAnchor>().worldY = WorldOfTop(206);
        // 0: the distance chip.
        var chip = Rect(targetScoreNode, "Distance", 0.5f, 0.5f, 0, -62, 200, 64);
        Sliced(chip, "Back", S("panelDark"), 0.5f, 0.5f, 0, 0, 200, 64);
        targetText = Label(chip, "Text", "200m", 40, Color.white, 0.5f, 0.5f, 0, 2, 190, 60);
        // 1..3: the leg icons.
        string[] legIcons = { "legIconHome", "legIconAmerica", "legIconMexico" };
        for (int i = 0; i < 3; i++)
        {
            var ic = Img(targetScoreNode, LegNames[i], S(legIcons[i]), 0f, 0.5f, 0, 0, 92, 92);
            ic.obj.SetActive(i == 0);
        }
        // 4: the bar of the current target.
        topProgressBar = GoldBar(null, targetScoreNode, "Bar", 0, 0, 440, 40);
        // 5..7: what the next target brings.
        string[] next = { "nextItemIcon", "nextFlightAmerica", "nextFlightMexico" };
        for (int i = 0; i < 3; i++)
        {
            var ic = Img(targetScoreNode, "Next " + i, S(next[i]), 1f, 0.5f, 0, 0, 92, 92);
            ic.obj.SetActive(i == 0);
        }

        // A notice can be asked for on any screen, even over an ad card; so it has a canvas of its
        // own on top, which is always on, and the view that shows it lives there, not on the
        // hidden notice itself (whose components only come to life when it is first shown).
        var notices = Canvas(engine, "Notices", 70);
        var view = notices.AddComponent<ToastView>();
        toast = Sliced(notices, "Notice", S("panelDark"), 0.5f, 0f, 0, 250, 960, 120).obj;
        var tt = Label(toast, "Text", "", 34, Color.white, 0.5f, 0.5f, 0, 0, 920, 110, TextAnchor.MiddleCenter, FontWeight.Medium);
        tt.wrap = true;
        // It only informs: touches go through to what lies beneath.
        toast.AddComponent<UIGroup>().blocksRaycasts = false;
        view.panel = toast;
        view.text = tt;
        toast.SetActive(false);
    }

    /// <summary>A read-only bar: a track with a gold fill, driven by a slider on <paramref name="owner"/> (the track itself if none).</summary>
    Slider GoldBar(SceneObject? owner, SceneObject parent, string name, float x, float y, float w, float h)
    {
        var track = Sliced(parent, name, S("barTrack"), 0.5f, 0.5f, x, y, w, h).obj;
        var fill = Stretch(Stretch(track, "Fill", 4, 4, 4, 4), "Fill image");
        var img = fill.AddComponent<Image>();
        img.sprite = S("barFillGold");
        img.type = ImageType.Sliced;
        var slider = (owner ?? track).AddComponent<Slider>();
        slider.interactable = false;
        slider.fillRect = fill.rect;
        return slider;
    }

    // ------------------------------------------------------------------ the travel screen

    partial void BuildTravelScreen()
    {
        travelCanvas = Canvas(engine, "Travel Screen", 2);
        var root = Stretch(travelCanvas, "Travel Screen");
        travelGroup = Group(root);
        travelGroup.alpha = 0;
        travelGroup.interactable = false;
        travelGroup.blocksRaycasts = false;
        StretchImg(root, "Background", S("menuBackground"));

        var map = Img(root, "Map", S("routeMap"), 0.5f, 0.46f, 0, 0, 1000, 1400);
        var points = Rect(map.obj, "Route", 0.5f, 0.5f, 0, 0, 1000, 1400);
        var spots = RouteSpotsOrDefault();
        for (int i = 0; i < spots.Length; i++)
        {
            var cp = Img(points, $"Checkpoint {i}", S("checkpoint"), 0f, 0f, spots[i].X, spots[i].Y, 44, 44);
            Img(cp.obj, "Mark", S("checkpointMark"), 0.5f, 0.5f, 8, 30, 44, 58);
        }
        var hero = Img(points, "Hero", S("heroMarker"), 0f, 0f, spots[0].X, spots[0].Y, 96, 114);
        hero.rect.pivot = new Vector2(0.5f, 0.05f);
        routeMap = root.AddComponent<TravelUI>();
        routeMap.m_routPointNode = points;
        routeMap.m_heroNode = hero.obj;

        var title = Sliced(root, "Title", S("panelDark"), 0.5f, 1f, 0, -110, 620, 130);
        travelDayText = Label(title.obj, "Day", "travel day 1", 60, Color.white, 0.5f, 0.5f, 0, 2, 600, 120);
        travelBack = Btn(root, "Back", S("roundButton"), 0f, 1f, 90, -110, 116, 116, () => scenesManager.hideTravelUI(), icon: S("iconBack"));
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
        var row = Rect(card, "Journey", 0.5f, 1f, 0, -650, 780, 150);
        Label(row, "Label", "Journey", 40, Ink.WithAlpha(0.7f), 0.5f, 1f, 0, -20, 400, 50);
        string[] legIcons = { "legIconHome", "legIconAmerica", "legIconMexico" };
        for (int i = 0; i < 3; i++)
        {
            var bar = Rect(row, LegNames[i], 0.5f, 0.5f, 0, -22, 780, 90);
            Img(bar, "Icon", S(legIcons[i]), 0f, 0.5f, 45, 0, 88, 88);
            var sl = GoldBar(bar, bar, "Track", 50, 0, 560, 44);
            Label(bar, "Name", LegNames[i], 34, Ink.WithAlpha(0.7f), 1f, 0.5f, -110, -44, 200, 40, TextAnchor.MiddleRight, FontWeight.Medium);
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
            var pop = Rect(root, $"Postcard {k}", 0.5f, 0.5f, 0, 40, 940, 900);
            Img(pop, "Picture", S($"postcard_{k}"), 0.5f, 0.5f, 0, 60, 900, 600);
            var rib = Img(pop, "Ribbon", S("ribbon"), 0.5f, 1f, 0, 10, 700, 146);
            Label(rib.obj, "Title", "New postcard!", 58, Color.white, 0.5f, 0.5f, 0, 12, 600, 110);
            var closer = pop.AddComponent<CloseCardShow>();
            postcardCloseButtons[k] = Btn(pop, "Close", S("roundButton"), 1f, 1f, -30, -90, 110, 110, () => closer.onClickClose(card), icon: S("iconClose"));
            Btn(pop, "Share", S("buttonBlue"), 0.5f, 0f, 0, 40, 420, 130, () => ShareFromPopup(card), "Share", S("iconShare"), 54);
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
        Dim(panel, S("white"), 0.65f);
        var card = Sliced(panel, "Card", S("panel"), 0.5f, 0.5f, 0, -30, 1000, 1640).obj;
        book = panel.AddComponent<BagUI_Ctr>();

        Button Tab(string name, string label, bool on, float x)
        {
            var b = Btn(card, name, S(on ? "tabOn" : "tabOff"), 0.5f, 1f, x, 40, 330, 120, () => { }, label, null, 46);
            var l = b.obj.Find("Label")?.GetComponent<Text>();
            if (l != null) l.color = on ? Ink : Color.white;
            return b;
        }
        book.collectBookmarkBtn = Tab("Items tab", "Collection", true, -190);
        book.collectBookmarkGreyBtn = Tab("Items tab off", "Collection", false, -190);
        book.cardBookmarkBtn = Tab("Postcards tab", "Postcards", true, 190);
        book.cardBookmarkGreyBtn = Tab("Postcards tab off", "Postcards", false, 190);
        book.collectBookmarkGreyBtn.obj.SetActive(false);
        book.cardBookmarkBtn.obj.SetActive(false);

        Btn(card, "Close", S("roundButton"), 1f, 1f, -20, 20, 110, 110, () => scenesManager.hideBagUI(), icon: S("iconClose"));

        Button Leg(string name, float x)
        {
            var img = Sliced(card, name, S("legTab"), 0.5f, 1f, x, -90, 280, 90);
            var glow = Sliced(img.obj, "Highlight", S("legTabGlow"), 0.5f, 0.5f, 0, 0, 280, 90);
            glow.raycastTarget = false;
            Label(img.obj, "Label", name, 42, Ink, 0.5f, 0.5f, 0, 2, 260, 80);
            return img.obj.AddComponent<Button>();
        }
        book.homeTabBtn = Leg("Home", -300);
        book.usTabBtn = Leg("America", 0);
        book.moxigeTabBtn = Leg("Mexico", 300);

        // The item list.
        const float cellH = 250;
        var items = ScrollList(card, "Items", -80, 1340, 13, cellH);
        for (int i = 0; i < 13; i++)
        {
            var cell = items.content.GetChild(i);
            var bg = cell.AddComponent<Image>();
            bg.sprite = S("itemCell");
            bg.type = ImageType.Sliced;
            var pics = Rect(cell, "Pictures", 0f, 0.5f, 130, 0, 190, 190);
            Img(pics, "Locked", S("lockedPicture"), 0.5f, 0.5f, 0, 0, 190, 190);
            var pic = Img(pics, "Item", S($"item_{i}"), 0.5f, 0.5f, 0, 0, 180, 180);
            pic.obj.SetActive(false);
            int leg = i < 3 ? 0 : i < 8 ? 1 : 2;
            var badge = Sliced(cell, "Leg", S("panelDark"), 1f, 1f, -90, -36, 150, 46);
            Label(badge.obj, "Text", LegNames[leg], 26, Color.white, 0.5f, 0.5f, 0, 1, 140, 40);
            var nameHolder = Rect(cell, "Name", 0f, 1f, 540, -50, 560, 60);
            Label(nameHolder, "Text", "???", 48, Ink, 0.5f, 0.5f, 0, 0, 560, 64, TextAnchor.MiddleLeft);
            var intro = Label(cell, "Description", "Keep travelling to find this.", 31, Ink.WithAlpha(0.78f), 0f, 0f, 540, 84, 580, 150, TextAnchor.UpperLeft, FontWeight.Medium);
            intro.wrap = true;
            intro.lineSpacing = 1.2f;
            Img(cell, "Lock", S("lockMark"), 0f, 0.5f, 215, -60, 64, 64);
        }
        book.collectScrollView = items.scroll;

        // The postcard list.
        var cards = ScrollList(card, "Postcards", -30, 1440, 3, 500);
        for (int k = 0; k < 3; k++)
        {
            var cell = cards.content.GetChild(k);
            var back = cell.AddComponent<Image>();
            back.sprite = S("postcardBack");
            back.preserveAspect = true;
            var face = Stretch(cell, "Face", 120, 20, 120, 20);
            var fimg = face.AddComponent<Image>();
            fimg.sprite = S($"postcard_{k}");
            fimg.preserveAspect = true;
            int which = k;
            Btn(face, "Share", S("roundButton"), 1f, 0f, 10, 30, 110, 110, () =>
            {
                if (which == 0) book.ShareHome(); else if (which == 1) book.ShareAmerica(); else book.ShareMexico();
            }, icon: S("iconShare"));
            face.SetActive(false);
        }
        book.cardScrollView = cards.scroll;
        cards.scroll.obj.SetActive(false);
        book.moveBgMask = travelMask;
    }

    (ScrollRect scroll, SceneObject content) ScrollList(SceneObject card, string name, float y, float height, int cells, float cellH)
    {
        var view = Rect(card, name, 0.5f, 0.5f, 0, y, 920, height);
        var viewport = Stretch(view, "Viewport");
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>();
        hit.sprite = S("white");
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
            r.sizeDelta = new Vector2(900, cellH - 16);
            r.anchoredPosition = new Vector2(0, -10 - i * cellH);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = cr;
        scroll.viewport = viewport.rect;
        scroll.vertical = true;
        view.AddComponent<ScrollViewNevigation>();
        return (scroll, content);
    }

    // ------------------------------------------------------------------ the flight

    partial void BuildFlightOverlay()
    {
        flightNode = Stretch(overlayCanvas, "Flight");
        var dim = flightNode.AddComponent<Image>();
        dim.sprite = S("white");
        dim.color = Navy.WithAlpha(0.55f);
        var panel = Rect(flightNode, "Destination", 0.5f, 0.5f, 0, GameScaler.GetTransBgPosY(), 940, 650);
        Img(panel, "America", S("destinationAmerica"), 0.5f, 0.5f, 0, 0, 900, 620).obj.SetActive(false);
        Img(panel, "Mexico", S("destinationMexico"), 0.5f, 0.5f, 0, 0, 900, 620).obj.SetActive(false);
        TravelRigs.BuildPlane(art, flightNode);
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
        w.WriteNumber("journeyStep", engine.store.GetInt("curTargeState"));
        w.WriteNumber("remainingMetres", travelMgr.curTargetScore);
    }
}

/// <summary>Shows a short notice for a few seconds, on real time (it also shows while the game is paused).</summary>
public sealed class ToastView : Component
{
    public const float Seconds = 3.5f;

    public SceneObject? panel;
    public Text? text;
    float left;

    public bool isShowing => panel != null && panel.activeSelf;

    protected internal override void OnCreate() => Toast.Bind(Show);

    protected internal override void OnRemove() => Toast.Unbind(Show);

    void Show(string message)
    {
        if (text != null) text.text = message;
        left = Seconds;
        panel?.SetActive(true);
    }

    protected internal override void OnUpdate()
    {
        if (!isShowing) return;
        left -= engine.clock.unscaledDeltaTime;
        if (left <= 0) panel!.SetActive(false);
    }
}
