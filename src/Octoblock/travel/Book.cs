using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Travel;

/// <summary>
/// The collection book: a page of the 13 items with their names and descriptions, and a page of the
/// three postcards, which can be shared. Everything shown is rebuilt from the stored journey step
/// each time the book opens.
/// </summary>
public sealed class BookController : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    TravelManager travelManager = null!;
    AnalyticsManager analyticsManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(TravelManager travelManager, AnalyticsManager analyticsManager)
    {
        this.travelManager = travelManager;
        this.analyticsManager = analyticsManager;
    }

    public Button? CollectBookmarkButton, CardBookmarkButton, CollectBookmarkGreyButton, CardBookmarkGreyButton;
    public Button? HomeTabButton, AmericaTabButton, MexicoTabButton;
    public ScrollRect? CollectScrollView, CardScrollView;
    public SceneObject? MoveBgMask;
    public bool IsSelectedSecond { get; private set; }

    public readonly string[] NameArr = ItemNames;

    /// <summary>The 13 items of the journey, in the order they are found.</summary>
    public static readonly string[] ItemNames =
    {
        "Suitcase", "Money", "Air tickets", "Cola Burger", "Rose", "President Mountain", "Bald Eagle",
        "Statue Of Liberty", "Mexican salamander", "Chicken Tacos", "Skull", "Cactus", "Mayan Pyramid",
    };

    public readonly string[] IntroduceArr =
    {
        "Pack your adventure with confidence. Make a statement with this chic and practical suitcase.",
        "Money can't buy happiness, but it can buy experiences. Invest in yourself and make memories that will last a lifetime.",
        "Let's fly away. Get ready for an exciting journey with your plane ticket.",
        "The classic combo for the ultimate satisfaction. Enjoy the convenience and deliciousness of cola and burger.",
        "The queen of flowers in America. Admire the elegance and beauty of the national floral emblem.",
        "A tribute to America's great leaders. Visit the monumental sculpture and admire the artistry and history.",
        "The proud symbol of the nation. Witness the power and grace of the bald eagle in its natural habitat.",
        "The symbol of freedom and hope. Visit the iconic statue and feel the power of democracy in New York City.",
        "The mystical creature of Mexican folklore. Discover the magic and legend of this unique amphibian.",
        "A burst of flavor in every bite. Savor the deliciousness and freshness of a Mexican chicken wrap.",
        "Celebrate life and death with the vibrant Day of the Dead tradition. Appreciate the colorful and artistic representation of the human skeleton.",
        "Surviving in the harshest conditions. Admire the beauty and resilience of the cactus in the desert landscape of Mexico.",
        "The remarkable feats of an ancient civilization. Explore the mystery and history of the impressive pyramids in the Mayan world.",
    };

    /// <summary>Items collected by journey step s: s up to 3, s − 1 up to 9, s − 2 beyond.</summary>
    public static int CollectedItems(int step)
    {
        // Steps 4 and 10 turn up a postcard instead of an item, hence the offsets: step 3 gives 3
        // items and step 4 still 3, step 9 gives 8 and step 10 still 8, step 15 gives 13. The
        // clamp keeps the result within the 13 names.
        step = Math.Clamp(step, 0, 15);
        return step <= 3 ? step : step <= 9 ? step - 1 : step - 2;
    }

    /// <summary>Postcards face-up at a journey step: from step 4, 10 and 15.</summary>
    public static int PostcardsShown(int step) => step >= 15 ? 3 : step >= 10 ? 2 : step >= 4 ? 1 : 0;

    protected internal override void OnStart()
    {
        StartRoutine(ShareFiles.Copy(Engine));
        CollectBookmarkGreyButton?.AddListener(OnClickCollectBookmarkButton);
        CardBookmarkGreyButton?.AddListener(OnClickCardBookmarkButton);
        HomeTabButton?.AddListener(() => NavigateByTab(0));
        AmericaTabButton?.AddListener(() => NavigateByTab(4));
        MexicoTabButton?.AddListener(() => NavigateByTab(9));
        CollectScrollView?.OnValueChanged.Add(_ => OnValueChanged());
    }

    int StoredStep => travelManager?.Step ?? Math.Clamp(Engine.Store.GetInt(StoreKeys.CurTargetState), 0, 15);

    protected internal override void OnEnable()
    {
        MoveBgMask?.SetActive(false);
        InitCollectData();
        InitCardData();
        OnValueChanged();
        StartRoutine(SelectDefaultTab());
    }

    protected internal override void OnDisable()
    {
        MoveBgMask?.SetActive(true);
        NavigateByDefaultTab(0);
    }

    static SceneObject? ContentOf(ScrollRect? view)
    {
        if (view == null || view.Obj.ChildCount == 0) return null;
        var viewport = view.Obj.GetChild(0);
        return viewport.ChildCount > 0 ? viewport.GetChild(0) : null;
    }

    void InitCollectData()
    {
        var content = ContentOf(CollectScrollView);
        if (content == null) return;
        int n = CollectedItems(StoredStep);
        for (int i = 0; i < n && i < content.ChildCount; i++)
        {
            var cell = content.GetChild(i);
            if (cell.ChildCount < 5) continue;
            var pics = cell.GetChild(0);
            if (pics.ChildCount > 1)
            {
                pics.GetChild(0).SetActive(false);
                pics.GetChild(1).SetActive(true);
            }
            cell.GetChild(4).SetActive(false);
            var name = cell.GetChild(2).ChildCount > 0 ? cell.GetChild(2).GetChild(0).GetComponent<Text>() : null;
            if (name != null) name.Content = NameArr[i];
            var intro = cell.GetChild(3).GetComponent<Text>();
            if (intro != null) intro.Content = IntroduceArr[i];
        }
    }

    void InitCardData()
    {
        var content = ContentOf(CardScrollView);
        if (content == null) return;
        int shown = PostcardsShown(StoredStep);
        for (int k = 0; k < shown && k < content.ChildCount; k++)
        {
            var cell = content.GetChild(k);
            if (cell.ChildCount > 0) cell.GetChild(0).SetActive(true);
        }
    }

    /// <summary>The leg an item cell belongs to: three items of home, five of America, five of Mexico.</summary>
    public static int LegOfItem(int cell) => cell < 3 ? 0 : cell < 8 ? 1 : 2;

    /// <summary>
    /// Refreshes the leg-tab highlights from the item list's scroll position: one tab at a time, the
    /// leg of the item in the middle of the list (home at the very top, Mexico at the very bottom).
    /// </summary>
    public void OnValueChanged()
    {
        int leg = LitLeg();
        Highlight(HomeTabButton, leg == 0);
        Highlight(AmericaTabButton, leg == 1);
        Highlight(MexicoTabButton, leg == 2);
    }

    /// <summary>The leg whose tab is lit for the item list's scroll position.</summary>
    public int LitLeg()
    {
        var view = CollectScrollView;
        float p = view?.VerticalNormalizedPosition ?? 1;
        var content = ContentOf(view);
        var viewport = view?.Viewport ?? view?.Obj.Rect;
        if (view == null || content == null || viewport == null || content.ChildCount == 0 || p >= 0.999f) return 0;
        if (p <= 0.001f) return 2;
        float middle = viewport.WorldBounds().Center.Y;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var r = content.GetChild(i).Rect;
            if (r == null) continue;
            float d = MathF.Abs(r.WorldBounds().Center.Y - middle);
            if (d < best) { best = d; nearest = i; }
        }
        return LegOfItem(nearest);
    }

    static void Highlight(Button? tab, bool on)
    {
        if (tab != null && tab.Obj.ChildCount > 0) tab.Obj.GetChild(0).SetActive(on);
    }

    IEnumerator<float> SelectDefaultTab()
    {
        yield return 0.1f;
        if (Engine.Store.GetString(StoreKeys.IsCardShow) == "true")
        {
            OnClickCardBookmarkButton();
            Engine.Store.SetString(StoreKeys.IsCardShow, "false");
        }
        else OnClickCollectBookmarkButton();
    }

    static void Show(Button? b, bool v) => b?.Obj.SetActive(v);

    void OnClickCardBookmarkButton()
    {
        if (IsSelectedSecond) return;
        analyticsManager?.IllustratedBookPostcardTraceEvent();
        Show(HomeTabButton, false); Show(AmericaTabButton, false); Show(MexicoTabButton, false);
        Show(CardBookmarkButton, true); Show(CardBookmarkGreyButton, false);
        Show(CollectBookmarkButton, false); Show(CollectBookmarkGreyButton, true);
        CollectScrollView?.Obj.SetActive(false);
        CardScrollView?.Obj.SetActive(true);
        IsSelectedSecond = true;
    }

    void OnClickCollectBookmarkButton()
    {
        if (!IsSelectedSecond) return;
        Show(HomeTabButton, true); Show(AmericaTabButton, true); Show(MexicoTabButton, true);
        Show(CollectBookmarkButton, true); Show(CollectBookmarkGreyButton, false);
        Show(CardBookmarkButton, false); Show(CardBookmarkGreyButton, true);
        CollectScrollView?.Obj.SetActive(true);
        CardScrollView?.Obj.SetActive(false);
        IsSelectedSecond = false;
        OnValueChanged();
    }

    /// <summary>Brings item cell <paramref name="cellIndex"/> to the centre of the item list.</summary>
    public void NavigateByTab(int cellIndex)
    {
        if (IsSelectedSecond) return;
        Navigate(CollectScrollView, cellIndex);
    }

    void NavigateByDefaultTab(int cellIndex)
    {
        Navigate(CollectScrollView, cellIndex);
        Navigate(CardScrollView, cellIndex);
    }

    static void Navigate(ScrollRect? view, int cellIndex)
    {
        var nav = view?.GetComponent<ScrollViewNavigation>();
        var content = ContentOf(view);
        if (nav == null || content == null || cellIndex >= content.ChildCount) return;
        var cell = content.GetChild(cellIndex).Rect;
        if (cell != null) nav.Navigate(cell);
    }

    public void StartCopy() => StartRoutine(ShareFiles.Copy(Engine));
    public void ShareHome() => Share(0);
    public void ShareAmerica() => Share(1);
    public void ShareMexico() => Share(2);

    void Share(int k)
    {
        if (ShareFiles.Share(Engine, k)) analyticsManager?.IllustratedBookShareTraceEvent();
    }
}

