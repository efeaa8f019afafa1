using System.Numerics;
using Octoblock.Anim;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Travel;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>The guide's words and its Skip button, the new-best banner, and the game-over card's account of the score.</summary>
public sealed partial class GameScene
{
    public SceneObject guideBand = null!;
    public Text guideLine = null!;
    public Button guideSkip = null!;
    public SceneObject newBestBanner = null!;
    public SceneObject breakdownPanel = null!;
    public Text breakdownTilesText = null!, breakdownTilesPoints = null!, breakdownLinesText = null!, breakdownLinesPoints = null!, breakdownComboPoints = null!;

    /// <summary>The world height of the middle of the guide's line: just above the board's top edge.</summary>
    const float GuideLineWorldY = (Board.BoardSize - 0.5f) + 0.5f;

    void BuildGuideUI(SceneObject root)
    {
        // The line sits just above the board, where the journey strip's ground lies once the strip
        // shows (in the last step): clear of the board, the tray and the strip's bar and labels.
        guideBand = Sliced(root, "Guide words", art.panelDark, Anchor.Top, at: Vector2.Zero, size: new(800, 84)).obj;
        guideBand.AddComponent<WorldAnchor>().worldY = GuideLineWorldY;
        guideLine = Label(guideBand, "Line", "", TextSmall, Color.white, Anchor.Centre, at: new(0, 2), size: new(760, 80));
        // Room for the longest of the lines now: the next line of the guide comes in play.
        for (int step = 1; step <= 3; step++) guideLine.buffer.Reserve(ProgressManager.GuideLine(step).Length);
        guideBand.SetActive(false);

        // Skip takes the empty right-hand slot of the tray: the guide deals one piece, in the middle.
        guideSkip = Btn(root, "Skip guide", art.buttonBlue, Anchor.BottomLeft, at: Vector2.Zero, size: new(220, 110),
            () => progressManager.SkipGuide(), label: "Skip", labelSize: TextSmall);
        var pin = guideSkip.obj.AddComponent<TrayPin>();
        pin.tray = trayBackdrop;
        pin.worldX = 3.5f + 2.6f;
        guideSkip.obj.SetActive(false);

        var words = root.AddComponent<GuideWords>();
        words.scene = this;
    }

    /// <summary>The new-best banner: a ribbon over the top edge of the board, above the middle of the play.</summary>
    void BuildNewBestBanner(SceneObject root)
    {
        var holder = Rect(root, "New best", Anchor.Top, at: Vector2.Zero, size: new(620, 150));
        holder.AddComponent<WorldAnchor>().worldY = 8.1f;
        var ribbon = Img(holder, "Ribbon", art.ribbon, Anchor.Centre, at: Vector2.Zero, size: new(620, 130));
        ribbon.raycastTarget = false;
        var word = Label(ribbon.obj, "Word", "New best!", TextTitle, Color.white, Anchor.Centre, at: new(0, 10), size: new(460, 100));
        word.outlineColor = new Color(0.4f, 0.05f, 0.1f, 0.6f);
        word.outlineWidth = 4;
        ribbon.obj.AddComponent<AnimationShow>();
        newBestBanner = holder;
        FloatsOverAll(holder);
        holder.SetActive(false);
    }

    /// <summary>The game-over card's lines of how the score was made: tiles, lines and the combo bonus, each with its points.</summary>
    void BuildBreakdown(SceneObject card)
    {
        breakdownPanel = Rect(card, "How it was made", Anchor.Top, at: Vector2.Zero, size: new(760, 3 * 64));
        var dim = Ink.WithAlpha(0.75f);
        (Text what, Text points) Row(int i, string name, string what)
        {
            var row = Rect(breakdownPanel, name, Anchor.Top, at: new(0, -32 - 64 * i), size: new(760, 64));
            var w = Label(row, "What", what, TextSmall, dim, Anchor.Left, at: new(250, 0), size: new(500, 64), TextAnchor.MiddleLeft, FontWeight.Medium);
            var p = Label(row, "Points", "+0", TextSmall, Ink, Anchor.Right, at: new(-110, 0), size: new(220, 64), TextAnchor.MiddleRight);
            return (w, p);
        }
        (breakdownTilesText, breakdownTilesPoints) = Row(0, "Tiles", "0 tiles placed");
        (breakdownLinesText, breakdownLinesPoints) = Row(1, "Lines", "0 lines cleared");
        (_, breakdownComboPoints) = Row(2, "Combo", "Combo bonus");
    }

    void WireGuideAndRecords()
    {
        var gm = gameManager;
        gm.newBestBanner = newBestBanner;
        gm.breakdownPanel = breakdownPanel;
        gm.breakdownTilesText = breakdownTilesText;
        gm.breakdownTilesPoints = breakdownTilesPoints;
        gm.breakdownLinesText = breakdownLinesText;
        gm.breakdownLinesPoints = breakdownLinesPoints;
        gm.breakdownComboPoints = breakdownComboPoints;
    }

    /// <summary>Shows the guide's line and its Skip button while a guide step is played, and the line of that step.</summary>
    sealed class GuideWords : Component
    {
        public GameScene scene = null!;
        int shownStep = -1;

        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate()
        {
            var pm = scene.progressManager;
            int step = pm.curGuideStep;
            bool show = pm.InGuide && !scene.gameManager.gameOver;
            if (step != shownStep)
            {
                shownStep = step;
                scene.guideLine.text = ProgressManager.GuideLine(step);
            }
            if (scene.guideBand.activeSelf != show) scene.guideBand.SetActive(show);
            if (scene.guideSkip.obj.activeSelf != show) scene.guideSkip.obj.SetActive(show);
        }
    }

    /// <summary>Keeps an interface element over a point of the tray row (world x, the tray's height), wherever the tray is laid.</summary>
    sealed class TrayPin : Component
    {
        public SceneObject tray = null!;
        public float worldX;
        Vector2 last = new(float.NaN, float.NaN);

        protected internal override void OnEnable() => Place();
        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate() => Place();

        void Place()
        {
            var cam = engine.mainCamera;
            var r = obj.rect;
            var canvas = obj.GetComponentInParent<Canvas>();
            if (cam == null || r == null || canvas == null) return;
            var s = cam.WorldToScreenPoint(new Vector3(worldX, tray.position.Y - 0.1f, 0));
            var at = new Vector2(s.X, s.Y) / canvas.scaleFactor;
            if (at == last) return;
            last = at;
            r.anchorMin = r.anchorMax = Vector2.Zero;
            r.anchoredPosition = at;
        }
    }
}
