using System.Globalization;
using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>The figures the statistics screen shows, worked out from the history for one day.</summary>
public sealed class StatisticsFigures
{
    public const int ChartGames = 50;

    public long games, lines, seconds;
    public int bestScore, averageScore, bestCombo, streak, longestStreak;
    /// <summary>The scores of the last games, the oldest first (at most <see cref="ChartGames"/>).</summary>
    public int[] lastScores = Array.Empty<int>();
    /// <summary>Which of <see cref="lastScores"/> is the highest (the first of equals), −1 for none.</summary>
    public int bestOfLast = -1;
    /// <summary>Games by score bin (<see cref="GameHistory.BinFloors"/>), every game ever recorded.</summary>
    public long[] bins = new long[GameHistory.BinFloors.Length];

    public static StatisticsFigures Of(GameHistory h, int today)
    {
        var f = new StatisticsFigures
        {
            games = h.gamesPlayed,
            lines = h.lines,
            seconds = h.seconds,
            bestScore = h.bestScore,
            averageScore = (int)Math.Round(h.averageScore, MidpointRounding.AwayFromZero),
            bestCombo = h.bestCombo,
            streak = h.CurrentStreak(today),
            longestStreak = h.longestStreak,
        };
        int n = Math.Min(ChartGames, h.Count);
        f.lastScores = new int[n];
        for (int i = 0; i < n; i++)
        {
            f.lastScores[i] = h[h.Count - n + i].score;
            if (f.bestOfLast < 0 || f.lastScores[i] > f.lastScores[f.bestOfLast]) f.bestOfLast = i;
        }
        Array.Copy(h.scoreBins, f.bins, f.bins.Length);
        return f;
    }

    public static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Time in words: "45 s", "12 min", "3 h 5 min".</summary>
    public static string Duration(long s)
    {
        if (s < 60) return $"{s} s";
        long m = s / 60;
        if (m < 60) return $"{m} min";
        return m % 60 == 0 ? $"{Number(m / 60)} h" : $"{Number(m / 60)} h {m % 60} min";
    }

    public static string Days(int d) => d == 1 ? "1 day" : $"{d} days";

    /// <summary>A bin's lower bound as the axis writes it: "0", "500", "2k", "100k".</summary>
    public static string Short(int floor) => floor >= 1000 ? $"{floor / 1000}k" : floor.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The statistics screen: the figures of every game played, a line chart of the last 50 scores with
/// the highest marked, and a histogram of all scores. The charts are drawn from plain quads made
/// once: dots, bars and the line's segments as thin turned bars. Everything is worked out afresh
/// each time the screen opens.
/// </summary>
public sealed class StatisticsScreen : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    HistoryRecorder historyRecorder = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(HistoryRecorder historyRecorder)
    {
        this.historyRecorder = historyRecorder;
    }

    public const float ChartWidth = 860, LineChartHeight = 280, HistogramHeight = 230;
    /// <summary>Where the histogram begins in the block of charts that also holds the bounds under it.</summary>
    public const float ChartsWidth = 960, histogramLeft = (ChartsWidth - ChartWidth) / 2;
    const float Pad = 34;

    public GameHistory? history;
    /// <summary>Called as the screen opens (the scene shows the Watch buttons by it).</summary>
    public Action? shown;
    /// <summary>The height of the bounds written under the histogram, in the block of charts.</summary>
    public float binLabelY;
    public Text[] values = null!;
    public SceneObject figuresBlock = null!, chartsBlock = null!, emptyNote = null!;
    public RectXf lineChart = null!, histogram = null!;
    public Image[] dots = null!, segments = null!, bars = null!;
    public Text[] barCounts = null!, binLabels = null!;
    public Image bestMark = null!;
    public Text bestLabel = null!;

    /// <summary>What the screen shows now.</summary>
    public StatisticsFigures figures { get; private set; } = new();

    public void Show()
    {
        history ??= historyRecorder?.history;
        if (history == null) return;
        var f = figures = StatisticsFigures.Of(history, GameHistory.DayOf(engine.wallClock.localNow));
        values[0].text = StatisticsFigures.Number(f.games);
        values[1].text = StatisticsFigures.Number(f.bestScore);
        values[2].text = StatisticsFigures.Number(f.averageScore);
        values[3].text = StatisticsFigures.Number(f.lines);
        values[4].text = StatisticsFigures.Number(f.bestCombo);
        values[5].text = StatisticsFigures.Duration(f.seconds);
        values[6].text = StatisticsFigures.Days(f.streak);
        values[7].text = StatisticsFigures.Days(f.longestStreak);
        bool any = f.games > 0;
        shown?.Invoke();
        chartsBlock.SetActive(any);
        emptyNote.SetActive(!any);
        if (any)
        {
            DrawLine(f);
            DrawHistogram(f);
        }
    }

