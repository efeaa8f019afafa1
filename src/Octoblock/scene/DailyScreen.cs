using System.Globalization;
using System.Numerics;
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

    public const int Cells = 42;
    public Text monthTitle = null!, runText = null!, longestText = null!, bestText = null!, playLabel = null!, note = null!;
    public Button[] dayButtons = null!;
    public Text[] dayNumbers = null!, dayScores = null!;
    public Image[] dayFaces = null!;
    public Button playButton = null!, nextButton = null!;

    /// <summary>The first day of the month shown, and the day chosen to play.</summary>
    public DateOnly Month { get; private set; }
    public DateOnly Chosen { get; private set; }

    static readonly Color Played = Color.Hex(0x3CCB6B), Unplayed = Color.Hex(0x5A6382), TodayColour = Color.Hex(0xFFB020), ChosenColour = Color.Hex(0x4A90E2);

    public void Show()
    {
        var today = daily.Today;
        Month = new DateOnly(today.Year, today.Month, 1);
        Chosen = today;
        Refresh();
    }

    public void ShiftMonth(int months)
    {
        var today = daily.Today;
        var m = Month.AddMonths(months);
        if (m > new DateOnly(today.Year, today.Month, 1)) return;
        Month = m;
        Chosen = Month.Year == today.Year && Month.Month == today.Month ? today : Month.AddMonths(1).AddDays(-1);
        Refresh();
    }

    public void Choose(int cell)
    {
        var d = DayOf(cell);
        if (d == null || d.Value > daily.Today) return;
        Chosen = d.Value;
        Refresh();
    }

    public void Play()
    {
        if (daily.Play(Chosen)) obj.SetActive(false);
    }

    /// <summary>A score as a day's cell has room for it: up to four digits, else in thousands ("12k").</summary>
    public static string Compact(int score) => score < 10_000
        ? score.ToString(CultureInfo.InvariantCulture)
        : (score / 1000).ToString(CultureInfo.InvariantCulture) + "k";

    int Lead => ((int)Month.DayOfWeek + 6) % 7;

    DateOnly? DayOf(int cell)
    {
        int day = cell - Lead + 1;
        if (day < 1 || day > DateTime.DaysInMonth(Month.Year, Month.Month)) return null;
        return new DateOnly(Month.Year, Month.Month, day);
    }

    void Refresh()
    {
        var today = daily.Today;
        var cal = daily.Calendar;
        monthTitle.text = Month.ToString("MMMM yyyy", CultureInfo.InvariantCulture);
        runText.text = StatisticsFigures.Days(cal.CurrentRun(today));
        longestText.text = StatisticsFigures.Days(cal.LongestRun);
        bestText.text = StatisticsFigures.Number(cal.BestScore);
        for (int i = 0; i < Cells; i++)
        {
            var d = DayOf(i);
            dayButtons[i].obj.SetActive(d != null);
            if (d == null) continue;
            int? score = cal.ScoreOn(d.Value);
            dayNumbers[i].text = d.Value.Day.ToString(CultureInfo.InvariantCulture);
            dayScores[i].text = score is int n ? Compact(n) : "";
            // A day to come cannot be played yet, and the chosen one is chosen already.
            dayButtons[i].interactable = d.Value <= today && d.Value != Chosen;
            dayFaces[i].color = d.Value == Chosen ? ChosenColour : d.Value == today ? TodayColour : score != null ? Played : d.Value > today ? Unplayed.WithAlpha(0.35f) : Unplayed;
        }
        nextButton.interactable = Month < new DateOnly(today.Year, today.Month, 1);
        var kind = cal.KindOf(Chosen, today);
        playLabel.text = kind switch
        {
            DailyKind.Today => "Play",
            DailyKind.Again => "Play again",
            _ => "Practice " + Chosen.ToString("MMM d", CultureInfo.InvariantCulture),
        };
        note.text = kind switch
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
    public DailyGame daily = null!;
    public Text text = null!;
    bool shownIn;
    DailyKind shownKind;
    DateOnly shownDate;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        bool inPlay = daily.InPlay;
        if (inPlay == shownIn && (!inPlay || (daily.Kind == shownKind && daily.Date == shownDate))) return;
        shownIn = inPlay;
        shownKind = daily.Kind;
        shownDate = daily.Date;
        text.obj.SetActive(inPlay);
        if (inPlay)
            text.text = (daily.Kind == DailyKind.Practice ? "Practice · " : "Daily · ") + daily.Date.ToString("MMM d", CultureInfo.InvariantCulture);
    }
}

/// <summary>The daily screen over the menu, the menu's Daily button and the tag on the game screen.</summary>
public sealed partial class GameScene
{
    public SceneObject dailyPanel = null!;
    public DailyScreen dailyScreen = null!;
    public Button dailyButton = null!, dailyClose = null!, dailyPrevious = null!, dailyNext = null!;
    public Text dailyTag = null!;

