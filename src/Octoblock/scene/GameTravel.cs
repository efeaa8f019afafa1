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
    /// <summary>
    /// Steps are numbered 0 to 14. Two of them, 3 and 9, are flights, which leaves 13 item steps to
    /// match the 13 cells in the book. The route map needs one spot more than this, for the
    /// starting point.
    /// </summary>
    public const int JourneySteps = 15;
    /// <summary>World height of the bottom of the travel strip, just above the board's frame.</summary>
    public const float StripBottom = 7.72f;

    // Depths of the strip's layers. All of them lie behind z = 2, where the grass edge goes while a
    // piece is held (behind the board, still in front of the road); at z = -2 it is in front of all.
    const float BackZ = 3f, CloudZ = 2.9f, CactusZ = 2.7f, BushZ = 2.8f, RoadZ = 2.6f, LightZ = 2.75f, ItemsZ = 2.45f, HeroZ = 2.4f, SignsZ = 2.35f;

    public SceneObject TravelNode { get; private set; } = null!;
    public SceneObject CollectNode { get; private set; } = null!;
    public SceneObject CollectAnimationNode { get; private set; } = null!;
    public SceneObject BushNode { get; private set; } = null!;
    public SceneObject GrassRoad { get; private set; } = null!;
    public SceneObject MoveBgNode { get; private set; } = null!;
    public SceneObject CloudNode { get; private set; } = null!;
    public SceneObject CactusNode { get; private set; } = null!;
    public SceneObject LightNode { get; private set; } = null!;
    public SceneObject TravelMask { get; private set; } = null!;
    public SkeletonAnim HeroWalk { get; private set; } = null!;
    public SkeletonAnim HeroIdle { get; private set; } = null!;
    public SpriteRenderer CollectFill { get; private set; } = null!;
    public SceneObject CollectFillBg { get; private set; } = null!;
    public TextMesh CollectNeedText { get; private set; } = null!;
    public Template StarEffect { get; private set; } = null!;

    public SceneObject TargetScoreNode { get; private set; } = null!;
    /// <summary>The buttons over the items found on the road, "Found s" for the item of journey step s.</summary>
    public SceneObject FoundItems { get; private set; } = null!;
    public Text TargetText { get; private set; } = null!;
    public Slider TopProgressBar { get; private set; } = null!;
    public readonly Slider[] ProgressBars = new Slider[3];
    public readonly SceneObject[] PostcardPopups = new SceneObject[3];
    public readonly Button[] PostcardCloseButtons = new Button[3];
    public readonly Button[] PostcardShareButtons = new Button[3];
    public readonly Button[] BookPostcardShare = new Button[3];
    public Button BookClose { get; private set; } = null!;
    public SceneObject FlightNode { get; private set; } = null!;
    public BookController Book { get; private set; } = null!;
    public TravelUI RouteMap { get; private set; } = null!;
    public SceneObject Toast { get; private set; } = null!;
    RectXf travelTitle = null!;

    /// <summary>
    /// The index is the leg number used across the scene. The names serve both as node names and as
    /// text the player reads, in captions, badges and hints, so changing one changes both.
    /// </summary>
    static readonly string[] LegNames = { "Home", "America", "Mexico" };

    /// <summary>The item picture shown for a journey step (the flight steps show the plane).</summary>
    static int ItemOfStep(int step) => step <= 2 ? step : step <= 8 ? step - 1 : step - 2;

    // ------------------------------------------------------------------ the world strip

    partial void BuildTravelWorld()
    {
        TravelNode = new SceneObject("Travel", GameWorld);

        TravelMask = new SceneObject("Strip mask", TravelNode);
        TravelMask.LocalPosition = new Vector3(3.5f, StripBottom + 1.5f, 0);
        TravelMask.AddComponent<SpriteMask>().Size = new Vector2(12f, 3.1f);

        MoveBgNode = new SceneObject("Backgrounds", TravelNode);
        MoveBgNode.LocalPosition = new Vector3(8.6f, StripBottom - 0.05f, BackZ);
        Sprite[] legBgs = { Art.LegBackgroundHome, Art.LegBackgroundAmerica, Art.LegBackgroundMexico };
        for (int i = 0; i < 3; i++)
        {
            var bg = new SceneObject(LegNames[i], MoveBgNode);
            var sr = bg.AddComponent<SpriteRenderer>();
            sr.Sprite = legBgs[i];
            sr.DrawMode = SpriteDrawMode.Tiled;
            sr.Size = new Vector2(12f, 3f);
            sr.MaskInteraction = MaskInteraction.VisibleInsideMask;
            bg.AddComponent<MoveBg>();
            bg.SetActive(i == 0);
        }

        CloudNode = Layer("Clouds", Art.Clouds, at: new Vector3(8.6f, StripBottom + 1.25f, CloudZ), size: new(12f, 1.875f));
        CactusNode = Layer("Cacti", Art.CactusLayer, at: new Vector3(8.6f, StripBottom + 0.3f, CactusZ), size: new(12f, 1.56f));
        CloudNode.SetActive(false);
        CactusNode.SetActive(false);

        BushNode = new SceneObject("Bushes", TravelNode);
        BushNode.LocalPosition = new Vector3(3.5f, StripBottom + 0.5f - 30f, BushZ);
        TravelRigs.BuildBushWheel(Art, BushNode, 30f);
        BushNode.AddComponent<RotateGrass>();

        GrassRoad = TravelRigs.BuildRoad(Art, TravelNode);
        GrassRoad.Name = "Road";
        GrassRoad.LocalPosition = new Vector3(3.5f, StripBottom + 0.55f, RoadZ);
        var road = GrassRoad.AddComponent<GrassRoad>();
        HandIn(() => road.Init(TravelManager));

        var heroes = new SceneObject("Hero", TravelNode);
        heroes.LocalPosition = new Vector3(2.75f, StripBottom + 0.3f, HeroZ);
        HeroWalk = TravelRigs.BuildHero(Art, heroes, "Hero walking", walking: true).RequireComponent<SkeletonAnim>();
        HeroIdle = TravelRigs.BuildHero(Art, heroes, "Hero standing", walking: false).RequireComponent<SkeletonAnim>();
        HeroIdle.Obj.SetActive(false);

        CollectAnimationNode = new SceneObject("Collected", TravelNode);
        CollectAnimationNode.LocalPosition = new Vector3(-0.05f, StripBottom + 0.32f, ItemsZ);
        for (int s = 0; s < JourneySteps; s++)
        {
            var item = new SceneObject($"Collected {s}", CollectAnimationNode);
            item.LocalPosition = new Vector3(0, 0, 0);
            var shelf = new SceneObject("Shadow", item);
            shelf.LocalScale = new Vector3(0.55f);
            shelf.AddComponent<SpriteRenderer>().Sprite = Art.ItemShelf;
            var pic = new SceneObject("Item", item);
            pic.LocalPosition = new Vector3(0, 0.36f, 0);
            pic.LocalScale = new Vector3(0.5f);
            pic.AddComponent<SpriteRenderer>().Sprite = s == 3 || s == 9 ? Art.NextFlightAmerica : Art.Items[ItemOfStep(s)];
            item.SetActive(false);
        }

        // Far enough right that the collect bar over the sign stays clear of the distance chip.
        CollectNode = new SceneObject("Signs", TravelNode);
        CollectNode.LocalPosition = new Vector3(5.3f, StripBottom + 0.32f, SignsZ);
        for (int s = 0; s < JourneySteps; s++)
        {
            var sign = new SceneObject($"Sign {s}", CollectNode);
            var post = new SceneObject("Post", sign);
            post.LocalScale = new Vector3(0.62f);
            post.AddComponent<SpriteRenderer>().Sprite = Art.SignPost;
            var pic = new SceneObject("Item", sign);
            pic.LocalPosition = new Vector3(0, 1.1f, -0.02f);
            pic.LocalScale = new Vector3(0.42f);
            var psr = pic.AddComponent<SpriteRenderer>();
            psr.Sprite = s == 3 ? Art.NextFlightAmerica : s == 9 ? Art.NextFlightMexico : Art.Items[ItemOfStep(s)];
            psr.SortingOrder = 1;
            sign.SetActive(false);
        }
        // The two children after the signs: the collect bar and the points still needed. They sit
        // just above the sign's picture, below the journey bar, and show only while an item is on its way.
        var bar = new SceneObject("Collect bar", CollectNode);
        bar.LocalPosition = new Vector3(-TravelManager.ProgressLen / 2, 1.66f, -0.05f);
        CollectFillBg = new SceneObject("Track", bar);
        var track = CollectFillBg.AddComponent<SpriteRenderer>();
        track.Sprite = Art.CollectBarTrack;
        track.DrawMode = SpriteDrawMode.Tiled;
        track.Size = new Vector2(TravelManager.ProgressLen, 0.22f);
        var fillObj = new SceneObject("Fill", bar);
        fillObj.LocalPosition = new Vector3(0, 0, -0.01f);
        CollectFill = fillObj.AddComponent<SpriteRenderer>();
        CollectFill.Sprite = Art.CollectBarFill;
        CollectFill.DrawMode = SpriteDrawMode.Tiled;
        CollectFill.Size = new Vector2(0, 0.22f);
        CollectFill.SortingOrder = 1;
        var need = new SceneObject("Need", CollectNode);
        need.LocalPosition = new Vector3(TravelManager.ProgressLen / 2 + 0.32f, 1.66f, -0.05f);
        CollectNeedText = need.AddComponent<TextMesh>();
        CollectNeedText.CharacterSize = 0.55f;
        CollectNeedText.Color = Color.White;
        CollectNeedText.OutlineColor = Navy;
        var collectTurn = CollectNode.AddComponent<RotateCollect>();
        collectTurn.Enabled = false;
        HandIn(() => collectTurn.Init(TravelManager));
        var look = CollectNode.AddComponent<CollectBarLook>();
        look.Bar = bar;
        look.Fill = CollectFill;
        look.Need = CollectNeedText;

        LightNode = new SceneObject("Light", TravelNode);
        LightNode.LocalPosition = new Vector3(3.9f, StripBottom + 1.6f, LightZ);
        LightNode.LocalScale = new Vector3(0.9f);
        LightNode.AddComponent<SpriteRenderer>().Sprite = Art.LightRays;
        LightNode.AddComponent<LightPulse>();
        LightNode.SetActive(false);

        var grass = new SceneObject("Grass edge", TravelNode);
        grass.LocalPosition = new Vector3(3.5f, StripBottom - 0.18f, -2f);
        var gsr = grass.AddComponent<SpriteRenderer>();
        gsr.Sprite = Art.GrassEdge;
        gsr.DrawMode = SpriteDrawMode.Tiled;
        gsr.Size = new Vector2(9.4f, 0.7f);
        gsr.SortingOrder = 5;
        grassDecorate = grass;

        var star = Art.StarEffect;
        StarEffect = new Template("Star", parent =>
        {
            var o = new SceneObject("Star", parent);
            o.LocalScale = new Vector3(0.6f);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = star;
            sr.SortingOrder = 40;
            return o;
        });
    }

    /// <summary>A tiled, moving layer of the strip: placed in the world at <paramref name="at"/>, tiled over <paramref name="size"/> world units.</summary>
    SceneObject Layer(string name, Sprite sprite, Vector3 at, Vector2 size)
    {
        var o = new SceneObject(name, TravelNode);
        o.LocalPosition = at;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.DrawMode = SpriteDrawMode.Tiled;
        sr.Size = size;
        o.AddComponent<MoveBg>();
        return o;
    }

    // ------------------------------------------------------------------ displays on the game screen

    partial void BuildTravelUI(SceneObject gameScreen)
    {
        TargetScoreNode = Rect(gameScreen, "Journey", Anchor.Top, at: new(0, -206), size: new(640, 90));
        TargetScoreNode.AddComponent<WorldAnchor>().WorldY = WorldOfTop(206);
        // 0: the distance chip.
        var chip = Rect(TargetScoreNode, "Distance", Anchor.Centre, at: new(0, -72), size: new(250, 82));
        Sliced(chip, "Back", Art.PanelDark, Anchor.Centre, at: Vector2.Zero, size: new(250, 82));
        TargetText = Label(chip, "Text", "200m", TextSmall, Color.White, Anchor.Centre, at: new(0, 2), size: new(236, 76));
        // 1..3: the leg icons.
        Sprite[] legIcons = { Art.LegIconHome, Art.LegIconAmerica, Art.LegIconMexico };
        for (int i = 0; i < 3; i++)
        {
            // Each icon of the strip says what it means when pressed.
            var ic = Img(TargetScoreNode, LegNames[i], legIcons[i], Anchor.Left, at: Vector2.Zero, size: new(92, 92));
            ic.Obj.SetActive(i == 0);
            Tip(ic.Obj, () => JourneyWords.LegTip(TravelManager.Step));
        }
        // 4: the bar of the current target.
        TopProgressBar = GoldBar(null, TargetScoreNode, "Bar", at: Vector2.Zero, size: new(440, 40));
        // 5..7: what the next target brings.
        Sprite[] next = { Art.NextItemIcon, Art.NextFlightAmerica, Art.NextFlightMexico };
        for (int i = 0; i < 3; i++)
        {
            // A touch smaller than the leg icons: the collect bar swings in just below.
            var ic = Img(TargetScoreNode, "Next " + i, next[i], Anchor.Right, at: Vector2.Zero, size: new(86, 86));
            ic.Obj.SetActive(i == 0);
            Tip(ic.Obj, () => JourneyWords.GiftTip(TravelManager.Step, TravelManager.CurTargetScore));
        }

        // The items found on this leg stand on the road behind the hero, pictures of the world; a
        // button kept over each names it when pressed. (The flights' planes never stand there.)
        FoundItems = Stretch(gameScreen, "Found items");
        for (int s = 0; s < JourneySteps; s++)
        {
            if (s == 3 || s == 9) continue;
            var spot = Rect(FoundItems, $"Found {s}", Anchor.BottomLeft, at: Vector2.Zero, size: new(80, 80));
            // The button draws nothing of its own: the item on the road is what the player sees.
            var hit = StretchImg(spot, "Hit", Art.White, Color.White.WithAlpha(0));
            hit.RaycastTarget = true;
            int step = s;
            spot.AddComponent<Button>().AddListener(() => Travel.Toast.Show(Engine, JourneyWords.FoundTip(step)));
            spot.SetActive(false);
            CollectAnimationNode.GetChild(s).Find("Item")!.AddComponent<FoundItemButton>().Button = spot;
        }
    }

    /// <summary>A picture that tells what it means when pressed (by pointer, keys or pad): a notice with its words.</summary>
    static Button Tip(SceneObject picture, Func<string> words)
    {
        var b = picture.AddComponent<Button>();
        b.AddListener(() => Travel.Toast.Show(picture.Engine, words()));
        return b;
    }

    /// <summary>Notices sit above everything, just over the banner, as tall as their text.</summary>
    void BuildNotices()
    {
        var canvas = Canvas(Engine, "Notices", order: 70);
        Toast = Sliced(canvas, "Notice", Art.PanelDark, Anchor.Bottom, at: new(0, BannerHeight + 40), size: new(960, 120)).Obj;
        Toast.Rect!.Pivot = new Vector2(0.5f, 0f);
        Toast.GetComponent<Image>()!.RaycastTarget = false;
        FloatsOverAll(Toast);
        var tt = Label(Toast, "Text", "", TextSmall, Color.White,
            Anchor.Centre, at: Vector2.Zero, size: new(ToastView.TextWidth, 110), TextAnchor.MiddleCenter, FontWeight.Medium);
        tt.Wrap = true;
        // The view lives on the canvas, which is always there, and shows or hides the panel.
        var view = canvas.AddComponent<ToastView>();
        view.Panel = Toast;
        view.BottomY = BannerHeight + 40;
        // The travel map's stops reach down to the bottom: there the notice stands under the title.
        view.Heading = () => ScenesManager.GetCurrentScene() == Scene.Travel ? travelTitle : null;
        view.Text = tt;
        Toast.SetActive(false);
    }

    /// <summary>A read-only bar: a track with a gold fill, driven by a slider on <paramref name="owner"/> (the track itself if none).</summary>
    Slider GoldBar(SceneObject? owner, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var track = Sliced(parent, name, Art.BarTrack, Anchor.Centre, at, size).Obj;
        var fill = Stretch(Stretch(track, "Fill", left: 4, bottom: 4, right: 4, top: 4), "Fill image");
        var img = fill.AddComponent<Image>();
        img.Sprite = Art.BarFillGold;
        img.Type = ImageType.Sliced;
        var slider = (owner ?? track).AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.Rect;
        return slider;
    }

    // ------------------------------------------------------------------ the travel screen

    partial void BuildTravelScreen()
    {
        TravelCanvas = Canvas(Engine, "Travel Screen", order: 2);
        var root = Stretch(TravelCanvas, "Travel Screen");
        TravelGroup = Group(root);
        TravelGroup.Alpha = 0;
        TravelGroup.Interactable = false;
        TravelGroup.BlocksRaycasts = false;
        StretchImg(root, "Background", Art.MenuBackground);

        // Back comes first: the keys start on it, the map's stops after.
        TravelBack = MakeButton(root, "Back", Art.RoundButton, Anchor.TopLeft, at: new(90, -110), size: new(116, 116), () => ScenesManager.HideTravelUI(), icon: Art.IconBack);
        var map = Img(root, "Map", Art.RouteMap, new Anchor(0.5f, 0.46f), at: Vector2.Zero, size: new(1000, 1400));
        var points = Rect(map.Obj, "Route", Anchor.Centre, at: Vector2.Zero, size: new(1000, 1400));
        var spots = RouteSpotsOrDefault();
        for (int i = 0; i < spots.Length; i++)
        {
            var cp = Img(points, $"Checkpoint {i}", Art.Checkpoint, Anchor.BottomLeft, at: new(spots[i].X, spots[i].Y), size: new(44, 44));
            Img(cp.Obj, "Mark", Art.CheckpointMark, Anchor.Centre, at: new(8, 30), size: new(44, 58)).RaycastTarget = false;
            int stop = i;
            Tip(cp.Obj, () => JourneyWords.StopTip(stop, TravelManager.Step));
        }
        var hero = Img(points, "Hero", Art.HeroMarker, Anchor.BottomLeft, at: new(spots[0].X, spots[0].Y), size: new(96, 114));
        hero.Rect.Pivot = new Vector2(0.5f, 0.05f);
        hero.RaycastTarget = false;
        RouteMap = root.AddComponent<TravelUI>();
        RouteMap.RoutePointNode = points;
        RouteMap.HeroNode = hero.Obj;

        var title = Sliced(root, "Title", Art.PanelDark, Anchor.Top, at: new(0, -110), size: new(620, 130));
        travelTitle = title.Rect;
        TravelDayText = Label(title.Obj, "Day", "Travel day 1", textSize: 60, Color.White, Anchor.Centre, at: new(0, 2), size: new(600, 120));
    }

    Vector2[] RouteSpotsOrDefault()
    {
        var spots = Art.RouteSpots;
        // The art's spots are used just when there is one for the start and one for each step, 16
        // in all. With any other count the whole set is replaced, so callers can index 0 to 15.
        if (spots.Length == JourneySteps + 1) return spots;
        var d = new Vector2[JourneySteps + 1];
        // The fallback is a winding path up the map. Spot 0 is at (500, 120) and spot 15 at a
        // height of 120 + 15 * 76 = 1260, while x stays between 240 and 760, so all of it lies on
        // the map.
        for (int i = 0; i < d.Length; i++) d[i] = new Vector2(500 + 260 * MathF.Sin(i * 1.1f), 120 + i * 76);
        return d;
    }

    // ------------------------------------------------------------------ the game-over screen

    partial void BuildGameOverJourney(SceneObject card)
    {
        var block = Rect(card, "Journey", Anchor.Top, at: Vector2.Zero, size: new(780, 230));
        Label(block, "Label", "Journey", TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(0, -32), size: new(400, 64));
        Sprite[] legIcons = { Art.LegIconHome, Art.LegIconAmerica, Art.LegIconMexico };
        for (int i = 0; i < 3; i++)
        {
            var bar = Rect(block, LegNames[i], Anchor.Top, at: new(0, -120), size: new(780, 90));
            Img(bar, "Icon", legIcons[i], Anchor.Left, at: new(45, 0), size: new(88, 88));
            var sl = GoldBar(bar, bar, "Track", at: new(50, 0), size: new(560, 44));
            Label(bar, "Name", LegNames[i], TextSmall, Ink.WithAlpha(0.7f),
                Anchor.Right, at: new(-160, -72), size: new(300, 64), TextAnchor.MiddleRight, FontWeight.Medium);
            ProgressBars[i] = sl;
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
            var pop = Sliced(root, $"Postcard {k}", Art.Panel, Anchor.Centre, at: new(0, 40), size: new(960, 1220)).Obj;
            var rib = Img(pop, "Ribbon", Art.Ribbon, Anchor.Top, at: new(0, -10), size: new(620, 146));
            Label(rib.Obj, "Title", "New postcard!", TextTitle, Color.White, Anchor.Centre, at: new(0, 12), size: new(500, 110));
            var frame = Img(pop, "Picture", Art.Postcards[k], Anchor.Top, at: new(0, -490), size: new(860, 573));
            frame.RaycastTarget = false;
            Label(pop, "Caption", $"The {LegNames[k]} leg is done!", TextTitle, Ink, Anchor.Top, at: new(0, -835), size: new(860, 80));
            Label(pop, "Hint", "Share it, or find it in your book", TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(0, -915), size: new(860, 70),
                TextAnchor.MiddleCenter, FontWeight.Medium);
            var closer = pop.AddComponent<CloseCardShow>();
            HandIn(() => closer.Init(TravelManager, ScenesManager, AnalyticsManager));
            PostcardCloseButtons[k] = MakeButton(pop, "Close", Art.RoundButton, Anchor.TopRight, at: new(-70, -70), size: new(110, 110), () => closer.OnClickClose(card), icon: Art.IconClose);
            PostcardShareButtons[k] = MakeButton(pop, "Share", Art.ButtonBlue, Anchor.Bottom, at: new(0, 130), size: new(480, 140),
                () => ShareFromPopup(card), label: "Share", icon: Art.IconShare, labelSize: TextBody);
            PostcardPopups[k] = pop;
            pop.SetActive(false);
        }
        PostcardCloseFinder = (out SceneObject? close) =>
        {
            for (int k = 0; k < 3; k++)
                if (PostcardPopups[k].ActiveInHierarchy) { close = PostcardCloseButtons[k].Obj; return true; }
            close = null;
            return false;
        };
    }

    void ShareFromPopup(int k)
    {
        switch (k)
        {
            case 0: TravelManager.ShareHome(); break;
            case 1: TravelManager.ShareAmerica(); break;
            default: TravelManager.ShareMexico(); break;
        }
    }

    // ------------------------------------------------------------------ the book

    partial void BuildBook(SceneObject panel)
    {
        Dim(panel, Art.White, alpha: 0.65f);
        // The book takes the whole screen above the banner: nothing of the game peeks between its parts.
        var card = Stretch(panel, "Card", left: 8, bottom: BannerHeight + 16, right: 8, top: 8);
        var back = card.AddComponent<Image>();
        back.Sprite = Art.Panel;
        back.Type = ImageType.Sliced;
        Book = panel.AddComponent<BookController>();
        HandIn(() => Book.Init(TravelManager, AnalyticsManager));

        Button Tab(string name, string label, bool on, float x)
        {
            var b = MakeButton(card, name, on ? Art.TabOn : Art.TabOff, Anchor.Top, at: new(x, -84), size: new(330, 120), () => { }, label: label, labelSize: TextSmall);
            var l = b.Obj.Find("Label")?.GetComponent<Text>();
            if (l != null) l.Color = on ? Ink : Color.White;
            // The chosen page's tab is a title, not a control.
            if (on) b.Enabled = false;
            return b;
        }
        Book.CollectBookmarkButton = Tab("Items tab", "Collection", true, -250);
        Book.CollectBookmarkGreyButton = Tab("Items tab off", "Collection", false, -250);
        Book.CardBookmarkButton = Tab("Postcards tab", "Postcards", true, 100);
        Book.CardBookmarkGreyButton = Tab("Postcards tab off", "Postcards", false, 100);
        Book.CollectBookmarkGreyButton.Obj.SetActive(false);
        Book.CardBookmarkButton.Obj.SetActive(false);

        BookClose = MakeButton(card, "Close", Art.RoundButton, Anchor.TopRight, at: new(-80, -84), size: new(110, 110), () => ScenesManager.HideBagUI(), icon: Art.IconClose);

        Button Leg(string name, float x)
        {
            var img = Sliced(card, name, Art.LegTab, Anchor.Top, at: new(x, -220), size: new(290, 96));
            var glow = Sliced(img.Obj, "Highlight", Art.LegTabGlow, Anchor.Centre, at: Vector2.Zero, size: new(290, 96));
            glow.RaycastTarget = false;
            Label(img.Obj, "Label", name, TextSmall, Ink, Anchor.Centre, at: new(0, 2), size: new(270, 86));
            return img.Obj.AddComponent<Button>();
        }
        Book.HomeTabButton = Leg("Home", -310);
        Book.AmericaTabButton = Leg("America", 0);
        Book.MexicoTabButton = Leg("Mexico", 310);

        // The item list: a picture with its leg on the left, its name and story on the right.
        const float cellH = 540;
        var items = ScrollList(card, "Items", top: 290, cells: 13, cellH);
        for (int i = 0; i < 13; i++)
        {
            var cell = items.content.GetChild(i);
            var bg = cell.AddComponent<Image>();
            bg.Sprite = Art.ItemCell;
            bg.Type = ImageType.Sliced;
            var pics = Rect(cell, "Pictures", Anchor.TopLeft, at: new(145, -145), size: new(220, 220));
            Img(pics, "Locked", Art.LockedPicture, Anchor.Centre, at: Vector2.Zero, size: new(220, 220));
            var pic = Img(pics, "Item", Art.Items[i], Anchor.Centre, at: Vector2.Zero, size: new(210, 210));
            pic.Obj.SetActive(false);
            int leg = BookController.LegOfItem(i);
            var badge = Sliced(cell, "Leg", Art.PanelDark, Anchor.TopLeft, at: new(145, -315), size: new(220, 80));
            Label(badge.Obj, "Text", LegNames[leg], TextSmall, Color.White, Anchor.Centre, at: new(0, 2), size: new(210, 74));
            var nameHolder = Rect(cell, "Name", Anchor.TopLeft, at: new(610, -72), size: new(620, 84));
            Label(nameHolder, "Text", "???", TextBody, Ink, Anchor.Centre, at: Vector2.Zero, size: new(620, 84), TextAnchor.MiddleLeft);
            var intro = Label(cell, "Description", $"Keep walking the {LegNames[leg]} leg to find it.", TextSmall, Ink.WithAlpha(0.8f),
                Anchor.TopLeft, at: new(610, -320), size: new(620, 400), TextAnchor.UpperLeft, FontWeight.Medium);
            intro.Wrap = true;
            intro.LineSpacing = 1.12f;
            Img(cell, "Lock", Art.LockMark, Anchor.TopLeft, at: new(232, -232), size: new(70, 70));
        }
        Book.CollectScrollView = items.scroll;

        // The postcard list: each card face up once its leg is done, its back with a word on how to get it until then.
        var cards = ScrollList(card, "Postcards", top: 170, cells: 3, cellH: 720);
        for (int k = 0; k < 3; k++)
        {
            var cell = cards.content.GetChild(k);
            var face = Rect(cell, "Face", Anchor.Top, at: new(0, -285), size: new(810, 540));
            var fimg = face.AddComponent<Image>();
            fimg.Sprite = Art.Postcards[k];
            fimg.PreserveAspect = true;
            int which = k;
            BookPostcardShare[k] = MakeButton(face, "Share", Art.RoundButton, Anchor.BottomRight, at: new(-70, 70), size: new(110, 110), () =>
            {
                if (which == 0) Book.ShareHome(); else if (which == 1) Book.ShareAmerica(); else Book.ShareMexico();
            }, icon: Art.IconShare);
            face.SetActive(false);
            var backImg = Img(cell, "Back", Art.PostcardBack, Anchor.Top, at: new(0, -285), size: new(810, 540));
            backImg.PreserveAspect = true;
            Label(cell, "Leg", LegNames[k], TextBody, Ink, Anchor.Top, at: new(0, -605), size: new(800, 80));
            var hint = Label(cell, "Hint", "", TextSmall, Ink.WithAlpha(0.7f),
                Anchor.Top, at: new(0, -668), size: new(800, 64), TextAnchor.MiddleCenter, FontWeight.Medium);
            var look = cell.AddComponent<PostcardCellLook>();
            look.Face = face;
            look.Back = backImg.Obj;
            look.Hint = hint;
            look.Locked = $"Finish the {LegNames[k]} leg to get it";
        }
        Book.CardScrollView = cards.scroll;
        cards.scroll.Obj.SetActive(false);
        Book.MoveBgMask = TravelMask;
    }

    /// <summary>A list that fills the book below its headings, with cells of one height.</summary>
    (ScrollRect scroll, SceneObject content) ScrollList(SceneObject card, string name, float top, int cells, float cellH)
    {
        var view = Stretch(card, name, left: 20, bottom: 24, right: 20, top: top);
        var viewport = Stretch(view, "Viewport");
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>();
        hit.Sprite = Art.White;
        hit.Color = Color.White.WithAlpha(0.001f);
        var content = new SceneObject("Content", viewport);
        var cr = content.MakeRect();
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        cr.SizeDelta = new Vector2(0, cells * cellH + 20);
        cr.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < cells; i++)
        {
            var cell = new SceneObject($"Cell {i}", content);
            var r = cell.MakeRect();
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(940, cellH - 20);
            r.AnchoredPosition = new Vector2(0, -10 - i * cellH);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = cr;
        scroll.Viewport = viewport.Rect;
        scroll.Vertical = true;
        var navigation = view.AddComponent<ScrollViewNavigation>();
        HandIn(() => navigation.Init(MotionSettings));
        return (scroll, content);
    }

    // ------------------------------------------------------------------ the flight

    partial void BuildFlightOverlay()
    {
        FlightNode = Stretch(OverlayCanvas, "Flight");
        var dim = FlightNode.AddComponent<Image>();
        dim.Sprite = Art.White;
        dim.Color = Navy.WithAlpha(0.55f);
        var panel = Rect(FlightNode, "Destination", Anchor.Centre, at: new(0, GameScaler.GetTransitionBackgroundY()), size: new(940, 650));
        Img(panel, "America", Art.DestinationAmerica, Anchor.Centre, at: Vector2.Zero, size: new(900, 620)).Obj.SetActive(false);
        Img(panel, "Mexico", Art.DestinationMexico, Anchor.Centre, at: Vector2.Zero, size: new(900, 620)).Obj.SetActive(false);
        var plane = TravelRigs.BuildPlane(Art, FlightNode);
        plane.Rect!.AnchoredPosition = new Vector2(0, TravelManager.FlightPlaneY(GameScaler));
        FlightNode.SetActive(false);
    }

    // ------------------------------------------------------------------ wiring

    partial void WireTravel()
    {
        var tm = TravelManager;
        tm.StarEffect = StarEffect;
        tm.TravelNode = TravelNode;
        tm.MoveBgNode = MoveBgNode;
        tm.MoveBg = MoveBgNode.GetChild(0);
        tm.CloudNode = CloudNode;
        tm.CactusNode = CactusNode;
        tm.HeroWalk = HeroWalk;
        tm.HeroIdle = HeroIdle;
        tm.CollectNode = CollectNode;
        tm.CollectAnimationNode = CollectAnimationNode;
        tm.BushNode = BushNode;
        tm.GrassRoad = GrassRoad;
        tm.CollectProgress = CollectFill;
        tm.CollectProgressBg = CollectFillBg;
        tm.CollectNeedScoreText = CollectNeedText;
        for (int i = 0; i < 3; i++)
        {
            tm.ProgressBars[i] = ProgressBars[i];
            tm.CardAnimationNodes[i] = PostcardPopups[i];
            tm.CardNodes[i] = PostcardPopups[i];
        }
        tm.TargetScoreNode = TargetScoreNode;
        tm.TargetText = TargetText;
        tm.TopProgressBar = TopProgressBar;
        tm.Light = LightNode;
        tm.TransSceneNode = FlightNode;
    }

    partial void WriteTravelSummary(Utf8JsonWriter w)
    {
        w.WriteNumber("journeyStep", Engine.Store.GetInt(StoreKeys.CurTargetState));
        w.WriteNumber("remainingMetres", TravelManager.CurTargetScore);
    }
}

