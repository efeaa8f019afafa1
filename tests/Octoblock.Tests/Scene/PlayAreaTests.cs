using System.Numerics;
using Octoblock.Tests.Flow;
using Xunit.Abstractions;

namespace Octoblock.Tests.SceneLayout;

/// <summary>The play area stays together at every window shape: no gap between its parts grows with the window's height.</summary>
public class PlayAreaTests
{
    readonly ITestOutputHelper output;
    public PlayAreaTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// The game's area: a tall narrow window, the smallest window (also the area a 1280×720 window
    /// draws the game in, a 5:9 band), a phone-shaped 1080×1920 and a very tall 9:24.
    /// </summary>
    [Theory]
    [InlineData(400, 1190)]
    [InlineData(400, 720)]
    [InlineData(1080, 1920)]
    [InlineData(600, 1600)]
    public void Score_bar_journey_strip_board_and_tray_keep_close(int width, int height)
    {
        using var g = FlowGame.PastGuide();
        g.Engine.Screen.Set(width, height);
        g.Step(2);
        g.Play();
        g.StepSeconds(0.5f);
        var s = g.Scene;
        var cam = g.Engine.MainCamera!;
        float k = width / Octoblock.Platform.Canvas.ReferenceWidth;
        float CanvasY(float worldY) => cam.WorldToScreenPoint(new Vector3(0, worldY, 0)).Y / k;

        float barBottom = s.ScoreText.Obj.Parent!.Rect!.WorldBounds().Y;
        var journey = s.TargetScoreNode.Rect!.WorldBounds();
        float boardTop = CanvasY(7.5f), boardBottom = CanvasY(-0.5f);
        var tray = s.TrayBounds()!.Value;
        float board = boardTop - boardBottom;

        // The journey strip: its bar and icons at the top, the road down to the board.
        float barToJourney = barBottom - journey.YMax;
        float journeyToBoard = CanvasY(Octoblock.SceneLayout.GameScene.StripBottom) - boardTop;
        float boardToTray = boardBottom - tray.YMax;
        output.WriteLine($"{width}x{height}: board {board:0}, bar-journey {barToJourney:0}, strip-board {journeyToBoard:0}, board-tray {boardToTray:0} (canvas units)");

        // A sixth of the board at most between neighbours (a 1:2 screen, the tallest drawn for
        // with room to spare, leaves less), and a touch of overlap where frames meet by design.
        float most = board / 6, least = -board / 50;
        Assert.InRange(barToJourney, least, most);
        Assert.InRange(journeyToBoard, least, most);
        Assert.InRange(boardToTray, least, most);
    }
}
