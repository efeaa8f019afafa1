using System.Numerics;
using System.Runtime.CompilerServices;
using Octoblock.Core;
using Octoblock.Flow;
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
    public readonly record struct Op(OpKind kind, string name, StorePreset? store = null);

    /// <summary>The game of the current chapter; the host sets it after each launch.</summary>
    public GameApp app = null!;
    GameScene scene => app.scene;
    // A game being watched takes the presses and is the one looked at.
    Engine engine => app.activeEngine;

    /// <summary>What went wrong on the walk (presses that did nothing, sights never reached).</summary>
    public readonly List<string> findings = new();
    /// <summary>The sights in the order they were reached.</summary>
    public readonly List<string> stops = new();
    /// <summary>The stretches of motion looked at in passing, one entry a look.</summary>
    public readonly List<string> looksInPassing = new();

    readonly Dictionary<string, string> firstSeenAt = new();
    readonly HashSet<string> pressedWithEffect = new();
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
        foreach (var op in Press(scene.playButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Until(() => PieceResting(0), 3, "the first guide piece")) yield return op;
        yield return Stop("guide step 1");
        // Not open yet during the guide: they look it, and a press changes nothing but a word.
        foreach (var op in Press(scene.settingsButton)) yield return op;
        foreach (var op in Press(scene.bookButton)) yield return op;

        foreach (var op in DragPiece(0, 3, 3)) yield return op;
        foreach (var op in GuideStep(2, 2, 7)) yield return op;
        yield return Stop("guide step 2");
        foreach (var op in DragPiece(0, 2, 2)) yield return op;
        foreach (var op in GuideStep(3, 3, 7)) yield return op;
        yield return Stop("guide step 3");
        foreach (var op in DragPiece(0, 3, 3)) yield return op;
        foreach (var op in Until(() => Word(4) is { } w && w.localScale.X > 0.97f, 3, "the all-clear word")) yield return op;
        yield return Stop("all clear");
        foreach (var op in Until(FeedbackGone, 4, "the end of the feedback")) yield return op;
        foreach (var op in Until(() => TrayResting(), 3, "a resting tray")) yield return op;
        yield return Stop("game");
        foreach (var op in PressJourneyTips()) yield return op;
        yield return Stop("game: a journey tip");

        foreach (var op in Press(scene.pauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        yield return Stop("pause");
        // Restart asks first in a game with points; Keep playing goes back to the game.
        foreach (var op in Press(scene.pauseRestartButton)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("start over?");
        foreach (var op in Press(scene.confirmCancel)) yield return op;
        foreach (var op in Until(() => !scene.scenesManager.isPauseShown && !scene.gameManager.paused, 2, "the pause screen to close")) yield return op;
        foreach (var op in Press(scene.pauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        foreach (var op in Press(scene.resumeButton)) yield return op;
        foreach (var op in Until(() => !scene.scenesManager.isPauseShown && !scene.gameManager.paused, 2, "the pause screen to close")) yield return op;

        foreach (var op in Press(scene.settingsButton)) yield return op;
        yield return Stop("settings");
        foreach (var op in Press(scene.musicToggle)) yield return op;
        foreach (var op in Press(scene.musicToggle)) yield return op;
        foreach (var op in Press(scene.soundToggle)) yield return op;
        foreach (var op in Press(scene.soundToggle)) yield return op;
        foreach (var op in Press(scene.motionToggle)) yield return op;
        foreach (var op in Press(scene.motionToggle)) yield return op;
        foreach (var op in Press(scene.contrastToggle)) yield return op;
        yield return Stop("settings: high contrast on");
        foreach (var op in Press(scene.settingsClose)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("a game in high contrast");
        foreach (var op in Press(scene.settingsButton)) yield return op;
        foreach (var op in Press(scene.contrastToggle)) yield return op;
        foreach (var op in Press(scene.settingsClose)) yield return op;

        foreach (var op in Press(scene.bookButton)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("book: items");
        var book = scene.book;
        foreach (var (tab, name) in new[] { (book.usTabBtn!, "America"), (book.moxigeTabBtn!, "Mexico"), (book.homeTabBtn!, "Home") })
        {
            foreach (var op in Press(tab)) yield return op;
            foreach (var op in Seconds(0.9f)) yield return op;
            yield return Stop($"book: items, {name}");
        }
        foreach (var op in Press(book.cardBookmarkGreyBtn!)) yield return op;
        yield return Stop("book: postcards");
        foreach (var op in Press(book.collectBookmarkGreyBtn!)) yield return op;
        foreach (var op in Press(scene.bookClose)) yield return op;

        foreach (var op in Press(scene.pauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        foreach (var op in Press(scene.pauseHomeButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Press(scene.travelButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        yield return Stop("travel");
        // Each stop of the map names itself and says whether it was reached.
        var route = scene.routeMap.m_routPointNode!;
        for (int i = 0; i < route.childCount; i++)
            if (route.GetChild(i).GetComponent<Button>() is { } stop)
                foreach (var op in Press(stop)) yield return op;
        yield return Stop("travel: a stop's tip");
        foreach (var op in Press(scene.travelBack)) yield return op;
        foreach (var op in Settle()) yield return op;
    }

    /// <summary>A newcomer who skips the guide: a real game at once.</summary>
    IEnumerable<Op> SkippedGuide()
    {
        foreach (var op in Launch("guide skipped", new StorePreset())) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in Press(scene.guideSkip)) yield return op;
        foreach (var op in Until(() => TrayResting() && scene.boardManager.curOptBlockCount == 3, 3, "the tray of a real game")) yield return op;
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
        foreach (var op in Until(() => scene.inputManager.refuseLevel > 0.99f, 2, "the refusing tint")) yield return op;
        yield return Stop("a piece held where it cannot go");
        engine.input.SetPointer(false, held);
        foreach (var op in Frames(6)) yield return op;
        yield return Stop("a refused drop");
        foreach (var op in Until(() => TrayResting() && scene.boardManager.blocks[0] is { } b && !scene.inputManager.ShowsRefusal(b), 3, "the refused piece at home")) yield return op;
        foreach (var op in DragPiece(1, 0, 0)) yield return op;
        foreach (var op in Until(() => PieceResting(2), 2, "the next piece")) yield return op;
        foreach (var op in DragPiece(2, 7, 7)) yield return op;
        foreach (var op in Until(() => scene.newBestBanner.activeSelf && scene.newBestBanner.GetChild(0).localScale.X > 0.97f, 2, "the new-best banner")) yield return op;
        yield return Stop("a new best score");
        foreach (var op in Until(() => !scene.newBestBanner.activeSelf, 3, "the new-best banner to go")) yield return op;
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
        foreach (var op in Press(scene.pauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        foreach (var op in Press(scene.pauseRestartButton)) yield return op;
        if (scene.confirmPanel.activeSelf)
            foreach (var op in Press(scene.confirmRestart)) yield return op;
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
            .Int(StoreKeys.BestScore, 980).Int(StoreKeys.CurTargeState, 1).Int(StoreKeys.CurTargetScore, 150);
        foreach (var op in Launch("combos", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in DragPiece(0, 0, 7)) yield return op;
        foreach (var op in Until(() => PointsShown() && PointsAge() > 0.3f, 2, "the points of a top-row clear")) yield return op;
        yield return Stop("points from the top row");
        foreach (var op in Until(() => FeedbackGone() && PieceResting(1), 3, "a quiet board")) yield return op;
        foreach (var op in DragPiece(1, 0, 1)) yield return op;
        foreach (var op in Until(() => Word(5) is { } c && c.localScale.X > 0.97f && PointsShown(), 2, "the combo banner")) yield return op;
        yield return Stop("combo 1");
        foreach (var op in Until(() => FeedbackGone() && PieceResting(2), 3, "a quiet board")) yield return op;
        foreach (var op in DragPiece(2, 0, 2)) yield return op;
        foreach (var op in Until(() => Word(5) is { } c && c.localScale.X > 0.97f && PointsShown(), 2, "the combo banner")) yield return op;
        yield return Stop("combo 2");
        foreach (var op in Until(() => Word(0) is { } g && g.localScale.X > 0.97f, 3, "the word for two lines")) yield return op;
        yield return Stop("two lines after a combo");
    }

    /// <summary>A game lost with a new record past the end of the first leg: the postcard, then Continue.</summary>
    IEnumerable<Op> RecordPostcardContinue()
    {
        var store = StorePreset.LosingGame(clearing: false, score: 250).Int(StoreKeys.CurTargeState, 4).Int(StoreKeys.BestScore, 200);
        foreach (var op in Launch("record, postcard and continue", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        yield return Stop("a game about to be lost");
        foreach (var op in DragPiece(0, 0, 0)) yield return op;
        foreach (var op in Until(() => scene.scenesManager.isReviveOfferOpen, 4, "the revive offer")) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("revive offer");
        foreach (var op in Press(scene.reviveDecline)) yield return op;
        foreach (var op in GameOverScreen()) yield return op;
        foreach (var op in Until(() => scene.postcardPopups[0].activeInHierarchy, 4, "the postcard pop-up")) yield return op;
        foreach (var op in Seconds(1f)) yield return op;
        yield return Stop("postcard pop-up");
        foreach (var op in Press(scene.postcardShareButtons[0])) yield return op;
        yield return Stop("postcard shared");
        foreach (var op in Press(scene.postcardCloseButtons[0])) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("game over: a record, Continue");
        foreach (var op in Press(scene.continueButton)) yield return op;
        foreach (var op in Until(() => !scene.scenesManager.transition && scene.scenesManager.getCurrentScene() == Scene.Game, 3, "the game after Continue")) yield return op;
        // The game-over screen fades away, then three lines of tiles spin off the board.
        foreach (var op in Seconds(0.4f)) yield return op;
        foreach (var op in Until(() => TrayResting() && NoTileLeaving(), 3, "the lines cleared after Continue")) yield return op;
        yield return Stop("the game after Continue");
        // A continued game is a game like any other: the settings and the book open.
        foreach (var op in Press(scene.settingsButton)) yield return op;
        foreach (var op in Press(scene.settingsClose)) yield return op;
        foreach (var op in Press(scene.bookButton)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        foreach (var op in Press(scene.bookClose)) yield return op;
    }

    /// <summary>A revive through a rewarded video, then an interstitial card.</summary>
    IEnumerable<Op> ReviveAndAds()
    {
        var store = StorePreset.LosingGame(clearing: false, score: 60).Int(StoreKeys.BestScore, 5000);
        foreach (var op in Launch("revive and ads", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in Until(() => scene.adCards.banner.activeSelf, 4, "the banner")) yield return op;
        yield return Stop("game with the banner");
        foreach (var op in DragPiece(0, 0, 0)) yield return op;
        foreach (var op in Until(() => scene.scenesManager.isReviveOfferOpen, 4, "the revive offer")) yield return op;
        foreach (var op in Press(scene.reviveButton)) yield return op;
        foreach (var op in Until(() => scene.adCards.rewarded.activeSelf, 3, "the rewarded video")) yield return op;
        foreach (var op in Seconds(1f)) yield return op;
        yield return Stop("rewarded video");
        foreach (var op in Until(() => scene.adCards.rewardEarned, 8, "the reward")) yield return op;
        foreach (var op in Frames(2)) yield return op;
        yield return Stop("rewarded video: reward earned");
        foreach (var op in Press(scene.adCards.rewardedClose)) yield return op;
        foreach (var op in Until(() => !scene.gameManager.paused && TrayResting(), 3, "the revived game")) yield return op;
        yield return Stop("the game after a revive");
        // What a revive says when no video is ready.
        scene.scenesManager.showTipText();
        foreach (var op in Frames(3)) yield return op;
        yield return Stop("no video ready");
        foreach (var op in Until(() => !scene.tipText.activeSelf, 3, "the tip to go")) yield return op;

        scene.adCards.ShowInterstitial(1.5f, () => { }, () => { });
        foreach (var op in Frames(3)) yield return op;
        yield return Stop("interstitial, counting down");
        foreach (var op in Until(() => scene.adCards.interstitialClosable, 3, "the interstitial's close button")) yield return op;
        yield return Stop("interstitial");
        foreach (var op in Press(scene.adCards.learnMore)) yield return op;
        yield return Stop("interstitial, nothing to open");
        foreach (var op in Press(scene.adCards.interstitialClose)) yield return op;
    }

    /// <summary>A game lost at the end of a leg: Play again waits, dimmed, its ring filling, until the journey bar has filled.</summary>
    IEnumerable<Op> JourneyCounted()
    {
        var store = StorePreset.LosingGame(clearing: false, score: 60).Int(StoreKeys.BestScore, 5000).Int(StoreKeys.CurTargeState, 3).Int(StoreKeys.CurTargetScore, 600);
        foreach (var op in Launch("the journey counted", store)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in DragPiece(0, 0, 0)) yield return op;
        foreach (var op in Until(() => scene.scenesManager.isReviveOfferOpen, 4, "the revive offer")) yield return op;
        foreach (var op in Press(scene.reviveDecline)) yield return op;
        foreach (var op in GameOverScreen()) yield return op;
        yield return Stop("game over: the journey bar filling");
        foreach (var op in Press(scene.restartButton)) yield return op;
        foreach (var op in Until(() => scene.travelMgr.isCanRePlayGame, 4, "the full journey bar")) yield return op;
        foreach (var op in Frames(2)) yield return op;
        yield return Stop("game over: the journey bar full");
        foreach (var op in Press(scene.restartButton)) yield return op;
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
        foreach (var op in Until(() => scene.scenesManager.isReviveOfferOpen || scene.gameManager.gameOver, 4, "the end of the game")) yield return op;
        if (scene.scenesManager.isReviveOfferOpen)
            foreach (var op in Press(scene.reviveDecline)) yield return op;
        foreach (var op in GameOverScreen()) yield return op;
        yield return Stop(record ? "game over: a record, no Continue" : "game over: no record, no Continue");
        if (record)
        {
            foreach (var op in Press(scene.restartButton)) yield return op;
            foreach (var op in Settle()) yield return op;
        }
        else
        {
            foreach (var op in Press(scene.homeButton)) yield return op;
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
        foreach (var op in Watching(Until(() => scene.collectNode.GetComponent<RotateCollect>() is { enabled: true }, 2, "the sign swinging in"), "an item coming")) yield return op;
        foreach (var op in Watching(Seconds(1.5f), "the sign swinging in")) yield return op;
        yield return Stop("an item on the way");
        foreach (var op in Watching(Until(() => scene.travelMgr.isIdleState, 8, "the hero stopping at the item"), "the sign swinging in")) yield return op;
        foreach (var op in Watching(Seconds(0.5f), "the item collected")) yield return op;
        yield return Stop("an item collected");

        var flight = StorePreset.SavedGame(rows, new (int, int)?[] { (Shapes.SingleTile, 2), (10, 3), (1, 4) }, 300)
            .Int(StoreKeys.CurTargeState, 3).Int(StoreKeys.CurTargetScore, 5);
        foreach (var op in Launch("a flight", flight)) yield return op;
        foreach (var op in PlayFromMenu()) yield return op;
        foreach (var op in PressJourneyTips()) yield return op;
        foreach (var op in Watching(DragPiece(0, 0, 0), "the flight coming")) yield return op;
        foreach (var op in Watching(Until(() => scene.flightNode.activeSelf, 6, "the flight"), "the flight coming")) yield return op;
        foreach (var op in Watching(Seconds(1.5f), "the flight")) yield return op;
        yield return Stop("flight");
        foreach (var op in Watching(Until(() => !scene.flightNode.activeSelf && !scene.travelMgr.m_isPlayingPlane, 6, "the end of the flight"), "the flight")) yield return op;
        foreach (var op in PressJourneyTips()) yield return op;
        foreach (var op in Press(scene.bookButton)) yield return op;
        foreach (var op in Seconds(0.4f)) yield return op;
        yield return Stop("book after a flight");
        foreach (var op in Press(scene.bookPostcardShare[0])) yield return op;
        foreach (var op in Press(scene.book.collectBookmarkGreyBtn!)) yield return op;
        foreach (var op in Seconds(0.3f)) yield return op;
        yield return Stop("book after a flight: the items found");
        foreach (var op in Press(scene.bookClose)) yield return op;
    }

    /// <summary>The menu's Daily: the calendar of this month and the last, every day that can be chosen, a practice game and back.</summary>
    IEnumerable<Op> Daily()
    {
        foreach (var op in Launch("daily", StorePreset.Regular())) yield return op;
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(scene.dailyButton)) yield return op;
        yield return Stop("daily: today, nothing played");
        foreach (var op in PressDays()) yield return op;
        foreach (var op in Press(scene.dailyPrevious)) yield return op;
        foreach (var op in PressDays()) yield return op;
        yield return Stop("daily: a past day chosen");
        foreach (var op in Press(scene.dailyNext)) yield return op;
        foreach (var op in Press(scene.dailyPrevious)) yield return op;
        foreach (var op in Press(scene.dailyScreen.playButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Until(() => TrayResting(), 3, "a resting tray")) yield return op;
        yield return Stop("daily: a practice game");
        foreach (var op in Press(scene.pauseButton)) yield return op;
        foreach (var op in Seconds(0.6f)) yield return op;
        foreach (var op in Press(scene.pauseHomeButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        yield return Stop("daily: back from practice");
        foreach (var op in Press(scene.dailyClose)) yield return op;
    }

    /// <summary>Every day of the shown month that can be chosen, in turn.</summary>
    IEnumerable<Op> PressDays()
    {
        var days = scene.dailyScreen.dayButtons;
        for (int i = 0; i < days.Length; i++)
        {
            if (!days[i].obj.activeInHierarchy || !days[i].interactable) continue;
            foreach (var op in Press(days[i])) yield return op;
        }
    }

    /// <summary>The menu's row: the statistics of a player with a long history, the settings over the menu, and Quit.</summary>
    IEnumerable<Op> Statistics()
    {
        foreach (var op in Launch("no games yet", StorePreset.Regular())) yield return op;
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(scene.statisticsButton)) yield return op;
        yield return Stop("statistics before any game");
        foreach (var op in Press(scene.statisticsClose)) yield return op;

        var store = StorePreset.Regular().History(StorePreset.SampleHistory(140, HeadlessHost.VirtualStart.ToLocalTime()));
        foreach (var op in Launch("statistics", store)) yield return op;
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(scene.statisticsButton)) yield return op;
        yield return Stop("statistics of many games");
        foreach (var op in Press(scene.statisticsClose)) yield return op;
        foreach (var op in Press(scene.menuSettingsButton)) yield return op;
        yield return Stop("settings over the menu");
        // A press on a volume slider sets it there: the middle of the track, half the volume.
        foreach (var op in Press(scene.musicVolume.obj.GetComponent<Button>()!)) yield return op;
        foreach (var op in Press(scene.soundVolume.obj.GetComponent<Button>()!)) yield return op;
        foreach (var op in Press(scene.musicToggle)) yield return op;
        foreach (var op in Press(scene.soundToggle)) yield return op;
        foreach (var op in Press(scene.motionToggle)) yield return op;
        yield return Stop("settings at half volume, all off");
        foreach (var op in Press(scene.settingsClose)) yield return op;
        foreach (var op in Press(scene.quitButton)) yield return op;
        if (!engine.quitRequested) findings.Add($"{chapter}: Quit did not end the game");
    }

    /// <summary>A kept game watched from the statistics: its bar at each speed, paused, over, and left; the best game too.</summary>
    IEnumerable<Op> Watching()
    {
        var game = ReplayWatch.SampleGame(3);
        if (game.Length == 0)
        {
            findings.Add("watching: the autoplay kept no game to watch");
            yield break;
        }
        var store = StorePreset.Regular().History(StorePreset.SampleHistory(40, HeadlessHost.VirtualStart.ToLocalTime())).WithFile(Replays.ReplayShelf.SlotName(0), game).WithFile(Replays.ReplayShelf.BestName, game);
        foreach (var op in Launch("watching a kept game", store)) yield return op;
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(scene.statisticsButton)) yield return op;
        yield return Stop("statistics with games to watch");
        foreach (var op in Press(scene.watchLastButton)) yield return op;
        var watch = app.watching;
        if (watch == null)
        {
            findings.Add($"{chapter}: Watch last did not start the game");
            yield break;
        }
        var bar = watch.app.scene.replayControls;
        foreach (var op in Until(() => watch.app.scene.scenesManager.getCurrentScene() == Scene.Game && !watch.app.scene.scenesManager.transition, 4, "the game watched")) yield return op;
        foreach (var op in Seconds(2f)) yield return op;
        yield return Stop("a kept game at 1×");
        foreach (var op in Press(bar.speedButton)) yield return op;
        yield return Stop("a kept game at 2×");
        foreach (var op in Press(bar.speedButton)) yield return op;
        foreach (var op in Press(bar.pauseButton)) yield return op;
        yield return Stop("a kept game at 4×, paused");
        foreach (var op in Press(bar.pauseButton)) yield return op;
        foreach (var op in Until(() => bar.over, watch.frameLimit / 60f / 4, "the end of the game watched")) yield return op;
        yield return Stop("a kept game over, on its last board");
        foreach (var op in Press(bar.leaveButton)) yield return op;
        if (app.watching != null) findings.Add($"{chapter}: Leave did not end the watching");
        yield return Stop("back to the statistics");
        foreach (var op in Press(scene.watchBestButton)) yield return op;
        foreach (var op in Seconds(1f)) yield return op;
        if (app.watching == null) findings.Add($"{chapter}: Watch best did not start the game");
        else foreach (var op in Press(app.watching.app.scene.replayControls.leaveButton)) yield return op;
        foreach (var op in Press(scene.statisticsClose)) yield return op;
    }

    /// <summary>The journey strip's icons shown now (the leg, the distance, the gift) and the items found on the road, each pressed for its tip.</summary>
    IEnumerable<Op> PressJourneyTips()
    {
        var strip = new List<Button>();
        void Collect(SceneObject o)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<Button>() is { } b) strip.Add(b);
            foreach (var c in o.childrenSnapshot()) Collect(c);
        }
        Collect(scene.targetScoreNode);
        Collect(scene.foundItems);
        foreach (var b in strip)
            foreach (var op in Press(b)) yield return op;
    }

    IEnumerable<Op> Finish()
    {
        foreach (var (button, where) in firstSeenAt)
            if (!pressedWithEffect.Contains(button))
                findings.Add($"{where}: button {button} is shown at full strength but the walk never pressed it to see it work");
        yield break;
    }

    // ------------------------------------------------------------------ steps

    Op Stop(string name)
    {
        string where = $"{chapter}: {name}";
        stops.Add(where);
        NoteFullStrength(where);
        return new Op(OpKind.Stop, where);
    }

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
            if (op.kind != OpKind.Frame || ++frames % every != 0) continue;
            string where = $"{chapter}: {name} (in motion)";
            looksInPassing.Add(where);
            yield return new Op(OpKind.Watch, where);
        }
    }

    static IEnumerable<Op> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return new Op(OpKind.Frame, "");
    }

    static IEnumerable<Op> Seconds(float s) => Frames(Math.Max(1, (int)MathF.Ceiling(s * 60)));

    IEnumerable<Op> Until(Func<bool> condition, float maxSeconds, string what)
    {
        int limit = (int)(maxSeconds * 60);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) yield break;
            yield return new Op(OpKind.Frame, "");
        }
        if (!condition()) findings.Add($"{chapter}: {what} never came (waited {maxSeconds:0.#} s)");
    }

    IEnumerable<Op> Settle() => Until(() => !scene.scenesManager.transition, 3, "the end of a change of screen");

    IEnumerable<Op> Menu() => Seconds(1.2f);

    IEnumerable<Op> PlayFromMenu()
    {
        foreach (var op in Menu()) yield return op;
        foreach (var op in Press(scene.playButton)) yield return op;
        foreach (var op in Settle()) yield return op;
        foreach (var op in Until(() => TrayResting(), 3, "a resting tray")) yield return op;
    }

    /// <summary>Waits for a guide step's piece and board: (x, y) is a tile of that step's pattern.</summary>
    IEnumerable<Op> GuideStep(int step, int x, int y) =>
        Until(() => scene.progressManager.curGuideStep == step && PieceResting(0) && scene.boardManager.boardBlocks[x, y] != null, 3, $"guide step {step}");

    IEnumerable<Op> GameOverScreen()
    {
        foreach (var op in Until(() => scene.scenesManager.getCurrentScene() == Scene.GameOverScreen && !scene.scenesManager.transition, 10, "the game-over screen")) yield return op;
        // The card grows in and the journey bar fills.
        foreach (var op in Seconds(0.6f)) yield return op;
    }

    IEnumerable<Op> DragPiece(int slot, int ax, int ay, bool release = true)
    {
        var bm = scene.boardManager;
        var b = bm.blocks[slot];
        if (b == null || !SceneObject.Exists(b.obj))
        {
            findings.Add($"{chapter}: no piece in tray slot {slot} to play");
            yield break;
        }
        foreach (var op in Until(() => !b.IsMoving() && !b.IsScaling(), 2, $"the piece in slot {slot} to rest")) yield return op;
        var cam = engine.mainCamera!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var from = Screen(b.obj.position);
        var centre = new Vector3(ax + (b.size.X - 1) / 2f, ay + (b.size.Y - 1) / 2f, 0);
        var to = Screen(new Vector3(centre.X, centre.Y - InputManager.FingerOffsetY, 0));
        engine.input.SetPointer(true, from);
        yield return new Op(OpKind.Frame, "");
        for (int i = 1; i <= 10; i++)
        {
            engine.input.SetPointer(true, Vector2.Lerp(from, to, i / 10f));
            yield return new Op(OpKind.Frame, "");
        }
        held = to;
        if (!release) yield break;
        engine.input.SetPointer(false, to);
        yield return new Op(OpKind.Frame, "");
    }

    Vector2 held;

    /// <summary>Picks up the piece of a slot and holds it over the middle of the board.</summary>
    IEnumerable<Op> HoldPiece(int slot)
    {
        var b = scene.boardManager.blocks[slot];
        if (b == null) { findings.Add($"{chapter}: no piece in tray slot {slot} to hold"); yield break; }
        var cam = engine.mainCamera!;
        var s0 = cam.WorldToScreenPoint(b.obj.position);
        var s1 = cam.WorldToScreenPoint(new Vector3(3.5f, 3.5f - InputManager.FingerOffsetY, 0));
        var from = new Vector2(s0.X, s0.Y);
        held = new Vector2(s1.X, s1.Y);
        engine.input.SetPointer(true, from);
        yield return new Op(OpKind.Frame, "");
        for (int i = 1; i <= 10; i++)
        {
            engine.input.SetPointer(true, Vector2.Lerp(from, held, i / 10f));
            yield return new Op(OpKind.Frame, "");
        }
        foreach (var op in Seconds(0.3f)) yield return op;
    }

    /// <summary>Lets go of a held piece where it is; it goes back to the tray.</summary>
    IEnumerable<Op> LetGo()
    {
        var tray = scene.boardManager.blocks[0];
        var cam = engine.mainCamera!;
        var back = tray == null ? held : Flat(cam.WorldToScreenPoint(tray.basePosition));
        engine.input.SetPointer(true, back);
        yield return new Op(OpKind.Frame, "");
        engine.input.SetPointer(false, back);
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
        string id = Id(b.obj);
        if (!b.obj.activeInHierarchy)
        {
            findings.Add($"{chapter}: button {id} is not on screen to press ({expr})");
            yield break;
        }
        bool full = FullStrength(b);
        var before = Fingerprint(out int noticeBefore);
        var at = PointOf(b.obj);
        engine.input.SetPointer(true, at);
        yield return new Op(OpKind.Frame, "");
        engine.input.SetPointer(false, at);
        yield return new Op(OpKind.Frame, "");
        bool changed = false, notice = false;
        for (int i = 0; i < 60 && !changed; i++)
        {
            yield return new Op(OpKind.Frame, "");
            changed = Fingerprint(out int n) != before;
            notice |= n != noticeBefore;
        }
        if (full && (changed || notice)) pressedWithEffect.Add(id);
        else if (full) findings.Add($"{chapter}: button {id} is shown at full strength but a press changed nothing");
        else if (changed) findings.Add($"{chapter}: button {id} looks disabled but a press acted");
        else if (!notice && !Dimmed(b)) findings.Add($"{chapter}: button {id} refused a press without looking disabled");
    }

    // ------------------------------------------------------------------ what a player sees

    /// <summary>Whether a button looks and acts live: enabled, not under anything, drawn at full strength.</summary>
    public bool FullStrength(Button b)
    {
        if (!b.isActiveAndEnabled || !b.interactable || !UIEvents.IsClickable(b.obj)) return false;
        var hit = engine.ui.HitTest(PointOf(b.obj), out _);
        if (hit == null || (hit != b.obj && !hit.IsChildOf(b.obj))) return false;
        return !Dimmed(b);
    }

    bool Dimmed(Button b) => UIEvents.DrawnAlpha(b.obj) < 0.9f || !b.interactable;

    void NoteFullStrength(string where)
    {
        foreach (var canvas in engine.ui.SortedCanvases().ToArray())
            foreach (var b in ButtonsUnder(canvas.obj))
                if (FullStrength(b))
                {
                    string id = Id(b.obj);
                    firstSeenAt.TryAdd(id, where);
                }
    }

    static IEnumerable<Button> ButtonsUnder(SceneObject o)
    {
        if (!o.activeSelf) yield break;
        if (o.GetComponent<Button>() is { } b) yield return b;
        for (int i = 0; i < o.childCount; i++)
            foreach (var c in ButtonsUnder(o.GetChild(i))) yield return c;
    }

    Vector2 PointOf(SceneObject ui)
    {
        var canvas = ui.GetComponentInParent<Canvas>()!;
        var c = ui.rect!.worldCenter;
        return new Vector2(c.X, c.Y) * canvas.scaleFactor;
    }

    static string Id(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null && p.GetComponent<Canvas>() == null; p = p.parent) parts.Add(p.name);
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
        var sm = scene.scenesManager;
        h.Add(sm.getCurrentScene());
        h.Add(sm.transition);
        h.Add(scene.gameManager.paused);
        h.Add(engine.clock.timeScale);
        h.Add(engine.quitRequested);
        // A notice, and which: a press may put a new one in place of another still showing.
        notice = scene.toast.activeSelf ? 1 + (scene.toast.GetComponentInChildren<Text>()?.text.GetHashCode(StringComparison.Ordinal) ?? 0) : 0;
        foreach (var canvas in engine.ui.SortedCanvases().ToArray()) Add(ref h, canvas.obj);
        return h.ToHashCode();
    }

    void Add(ref HashCode h, SceneObject o)
    {
        if (!o.activeSelf || o == scene.toast) return;
        h.Add(RuntimeHelpers.GetHashCode(o));
        if (o.GetComponent<UIGroup>() is { } g) { h.Add(MathF.Round(g.alpha, 1)); h.Add(g.interactable); }
        if (o.GetComponent<Text>() is { } t && !t.obj.name.Contains("Countdown", StringComparison.Ordinal)) h.Add(t.text);
        if (o.GetComponent<Image>() is { } img) h.Add(img.sprite?.name);
        if (o.GetComponent<ScrollRect>() is { } sr) h.Add(MathF.Round(sr.verticalNormalizedPosition, 2));
        for (int i = 0; i < o.childCount; i++) Add(ref h, o.GetChild(i));
    }

    bool PieceResting(int slot)
    {
        var b = scene.boardManager.blocks[slot];
        return b != null && SceneObject.Exists(b.obj) && !b.IsMoving() && !b.IsScaling();
    }

    bool TrayResting()
    {
        var bm = scene.boardManager;
        for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
        {
            var b = bm.blocks[i];
            if (b != null && SceneObject.Exists(b.obj) && (b.IsMoving() || b.IsScaling())) return false;
        }
        return true;
    }

    bool NoTileLeaving()
    {
        foreach (var t in engine.FindAll<BlockTile>())
            if (t.DestroyAnimation is { enabled: true }) return false;
        return true;
    }

    SceneObject? Word(int child)
    {
        var e = scene.encourage;
        if (e.childCount <= child) return null;
        var w = e.GetChild(child);
        return w.activeSelf ? w : null;
    }

    bool FeedbackGone()
    {
        var e = scene.encourage;
        for (int i = 0; i < e.childCount; i++) if (e.GetChild(i).activeSelf) return false;
        return !PointsShown();
    }

    bool PointsShown() => scene.pointsShell.obj.GetComponent<UIGroup>() is { alpha: > 0.5f };

    float PointsAge() => scene.pointsShell.stateTime;
}