/// <summary>The collect bar and its count show only while an item is on its way to the hero.</summary>
public sealed class CollectBarLook : Component
{
    public SceneObject Bar = null!;
    public SpriteRenderer Fill = null!;
    public TextMesh Need = null!;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        bool on = Fill.Size.X > 0.001f || Need.Buffer.Length > 0;
        if (Bar.ActiveSelf != on) Bar.SetActive(on);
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

    public SceneObject Button = null!;
    SpriteRenderer? picture;

    protected internal override void OnEnable()
    {
        Button.SetActive(true);
        Place();
    }

    protected internal override void OnDisable() => Button.SetActive(false);

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate() => Place();

    void Place()
    {
        picture ??= GetComponent<SpriteRenderer>();
        var cam = Engine.MainCamera;
        var r = Button.Rect;
        if (cam == null || r == null || picture?.Sprite is not { } sp) return;
        float k = Engine.Screen.Width / Octoblock.Platform.Canvas.ReferenceWidth;
        var size = sp.WorldSize;
        var m = Obj.LocalToWorld;
        var a = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(-sp.Pivot.X * size.X, -sp.Pivot.Y * size.Y, 0), m));
        var b = cam.WorldToScreenPoint(Vector3.Transform(new Vector3((1 - sp.Pivot.X) * size.X, (1 - sp.Pivot.Y) * size.Y, 0), m));
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(a.X + b.X, a.Y + b.Y) / (2 * k);
        r.SizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) * (Cover / k);
    }
}

