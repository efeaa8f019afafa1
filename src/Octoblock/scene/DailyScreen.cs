/*
 * Lets the player pick a date on a month calendar and start that day's game, and labels the game
 * screen while such a game is in hand. GameScene builds the panel and fills DailyScreen's public
 * fields in BuildDaily; WireDaily then connects opening it, and must come second because it reads
 * the built panel and screen at once. From there Show, ShiftMonth and Choose each change Month and
 * Chosen and end in Refresh, which redraws everything from those two dates and the DailyGame's
 * calendar. The tag works apart from the screen, comparing the DailyGame with what it last showed
 * on each update.
 */
using System.Globalization;
using Octoblock.Daily;
using Octoblock.Flow;
using Octoblock.Platform;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>
/// The daily puzzle's screen: the month's calendar with each day played and its score, today
/// marked, the current and longest run of days in a row, the best daily score, and Play for the
/// chosen day (today, or a past day of the shown month as practice). Worked out afresh as it opens
/// and at each choice.
/// </summary>
public sealed class DailyScreen : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    DailyGame daily = null!;
    ScenesManager scenesManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(DailyGame daily, ScenesManager scenesManager)
    {
        this.daily = daily;
        this.scenesManager = scenesManager;
    }

    /// <summary>
    /// Six weeks of seven days. The worst case is a 31-day month starting on a Sunday: 6 blank
    /// cells and 31 days make 37, two more than five rows hold.
    /// </summary>
    public const int Cells = 42;
    /// <summary>
    /// BuildDaily fills these fields, and Refresh uses them without a null check, so they must be
    /// set before the first Show. The four arrays are Cells long and share one index, the cell's
    /// place in the grid, not the day of the month.
    /// </summary>
    public Text MonthTitle = null!, RunText = null!, LongestText = null!, BestText = null!, PlayLabel = null!, Note = null!;
    public Button[] DayButtons = null!;
    public Text[] DayNumbers = null!, DayScores = null!;
    public Image[] DayFaces = null!;
    public Button PlayButton = null!, NextButton = null!;

    /// <summary>The first day of the month shown, and the day chosen to play.</summary>
    public DateOnly Month { get; private set; }
    /// <summary>
    /// Each method that sets this keeps it within the shown month and no later than today, so Play
    /// needs no check of its own.
    /// </summary>
    public DateOnly Chosen { get; private set; }

    static readonly Color Played = Color.Hex(0x3CCB6B), Unplayed = Color.Hex(0x5A6382), TodayColour = Color.Hex(0xFFB020), ChosenColour = Color.Hex(0x4A90E2);

    /// <summary>
    /// Opening drops any month or day browsed earlier and returns to today.
    /// </summary>
    public void Show()
    {
        var today = daily.Today;
        Month = new DateOnly(today.Year, today.Month, 1);
        Chosen = today;
        Refresh();
    }

    /// <summary>
    /// Month is always a first of the month here, so adding months cannot land on a shortened day.
    /// A month after the current one is refused before anything changes. The choice moves along
    /// with the page: to today in the current month, else to the month's last day, as 1 March plus
    /// a month less a day gives 31 March.
    /// </summary>
    public void ShiftMonth(int months)
    {
        var today = daily.Today;
        var m = Month.AddMonths(months);
        if (m > new DateOnly(today.Year, today.Month, 1)) return;
        Month = m;
        Chosen = Month.Year == today.Year && Month.Month == today.Month ? today : Month.AddMonths(1).AddDays(-1);
        Refresh();
    }

    /// <summary>
    /// Takes a grid index, which DayOf turns into a date; blank cells and days to come leave the
    /// choice as it was.
    /// </summary>
    public void Choose(int cell)
    {
        var d = DayOf(cell);
        if (d == null || d.Value > daily.Today) return;
        Chosen = d.Value;
        Refresh();
    }

    /// <summary>
    /// The panel closes only when the game reports that it started; otherwise it stays open with
    /// the choice intact.
    /// </summary>
    public void Play()
    {
        if (daily.Play(Chosen)) Obj.SetActive(false);
    }

    /// <summary>A score as a day's cell has room for it: up to four digits, else in thousands ("12k").</summary>
    public static string Compact(int score) => score < 10_000
        ? score.ToString(CultureInfo.InvariantCulture)
        : (score / 1000).ToString(CultureInfo.InvariantCulture) + "k";

    /// <summary>
    /// Blank cells before the 1st, in weeks that start on Monday. DayOfWeek counts Sunday as 0, so
    /// Monday gives (1 + 6) % 7 = 0 and Sunday (0 + 6) % 7 = 6.
    /// </summary>
    int Lead => ((int)Month.DayOfWeek + 6) % 7;

    /// <summary>
    /// Null for the blank cells before and after the month. With the 1st on a Wednesday, Lead is 2:
    /// cell 2 is day 1, while cell 1 gives 0 and so no date.
    /// </summary>
    DateOnly? DayOf(int cell)
    {
        int day = cell - Lead + 1;
        if (day < 1 || day > DateTime.DaysInMonth(Month.Year, Month.Month)) return null;
        return new DateOnly(Month.Year, Month.Month, day);
    }

    void Refresh()
    {
        // Read once, so that all cells and labels of one redraw agree even if midnight passes
        // meanwhile.
        var today = daily.Today;
        var cal = daily.Calendar;
        MonthTitle.Content = Month.ToString("MMMM yyyy", CultureInfo.InvariantCulture);
        RunText.Content = StatisticsFigures.Days(cal.CurrentRun(today));
        LongestText.Content = StatisticsFigures.Days(cal.LongestRun);
        BestText.Content = StatisticsFigures.Number(cal.BestScore);
        for (int i = 0; i < Cells; i++)
        {
            var d = DayOf(i);
            DayButtons[i].Obj.SetActive(d != null);
            if (d == null) continue;
            int? score = cal.ScoreOn(d.Value);
            DayNumbers[i].Content = d.Value.Day.ToString(CultureInfo.InvariantCulture);
            // A day without a score stays empty, while a score of 0 is printed. Compact cuts
            // rather than rounds: 12,999 shows as "12k".
            DayScores[i].Content = score is int n ? Compact(n) : "";
            // A day to come cannot be played yet, and the chosen one is chosen already.
            DayButtons[i].Interactable = d.Value <= today && d.Value != Chosen;
            // The first match wins: the choice hides every other state, and today keeps its own
            // colour even once it has a score. Only the remaining days show played, still to come
            // (faded) or missed.
            DayFaces[i].Color = d.Value == Chosen ? ChosenColour : d.Value == today ? TodayColour : score != null ? Played : d.Value > today ? Unplayed.WithAlpha(0.35f) : Unplayed;
        }
        // Mirrors the refusal in ShiftMonth, so the button is off exactly when the current month
        // is shown.
        NextButton.Interactable = Month < new DateOnly(today.Year, today.Month, 1);
        var kind = cal.KindOf(Chosen, today);
        PlayLabel.Content = kind switch
        {
            DailyKind.Today => "Play",
            DailyKind.Again => "Play again",
            _ => "Practice " + Chosen.ToString("MMM d", CultureInfo.InvariantCulture),
        };
        Note.Content = kind switch
        {
            DailyKind.Today => "The first result counts",
            DailyKind.Again => "Today is counted already",
            _ => "Practice: never counted",
        };
    }
}

