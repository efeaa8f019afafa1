using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Travel;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>The guide's words and its Skip button, the new-best banner, and the game-over card's account of the score.</summary>
public sealed partial class GameScene
{
    public SceneObject GuideBand { get; private set; } = null!;
    public Text GuideLine { get; private set; } = null!;
    public Button GuideSkip { get; private set; } = null!;
    public SceneObject NewBestBanner { get; private set; } = null!;
    public SceneObject BreakdownPanel { get; private set; } = null!;
    public Text BreakdownTilesText { get; private set; } = null!;
    public Text BreakdownTilesPoints { get; private set; } = null!;
    public Text BreakdownLinesText { get; private set; } = null!;
    public Text BreakdownLinesPoints { get; private set; } = null!;
    public Text BreakdownComboPoints { get; private set; } = null!;

    /// <summary>The world height of the middle of the guide's line: just above the board's top edge.</summary>
    const float GuideLineWorldY = (Rules.Board.BoardSize - 0.5f) + 0.5f;

    void BuildGuideUI(SceneObject root)
    {
        // The line sits just above the board, where the journey strip's ground lies once the strip
        // shows (in the last step): clear of the board, the tray and the strip's bar and labels.
        GuideBand = Sliced(root, "Guide words", Art.PanelDark, Anchor.Top, at: Vector2.Zero, size: new(800, 84)).Obj;
        GuideBand.AddComponent<WorldAnchor>().WorldY = GuideLineWorldY;
        GuideLine = Label(GuideBand, "Line", "", TextSmall, Color.White, Anchor.Centre, at: new(0, 2), size: new(760, 80));
        // Room for the longest of the lines now: the next line of the guide comes in play.
        for (int step = 1; step <= 3; step++) GuideLine.Buffer.Reserve(ProgressManager.GuideLine(step).Length);
        GuideBand.SetActive(false);

        // Skip takes the empty right-hand slot of the tray: the guide deals one piece, in the middle.
        GuideSkip = MakeButton(root, "Skip guide", Art.ButtonBlue, Anchor.BottomLeft, at: Vector2.Zero, size: new(220, 110),
            () => ProgressManager.SkipGuide(), label: "Skip", labelSize: TextSmall);
        var pin = GuideSkip.Obj.AddComponent<TrayPin>();
        pin.Tray = trayBackdrop;
        pin.WorldX = 3.5f + 2.6f;
        GuideSkip.Obj.SetActive(false);

        var words = root.AddComponent<GuideWords>();
        words.Scene = this;
    }

    /// <summary>The new-best banner: a ribbon over the top edge of the board, above the middle of the play.</summary>
    void BuildNewBestBanner(SceneObject root)
    {
        var holder = Rect(root, "New best", Anchor.Top, at: Vector2.Zero, size: new(620, 150));
        holder.AddComponent<WorldAnchor>().WorldY = 8.1f;
        var ribbon = Img(holder, "Ribbon", Art.Ribbon, Anchor.Centre, at: Vector2.Zero, size: new(620, 130));
        ribbon.RaycastTarget = false;
        var word = Label(ribbon.Obj, "Word", "New best!", TextTitle, Color.White, Anchor.Centre, at: new(0, 10), size: new(460, 100));
        word.OutlineColor = new Color(0.4f, 0.05f, 0.1f, 0.6f);
        word.OutlineWidth = 4;
        ribbon.Obj.AddComponent<AnimationShow>();
        NewBestBanner = holder;
        FloatsOverAll(holder);
        holder.SetActive(false);
    }

    /// <summary>The game-over card's lines of how the score was made: tiles, lines and the combo bonus, each with its points.</summary>
    void BuildBreakdown(SceneObject card)
    {
        BreakdownPanel = Rect(card, "How it was made", Anchor.Top, at: Vector2.Zero, size: new(760, 3 * 64));
        var dim = Ink.WithAlpha(0.75f);
        (Text what, Text points) Row(int i, string name, string what)
        {
            var row = Rect(BreakdownPanel, name, Anchor.Top, at: new(0, -32 - 64 * i), size: new(760, 64));
            var w = Label(row, "What", what, TextSmall, dim, Anchor.Left, at: new(250, 0), size: new(500, 64), TextAnchor.MiddleLeft, FontWeight.Medium);
            var p = Label(row, "Points", "+0", TextSmall, Ink, Anchor.Right, at: new(-110, 0), size: new(220, 64), TextAnchor.MiddleRight);
            return (w, p);
        }
        (BreakdownTilesText, BreakdownTilesPoints) = Row(0, "Tiles", "0 tiles placed");
        (BreakdownLinesText, BreakdownLinesPoints) = Row(1, "Lines", "0 lines cleared");
        (_, BreakdownComboPoints) = Row(2, "Combo", "Combo bonus");
    }

    void WireGuideAndRecords()
    {
        var gm = GameManager;
        gm.NewBestBanner = NewBestBanner;
        gm.BreakdownPanel = BreakdownPanel;
        gm.BreakdownTilesText = BreakdownTilesText;
        gm.BreakdownTilesPoints = BreakdownTilesPoints;
        gm.BreakdownLinesText = BreakdownLinesText;
        gm.BreakdownLinesPoints = BreakdownLinesPoints;
        gm.BreakdownComboPoints = BreakdownComboPoints;
    }

    /// <summary>Shows the guide's line and its Skip button while a guide step is played, and the line of that step.</summary>
    sealed class GuideWords : Component
    {
        public GameScene Scene = null!;
        int shownStep = -1;

        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate()
        {
            var pm = Scene.ProgressManager;
            int step = pm.CurGuideStep;
            bool show = pm.InGuide && !Scene.GameManager.GameOver;
            if (step != shownStep)
            {
                shownStep = step;
                Scene.GuideLine.Content = ProgressManager.GuideLine(step);
            }
            if (Scene.GuideBand.ActiveSelf != show) Scene.GuideBand.SetActive(show);
            if (Scene.GuideSkip.Obj.ActiveSelf != show) Scene.GuideSkip.Obj.SetActive(show);
        }
    }

    /// <summary>Keeps an interface element over a point of the tray row (world x, the tray's height), wherever the tray is laid.</summary>
    sealed class TrayPin : Component
    {
        public SceneObject Tray = null!;
        public float WorldX;
        Vector2 last = new(float.NaN, float.NaN);

        protected internal override void OnEnable() => Place();
        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate() => Place();

        void Place()
        {
            var cam = Engine.MainCamera;
            var r = Obj.Rect;
            var canvas = Obj.GetComponentInParent<Canvas>();
            if (cam == null || r == null || canvas == null) return;
            var s = cam.WorldToScreenPoint(new Vector3(WorldX, Tray.Position.Y - 0.1f, 0));
            var at = new Vector2(s.X, s.Y) / canvas.ScaleFactor;
            if (at == last) return;
            last = at;
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = at;
        }
    }
}
