using System.Numerics;
using System.Runtime.CompilerServices;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.SceneLayout;
using Octoblock.Travel;

namespace Octoblock.Host;

/// <summary>
/// A walk through every screen and overlay of the game, the way a player gets there: the menu, the
/// three guide steps with their words, the guide skipped, a piece refused where it cannot go, a
/// new best score greeted, the game with its feedback, the pause screen and its "Start over?", the settings, each page of the
/// book, the travel screen, the revive offer, the game-over screen with and without a record and
/// with and without Continue, the postcard pop-up, the flight and the ad cards. Each chapter starts
/// the game afresh on a store of its own; the walk stops at each sight, where a host looks at it
/// (a screenshot, the layout check). Every button the walk presses must visibly do something, a
/// dimmed one must stay calm, and every button shown at full strength must be pressed somewhere.
/// </summary>
public sealed class ScreenTour
{
    /// <summary>
    /// A frame, a sight to stop at, a fresh start, or a look at the layout in passing: parts that
    /// move (a sign swinging in, a plane crossing) are looked at every few frames of their motion,
    /// not only where the walk stops.
    /// </summary>
    public enum OpKind { Frame, Stop, Launch, Watch }

    /// <summary>One thing for the host to do: a frame, a look at the current sight, a fresh start, or a look in passing.</summary>
    public readonly record struct Op(OpKind Kind, string Name, StorePreset? Store = null);

    /// <summary>The game of the current chapter; the host sets it after each launch.</summary>
    public GameApp App = null!;
    GameScene Scene => App.Scene;
    // A game being watched takes the presses and is the one looked at.
    Engine Engine => App.ActiveEngine;

    /// <summary>What went wrong on the walk (presses that did nothing, sights never reached).</summary>
    public readonly List<string> Findings = new();
    /// <summary>The sights in the order they were reached.</summary>
    public readonly List<string> Stops = new();
    /// <summary>The stretches of motion looked at in passing, one entry a look.</summary>
    public readonly List<string> LooksInPassing = new();

    /// <summary>
    /// Maps a button's path (see Id) to the first sight where it looked live. Neither this nor
    /// pressedWithEffect is cleared between chapters, so a press in one chapter answers for a
    /// button seen in another.
    /// </summary>
    readonly Dictionary<string, string> firstSeenAt = new();
    /// <summary>
    /// Holds the same paths as firstSeenAt, which is what lets Finish compare them. A button enters
    /// when it looked live before the press and something followed.
    /// </summary>
    readonly HashSet<string> pressedWithEffect = new();
    /// <summary>
    /// Set by Launch and put in front of stop names and findings; it stays empty until the first
    /// launch.
    /// </summary>
    string chapter = "";

    // ------------------------------------------------------------------ the walk

    public IEnumerable<Op> Walk()
    {
        foreach (var op in FirstLaunch()) yield return op;
        foreach (var op in SkippedGuide()) yield return op;
        foreach (var op in TallPieces()) yield return op;
        foreach (var op in RefusalAndNewBest()) yield return op;
        foreach (var op in Combos()) yield return op;
        foreach (var op in RecordPostcardContinue()) yield return op;
        foreach (var op in ReviveAndAds()) yield return op;
        foreach (var op in JourneyCounted()) yield return op;
        foreach (var op in LossWithout(record: false)) yield return op;
        foreach (var op in LossWithout(record: true)) yield return op;
        foreach (var op in JourneyMoments()) yield return op;
        foreach (var op in Statistics()) yield return op;
        foreach (var op in Daily()) yield return op;
        foreach (var op in Watching()) yield return op;
        foreach (var op in Finish()) yield return op;
    }