/// <summary>Shows on the game screen which daily game is in hand: the day's, or practice.</summary>
public sealed class DailyTag : Component
{
    public DailyGame Daily = null!;
    public Text Text = null!;
    /// <summary>
    /// What the label showed last, for OnUpdate to compare against. The initial false matches the
    /// label's hidden state at the end of BuildDaily.
    /// </summary>
    bool shownIn;
    DailyKind shownKind;
    DateOnly shownDate;

    protected internal override bool StepsEachFrame => true;
    /// <summary>
    /// Formats the text only when something changed. Out of play, kind and date are ignored, as the
    /// label is hidden then anyway.
    /// </summary>
    protected internal override void OnUpdate()
    {
        bool inPlay = Daily.InPlay;
        if (inPlay == shownIn && (!inPlay || (Daily.Kind == shownKind && Daily.Date == shownDate))) return;
        shownIn = inPlay;
        shownKind = Daily.Kind;
        shownDate = Daily.Date;
        Text.Obj.SetActive(inPlay);
        if (inPlay)
            Text.Content = (Daily.Kind == DailyKind.Practice ? "Practice · " : "Daily · ") + Daily.Date.ToString("MMM d", CultureInfo.InvariantCulture);
    }
}

/// <summary>The daily screen over the menu, the menu's Daily button and the tag on the game screen.</summary>
public sealed partial class GameScene
{
    public SceneObject DailyPanel { get; private set; } = null!;
    public DailyScreen DailyScreen { get; private set; } = null!;
    public Button DailyButton { get; private set; } = null!;
    public Button DailyClose { get; private set; } = null!;
    public Button DailyPrevious { get; private set; } = null!;
    public Button DailyNext { get; private set; } = null!;
    /// <summary>
    /// The label itself. Where a type is expected, as in AddComponent&lt;DailyTag&gt;(), the same
    /// name means the component class instead.
    /// </summary>
    public Text DailyTag { get; private set; } = null!;

