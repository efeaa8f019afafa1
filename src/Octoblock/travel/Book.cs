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
public sealed class BagUI_Ctr : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    TravelMgr travelMgr = null!;
    AnalyticsMgr analyticsMgr = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(TravelMgr travelMgr, AnalyticsMgr analyticsMgr)
    {
        this.travelMgr = travelMgr;
        this.analyticsMgr = analyticsMgr;
    }

    public Button? collectBookmarkBtn, cardBookmarkBtn, collectBookmarkGreyBtn, cardBookmarkGreyBtn;
    public Button? homeTabBtn, usTabBtn, moxigeTabBtn;
    public ScrollRect? collectScrollView, cardScrollView;
    public SceneObject? moveBgMask;
    public bool isSelectedSecond;

    public readonly string[] nameArr = ItemNames;

    /// <summary>The 13 items of the journey, in the order they are found.</summary>
    public static readonly string[] ItemNames =
    {
        "Suitcase", "Money", "Air tickets", "Cola Burger", "Rose", "President Mountain", "Bald Eagle",
        "Statue Of Liberty", "Mexican salamander", "Chicken Tacos", "Skull", "Cactus", "Mayan Pyramid",
    };

    public readonly string[] introduceArr =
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
        step = Math.Clamp(step, 0, 15);
        return step <= 3 ? step : step <= 9 ? step - 1 : step - 2;
    }

    /// <summary>Postcards face-up at a journey step: from step 4, 10 and 15.</summary>
    public static int PostcardsShown(int step) => step >= 15 ? 3 : step >= 10 ? 2 : step >= 4 ? 1 : 0;

    protected internal override void OnStart()
    {
        StartRoutine(ShareFiles.Copy(engine));
        collectBookmarkGreyBtn?.AddListener(onClickCollectBookmarkBtn);
        cardBookmarkGreyBtn?.AddListener(onClickCardBookmarkBtn);
        homeTabBtn?.AddListener(() => NevigateByTab(0));
        usTabBtn?.AddListener(() => NevigateByTab(4));
        moxigeTabBtn?.AddListener(() => NevigateByTab(9));
        collectScrollView?.onValueChanged.Add(_ => onValueChanged());
    }

    int StoredStep => travelMgr?.Step ?? Math.Clamp(engine.store.GetInt(StoreKeys.CurTargeState), 0, 15);

    protected internal override void OnEnable()
    {
        moveBgMask?.SetActive(false);
        initCollectData();
        initCardData();
        onValueChanged();
        StartRoutine(selectDefaultTab());
    }

    protected internal override void OnDisable()
    {
        moveBgMask?.SetActive(true);
        NevigateByDefaultTab(0);
    }

    static SceneObject? ContentOf(ScrollRect? view)
    {
        if (view == null || view.obj.childCount == 0) return null;
        var viewport = view.obj.GetChild(0);
        return viewport.childCount > 0 ? viewport.GetChild(0) : null;
    }

    void initCollectData()
    {
        var content = ContentOf(collectScrollView);
        if (content == null) return;
        int n = CollectedItems(StoredStep);
        for (int i = 0; i < n && i < content.childCount; i++)
        {
            var cell = content.GetChild(i);
            if (cell.childCount < 5) continue;
            var pics = cell.GetChild(0);
            if (pics.childCount > 1)
            {
                pics.GetChild(0).SetActive(false);
                pics.GetChild(1).SetActive(true);
            }
            cell.GetChild(4).SetActive(false);
            var name = cell.GetChild(2).childCount > 0 ? cell.GetChild(2).GetChild(0).GetComponent<Text>() : null;
            if (name != null) name.text = nameArr[i];
            var intro = cell.GetChild(3).GetComponent<Text>();
            if (intro != null) intro.text = introduceArr[i];
        }
    }

    void initCardData()
    {
        var content = ContentOf(cardScrollView);
        if (content == null) return;
        int shown = PostcardsShown(StoredStep);
        for (int k = 0; k < shown && k < content.childCount; k++)
        {
            var cell = content.GetChild(k);
            if (cell.childCount > 0) cell.GetChild(0).SetActive(true);
        }
    }

    /// <summary>The leg an item cell belongs to: three items of home, five of America, five of Mexico.</summary>
    public static int LegOfItem(int cell) => cell < 3 ? 0 : cell < 8 ? 1 : 2;

    /// <summary>
    /// Refreshes the leg-tab highlights from the item list's scroll position: one tab at a time, the
    /// leg of the item in the middle of the list (home at the very top, Mexico at the very bottom).
    /// </summary>
    public void onValueChanged()
    {
        int leg = LitLeg();
        Highlight(homeTabBtn, leg == 0);
        Highlight(usTabBtn, leg == 1);
        Highlight(moxigeTabBtn, leg == 2);
    }

    /// <summary>The leg whose tab is lit for the item list's scroll position.</summary>
    public int LitLeg()
    {
        var view = collectScrollView;
        float p = view?.verticalNormalizedPosition ?? 1;
        var content = ContentOf(view);
        var viewport = view?.viewport ?? view?.obj.rect;
        if (view == null || content == null || viewport == null || content.childCount == 0 || p >= 0.999f) return 0;
        if (p <= 0.001f) return 2;
        float middle = viewport.WorldBounds().center.Y;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < content.childCount; i++)
        {
            var r = content.GetChild(i).rect;
            if (r == null) continue;
            float d = MathF.Abs(r.WorldBounds().center.Y - middle);
            if (d < best) { best = d; nearest = i; }
        }
        return LegOfItem(nearest);
    }

    static void Highlight(Button? tab, bool on)
    {
        if (tab != null && tab.obj.childCount > 0) tab.obj.GetChild(0).SetActive(on);
    }

    IEnumerator<float> selectDefaultTab()
    {
        yield return 0.1f;
        if (engine.store.GetString(StoreKeys.IsCardShow) == "true")
        {
            onClickCardBookmarkBtn();
            engine.store.SetString(StoreKeys.IsCardShow, "false");
        }
        else onClickCollectBookmarkBtn();
    }

    static void Show(Button? b, bool v) => b?.obj.SetActive(v);

    void onClickCardBookmarkBtn()
    {
        if (isSelectedSecond) return;
        analyticsMgr?.illustrated_book_postcardTraceEvent();
        Show(homeTabBtn, false); Show(usTabBtn, false); Show(moxigeTabBtn, false);
        Show(cardBookmarkBtn, true); Show(cardBookmarkGreyBtn, false);
        Show(collectBookmarkBtn, false); Show(collectBookmarkGreyBtn, true);
        collectScrollView?.obj.SetActive(false);
        cardScrollView?.obj.SetActive(true);
        isSelectedSecond = true;
    }

    void onClickCollectBookmarkBtn()
    {
        if (!isSelectedSecond) return;
        Show(homeTabBtn, true); Show(usTabBtn, true); Show(moxigeTabBtn, true);
        Show(collectBookmarkBtn, true); Show(collectBookmarkGreyBtn, false);
        Show(cardBookmarkBtn, false); Show(cardBookmarkGreyBtn, true);
        collectScrollView?.obj.SetActive(true);
        cardScrollView?.obj.SetActive(false);
        isSelectedSecond = false;
        onValueChanged();
    }

    /// <summary>Brings item cell <paramref name="cellInx"/> to the centre of the item list.</summary>
    public void NevigateByTab(int cellInx)
    {
        if (isSelectedSecond) return;
        Nevigate(collectScrollView, cellInx);
    }

    void NevigateByDefaultTab(int cellInx)
    {
        Nevigate(collectScrollView, cellInx);
        Nevigate(cardScrollView, cellInx);
    }

    static void Nevigate(ScrollRect? view, int cellInx)
    {
        var nav = view?.GetComponent<ScrollViewNevigation>();
        var content = ContentOf(view);
        if (nav == null || content == null || cellInx >= content.childCount) return;
        var cell = content.GetChild(cellInx).rect;
        if (cell != null) nav.Nevigate(cell);
    }

    public void StartCopy() => StartRoutine(ShareFiles.Copy(engine));
    public void ShareHome() => Share(0);
    public void ShareAmerica() => Share(1);
    public void ShareMexico() => Share(2);

    void Share(int k)
    {
        if (ShareFiles.Share(engine, k)) analyticsMgr?.illustrated_book_shareTraceEvent();
    }
}