    void DrawLine(StatisticsFigures f)
    {
        int n = f.lastScores.Length;
        // A history that counts games but keeps none of them one by one has no line to draw.
        bestMark.obj.SetActive(n > 0);
        bestLabel.obj.SetActive(n > 0);
        int top = 1;
        foreach (var s in f.lastScores) top = Math.Max(top, s);
        // Room above the highest point for its label.
        float w = ChartWidth - 2 * Pad, h = LineChartHeight - 2 * Pad - 70;
        Vector2 At(int i) => new(Pad + (n == 1 ? w / 2 : w * i / (n - 1)), Pad + h * f.lastScores[i] / top);
        for (int i = 0; i < dots.Length; i++)
        {
            bool on = i < n;
            dots[i].obj.SetActive(on);
            if (on) Place(dots[i].obj.rect!, At(i), new Vector2(18, 18), 0);
        }
        for (int i = 0; i < segments.Length; i++)
        {
            bool on = i + 1 < n;
            segments[i].obj.SetActive(on);
            if (!on) continue;
            var a = At(i);
            var b = At(i + 1);
            var d = b - a;
            Place(segments[i].obj.rect!, (a + b) / 2, new Vector2(d.Length() + 2, 7), MathF.Atan2(d.Y, d.X) * 180 / MathF.PI);
        }
        if (n == 0) return;
        var best = At(f.bestOfLast);
        Place(bestMark.obj.rect!, best, new Vector2(58, 58), 0);
        bestLabel.text = "Best " + StatisticsFigures.Number(f.lastScores[f.bestOfLast]);
        // The label sits over the mark, kept inside the chart.
        float lw = 330;
        float x = Math.Clamp(best.X, Pad / 2 + lw / 2, ChartWidth - Pad / 2 - lw / 2);
        Place(bestLabel.obj.rect!, new Vector2(x, best.Y + 62), new Vector2(lw, 66), 0);
    }

    void DrawHistogram(StatisticsFigures f)
    {
        int lo = -1, hi = -1;
        for (int b = 0; b < f.bins.Length; b++)
            if (f.bins[b] > 0) { if (lo < 0) lo = b; hi = b; }
        if (lo < 0) lo = hi = 0;
        // At least three bins, so that a single one does not fill the chart.
        while (hi - lo < 2 && (lo > 0 || hi < f.bins.Length - 1))
        {
            if (hi < f.bins.Length - 1) hi++;
            if (hi - lo < 2 && lo > 0) lo--;
        }
        int n = hi - lo + 1;
        long most = 1;
        for (int b = lo; b <= hi; b++) most = Math.Max(most, f.bins[b]);
        float slot = (ChartWidth - 2 * Pad) / n;
        float barW = slot * 0.72f;
        float maxH = HistogramHeight - Pad - 70;
        // Each bin's lower bound is written under it where there is room; else every other one.
        int every = slot >= 120 ? 1 : slot >= 60 ? 2 : 3;
        for (int i = 0; i < bars.Length; i++)
        {
            bool on = i < n;
            bars[i].obj.SetActive(on);
            barCounts[i].obj.SetActive(on);
            binLabels[i].obj.SetActive(on && i % every == 0);
            if (!on) continue;
            long c = f.bins[lo + i];
            float bh = c == 0 ? 0 : Math.Max(8, maxH * c / most);
            float cx = Pad + slot * (i + 0.5f);
            Place(bars[i].obj.rect!, new Vector2(cx, Pad / 2 + bh / 2), new Vector2(barW, Math.Max(bh, 0.01f)), 0);
            bars[i].obj.SetActive(c > 0);
            barCounts[i].text = StatisticsFigures.Number(c);
            barCounts[i].obj.SetActive(c > 0 && slot >= 90);
            Place(barCounts[i].obj.rect!, new Vector2(cx, Pad / 2 + bh + 36), new Vector2(slot, 66), 0);
            binLabels[i].text = StatisticsFigures.Short(GameHistory.BinFloors[lo + i]) + (lo + i == GameHistory.BinFloors.Length - 1 ? "+" : "");
            // The bounds are written on the card under the bars, from the left edge of the histogram.
            Place(binLabels[i].obj.rect!, new Vector2(histogramLeft + cx, binLabelY), new Vector2(slot * every, 66), 0);
        }
    }