    /// <summary>The menu row's Daily button: a calendar of squares on a round button, its word beneath.</summary>
    void BuildDailyButton(SceneObject row, float x)
    {
        DailyButton = MakeButton(row, "Daily", Art.RoundButton, Anchor.Top, at: new(x, -62), size: new(124, 124), () => ScenesManager.ShowDaily());
        var caption = Label(row, "Daily caption", "Daily", TextSmall, Color.White, Anchor.Bottom, at: new(x, 34), size: new(240, 68));
        caption.OutlineColor = Navy.WithAlpha(0.6f);
        caption.OutlineWidth = 4;
        // Three columns by two rows: square 4 has column 1 and row 1, so it sits at (0, -12).
        for (int i = 0; i < 6; i++)
            Img(DailyButton.Obj, $"Day {i}", Art.White, Anchor.Centre, at: new(-22 + 22 * (i % 3), 12 - 24 * (i / 3)), size: new(16, 16), Ink);
    }

    void BuildDaily()
    {
        DailyPanel = Stretch(OverlayCanvas, "Daily");
        Dim(DailyPanel, Art.White, alpha: 0.7f);
        var card = Sliced(DailyPanel, "Card", Art.Panel, Anchor.Centre, at: new(0, 40), size: new(1000, 1600)).Obj;
        var ribbon = Img(card, "Ribbon", Art.Ribbon, Anchor.Top, at: new(0, -10), size: new(560, 146));
        Label(ribbon.Obj, "Title", "Daily", TextTitle, Color.White, Anchor.Centre, at: new(0, 12), size: new(460, 110));
        DailyClose = MakeButton(card, "Close", Art.RoundButton, Anchor.TopRight, at: new(-70, -70), size: new(100, 100), () => ScenesManager.HideDaily(), icon: Art.IconClose);

        var s = DailyPanel.AddComponent<DailyScreen>();
        // The lambda reads DailyGame and ScenesManager when it is run, not while the panel is
        // being built.
        HandIn(() => s.Init(DailyGame, ScenesManager));
        DailyScreen = s;

        DailyPrevious = MakeButton(card, "Previous month", Art.RoundButton, Anchor.Top, at: new(-390, -220), size: new(96, 96), () => s.ShiftMonth(-1), label: "<", labelSize: TextTitle);
        DailyNext = MakeButton(card, "Next month", Art.RoundButton, Anchor.Top, at: new(390, -220), size: new(96, 96), () => s.ShiftMonth(1), label: ">", labelSize: TextTitle);
        s.NextButton = DailyNext;
        s.MonthTitle = Label(card, "Month", "", TextTitle, Navy, Anchor.Top, at: new(0, -220), size: new(620, 90));

        // The weeks start on Monday; six rows hold any month.
        string[] weekdays = { "Mo", "Tu", "We", "Th", "Fr", "Sa", "Su" };
        const float column = 130, row = 128;
        for (int i = 0; i < 7; i++)
            Label(card, "Weekday " + weekdays[i], weekdays[i], TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(column * (i - 3), -310), size: new(column, 60), TextAnchor.MiddleCenter, FontWeight.Medium);
        s.DayButtons = new Button[DailyScreen.Cells];
        s.DayNumbers = new Text[DailyScreen.Cells];
        s.DayScores = new Text[DailyScreen.Cells];
        s.DayFaces = new Image[DailyScreen.Cells];
        for (int i = 0; i < DailyScreen.Cells; i++)
        {
            // A for loop's variable is shared by all lambdas made in it; without this copy every
            // button would choose cell 42.
            int k = i;
            // Column 3 is the card's middle. Cell 9 is column 2 of row 1, so x = 130 · (2 − 3) =
            // −130 and y = −414 − 128 = −542.
            var b = MakeButton(card, $"Day {i}", Art.White, Anchor.Top, at: new(column * (i % 7 - 3), -414 - row * (i / 7)), size: new(column - 10, row - 10), () => s.Choose(k));
            s.DayButtons[i] = b;
            s.DayFaces[i] = b.GetComponent<Image>()!;
            s.DayNumbers[i] = Label(b.Obj, "Number", "", TextSmall, Color.White, Anchor.Top, at: new(0, -30), size: new(column - 14, 56));
            s.DayScores[i] = Label(b.Obj, "Score", "", TextSmall, Color.Hex(0xFFE27A), Anchor.Bottom, at: new(0, 30), size: new(column - 14, 56), TextAnchor.MiddleCenter, FontWeight.Medium);
        }

        var figures = Rect(card, "Figures", Anchor.Top, at: new(0, -1198), size: new(960, 140));
        string[] names = { "In a row", "Longest", "Best score" };
        var values = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            float x = 320 * (i - 1);
            values[i] = Label(figures, names[i], "0", TextTitle, Navy, Anchor.Top, at: new(x, -40), size: new(310, 80));
            Label(figures, names[i] + " label", names[i], TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(x, -107), size: new(310, 62), TextAnchor.MiddleCenter, FontWeight.Medium);
        }
        // These indexes follow the order of the names array above; reordering one means reordering
        // the other.
        s.RunText = values[0];
        s.LongestText = values[1];
        s.BestText = values[2];

