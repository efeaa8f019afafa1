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

    public long Games { get; private set; }
    public long Lines { get; private set; }
    public long Seconds { get; private set; }
    public int BestScore { get; private set; }
    public int AverageScore { get; private set; }
    public int BestCombo { get; private set; }
    public int Streak { get; private set; }
    public int LongestStreak { get; private set; }
    /// <summary>The scores of the last games, the oldest first (at most <see cref="ChartGames"/>).</summary>
    public int[] LastScores { get; private set; } = Array.Empty<int>();
    /// <summary>Which of <see cref="LastScores"/> is the highest (the first of equals), −1 for none.</summary>
    public int BestOfLast { get; private set; } = -1;
    /// <summary>Games by score bin (<see cref="GameHistory.BinFloors"/>), every game ever recorded.</summary>
    public readonly long[] Bins = new long[GameHistory.BinFloors.Length];

    public static StatisticsFigures Of(GameHistory h, int today)
    {
        var f = new StatisticsFigures
        {
            Games = h.GamesPlayed,
            Lines = h.Lines,
            Seconds = h.Seconds,
            BestScore = h.BestScore,
            AverageScore = (int)Math.Round(h.AverageScore, MidpointRounding.AwayFromZero),
            BestCombo = h.BestCombo,
            Streak = h.CurrentStreak(today),
            LongestStreak = h.LongestStreak,
        };
        int n = Math.Min(ChartGames, h.Count);
        f.LastScores = new int[n];
        for (int i = 0; i < n; i++)
        {
            f.LastScores[i] = h[h.Count - n + i].Score;
            if (f.BestOfLast < 0 || f.LastScores[i] > f.LastScores[f.BestOfLast]) f.BestOfLast = i;
        }
        Array.Copy(h.ScoreBins, f.Bins, f.Bins.Length);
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
    public const float ChartsWidth = 960, HistogramLeft = (ChartsWidth - ChartWidth) / 2;
    const float Pad = 34;

    public GameHistory? History { get; private set; }
    /// <summary>Called as the screen opens (the scene shows the Watch buttons by it).</summary>
    public Action? Shown;
    /// <summary>The height of the bounds written under the histogram, in the block of charts.</summary>
    public float BinLabelY;
    public Text[] Values = null!;
    public SceneObject FiguresBlock = null!, ChartsBlock = null!, EmptyNote = null!;
    public RectXf LineChart = null!, Histogram = null!;
    public Image[] Dots = null!, Segments = null!, Bars = null!;
    public Text[] BarCounts = null!, BinLabels = null!;
    public Image BestMark = null!;
    public Text BestLabel = null!;

    /// <summary>What the screen shows now.</summary>
    public StatisticsFigures Figures { get; private set; } = new();

    public void Show()
    {
        History ??= historyRecorder?.History;
        if (History == null) return;
        var f = Figures = StatisticsFigures.Of(History, GameHistory.DayOf(Engine.WallClock.LocalNow));
        Values[0].Content = StatisticsFigures.Number(f.Games);
        Values[1].Content = StatisticsFigures.Number(f.BestScore);
        Values[2].Content = StatisticsFigures.Number(f.AverageScore);
        Values[3].Content = StatisticsFigures.Number(f.Lines);
        Values[4].Content = StatisticsFigures.Number(f.BestCombo);
        Values[5].Content = StatisticsFigures.Duration(f.Seconds);
        Values[6].Content = StatisticsFigures.Days(f.Streak);
        Values[7].Content = StatisticsFigures.Days(f.LongestStreak);
        bool any = f.Games > 0;
        Shown?.Invoke();
        ChartsBlock.SetActive(any);
        EmptyNote.SetActive(!any);
        if (any)
        {
            DrawLine(f);
            DrawHistogram(f);
        }
    }

    void DrawLine(StatisticsFigures f)
    {
        int n = f.LastScores.Length;
        // A history that counts games but keeps none of them one by one has no line to draw.
        BestMark.Obj.SetActive(n > 0);
        BestLabel.Obj.SetActive(n > 0);
        int top = 1;
        foreach (var s in f.LastScores) top = Math.Max(top, s);
        // Room above the highest point for its label.
        float w = ChartWidth - 2 * Pad, h = LineChartHeight - 2 * Pad - 70;
        Vector2 At(int i) => new(Pad + (n == 1 ? w / 2 : w * i / (n - 1)), Pad + h * f.LastScores[i] / top);
        for (int i = 0; i < Dots.Length; i++)
        {
            bool on = i < n;
            Dots[i].Obj.SetActive(on);
            if (on) Place(Dots[i].Obj.Rect!, At(i), new Vector2(18, 18), 0);
        }
        for (int i = 0; i < Segments.Length; i++)
        {
            bool on = i + 1 < n;
            Segments[i].Obj.SetActive(on);
            if (!on) continue;
            var a = At(i);
            var b = At(i + 1);
            var d = b - a;
            Place(Segments[i].Obj.Rect!, (a + b) / 2, new Vector2(d.Length() + 2, 7), MathF.Atan2(d.Y, d.X) * 180 / MathF.PI);
        }
        if (n == 0) return;
        var best = At(f.BestOfLast);
        Place(BestMark.Obj.Rect!, best, new Vector2(58, 58), 0);
        BestLabel.Content = "Best " + StatisticsFigures.Number(f.LastScores[f.BestOfLast]);
        // The label sits over the mark, kept inside the chart.
        float lw = 330;
        float x = Math.Clamp(best.X, Pad / 2 + lw / 2, ChartWidth - Pad / 2 - lw / 2);
        Place(BestLabel.Obj.Rect!, new Vector2(x, best.Y + 62), new Vector2(lw, 66), 0);
    }

    void DrawHistogram(StatisticsFigures f)
    {
        int lo = -1, hi = -1;
        for (int b = 0; b < f.Bins.Length; b++)
            if (f.Bins[b] > 0) { if (lo < 0) lo = b; hi = b; }
        if (lo < 0) lo = hi = 0;
        // At least three bins, so that a single one does not fill the chart.
        while (hi - lo < 2 && (lo > 0 || hi < f.Bins.Length - 1))
        {
            if (hi < f.Bins.Length - 1) hi++;
            if (hi - lo < 2 && lo > 0) lo--;
        }
        int n = hi - lo + 1;
        long most = 1;
        for (int b = lo; b <= hi; b++) most = Math.Max(most, f.Bins[b]);
        float slot = (ChartWidth - 2 * Pad) / n;
        float barW = slot * 0.72f;
        float maxH = HistogramHeight - Pad - 70;
        // Each bin's lower bound is written under it where there is room; else every other one.
        int every = slot >= 120 ? 1 : slot >= 60 ? 2 : 3;
        for (int i = 0; i < Bars.Length; i++)
        {
            bool on = i < n;
            Bars[i].Obj.SetActive(on);
            BarCounts[i].Obj.SetActive(on);
            BinLabels[i].Obj.SetActive(on && i % every == 0);
            if (!on) continue;
            long c = f.Bins[lo + i];
            float bh = c == 0 ? 0 : Math.Max(8, maxH * c / most);
            float cx = Pad + slot * (i + 0.5f);
            Place(Bars[i].Obj.Rect!, new Vector2(cx, Pad / 2 + bh / 2), new Vector2(barW, Math.Max(bh, 0.01f)), 0);
            Bars[i].Obj.SetActive(c > 0);
            BarCounts[i].Content = StatisticsFigures.Number(c);
            BarCounts[i].Obj.SetActive(c > 0 && slot >= 90);
            Place(BarCounts[i].Obj.Rect!, new Vector2(cx, Pad / 2 + bh + 36), new Vector2(slot, 66), 0);
            BinLabels[i].Content = StatisticsFigures.Short(GameHistory.BinFloors[lo + i]) + (lo + i == GameHistory.BinFloors.Length - 1 ? "+" : "");
            // The bounds are written on the card under the bars, from the left edge of the histogram.
            Place(BinLabels[i].Obj.Rect!, new Vector2(HistogramLeft + cx, BinLabelY), new Vector2(slot * every, 66), 0);
        }
    }

    /// <summary>Puts an element with its centre at a point of its chart (from the chart's lower-left corner), turned by degrees.</summary>
    static void Place(RectXf r, Vector2 at, Vector2 size, float degrees)
    {
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        r.Obj.LocalEulerAngles = new Vector3(0, 0, degrees);
    }
}