/// <summary>A postcard in the book: its back and how to get it while locked, its face once it is.</summary>
public sealed class PostcardCellLook : Component
{
    public SceneObject Face = null!, Back = null!;
    public Text Hint = null!;
    public string Locked = "";

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        bool open = Face.ActiveSelf;
        if (Back.ActiveSelf == open) Back.SetActive(!open);
        Hint.Content = open ? "Yours to keep and share" : Locked;
    }
}

/// <summary>Shows a short notice for a few seconds, in a panel as tall as its lines.</summary>
public sealed class ToastView : Component
{
    /// <summary>How long a notice stays up, in real time (it also shows while the game is paused).</summary>
    public const float Seconds = 3.5f;
    public const float TextWidth = 900;
    const float Padding = 36;
    public SceneObject Panel = null!;
    public Text? Text;
    /// <summary>
    /// Seconds remaining for the current notice, set by Show and counted down in OnUpdate.
    /// </summary>
    float left;

    public bool IsShowing => Panel != null && Panel.ActiveSelf;

    protected internal override void OnCreate() => Toast.Bind(Engine, Show);

    protected internal override void OnRemove() => Toast.Unbind(Engine, Show);

    void Show(string message)
    {
        if (Text != null)
        {
            message = Breakable(message, Text.FontSize, Text.Weight);
            Text.Content = message;
            var metrics = TextMetrics.Shared;
            var lines = metrics.Lines(message, Text.FontSize, Text.Weight, TextWidth);
            float h = Text.FontSize * Text.LineSpacing * (lines.Count - 1) + Text.FontSize;
            float widest = 0;
            foreach (var line in lines)
                widest = MathF.Max(widest, metrics.Width(line, Text.FontSize, Text.Weight));
            Text.Rect.SizeDelta = new Vector2(TextWidth, h + 8);
            if (Panel.Rect != null) Panel.Rect.SizeDelta = new Vector2(MathF.Max(420, MathF.Min(TextWidth, widest) + 2 * Padding + 20), h + 2 * Padding);
        }
        Place();
        left = Seconds;
        shownAt = Engine.Clock.FrameCount;
        Panel.SetActive(true);
    }