    IEnumerable<Op> FirstLaunch()
    {
        foreach (var op in Launch("first launch", new StorePreset())) yield return op;
        foreach (var op in Menu()) yield return op;
        yield return Stop("menu");
        foreach (var op in Press(Scene.PlayButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Until(() => PieceResting(0), 3, "the first guide piece")) yield return op;
        yield return Stop("guide step 1");
        // Not open yet during the guide: they look it, and a press changes nothing but a word.
        foreach (var op in Press(Scene.SettingsButton)) yield return op;
        foreach (var op in Press(Scene.BookButton)) yield return op;

        foreach (var op in DragPiece(0, 3, 3)) yield return op;
        foreach (var op in GuideStep(2, 2, 7)) yield return op;
        yield return Stop("guide step 2");
        foreach (var op in DragPiece(0, 2, 2)) yield return op;
        foreach (var op in GuideStep(3, 3, 7)) yield return op;
        yield return Stop("guide step 3");
        foreach (var op in DragPiece(0, 3, 3)) yield return op;
        foreach (var op in Until(() => Word(4) is { } w && w.LocalScale.X > 0.97f, 3, "the all-clear word")) yield return op;
        yield return Stop("all clear");
        foreach (var op in Until(FeedbackGone, 4, "the end of the feedback")) yield return op;
        foreach (var op in Until(() => TrayResting(), 3, "a resting tray")) yield return op;
        yield return Stop("game");
        foreach (var op in PressJourneyTips()) yield return op;
        yield return Stop("game: a journey tip");

        foreach (var op in Press(Scene.PauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        yield return Stop("pause");
        // Restart asks first in a game with points; Keep playing goes back to the game.
        foreach (var op in Press(Scene.PauseRestartButton)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("start over?");
        foreach (var op in Press(Scene.ConfirmCancel)) yield return op;
        foreach (var op in Until(() => !Scene.ScenesManager.IsPauseShown && !Scene.GameManager.Paused, 2, "the pause screen to close")) yield return op;
        foreach (var op in Press(Scene.PauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        foreach (var op in Press(Scene.ResumeButton)) yield return op;
        foreach (var op in Until(() => !Scene.ScenesManager.IsPauseShown && !Scene.GameManager.Paused, 2, "the pause screen to close")) yield return op;

        foreach (var op in Press(Scene.SettingsButton)) yield return op;
        yield return Stop("settings");
        foreach (var op in Press(Scene.MusicToggle)) yield return op;
        foreach (var op in Press(Scene.MusicToggle)) yield return op;
        foreach (var op in Press(Scene.SoundToggle)) yield return op;
        foreach (var op in Press(Scene.SoundToggle)) yield return op;
        foreach (var op in Press(Scene.MotionToggle)) yield return op;
        foreach (var op in Press(Scene.MotionToggle)) yield return op;
        foreach (var op in Press(Scene.ContrastToggle)) yield return op;
        yield return Stop("settings: high contrast on");
        foreach (var op in Press(Scene.SettingsClose)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("a game in high contrast");
        foreach (var op in Press(Scene.SettingsButton)) yield return op;
        foreach (var op in Press(Scene.ContrastToggle)) yield return op;
        foreach (var op in Press(Scene.SettingsClose)) yield return op;

        foreach (var op in Press(Scene.BookButton)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("book: items");
        var book = Scene.Book;
        foreach (var (tab, name) in new[] { (book.AmericaTabButton!, "America"), (book.MexicoTabButton!, "Mexico"), (book.HomeTabButton!, "Home") })
        {
            foreach (var op in Press(tab)) yield return op;
            foreach (var op in Seconds(0.9f)) yield return op;
            yield return Stop($"book: items, {name}");
        }
        foreach (var op in Press(book.CardBookmarkGreyButton!)) yield return op;
        yield return Stop("book: postcards");
        foreach (var op in Press(book.CollectBookmarkGreyButton!)) yield return op;
        foreach (var op in Press(Scene.BookClose)) yield return op;

        foreach (var op in Press(Scene.PauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        foreach (var op in Press(Scene.PauseHomeButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Press(Scene.TravelButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        yield return Stop("travel");
        // Each stop of the map names itself and says whether it was reached.
        var route = Scene.RouteMap.RoutePointNode!;
        for (int i = 0; i < route.ChildCount; i++)
            if (route.GetChild(i).GetComponent<Button>() is { } stop)
                foreach (var op in Press(stop)) yield return op;
        yield return Stop("travel: a stop's tip");
        foreach (var op in Press(Scene.TravelBack)) yield return op;
        foreach (var op in Settle()) yield return op;
    }

    /// <summary>A newcomer who skips the guide: a real game at once.</summary>
    IEnumerable<Op> SkippedGuide()
    {
        foreach (var op in Launch("guide skipped", new StorePreset())) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in Press(Scene.GuideSkip)) yield return op;
        foreach (var op in Until(() => TrayResting() && Scene.BoardManager.CurOptBlockCount == 3, 3, "the tray of a real game")) yield return op;
        // The new pieces fade in.
        foreach (var op in Seconds(1f)) yield return op;
        yield return Stop("a game after skipping the guide");
    }

    /// <summary>A piece held where it cannot go and dropped there, then a game that passes the best score.</summary>
    IEnumerable<Op> RefusalAndNewBest()
    {
        string[] rows = { "........", "........", "........", "...12...", "...34...", "........", "........", "........" };
        var store = StorePreset.SavedGame(rows, new (int, int)?[] { (10, 3), (Shapes.SingleTile, 5), (Shapes.SingleTile, 0) }, 199)
            .Int(StoreKeys.BestScore, 200);
        foreach (var op in Launch("a refusal and a new best", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in DragPiece(0, 2, 4, release: false)) yield return op;
        foreach (var op in Until(() => Scene.InputManager.RefuseLevel > 0.99f, 2, "the refusing tint")) yield return op;
        yield return Stop("a piece held where it cannot go");
        Engine.Input.SetPointer(false, held);
        foreach (var op in Frames(6)) yield return op;
        yield return Stop("a refused drop");
        foreach (var op in Until(() => TrayResting() && Scene.BoardManager.Blocks[0] is { } b && !Scene.InputManager.ShowsRefusal(b), 3, "the refused piece at home")) yield return op;
        foreach (var op in DragPiece(1, 0, 0)) yield return op;
        foreach (var op in Until(() => PieceResting(2), 2, "the next piece")) yield return op;
        foreach (var op in DragPiece(2, 7, 7)) yield return op;
        foreach (var op in Until(() => Scene.NewBestBanner.ActiveSelf && Scene.NewBestBanner.GetChild(0).LocalScale.X > 0.97f, 2, "the new-best banner")) yield return op;
        yield return Stop("a new best score");
        foreach (var op in Until(() => !Scene.NewBestBanner.ActiveSelf, 3, "the new-best banner to go")) yield return op;
    }

    /// <summary>The tallest and the widest pieces side by side in the tray.</summary>
    IEnumerable<Op> TallPieces()
    {
        string[] rows = { "........", "........", "........", "........", "........", "........", "........", "0......." };
        var store = StorePreset.SavedGame(rows, new (int, int)?[] { (17, 1), (4, 5), (11, 3) }, 120);
        foreach (var op in Launch("tall pieces", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        yield return Stop("tall and wide pieces in the tray");
        foreach (var op in HoldPiece(0)) yield return op;
        yield return Stop("a piece held over the board");
        foreach (var op in LetGo()) yield return op;
        foreach (var op in Press(Scene.PauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        foreach (var op in Press(Scene.PauseRestartButton)) yield return op;
        if (Scene.ConfirmPanel.ActiveSelf)
            foreach (var op in Press(Scene.ConfirmRestart)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Until(() => TrayResting(), 3, "a fresh tray")) yield return op;
        yield return Stop("a fresh game from the pause screen");
    }

    /// <summary>
    /// A game well under way: a top-row clear, then two clears in a row (a combo), the second of two
    /// lines. The sight "combo 2" is the picture at the top of the README.
    /// </summary>
    IEnumerable<Op> Combos()
    {
        string[] rows =
        {
            ".5213460",
            "..4..12.",
            "3..6.51.",
            "04.2.2.5",
            ".6601233",
            ".4455120",
            ".1122330",
            "2.33..14",
        };
        var store = StorePreset.SavedGame(rows, new (int, int)?[] { (Shapes.SingleTile, 2), (Shapes.SingleTile, 5), (14, 3) }, 560)
            .Int(StoreKeys.BestScore, 980).Int(StoreKeys.CurTargetState, 1).Int(StoreKeys.CurTargetScore, 150);
        foreach (var op in Launch("combos", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in DragPiece(0, 0, 7)) yield return op;
        foreach (var op in Until(() => PointsShown() && PointsAge() > 0.3f, 2, "the points of a top-row clear")) yield return op;
        yield return Stop("points from the top row");
        foreach (var op in Until(() => FeedbackGone() && PieceResting(1), 3, "a quiet board")) yield return op;
        foreach (var op in DragPiece(1, 0, 1)) yield return op;
        foreach (var op in Until(() => Word(5) is { } c && c.LocalScale.X > 0.97f && PointsShown(), 2, "the combo banner")) yield return op;
        yield return Stop("combo 1");
        foreach (var op in Until(() => FeedbackGone() && PieceResting(2), 3, "a quiet board")) yield return op;
        foreach (var op in DragPiece(2, 0, 2)) yield return op;
        foreach (var op in Until(() => Word(5) is { } c && c.LocalScale.X > 0.97f && PointsShown(), 2, "the combo banner")) yield return op;
        yield return Stop("combo 2");
        foreach (var op in Until(() => Word(0) is { } g && g.LocalScale.X > 0.97f, 3, "the word for two lines")) yield return op;
        yield return Stop("two lines after a combo");
    }

    /// <summary>A game lost with a new record past the end of the first leg: the postcard, then Continue.</summary>
    IEnumerable<Op> RecordPostcardContinue()
    {
        var store = StorePreset.LosingGame(clearing: false, score: 250).Int(StoreKeys.CurTargetState, 4).Int(StoreKeys.BestScore, 200);
        foreach (var op in Launch("record, postcard and continue", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        yield return Stop("a game about to be lost");
        foreach (var op in DragPiece(0, 0, 0)) yield return op;
        foreach (var op in Until(() => Scene.ScenesManager.IsReviveOfferOpen, 4, "the revive offer")) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("revive offer");
        foreach (var op in Press(Scene.ReviveDecline)) yield return op;
        foreach (var op in GameOverScreen()) yield return op;
        foreach (var op in Until(() => Scene.PostcardPopups[0].ActiveInHierarchy, 4, "the postcard pop-up")) yield return op;
        foreach (var op in Seconds(1f)) yield return op;
        yield return Stop("postcard pop-up");
        foreach (var op in Press(Scene.PostcardShareButtons[0])) yield return op;
        yield return Stop("postcard shared");
        foreach (var op in Press(Scene.PostcardCloseButtons[0])) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("game over: a record, Continue");
        foreach (var op in Press(Scene.ContinueButton)) yield return op;
        foreach (var op in Until(() => !Scene.ScenesManager.Transition && Scene.ScenesManager.GetCurrentScene() == Flow.Scene.Game, 3, "the game after Continue")) yield return op;
        // The game-over screen fades away, then three lines of tiles spin off the board.
        foreach (var op in Seconds(0.4f)) yield return op;
        foreach (var op in Until(() => TrayResting() && NoTileLeaving(), 3, "the lines cleared after Continue")) yield return op;
        yield return Stop("the game after Continue");
        // A continued game is a game like any other: the settings and the book open.
        foreach (var op in Press(Scene.SettingsButton)) yield return op;
        foreach (var op in Press(Scene.SettingsClose)) yield return op;
        foreach (var op in Press(Scene.BookButton)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        foreach (var op in Press(Scene.BookClose)) yield return op;
    }

    /// <summary>A revive through a rewarded video, then an interstitial card.</summary>
    IEnumerable<Op> ReviveAndAds()
    {
        var store = StorePreset.LosingGame(clearing: false, score: 60).Int(StoreKeys.BestScore, 5000);
        foreach (var op in Launch("revive and ads", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in Until(() => Scene.AdCards.Banner.ActiveSelf, 4, "the banner")) yield return op;
        yield return Stop("game with the banner");
        foreach (var op in DragPiece(0, 0, 0)) yield return op;
        foreach (var op in Until(() => Scene.ScenesManager.IsReviveOfferOpen, 4, "the revive offer")) yield return op;
        foreach (var op in Press(Scene.ReviveButton)) yield return op;
        foreach (var op in Until(() => Scene.AdCards.Rewarded.ActiveSelf, 3, "the rewarded video")) yield return op;
        foreach (var op in Seconds(1f)) yield return op;
        yield return Stop("rewarded video");
        foreach (var op in Until(() => Scene.AdCards.RewardEarned, 8, "the reward")) yield return op;
        foreach (var op in Frames(2)) yield return op;
        yield return Stop("rewarded video: reward earned");
        foreach (var op in Press(Scene.AdCards.RewardedClose)) yield return op;
        foreach (var op in Until(() => !Scene.GameManager.Paused && TrayResting(), 3, "the revived game")) yield return op;
        yield return Stop("the game after a revive");
        // What a revive says when no video is ready.
        Scene.ScenesManager.ShowTipText();
        foreach (var op in Frames(3)) yield return op;
        yield return Stop("no video ready");
        foreach (var op in Until(() => !Scene.TipText.ActiveSelf, 3, "the tip to go")) yield return op;

        Scene.AdCards.ShowInterstitial(1.5f, () => { }, () => { });
        foreach (var op in Frames(3)) yield return op;
        yield return Stop("interstitial, counting down");
        foreach (var op in Until(() => Scene.AdCards.InterstitialClosable, 3, "the interstitial's close button")) yield return op;
        yield return Stop("interstitial");
        foreach (var op in Press(Scene.AdCards.LearnMore)) yield return op;
        yield return Stop("interstitial, nothing to open");
        foreach (var op in Press(Scene.AdCards.InterstitialClose)) yield return op;
    }

    /// <summary>A game lost at the end of a leg: Play again waits, dimmed, its ring filling, until the journey bar has filled.</summary>
    IEnumerable<Op> JourneyCounted()
    {
        var store = StorePreset.LosingGame(clearing: false, score: 60).Int(StoreKeys.BestScore, 5000).Int(StoreKeys.CurTargetState, 3).Int(StoreKeys.CurTargetScore, 600);
        foreach (var op in Launch("the journey counted", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in DragPiece(0, 0, 0)) yield return op;
        foreach (var op in Until(() => Scene.ScenesManager.IsReviveOfferOpen, 4, "the revive offer")) yield return op;
        foreach (var op in Press(Scene.ReviveDecline)) yield return op;
        foreach (var op in GameOverScreen()) yield return op;
        yield return Stop("game over: the journey bar filling");
        foreach (var op in Press(Scene.RestartButton)) yield return op;
        foreach (var op in Until(() => Scene.TravelManager.CanReplayGame, 4, "the full journey bar")) yield return op;
        foreach (var op in Frames(2)) yield return op;
        yield return Stop("game over: the journey bar full");
        foreach (var op in Press(Scene.RestartButton)) yield return op;
        foreach (var op in Settle()) yield return op;
    }

    /// <summary>A continued game lost again: no second Continue, with or without a record.</summary>
    IEnumerable<Op> LossWithout(bool record)
    {
        var store = StorePreset.LosingGame(clearing: false, score: record ? 250 : 60).Int(StoreKeys.BestScore, record ? 200 : 5000).Int(StoreKeys.ContinueGame, 0);
        foreach (var op in Launch(record ? "a record, no Continue" : "no record, no Continue", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in DragPiece(0, 0, 0)) yield return op;
        // A game continued once ends straight away when it is lost again.
        foreach (var op in Until(() => Scene.ScenesManager.IsReviveOfferOpen || Scene.GameManager.GameOver, 4, "the end of the game")) yield return op;
        if (Scene.ScenesManager.IsReviveOfferOpen)
            foreach (var op in Press(Scene.ReviveDecline)) yield return op;
        foreach (var op in GameOverScreen()) yield return op;
        yield return Stop(record ? "game over: a record, no Continue" : "game over: no record, no Continue");
        if (record)
        {
            foreach (var op in Press(Scene.RestartButton)) yield return op;
            foreach (var op in Settle()) yield return op;
        }
        else
        {
            foreach (var op in Press(Scene.HomeButton)) yield return op;
            foreach (var op in Settle()) yield return op;
        }
    }

    /// <summary>An item collected on the road, then a flight to the next country.</summary>
    IEnumerable<Op> JourneyMoments()
    {
        string[] rows = { "........", "........", "........", "........", "........", "........", "........", ".0000000" };
        var collect = StorePreset.SavedGame(rows, new (int, int)?[] { (Shapes.SingleTile, 2), (10, 3), (1, 4) }, 300).Int(StoreKeys.CurTargetScore, 5);
        foreach (var op in Launch("an item on the road", collect)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in Watching(DragPiece(0, 0, 0), "an item coming")) yield return op;
        foreach (var op in Watching(Until(() => Scene.CollectNode.GetComponent<RotateCollect>() is { Enabled: true }, 2, "the sign swinging in"), "an item coming")) yield return op;
        foreach (var op in Watching(Seconds(1.5f), "the sign swinging in")) yield return op;
        yield return Stop("an item on the way");
        foreach (var op in Watching(Until(() => Scene.TravelManager.IsIdleState, 8, "the hero stopping at the item"), "the sign swinging in")) yield return op;
        foreach (var op in Watching(Seconds(0.5f), "the item collected")) yield return op;
        yield return Stop("an item collected");

        var flight = StorePreset.SavedGame(rows, new (int, int)?[] { (Shapes.SingleTile, 2), (10, 3), (1, 4) }, 300)
            .Int(StoreKeys.CurTargetState, 3).Int(StoreKeys.CurTargetScore, 5);
        foreach (var op in Launch("a flight", flight)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in PressJourneyTips()) yield return op;
        foreach (var op in Watching(DragPiece(0, 0, 0), "the flight coming")) yield return op;
        foreach (var op in Watching(Until(() => Scene.FlightNode.ActiveSelf, 6, "the flight"), "the flight coming")) yield return op;
        foreach (var op in Watching(Seconds(1.5f), "the flight")) yield return op;
        yield return Stop("flight");
        foreach (var op in Watching(Until(() => !Scene.FlightNode.ActiveSelf && !Scene.TravelManager.IsPlayingPlane, 6, "the end of the flight"), "the flight")) yield return op;
        foreach (var op in PressJourneyTips()) yield return op;
        foreach (var op in Press(Scene.BookButton)) yield return op;
        foreach (var op in Seconds(0.4f)) yield return op;
        yield return Stop("book after a flight");
        foreach (var op in Press(Scene.BookPostcardShare[0])) yield return op;
        foreach (var op in Press(Scene.Book.CollectBookmarkGreyButton!)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("book after a flight: the items found");
        foreach (var op in Press(Scene.BookClose)) yield return op;
    }

    /// <summary>The menu's Daily: the calendar of this month and the last, every day that can be chosen, a practice game and back.</summary>
    IEnumerable<Op> Daily()
    {
        foreach (var op in Launch("daily", StorePreset.Regular())) yield return op;
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(Scene.DailyButton)) yield return op;
        yield return Stop("daily: today, nothing played");
        foreach (var op in PressDays()) yield return op;
        foreach (var op in Press(Scene.DailyPrevious)) yield return op;
        foreach (var op in PressDays()) yield return op;
        yield return Stop("daily: a past day chosen");
        foreach (var op in Press(Scene.DailyNext)) yield return op;
        foreach (var op in Press(Scene.DailyPrevious)) yield return op;
        foreach (var op in Press(Scene.DailyScreen.PlayButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Until(() => TrayResting(), 3, "a resting tray")) yield return op;
        yield return Stop("daily: a practice game");
        foreach (var op in Press(Scene.PauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        foreach (var op in Press(Scene.PauseHomeButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        yield return Stop("daily: back from practice");
        foreach (var op in Press(Scene.DailyClose)) yield return op;
    }

    /// <summary>Every day of the shown month that can be chosen, in turn.</summary>
    IEnumerable<Op> PressDays()
    {
        var days = Scene.DailyScreen.DayButtons;
        for (int i = 0; i < days.Length; i++)
        {
            if (!days[i].Obj.ActiveInHierarchy || !days[i].Interactable) continue;
            foreach (var op in Press(days[i])) yield return op;
        }
    }

    /// <summary>The menu's row: the statistics of a player with a long history, the settings over the menu, and Quit.</summary>
    IEnumerable<Op> Statistics()
    {
        foreach (var op in Launch("no games yet", StorePreset.Regular())) yield return op;
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(Scene.StatisticsButton)) yield return op;
        yield return Stop("statistics before any game");
        foreach (var op in Press(Scene.StatisticsClose)) yield return op;

        var store = StorePreset.Regular().History(StorePreset.SampleHistory(140, HeadlessHost.VirtualStart.ToLocalTime()));
        foreach (var op in Launch("statistics", store)) yield return op;
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(Scene.StatisticsButton)) yield return op;
        yield return Stop("statistics of many games");
        foreach (var op in Press(Scene.StatisticsClose)) yield return op;
        foreach (var op in Press(Scene.MenuSettingsButton)) yield return op;
        yield return Stop("settings over the menu");
        // A press on a volume slider sets it there: the middle of the track, half the volume.
        foreach (var op in Press(Scene.MusicVolume.Obj.GetComponent<Button>()!)) yield return op;
        foreach (var op in Press(Scene.SoundVolume.Obj.GetComponent<Button>()!)) yield return op;
        foreach (var op in Press(Scene.MusicToggle)) yield return op;
        foreach (var op in Press(Scene.SoundToggle)) yield return op;
        foreach (var op in Press(Scene.MotionToggle)) yield return op;
        yield return Stop("settings at half volume, all off");
        foreach (var op in Press(Scene.SettingsClose)) yield return op;
        foreach (var op in Press(Scene.QuitButton)) yield return op;
        if (!Engine.QuitRequested) Findings.Add($"{chapter}: Quit did not end the game");
    }

    /// <summary>A kept game watched from the statistics: its bar at each speed, paused, over, and left; the best game too.</summary>
    IEnumerable<Op> Watching()
    {
        var game = ReplayWatch.SampleGame(3);
        if (game.Length == 0)
        {
            Findings.Add("watching: the autoplay kept no game to watch");
            yield break;
        }
        var store = StorePreset.Regular().History(StorePreset.SampleHistory(40, HeadlessHost.VirtualStart.ToLocalTime())).WithFile(Replays.ReplayShelf.SlotName(0), game).WithFile(Replays.ReplayShelf.BestName, game);
        foreach (var op in Launch("watching a kept game", store)) yield return op;
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(Scene.StatisticsButton)) yield return op;
        yield return Stop("statistics with games to watch");
        foreach (var op in Press(Scene.WatchLastButton)) yield return op;
        var watch = App.Watching;
        if (watch == null)
        {
            Findings.Add($"{chapter}: Watch last did not start the game");
            yield break;
        }
        var bar = watch.App.Scene.ReplayControls;
        foreach (var op in Until(() => watch.App.Scene.ScenesManager.GetCurrentScene() == Flow.Scene.Game && !watch.App.Scene.ScenesManager.Transition, 4, "the game watched")) yield return op;
        foreach (var op in Seconds(2f)) yield return op;
        yield return Stop("a kept game at 1×");
        foreach (var op in Press(bar.SpeedButton)) yield return op;
        yield return Stop("a kept game at 2×");
        foreach (var op in Press(bar.SpeedButton)) yield return op;
        foreach (var op in Press(bar.PauseButton)) yield return op;
        yield return Stop("a kept game at 4×, paused");
        foreach (var op in Press(bar.PauseButton)) yield return op;
        foreach (var op in Until(() => bar.Over, watch.FrameLimit / 60f / 4, "the end of the game watched")) yield return op;
        yield return Stop("a kept game over, on its last board");
        foreach (var op in Press(bar.LeaveButton)) yield return op;
        if (App.Watching != null) Findings.Add($"{chapter}: Leave did not end the watching");
        yield return Stop("back to the statistics");
        foreach (var op in Press(Scene.WatchBestButton)) yield return op;
        foreach (var op in Seconds(1f)) yield return op;
        if (App.Watching == null) Findings.Add($"{chapter}: Watch best did not start the game");
        else foreach (var op in Press(App.Watching.App.Scene.ReplayControls.LeaveButton)) yield return op;
        foreach (var op in Press(Scene.StatisticsClose)) yield return op;
    }

    /// <summary>The journey strip's icons shown now (the leg, the distance, the gift) and the items found on the road, each pressed for its tip.</summary>
    IEnumerable<Op> PressJourneyTips()
    {
        var strip = new List<Button>();
        void Collect(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<Button>() is { } b) strip.Add(b);
            foreach (var c in o.ChildrenSnapshot()) Collect(c);
        }
        Collect(Scene.TargetScoreNode);
        Collect(Scene.FoundItems);
        foreach (var b in strip)
            foreach (var op in Press(b)) yield return op;
    }

    IEnumerable<Op> Finish()
    {
        foreach (var (button, where) in firstSeenAt)
            if (!pressedWithEffect.Contains(button))
                Findings.Add($"{where}: button {button} is shown at full strength but the walk never pressed it to see it work");
        yield break;
    }

    // ------------------------------------------------------------------ steps

    Op Stop(string name)
    {
        string where = $"{chapter}: {name}";
        Stops.Add(where);
        NoteFullStrength(where);
        return new Op(OpKind.Stop, where);
    }

    /// <summary>
    /// The chapter name is set before the op goes out. The frames after it already run in the new
    /// game, so the host must have replaced app by then.
    /// </summary>
    IEnumerable<Op> Launch(string name, StorePreset store)
    {
        chapter = name;
        yield return new Op(OpKind.Launch, name, store);
        foreach (var op in Frames(5)) yield return op;
    }

    /// <summary>The frames of a stretch in which things move, with a look at the layout every few of them.</summary>
    IEnumerable<Op> Watching(IEnumerable<Op> stretch, string name, int every = 4)
    {
        int frames = 0;
        foreach (var op in stretch)
        {
            yield return op;
            if (op.Kind != OpKind.Frame || ++frames % every != 0) continue;
            string where = $"{chapter}: {name} (in motion)";
            LooksInPassing.Add(where);
            yield return new Op(OpKind.Watch, where);
        }
    }

    static IEnumerable<Op> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return new Op(OpKind.Frame, "");
    }

    /// <summary>
    /// Counts 60 frames to a second and rounds up, with at least one frame: 1.5 gives 90 frames and
    /// 0 gives 1.
    /// </summary>
    static IEnumerable<Op> Seconds(float s) => Frames(Math.Max(1, (int)MathF.Ceiling(s * 60)));

    IEnumerable<Op> Until(Func<bool> condition, float maxSeconds, string what)
    {
        int limit = (int)(maxSeconds * 60);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) yield break;
            yield return new Op(OpKind.Frame, "");
        }
        if (!condition()) Findings.Add($"{chapter}: {what} never came (waited {maxSeconds:0.#} s)");
    }

    IEnumerable<Op> Settle() => Until(() => !Scene.ScenesManager.Transition, 3, "the end of a change of screen");

    /// <summary>
    /// A fixed wait of 72 frames for the menu to come in; it checks nothing.
    /// </summary>
    IEnumerable<Op> Menu() => Seconds(1.2f);

    IEnumerable<Op> PlayFromMenu()
    {
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(Scene.PlayButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Until(() => TrayResting(), 3, "a resting tray")) yield return op;
    }

    /// <summary>Waits for a guide step's piece and board: (x, y) is a tile of that step's pattern.</summary>
    IEnumerable<Op> GuideStep(int step, int x, int y) =>
        Until(() => Scene.ProgressManager.CurGuideStep == step && PieceResting(0) && Scene.BoardManager.BoardBlocks[x, y] != null, 3, $"guide step {step}");

    IEnumerable<Op> GameOverScreen()
    {
        foreach (var op in Until(() => Scene.ScenesManager.GetCurrentScene() == Flow.Scene.GameOverScreen && !Scene.ScenesManager.Transition, 10, "the game-over screen")) yield return op;
        // The card grows in and the journey bar fills.
        foreach (var op in Seconds(0.6f)) yield return op;
    }

    IEnumerable<Op> DragPiece(int slot, int ax, int ay, bool release = true)
    {
        var bm = Scene.BoardManager;
        var b = bm.Blocks[slot];
        if (b == null || !SceneObject.Exists(b.Obj))
        {
            Findings.Add($"{chapter}: no piece in tray slot {slot} to play");
            yield break;
        }
        foreach (var op in Until(() => !b.IsMoving() && !b.IsScaling(), 2, $"the piece in slot {slot} to rest")) yield return op;
        var cam = Engine.MainCamera!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var from = Screen(b.Obj.Position);
        var centre = new Vector3(ax + (b.Size.X - 1) / 2f, ay + (b.Size.Y - 1) / 2f, 0);
        var to = Screen(new Vector3(centre.X, centre.Y - InputManager.FingerOffsetY, 0));
        Engine.Input.SetPointer(true, from);
        yield return new Op(OpKind.Frame, "");
        for (int i = 1; i <= 10; i++)
        {
            Engine.Input.SetPointer(true, Vector2.Lerp(from, to, i / 10f));
            yield return new Op(OpKind.Frame, "");
        }
        held = to;
        if (!release) yield break;
        Engine.Input.SetPointer(false, to);
        yield return new Op(OpKind.Frame, "");
    }

    /// <summary>
    /// The point over the board where HoldPiece left the pointer; LetGo falls back on it when slot
    /// 0 is empty.
    /// </summary>
    Vector2 held;

    /// <summary>Picks up the piece of a slot and holds it over the middle of the board.</summary>
    IEnumerable<Op> HoldPiece(int slot)
    {
        var b = Scene.BoardManager.Blocks[slot];
        if (b == null) { Findings.Add($"{chapter}: no piece in tray slot {slot} to hold"); yield break; }
        var cam = Engine.MainCamera!;
        var s0 = cam.WorldToScreenPoint(b.Obj.Position);
        var s1 = cam.WorldToScreenPoint(new Vector3(3.5f, 3.5f - InputManager.FingerOffsetY, 0));
        var from = new Vector2(s0.X, s0.Y);
        held = new Vector2(s1.X, s1.Y);
        Engine.Input.SetPointer(true, from);
        yield return new Op(OpKind.Frame, "");
        for (int i = 1; i <= 10; i++)
        {
            Engine.Input.SetPointer(true, Vector2.Lerp(from, held, i / 10f));
            yield return new Op(OpKind.Frame, "");
        }
        foreach (var op in Seconds(0.3f)) yield return op;
    }

    /// <summary>Lets go of a held piece where it is; it goes back to the tray.</summary>
    IEnumerable<Op> LetGo()
    {
        var tray = Scene.BoardManager.Blocks[0];
        var cam = Engine.MainCamera!;
        var back = tray == null ? held : Flat(cam.WorldToScreenPoint(tray.BasePosition));
        Engine.Input.SetPointer(true, back);
        yield return new Op(OpKind.Frame, "");
        Engine.Input.SetPointer(false, back);
        yield return new Op(OpKind.Frame, "");
        foreach (var op in Until(() => TrayResting(), 3, "the piece back in the tray")) yield return op;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Presses a button as a finger would and watches what follows: a button at full strength must
    /// change what the screen shows; a dimmed one may at most put up a notice.
    /// </summary>
    IEnumerable<Op> Press(Button b, [CallerArgumentExpression(nameof(b))] string? expr = null)
    {
        string id = Id(b.Obj);
        if (!b.Obj.ActiveInHierarchy)
        {
            Findings.Add($"{chapter}: button {id} is not on screen to press ({expr})");
            yield break;
        }
        bool full = FullStrength(b);
        var before = Fingerprint(out int noticeBefore);
        var at = PointOf(b.Obj);
        Engine.Input.SetPointer(true, at);
        yield return new Op(OpKind.Frame, "");
        Engine.Input.SetPointer(false, at);
        yield return new Op(OpKind.Frame, "");
        bool changed = false, notice = false;
        for (int i = 0; i < 60 && !changed; i++)
        {
            yield return new Op(OpKind.Frame, "");
            changed = Fingerprint(out int n) != before;
            notice |= n != noticeBefore;
        }
        if (full && (changed || notice)) pressedWithEffect.Add(id);
        else if (full) Findings.Add($"{chapter}: button {id} is shown at full strength but a press changed nothing");
        else if (changed) Findings.Add($"{chapter}: button {id} looks disabled but a press acted");
        else if (!notice && !Dimmed(b)) Findings.Add($"{chapter}: button {id} refused a press without looking disabled");
    }

    // ------------------------------------------------------------------ what a player sees

    /// <summary>Whether a button looks and acts live: enabled, not under anything, drawn at full strength.</summary>
    public bool FullStrength(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable || !UIEvents.IsClickable(b.Obj)) return false;
        var hit = Engine.UI.HitTest(PointOf(b.Obj), out _);
        if (hit == null || (hit != b.Obj && !hit.IsChildOf(b.Obj))) return false;
        return !Dimmed(b);
    }

    bool Dimmed(Button b) => UIEvents.DrawnAlpha(b.Obj) < 0.9f || !b.Interactable;

    void NoteFullStrength(string where)
    {
        foreach (var canvas in Engine.UI.SortedCanvases().ToArray())
            foreach (var b in ButtonsUnder(canvas.Obj))
                if (FullStrength(b))
                {
                    string id = Id(b.Obj);
                    firstSeenAt.TryAdd(id, where);
                }
    }

    static IEnumerable<Button> ButtonsUnder(SceneObject o)
    {
        if (!o.ActiveSelf) yield break;
        if (o.GetComponent<Button>() is { } b) yield return b;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var c in ButtonsUnder(o.GetChild(i))) yield return c;
    }

    Vector2 PointOf(SceneObject ui)
    {
        var canvas = ui.GetComponentInParent<Canvas>()!;
        var c = ui.Rect!.WorldCenter;
        return new Vector2(c.X, c.Y) * canvas.ScaleFactor;
    }

    static string Id(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null && p.GetComponent<Canvas>() == null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// A summary of what the screen shows that presses change: the current screen, pauses, which
    /// interface elements are shown, their texts and pictures, groups' strengths and scroll positions.
    /// The notice at the bottom, and its words, are counted apart.
    /// </summary>
    long Fingerprint(out int notice)
    {
        var h = new HashCode();
        var sm = Scene.ScenesManager;
        h.Add(sm.GetCurrentScene());
        h.Add(sm.Transition);
        h.Add(Scene.GameManager.Paused);
        h.Add(Engine.Clock.TimeScale);
        h.Add(Engine.QuitRequested);
        // A notice, and which: a press may put a new one in place of another still showing.
        notice = Scene.Toast.ActiveSelf ? 1 + (Scene.Toast.GetComponentInChildren<Text>()?.Content.GetHashCode(StringComparison.Ordinal) ?? 0) : 0;
        foreach (var canvas in Engine.UI.SortedCanvases().ToArray()) Add(ref h, canvas.Obj);
        return h.ToHashCode();
    }

    void Add(ref HashCode h, SceneObject o)
    {
        if (!o.ActiveSelf || o == Scene.Toast) return;
        h.Add(RuntimeHelpers.GetHashCode(o));
        if (o.GetComponent<UIGroup>() is { } g) { h.Add(MathF.Round(g.Alpha, 1)); h.Add(g.Interactable); }
        if (o.GetComponent<Text>() is { } t && !t.Obj.Name.Contains("Countdown", StringComparison.Ordinal)) h.Add(t.Content);
        if (o.GetComponent<Image>() is { } img) h.Add(img.Sprite?.Name);
        if (o.GetComponent<ScrollRect>() is { } sr) h.Add(MathF.Round(sr.VerticalNormalizedPosition, 2));
        for (int i = 0; i < o.ChildCount; i++) Add(ref h, o.GetChild(i));
    }

    bool PieceResting(int slot)
    {
        var b = Scene.BoardManager.Blocks[slot];
        return b != null && SceneObject.Exists(b.Obj) && !b.IsMoving() && !b.IsScaling();
    }

    bool TrayResting()
    {
        var bm = Scene.BoardManager;
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            var b = bm.Blocks[i];
            if (b != null && SceneObject.Exists(b.Obj) && (b.IsMoving() || b.IsScaling())) return false;
        }
        return true;
    }

    bool NoTileLeaving()
    {
        foreach (var t in Engine.FindAll<BlockTile>())
            if (t.DestroyAnimation is { Enabled: true }) return false;
        return true;
    }

    SceneObject? Word(int child)
    {
        var e = Scene.Encourage;
        if (e.ChildCount <= child) return null;
        var w = e.GetChild(child);
        return w.ActiveSelf ? w : null;
    }

    bool FeedbackGone()
    {
        var e = Scene.Encourage;
        for (int i = 0; i < e.ChildCount; i++) if (e.GetChild(i).ActiveSelf) return false;
        return !PointsShown();
    }

    bool PointsShown() => Scene.PointsShell.Obj.GetComponent<UIGroup>() is { Alpha: > 0.5f };

    float PointsAge() => Scene.PointsShell.StateTime;
}