    /// <summary>The menu row's Daily button: a calendar of squares on a round button, its word beneath.</summary>
    void BuildDailyButton(SceneObject row, float x)
    {
        dailyButton = Btn(row, "Daily", art.roundButton, Anchor.Top, at: new(x, -62), size: new(124, 124), () => scenesManager.ShowDaily());
        var caption = Label(row, "Daily caption", "Daily", TextSmall, Color.white, Anchor.Bottom, at: new(x, 34), size: new(240, 68));
        caption.outlineColor = Navy.WithAlpha(0.6f);
        caption.outlineWidth = 4;
        for (int i = 0; i < 6; i++)
            Img(dailyButton.obj, $"Day {i}", art.white, Anchor.Centre, at: new(-22 + 22 * (i % 3), 12 - 24 * (i / 3)), size: new(16, 16), Ink);
    }

    void BuildDaily()
    {
        dailyPanel = Stretch(overlayCanvas, "Daily");
        Dim(dailyPanel, art.white, alpha: 0.7f);
        var card = Sliced(dailyPanel, "Card", art.panel, Anchor.Centre, at: new(0, 40), size: new(1000, 1600)).obj;
        var ribbon = Img(card, "Ribbon", art.ribbon, Anchor.Top, at: new(0, -10), size: new(560, 146));
        Label(ribbon.obj, "Title", "Daily", TextTitle, Color.white, Anchor.Centre, at: new(0, 12), size: new(460, 110));
        dailyClose = Btn(card, "Close", art.roundButton, Anchor.TopRight, at: new(-70, -70), size: new(100, 100), () => scenesManager.HideDaily(), icon: art.iconClose);

        var s = dailyPanel.AddComponent<DailyScreen>();
        HandIn(() => s.Init(dailyGame, scenesManager));
        dailyScreen = s;

        dailyPrevious = Btn(card, "Previous month", art.roundButton, Anchor.Top, at: new(-390, -220), size: new(96, 96), () => s.ShiftMonth(-1), label: "<", labelSize: TextTitle);
        dailyNext = Btn(card, "Next month", art.roundButton, Anchor.Top, at: new(390, -220), size: new(96, 96), () => s.ShiftMonth(1), label: ">", labelSize: TextTitle);
        s.nextButton = dailyNext;
        s.monthTitle = Label(card, "Month", "", TextTitle, Navy, Anchor.Top, at: new(0, -220), size: new(620, 90));

        // The weeks start on Monday; six rows hold any month.
        string[] weekdays = { "Mo", "Tu", "We", "Th", "Fr", "Sa", "Su" };
        const float column = 130, row = 128;
        for (int i = 0; i < 7; i++)
            Label(card, "Weekday " + weekdays[i], weekdays[i], TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: new(column * (i - 3), -310), size: new(column, 60), TextAnchor.MiddleCenter, FontWeight.Medium);
        s.dayButtons = new Button[DailyScreen.Cells];
        s.dayNumbers = new Text[DailyScreen.Cells];
        s.dayScores = new Text[DailyScreen.Cells];
        s.dayFaces = new Image[DailyScreen.Cells];
        for (int i = 0; i < DailyScreen.Cells; i++)
        {
            int k = i;
            var b = Btn(card, $"Day {i}", art.white, Anchor.Top, at: new(column * (i % 7 - 3), -414 - row * (i / 7)), size: new(column - 10, row - 10), () => s.Choose(k));
            s.dayButtons[i] = b;
            s.dayFaces[i] = b.GetComponent<Image>()!;
            s.dayNumbers[i] = Label(b.obj, "Number", "", TextSmall, Color.white, Anchor.Top, at: new(0, -30), size: new(column - 14, 56));
            s.dayScores[i] = Label(b.obj, "Score", "", TextSmall, Color.Hex(0xFFE27A), Anchor.Bottom, at: new(0, 30), size: new(column - 14, 56), TextAnchor.MiddleCenter, FontWeight.Medium);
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
        s.runText = values[0];
        s.longestText = values[1];
        s.bestText = values[2];

        s.note = Label(card, "Note", "", TextSmall, Ink.WithAlpha(0.75f), Anchor.Top, at: new(0, -1300), size: new(900, 60), TextAnchor.MiddleCenter, FontWeight.Medium);
        s.playButton = Btn(card, "Play", art.buttonGreen, Anchor.Top, at: new(0, -1430), size: new(640, 150), () => s.Play(), label: "Play", icon: art.iconPlay, labelSize: 58);
        s.playLabel = s.playButton.obj.Find("Label")!.GetComponent<Text>()!;
        dailyPanel.AddComponent<FocusStart>().button = () => s.playButton;
        dailyPanel.SetActive(false);

        dailyTag = Label(gameGroup.obj, "Daily tag", "", TextSmall, Color.Hex(0xFFE27A), Anchor.Top, at: new(0, -205), size: new(520, 64));
        dailyTag.outlineColor = Navy;
        dailyTag.outlineWidth = 4;
        var tag = gameGroup.obj.AddComponent<DailyTag>();
        tag.text = dailyTag;
        HandIn(() => tag.daily = dailyGame);
        dailyTag.obj.SetActive(false);
    }

    void WireDaily()
    {
        scenesManager.dailyUI = dailyPanel;
        scenesManager.dailyShown = dailyScreen.Show;
        HandIn(() => dailyGame.ShowScreen = () =>
        {
            dailyPanel.SetActive(true);
            dailyScreen.Show();
        });
    }
}