/// <summary>Scrolls a list so that a chosen cell's centre comes to the middle of the viewport.</summary>
public sealed class ScrollViewNavigation : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    MotionSettings motionSettings = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(MotionSettings motionSettings)
    {
        this.motionSettings = motionSettings;
    }

    ScrollRect? scrollRect;
    RectXf? viewport;
    RectXf? content;

    protected internal override void OnCreate() => Init();

    void Init()
    {
        scrollRect ??= GetComponent<ScrollRect>();
        viewport ??= Obj.Find("Viewport")?.Rect;
        content ??= Obj.Find("Viewport/Content")?.Rect;
    }

    static Vector3 ConvertLocalPosToWorldPos(RectXf target)
    {
        var s = target.Size;
        var local = target.Obj.LocalPosition + new Vector3((0.5f - target.Pivot.X) * s.X, (0.5f - target.Pivot.Y) * s.Y, 0);
        var parent = target.Obj.Parent;
        return parent == null ? local : parent.TransformPoint(local);
    }

    public void Navigate(RectXf item)
    {
        Init();
        if (scrollRect == null || viewport == null || content == null) return;
        var view = scrollRect.Obj;
        var a = view.InverseTransformVector(ConvertLocalPosToWorldPos(item));
        var b = view.InverseTransformVector(ConvertLocalPosToWorldPos(viewport));
        var d = b - a;
        var cs = content.Size;
        var vs = viewport.Size;
        float sx = cs.X > vs.X ? d.X / (cs.X - vs.X) : 0;
        float sy = cs.Y > vs.Y ? d.Y / (cs.Y - vs.Y) : 0;
        var cur = scrollRect.NormalizedPosition;
        var target = new Vector2(Mathf.Clamp01(cur.X - sx), Mathf.Clamp01(cur.Y - sy));
        scrollRect.StopMovement();
        var sr = scrollRect;
        Engine.Tweens.Kill(this);
        // With less motion the book turns to the leg in a short glide.
        float glide = (motionSettings?.ReduceMotion == true) ? 0.25f : 0.8f;
        Engine.Tweens.Value(() => sr.VerticalNormalizedPosition, v => sr.VerticalNormalizedPosition = v, target.Y, glide, Obj, this).SetEase(Ease.OutQuad).SetUnscaled();
        if (cs.X > vs.X)
            Engine.Tweens.Value(() => sr.HorizontalNormalizedPosition, v => sr.HorizontalNormalizedPosition = v, target.X, glide, Obj, this).SetEase(Ease.OutQuad).SetUnscaled();
    }
}