/// <summary>The statistics overlay and the menu's row of Statistics, Settings and Quit.</summary>
public sealed partial class GameScene
{
    public SceneObject StatisticsPanel { get; private set; } = null!;
    public StatisticsScreen Statistics { get; private set; } = null!;
    public Button StatisticsButton { get; private set; } = null!;
    public Button MenuSettingsButton { get; private set; } = null!;
    public Button QuitButton { get; private set; } = null!;
    public Button StatisticsClose { get; private set; } = null!;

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
            var b = MakeButton(row, name, Art.RoundButton, Anchor.Top, at: new(x, -62), size: new(124, 124), click, icon: icon);
            var caption = Label(row, name + " caption", name, TextSmall, Color.White, Anchor.Bottom, at: new(x, 34), size: new(320, 68));
            caption.OutlineColor = Navy.WithAlpha(0.6f);
            caption.OutlineWidth = 4;
            if (icon == null) statsIcon = b.Obj;
            return b;
        }
        BuildDailyButton(row, -375);
        StatisticsButton = Item("Statistics", -125, null, () => ScenesManager.ShowStatistics());
        MenuSettingsButton = Item("Settings", 125, Art.IconSettings, () => ScenesManager.ShowSettingsFromMenu());
        QuitButton = Item("Quit", 375, Art.IconClose, () => InputManager.SaveAndQuit());
        // The statistics icon: three bars of a chart.
        float[] heights = { 30, 56, 42 };
        for (int i = 0; i < 3; i++)
            Img(statsIcon, $"Bar {i}", Art.White, Anchor.Bottom, at: new(-22 + 22 * i, 34 + heights[i] / 2), size: new(16, heights[i]), Ink);
        return group;
    }

    void WireStatistics()
    {
        ScenesManager.StatisticsUI = StatisticsPanel;
        ScenesManager.StatisticsShown = Statistics.Show;
    }

    void BuildStatistics()
    {
        StatisticsPanel = Stretch(OverlayCanvas, "Statistics");
        Dim(StatisticsPanel, Art.White, alpha: 0.7f);
        var card = Sliced(StatisticsPanel, "Card", Art.Panel, Anchor.Centre, at: new(0, 40), size: new(1000, 1600)).Obj;
        var ribbon = Img(card, "Ribbon", Art.Ribbon, Anchor.Top, at: new(0, -10), size: new(560, 146));
        Label(ribbon.Obj, "Title", "Statistics", TextTitle, Color.White, Anchor.Centre, at: new(0, 12), size: new(460, 110));
        StatisticsClose = MakeButton(card, "Close", Art.RoundButton, Anchor.TopRight, at: new(-70, -70), size: new(100, 100), () => ScenesManager.HideStatistics(), icon: Art.IconClose);

        var s = StatisticsPanel.AddComponent<StatisticsScreen>();
        HandIn(() => s.Init(HistoryRecorder));
        Statistics = s;

        // The figures: two columns of four, each a value over its name.
        var figures = Rect(card, "Figures", Anchor.Top, at: new(0, -400), size: new(960, 560));
        s.FiguresBlock = figures;
        string[] names = { "Games played", "Best score", "Average score", "Lines cleared", "Best combo", "Time played", "Days in a row", "Most in a row" };
        s.Values = new Text[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            float x = i % 2 == 0 ? -240 : 240, y = -52 - 148 * (i / 2);
            s.Values[i] = Label(figures, names[i], "0", TextTitle, Navy, Anchor.Top, at: new(x, y + 14), size: new(460, 80));
            Label(figures, names[i] + " label", names[i], TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(x, y - 50), size: new(460, 62),
                TextAnchor.MiddleCenter, FontWeight.Medium);
        }

        var charts = Rect(card, "Charts", Anchor.Top, at: new(0, -1110), size: new(StatisticsScreen.ChartsWidth, 750));
        s.ChartsBlock = charts;
        Label(charts, "Last games title", "Last 50 scores", TextSmall, Ink, Anchor.Top, at: new(0, -36), size: new(860, 66));
        var line = Sliced(charts, "Line chart", Art.PanelDark, Anchor.Top, at: new(0, -74 - StatisticsScreen.LineChartHeight / 2),
            size: new(StatisticsScreen.ChartWidth, StatisticsScreen.LineChartHeight)).Obj;
        s.LineChart = line.Rect!;
        s.Segments = new Image[StatisticsFigures.ChartGames - 1];
        for (int i = 0; i < s.Segments.Length; i++) s.Segments[i] = Img(line, $"Segment {i}", Art.White, Anchor.BottomLeft, Vector2.Zero, new(10, 7), ChartInk.WithAlpha(0.85f));
        s.Dots = new Image[StatisticsFigures.ChartGames];
        for (int i = 0; i < s.Dots.Length; i++) s.Dots[i] = Img(line, $"Dot {i}", Art.SoftDot, Anchor.BottomLeft, Vector2.Zero, new(18, 18), Color.White);
        s.BestMark = Img(line, "Best mark", Art.StarParticle, Anchor.BottomLeft, Vector2.Zero, new(58, 58), Color.Hex(0xFFD93D));
        s.BestLabel = Label(line, "Best label", "Best 0", TextSmall, ChartInk, Anchor.BottomLeft, Vector2.Zero, new(330, 66));

        float histTop = -74 - StatisticsScreen.LineChartHeight - 20;
        Label(charts, "All scores title", "All scores", TextSmall, Ink, Anchor.Top, at: new(0, histTop - 36), size: new(860, 66));
        var hist = Sliced(charts, "Histogram", Art.PanelDark, Anchor.Top, at: new(0, histTop - 74 - StatisticsScreen.HistogramHeight / 2),
            size: new(StatisticsScreen.ChartWidth, StatisticsScreen.HistogramHeight)).Obj;
        s.Histogram = hist.Rect!;
        s.BinLabelY = 750 + histTop - 74 - StatisticsScreen.HistogramHeight - 40;
        int bins = GameHistory.BinFloors.Length;
        s.Bars = new Image[bins];
        s.BarCounts = new Text[bins];
        s.BinLabels = new Text[bins];
        for (int i = 0; i < bins; i++)
        {
            s.Bars[i] = Img(hist, $"Bar {i}", Art.White, Anchor.BottomLeft, Vector2.Zero, new(10, 10), BarColour);
            s.BarCounts[i] = Label(hist, $"Count {i}", "0", TextSmall, Color.White, Anchor.BottomLeft, Vector2.Zero, new(80, 66));
            s.BinLabels[i] = Label(charts, $"From {i}", "0", TextSmall, Ink.WithAlpha(0.8f), Anchor.BottomLeft, Vector2.Zero, new(80, 66),
                TextAnchor.MiddleCenter, FontWeight.Medium);
        }
        s.EmptyNote = Label(card, "No games yet", "No finished games yet", TextBody, Ink.WithAlpha(0.8f), Anchor.Top,
            at: new(0, -1050), size: new(820, 220), TextAnchor.MiddleCenter, FontWeight.Medium).Obj;
        s.EmptyNote.GetComponent<Text>()!.Wrap = true;
        // A kept game watched again: the best of all, or the last one.
        // Either side of the title of the last scores.
        WatchBestButton = MakeButton(charts, "Watch best", Art.ButtonBlue, Anchor.Top, at: new(-330, -36), size: new(300, 70),
            () => Watch(ReplayTape.Shelf?.Best), label: "Watch best", labelSize: TextSmall);
        WatchLastButton = MakeButton(charts, "Watch last", Art.ButtonBlue, Anchor.Top, at: new(330, -36), size: new(300, 70),
            () => Watch(LastKept()), label: "Watch last", labelSize: TextSmall);
        s.Shown = ShowWatchButtons;
        StatisticsPanel.SetActive(false);
    }
}