/// <summary>Scrolls a list so that a chosen cell's centre comes to the middle of the viewport.</summary>
public sealed class ScrollViewNevigation : Component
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
        viewport ??= obj.Find("Viewport")?.rect;
        content ??= obj.Find("Viewport/Content")?.rect;
    }

    static Vector3 ConvertLocalPosToWorldPos(RectXf target)
    {
        var s = target.size;
        var local = target.obj.localPosition + new Vector3((0.5f - target.pivot.X) * s.X, (0.5f - target.pivot.Y) * s.Y, 0);
        var parent = target.obj.parent;
        return parent == null ? local : parent.TransformPoint(local);
    }

    public void Nevigate(RectXf item)
    {
        Init();
        if (scrollRect == null || viewport == null || content == null) return;
        var view = scrollRect.obj;
        var a = view.InverseTransformVector(ConvertLocalPosToWorldPos(item));
        var b = view.InverseTransformVector(ConvertLocalPosToWorldPos(viewport));
        var d = b - a;
        var cs = content.size;
        var vs = viewport.size;
        float sx = cs.X > vs.X ? d.X / (cs.X - vs.X) : 0;
        float sy = cs.Y > vs.Y ? d.Y / (cs.Y - vs.Y) : 0;
        var cur = scrollRect.normalizedPosition;
        var target = new Vector2(Mathf.Clamp01(cur.X - sx), Mathf.Clamp01(cur.Y - sy));
        scrollRect.StopMovement();
        var sr = scrollRect;
        engine.tweens.Kill(this);
        // With less motion the book turns to the leg in a short glide.
        float glide = (motionSettings?.reduceMotion == true) ? 0.25f : 0.8f;
        engine.tweens.Value(() => sr.verticalNormalizedPosition, v => sr.verticalNormalizedPosition = v, target.Y, glide, obj, this).SetEase(Ease.OutQuad).SetUnscaled();
        if (cs.X > vs.X)
            engine.tweens.Value(() => sr.horizontalNormalizedPosition, v => sr.horizontalNormalizedPosition = v, target.X, glide, obj, this).SetEase(Ease.OutQuad).SetUnscaled();
    }
}