        s.Note = Label(card, "Note", "", TextSmall, Ink.WithAlpha(0.75f), Anchor.Top, at: new(0, -1300), size: new(900, 60), TextAnchor.MiddleCenter, FontWeight.Medium);
        s.PlayButton = MakeButton(card, "Play", Art.ButtonGreen, Anchor.Top, at: new(0, -1430), size: new(640, 150), () => s.Play(), label: "Play", icon: Art.IconPlay, labelSize: 58);
        // Relies on the button having a child named "Label" with a Text on it; Refresh rewrites
        // that text to suit the chosen day.
        s.PlayLabel = s.PlayButton.Obj.Find("Label")!.GetComponent<Text>()!;
        DailyPanel.AddComponent<FocusStart>().Button = () => s.PlayButton;
        DailyPanel.SetActive(false);

        DailyTag = Label(GameGroup.Obj, "Daily tag", "", TextSmall, Color.Hex(0xFFE27A), Anchor.Top, at: new(0, -205), size: new(520, 64));
        DailyTag.OutlineColor = Navy;
        DailyTag.OutlineWidth = 4;
        // The component sits on the game group rather than on the label, so hiding the label does
        // not switch off the object that has to show it again.
        var tag = GameGroup.Obj.AddComponent<DailyTag>();
        tag.Text = DailyTag;
        HandIn(() => tag.Daily = DailyGame);
        DailyTag.Obj.SetActive(false);
    }

    void WireDaily()
    {
        ScenesManager.DailyUI = DailyPanel;
        ScenesManager.DailyShown = DailyScreen.Show;
        // A second way in, used by the DailyGame itself: it turns the panel on and calls the same
        // Show that ScenesManager is given, so both openings start at today.
        HandIn(() => DailyGame.ShowScreen = () =>
        {
            DailyPanel.SetActive(true);
            DailyScreen.Show();
        });
    }
}
