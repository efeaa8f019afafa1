using Octoblock.Core;
using Octoblock.Daily;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Replays;
using Octoblock.Saves;
using Octoblock.SceneLayout;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.Daily;

/// <summary>
/// The daily puzzle played headless through the menu's Daily button and the daily screen: its
/// deals come from its date alone, it keeps its own saved game beside the journey's, its first
/// result goes in the calendar once, and a practice day never does.
/// </summary>
public class DailyGameTests
{
    static readonly DateOnly Day = new(2027, 1, 4);

    /// <summary>A game past the guide on a fresh folder whose calendar says <paramref name="today"/>.</summary>
    static FlowGame On(DateOnly today, int seed = 3)
    {
        var g = FlowGame.PastGuide(seed);
        g.Scene.DailyGame.Clock = new FixedCalendarClock(today);
        return g;
    }

    /// <summary>From the menu: Daily, then the daily screen's Play (for <paramref name="date"/> when given), into the game.</summary>
    static void PlayDaily(FlowGame g, DateOnly? date = null)
    {
        g.Settle();
        g.StepSeconds(1.2f);
        // Back from a daily game the daily screen is open already.
        if (!g.Sm.IsOpen(Overlay.Daily)) g.Tap(g.Scene.DailyButton);
        Assert.True(g.Sm.IsOpen(Overlay.Daily), "the daily screen did not open");
        var screen = g.Scene.DailyScreen;
        if (date is DateOnly d)
        {
            int cell = Enumerable.Range(0, DailyScreen.Cells).First(i => g.Scene.DailyScreen.DayButtons[i].Obj.ActiveSelf
                && g.Scene.DailyScreen.DayNumbers[i].Content == d.Day.ToString());
            g.Tap(screen.DayButtons[cell]);
            Assert.Equal(d, screen.Chosen);
        }
        g.Tap(screen.PlayButton);
        g.Settle();
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.True(g.Scene.DailyGame.InPlay);
    }

    /// <summary>From the game to the menu by the pause screen; the daily screen comes back over it after a daily game.</summary>
    static void ToMenu(FlowGame g)
    {
        if (g.Sm.GetCurrentScene() == Scene.GameOverScreen) g.Tap(g.Scene.HomeButton);
        else g.FromPause(g.Scene.PauseHomeButton);
        g.Settle();
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
    }

    /// <summary>The first deal, and the deal after the three pieces of it are placed where each first fits.</summary>
    static List<string> TwoDeals(FlowGame g)
    {
        var seen = new List<string> { string.Join(",", g.Tray()) };
        for (int i = 0; i < 3; i++)
        {
            Assert.True(g.PlaceAnywhere(i), $"piece {i} found no room");
            g.StepSeconds(0.6f);
        }
        seen.Add(string.Join(",", g.Tray()));
        return seen;
    }

    [Fact]
    public void The_keys_open_the_daily_screen_and_Enter_plays_today_Escape_closes_it()
    {
        using var g = On(Day);
        g.Settle();
        g.StepSeconds(1.2f);
        // Play, Travel, then Daily.
        for (int i = 0; i < 3; i++) g.Host.PressKey(Key.Tab);
        Assert.Same(g.Scene.DailyButton, g.Engine.UI.Focus.Focused);
        g.Host.PressKey(Key.Enter);
        Assert.Equal(Overlay.Daily, g.Sm.TopOverlay);
        g.Step();
        Assert.Same(g.Scene.DailyScreen.PlayButton, g.Engine.UI.Focus.Focused);
        g.Host.PressKey(Key.Escape);
        g.Step();
        Assert.Equal(Overlay.None, g.Sm.TopOverlay);
        g.Host.PressKey(Key.Enter);
        g.Step();
        g.Host.PressKey(Key.Enter);
        g.Settle();
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.True(g.Scene.DailyGame.InPlay);
        Assert.Equal(DailyKind.Today, g.Scene.DailyGame.Kind);
    }

    [Fact]
    public void Two_folders_on_one_date_get_the_same_deals_and_the_next_date_others()
    {
        List<string> first, second, nextDay;
        using (var g = On(Day, seed: 3)) { PlayDaily(g); first = TwoDeals(g); }
        // Another player: another journey seed, another folder.
        using (var g = On(Day, seed: 11)) { PlayDaily(g); second = TwoDeals(g); }
        using (var g = On(Day.AddDays(1), seed: 3)) { PlayDaily(g); nextDay = TwoDeals(g); }
        Assert.Equal(first, second);
        Assert.NotEqual(first[0], nextDay[0]);
    }