    /// <summary>Puts an element with its centre at a point of its chart (from the chart's lower-left corner), turned by degrees.</summary>
    static void Place(RectXf r, Vector2 at, Vector2 size, float degrees)
    {
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = at;
        r.sizeDelta = size;
        r.obj.localEulerAngles = new Vector3(0, 0, degrees);
    }
}

/// <summary>The statistics overlay and the menu's row of Statistics, Settings and Quit.</summary>
public sealed partial class GameScene
{
    public SceneObject statisticsPanel = null!;
    public StatisticsScreen statistics = null!;
    public Button statisticsButton = null!, menuSettingsButton = null!, quitButton = null!, statisticsClose = null!;

    static readonly Color ChartInk = Color.Hex(0xFFE27A);
    static readonly Color BarColour = Color.Hex(0x3CCB6B);

    /// <summary>Four round buttons under Travel (Daily, Statistics, Settings, Quit), each with its word beneath; they fade in with the logo.</summary>
    UIGroup BuildMenuRow(SceneObject root)
    {
        var row = Rect(root, "More", new Anchor(0.5f, 0.38f), at: new(0, -420), size: new(1000, 210));
        var group = row.AddComponent<UIGroup>();
        SceneObject statsIcon = null!;
        Button Item(string name, float x, Sprite? icon, Action click)
        {
            var b = Btn(row, name, art.roundButton, Anchor.Top, at: new(x, -62), size: new(124, 124), click, icon: icon);
            var caption = Label(row, name + " caption", name, TextSmall, Color.white, Anchor.Bottom, at: new(x, 34), size: new(320, 68));
            caption.outlineColor = Navy.WithAlpha(0.6f);
            caption.outlineWidth = 4;
            if (icon == null) statsIcon = b.obj;
            return b;
        }
        BuildDailyButton(row, -375);
        statisticsButton = Item("Statistics", -125, null, () => scenesManager.ShowStatistics());
        menuSettingsButton = Item("Settings", 125, art.iconSettings, () => scenesManager.ShowSettingsFromMenu());
        quitButton = Item("Quit", 375, art.iconClose, () => inputManager.SaveAndQuit());
        // The statistics icon: three bars of a chart.
        float[] heights = { 30, 56, 42 };
        for (int i = 0; i < 3; i++)
            Img(statsIcon, $"Bar {i}", art.white, Anchor.Bottom, at: new(-22 + 22 * i, 34 + heights[i] / 2), size: new(16, heights[i]), Ink);
        return group;
    }

    void WireStatistics()
    {
        scenesManager.statisticsUI = statisticsPanel;
        scenesManager.statisticsShown = statistics.Show;
    }