/// <summary>Closes a postcard pop-up of the game-over screen and shows the next newly unlocked one.</summary>
public sealed class CloseCardShow : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    TravelManager travelManager = null!;
    ScenesManager scenesManager = null!;
    AnalyticsManager analyticsManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(TravelManager travelManager, ScenesManager scenesManager, AnalyticsManager analyticsManager)
    {
        this.travelManager = travelManager;
        this.scenesManager = scenesManager;
        this.analyticsManager = analyticsManager;
    }

    public void OnClickClose(int cardIndex)
    {
        scenesManager?.CardBg?.SetActive(false);
        Obj.SetActive(false);
        int next = cardIndex + 1;
        var tm = travelManager;
        if (tm == null || next >= tm.CardAnimationNodes.Length) return;
        if (Engine.Store.GetInt(StoreKeys.CardState(next)) != 1) return;
        analyticsManager?.FinishPostcardTraceEvent();
        scenesManager?.CardBg?.SetActive(true);
        var card = tm.CardAnimationNodes[next];
        if (card == null) return;
        card.SetActive(true);
        tm.Spin(card);
    }
}

/// <summary>The route map of the travel screen: the hero marker stands at the current journey step.</summary>
public sealed class TravelUI : Component
{
    public SceneObject? RoutePointNode;
    public SceneObject? HeroNode;
    /// <summary>
    /// The step the marker was last placed for; OnUpdate compares against it so that the marker is
    /// moved only on a change.
    /// </summary>
    int placedFor = -1;

    protected internal override void OnStart()
    {
        if (RoutePointNode != null)
        Place();
    }

    protected internal override bool StepsEachFrame => true;
    // The journey moves on while the game runs; the marker follows whenever the step changes.
    protected internal override void OnUpdate()
    {
        if (Engine.Store.GetInt(StoreKeys.CurTargetState) != placedFor) Place();
    }

    void Place()
    {
        int step = Engine.Store.GetInt(StoreKeys.CurTargetState);
        placedFor = step;
        if (RoutePointNode == null || HeroNode == null) return;
        // The stops the journey has reached carry their flag.
        for (int i = 0; i < RoutePointNode.ChildCount; i++)
        {
            var stop = RoutePointNode.GetChild(i);
            if (stop.ChildCount > 0) stop.GetChild(0).SetActive(i <= step);
        }
        if (step >= 0 && step < RoutePointNode.ChildCount)
        {
            var cp = RoutePointNode.GetChild(step);
            if (HeroNode.Rect != null && cp.Rect != null) HeroNode.Rect.AnchoredPosition = cp.Rect.AnchoredPosition;
            else HeroNode.LocalPosition = cp.LocalPosition;
        }
    }
}