    [Fact]
    public void A_daily_game_and_the_journey_game_are_each_resumed_as_left_also_after_a_kill()
    {
        using var g = On(Day);
        g.Play();
        g.PlaceAnywhere(0);
        g.StepSeconds(0.6f);
        // A combo under way goes on when the journey game is taken up again.
        g.Bm.ComboCount = 2;
        g.Store.SetInt(StoreKeys.ComboCount, 2);
        var journey = (g.Board(), string.Join(",", g.Tray()), points: g.Gm.Score);
        ToMenu(g);

        PlayDaily(g);
        Assert.Equal("......../......../......../......../......../......../......../........", g.Board());
        Assert.Equal(0, g.Gm.Score);
        g.PlaceAnywhere(1);
        g.StepSeconds(0.6f);
        var daily = (g.Board(), string.Join(",", g.Tray()), points: g.Gm.Score);
        Assert.NotEqual(journey, daily);
        ToMenu(g);
        Assert.True(g.Sm.IsOpen(Overlay.Daily), "the daily screen did not come back after the daily game");
        g.Tap(g.Scene.DailyClose);
        Assert.False(g.Sm.IsOpen(Overlay.Daily));

        g.Play();
        Assert.False(g.Scene.DailyGame.InPlay);
        Assert.Equal(journey, (g.Board(), string.Join(",", g.Tray()), points: g.Gm.Score));
        Assert.Equal(2, g.Bm.ComboCount);
        // The journey game keeps its keys as they always were.
        Assert.Equal(journey.points, g.Store.GetInt(StoreKeys.Score));
        ToMenu(g);

        // Into the daily game, one more piece, and killed: no quit, nothing saved on the way out.
        PlayDaily(g);
        Assert.Equal(daily, (g.Board(), string.Join(",", g.Tray()), g.Gm.Score));
        g.PlaceAnywhere(2);
        g.StepSeconds(0.6f);
        var later = (g.Board(), string.Join(",", g.Tray()), g.Gm.Score);
        var dealsAt = g.Bm.DailyDeals!.Draws;
        // A new start on the folder without quitting the last: a kill.
        g.Launch();
        g.Scene.DailyGame.Clock = new FixedCalendarClock(Day);
        Assert.False(g.Scene.DailyGame.InPlay);
        g.Play();
        Assert.Equal(journey, (g.Board(), string.Join(",", g.Tray()), g.Gm.Score));
        ToMenu(g);
        PlayDaily(g);
        Assert.Equal(later, (g.Board(), string.Join(",", g.Tray()), g.Gm.Score));
        Assert.Equal(dealsAt, g.Bm.DailyDeals!.Draws);
    }

    /// <summary>Lays out a board where only the single tile in slot 0 still fits (at (0, 0)), plays it and lets the game end.</summary>
    static void Lose(FlowGame g)
    {
        g.SetBoard(FlowGame.LonelyHoles.Select(r => new string(r.Select(c => c == '.' ? '.' : 'o').ToArray())).ToArray());
        g.PutInTray(0, Shapes.SingleTile);
        g.PutInTray(1, 10);
        g.PutInTray(2, 10);
        g.PlayLosingMove();
        Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen || g.Gm.GameOver, 5f), "the game did not end");
        if (g.Sm.IsReviveOfferOpen) g.Tap(g.Scene.ReviveDecline);
        Assert.True(g.Host.StepUntil(() => g.Gm.GameOver && g.Sm.GetCurrentScene() == Scene.GameOverScreen, 10f), "no game-over screen");
        g.Settle();
    }

    [Fact]
    public void The_days_first_result_is_recorded_once_and_practice_never_counts()
    {
        using var g = On(Day);
        var calendar = g.Scene.DailyGame.Calendar;

        PlayDaily(g, Day.AddDays(-1));
        Assert.Equal(DailyKind.Practice, g.Scene.DailyGame.Kind);
        Lose(g);
        Assert.Null(calendar.ScoreOn(Day.AddDays(-1)));
        ToMenu(g);
        Assert.Equal(0, calendar.DaysPlayed);

        PlayDaily(g);
        Assert.Equal(DailyKind.Today, g.Scene.DailyGame.Kind);
        var firstDeal = g.Tray();
        Lose(g);
        int first = g.Gm.Score;
        Assert.Equal(first, calendar.ScoreOn(Day));
        ToMenu(g);
        Assert.Equal("Play again", g.Scene.DailyScreen.PlayLabel.Content);

        PlayDaily(g);
        Assert.Equal(DailyKind.Again, g.Scene.DailyGame.Kind);
        // The day again deals the day's pieces again.
        Assert.Equal(firstDeal, g.Tray());
        g.PlaceAnywhere(0);
        Lose(g);
        Assert.NotEqual(first, g.Gm.Score);
        Assert.Equal(first, calendar.ScoreOn(Day));
        Assert.Equal(1, calendar.DaysPlayed);

        // What was counted is on the disk: a kill and a new start find it.
        // A new start on the folder without quitting the last: a kill.
        g.Launch();
        Assert.Equal(first, g.Scene.DailyGame.Calendar.ScoreOn(Day));
        Assert.Equal(1, g.Scene.DailyGame.Calendar.DaysPlayed);
    }

    /// <summary>The replay the game kept last.</summary>
    static ShelfEntry LastKept(FlowGame g)
    {
        var shelf = g.Scene.ReplayTape.Shelf!;
        return shelf.Entries.First(e => e.Sequence == shelf.LastKept);
    }

    [Fact]
    public void A_daily_game_is_kept_as_a_replay_with_its_date_and_a_practice_day_marked()
    {
        using var g = On(Day);
        PlayDaily(g);
        Lose(g);
        var today = LastKept(g);
        Assert.Equal((Day, false), (today.DailyDate, today.Practice));
        Assert.Equal(Day, g.Scene.ReplayTape.Shelf!.Load(today)!.DailyDate);
        ToMenu(g);

        PlayDaily(g, Day.AddDays(-2));
        Lose(g);
        var practice = LastKept(g);
        Assert.Equal((Day.AddDays(-2), true), (practice.DailyDate, practice.Practice));
    }
}