/// <summary>Closes a postcard pop-up of the game-over screen and shows the next newly unlocked one.</summary>
public sealed class CloseCardShow : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    TravelMgr travelMgr = null!;
    ScenesManager scenesManager = null!;
    AnalyticsMgr analyticsMgr = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(TravelMgr travelMgr, ScenesManager scenesManager, AnalyticsMgr analyticsMgr)
    {
        this.travelMgr = travelMgr;
        this.scenesManager = scenesManager;
        this.analyticsMgr = analyticsMgr;
    }

    public void onClickClose(int cardIndex)
    {
        scenesManager?.cardBg?.SetActive(false);
        obj.SetActive(false);
        int next = cardIndex + 1;
        var tm = travelMgr;
        if (tm == null || next >= tm.m_cardAniNodeArr.Length) return;
        if (engine.store.GetInt(StoreKeys.CardState(next)) != 1) return;
        analyticsMgr?.Finish_postcardTraceEvent();
        scenesManager?.cardBg?.SetActive(true);
        var card = tm.m_cardAniNodeArr[next];
        if (card == null) return;
        card.SetActive(true);
        tm.Spin(card);
    }
}

/// <summary>The route map of the travel screen: the hero marker stands at the current journey step.</summary>
public sealed class TravelUI : Component
{
    public SceneObject? m_routPointNode;
    public SceneObject? m_heroNode;
    int placedFor = -1;

    protected internal override void OnStart()
    {
        if (m_routPointNode != null)
        Place();
    }

    protected internal override bool StepsEachFrame => true;
    // The journey moves on while the game runs; the marker follows whenever the step changes.
    protected internal override void OnUpdate()
    {
        if (engine.store.GetInt(StoreKeys.CurTargeState) != placedFor) Place();
    }

    void Place()
    {
        int step = engine.store.GetInt(StoreKeys.CurTargeState);
        placedFor = step;
        if (m_routPointNode == null || m_heroNode == null) return;
        // The stops the journey has reached carry their flag.
        for (int i = 0; i < m_routPointNode.childCount; i++)
        {
            var stop = m_routPointNode.GetChild(i);
            if (stop.childCount > 0) stop.GetChild(0).SetActive(i <= step);
        }
        if (step >= 0 && step < m_routPointNode.childCount)
        {
            var cp = m_routPointNode.GetChild(step);
            if (m_heroNode.rect != null && cp.rect != null) m_heroNode.rect.anchoredPosition = cp.rect.anchoredPosition;
            else m_heroNode.localPosition = cp.localPosition;
        }
    }
}