    /// <summary>
    /// Where the notice stands: at the bottom, or, while an ad card is up, in place of the card's own
    /// line (which says much the same, and hides meanwhile), clear of its picture and its buttons.
    /// </summary>
    public float BottomY = 190;

    /// <summary>On a screen pressable down to the bottom, the heading the notice stands under instead.</summary>
    public Func<RectXf?> Heading = static () => null;

    /// <summary>Canvas units between a heading and the notice under it.</summary>
    public const float HeadingGap = 24;

    void Place()
    {
        var r = Panel.Rect;
        if (r == null) return;
        Uncover();
        var card = Engine.Input.HeldBy?.Find("Card");
        var line = card?.Find("Line");
        var over = (line ?? card?.Find("Picture"))?.Rect;
        var under = over == null ? Heading() : null;
        r.AnchoredPosition = over != null
            ? new Vector2(0, over.WorldCenter.Y - r.SizeDelta.Y / 2)
            : under != null
                ? new Vector2(0, under.WorldBounds().Y - HeadingGap - r.SizeDelta.Y)
                : new Vector2(0, BottomY);
        if (line != null && line.ActiveSelf)
        {
            line.SetActive(false);
            covered = line;
        }
    }

    SceneObject? covered;

    void Uncover()
    {
        if (covered != null && !covered.IsRemoved) covered.SetActive(true);
        covered = null;
    }

    /// <summary>
    /// Frame in which the current notice came up, compared in OnUpdate to tell the touch that
    /// caused it from a later one.
    /// </summary>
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
        if (!IsShowing) return;
        left -= Engine.Clock.UnscaledDeltaTime;
        // The next touch after the notice came up puts it away, so that it never stands in the way.
        var input = Engine.Input;
        bool touched = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began && Engine.Clock.FrameCount > shownAt + 1;
        if (left <= 0 || touched)
        {
            Panel.SetActive(false);
            Uncover();
        }
    }
}