    void BuildStatistics()
    {
        statisticsPanel = Stretch(overlayCanvas, "Statistics");
        Dim(statisticsPanel, art.white, alpha: 0.7f);
        var card = Sliced(statisticsPanel, "Card", art.panel, Anchor.Centre, at: new(0, 40), size: new(1000, 1600)).obj;
        var ribbon = Img(card, "Ribbon", art.ribbon, Anchor.Top, at: new(0, -10), size: new(560, 146));
        Label(ribbon.obj, "Title", "Statistics", TextTitle, Color.white, Anchor.Centre, at: new(0, 12), size: new(460, 110));
        statisticsClose = Btn(card, "Close", art.roundButton, Anchor.TopRight, at: new(-70, -70), size: new(100, 100), () => scenesManager.HideStatistics(), icon: art.iconClose);

        var s = statisticsPanel.AddComponent<StatisticsScreen>();
        HandIn(() => s.Init(historyRecorder));
        statistics = s;

        // The figures: two columns of four, each a value over its name.
        var figures = Rect(card, "Figures", Anchor.Top, at: new(0, -400), size: new(960, 560));
        s.figuresBlock = figures;
        string[] names = { "Games played", "Best score", "Average score", "Lines cleared", "Best combo", "Time played", "Days in a row", "Most in a row" };
        s.values = new Text[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            float x = i % 2 == 0 ? -240 : 240, y = -52 - 148 * (i / 2);
            s.values[i] = Label(figures, names[i], "0", TextTitle, Navy, Anchor.Top, at: new(x, y + 14), size: new(460, 80));
            Label(figures, names[i] + " label", names[i], TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(x, y - 50), size: new(460, 62),
                TextAnchor.MiddleCenter, FontWeight.Medium);
        }

        var charts = Rect(card, "Charts", Anchor.Top, at: new(0, -1110), size: new(StatisticsScreen.ChartsWidth, 750));
        s.chartsBlock = charts;
        Label(charts, "Last games title", "Last 50 scores", TextSmall, Ink, Anchor.Top, at: new(0, -36), size: new(860, 66));
        var line = Sliced(charts, "Line chart", art.panelDark, Anchor.Top, at: new(0, -74 - StatisticsScreen.LineChartHeight / 2),
            size: new(StatisticsScreen.ChartWidth, StatisticsScreen.LineChartHeight)).obj;
        s.lineChart = line.rect!;
        s.segments = new Image[StatisticsFigures.ChartGames - 1];
        for (int i = 0; i < s.segments.Length; i++) s.segments[i] = Img(line, $"Segment {i}", art.white, Anchor.BottomLeft, Vector2.Zero, new(10, 7), ChartInk.WithAlpha(0.85f));
        s.dots = new Image[StatisticsFigures.ChartGames];
        for (int i = 0; i < s.dots.Length; i++) s.dots[i] = Img(line, $"Dot {i}", art.softDot, Anchor.BottomLeft, Vector2.Zero, new(18, 18), Color.white);
        s.bestMark = Img(line, "Best mark", art.starParticle, Anchor.BottomLeft, Vector2.Zero, new(58, 58), Color.Hex(0xFFD93D));
        s.bestLabel = Label(line, "Best label", "Best 0", TextSmall, ChartInk, Anchor.BottomLeft, Vector2.Zero, new(330, 66));

        float histTop = -74 - StatisticsScreen.LineChartHeight - 20;
        Label(charts, "All scores title", "All scores", TextSmall, Ink, Anchor.Top, at: new(0, histTop - 36), size: new(860, 66));
        var hist = Sliced(charts, "Histogram", art.panelDark, Anchor.Top, at: new(0, histTop - 74 - StatisticsScreen.HistogramHeight / 2),
            size: new(StatisticsScreen.ChartWidth, StatisticsScreen.HistogramHeight)).obj;
        s.histogram = hist.rect!;
        s.binLabelY = 750 + histTop - 74 - StatisticsScreen.HistogramHeight - 40;
        int bins = GameHistory.BinFloors.Length;
        s.bars = new Image[bins];
        s.barCounts = new Text[bins];
        s.binLabels = new Text[bins];
        for (int i = 0; i < bins; i++)
        {
            s.bars[i] = Img(hist, $"Bar {i}", art.white, Anchor.BottomLeft, Vector2.Zero, new(10, 10), BarColour);
            s.barCounts[i] = Label(hist, $"Count {i}", "0", TextSmall, Color.white, Anchor.BottomLeft, Vector2.Zero, new(80, 66));
            s.binLabels[i] = Label(charts, $"From {i}", "0", TextSmall, Ink.WithAlpha(0.8f), Anchor.BottomLeft, Vector2.Zero, new(80, 66),
                TextAnchor.MiddleCenter, FontWeight.Medium);
        }
        s.emptyNote = Label(card, "No games yet", "No finished games yet", TextBody, Ink.WithAlpha(0.8f), Anchor.Top,
            at: new(0, -1050), size: new(820, 220), TextAnchor.MiddleCenter, FontWeight.Medium).obj;
        s.emptyNote.GetComponent<Text>()!.wrap = true;
        // A kept game watched again: the best of all, or the last one.
        // Either side of the title of the last scores.
        watchBestButton = Btn(charts, "Watch best", art.buttonBlue, Anchor.Top, at: new(-330, -36), size: new(300, 70),
            () => Watch(replayTape.shelf?.Best), label: "Watch best", labelSize: TextSmall);
        watchLastButton = Btn(charts, "Watch last", art.buttonBlue, Anchor.Top, at: new(330, -36), size: new(300, 70),
            () => Watch(LastKept()), label: "Watch last", labelSize: TextSmall);
        s.shown = ShowWatchButtons;
        statisticsPanel.SetActive(false);
    }
}
