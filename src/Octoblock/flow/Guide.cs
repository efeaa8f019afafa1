using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>The three-step guide of a player's first game.</summary>
public sealed partial class ProgressManager
{
    // The guide boards, rows from the top (y = 7) down; a digit is a tile of that colour index.
    static readonly string[][] GuideBoards =
    {
        new[]
        {
            "........",
            "........",
            "........",
            "555.4444",
            "555..000",
            "........",
            "........",
            "........",
        },
        new[]
        {
            "..222...",
            "..222...",
            "..222...",
            "........",
            "..00....",
            "..00....",
            "..666...",
            "..666...",
        },
        new[]
        {
            "...55...",
            "...55...",
            "...22...",
            "552..255",
            "552..255",
            "...22...",
            "...55...",
            "...55...",
        },
    };

    /// <summary>The guide piece of each step: shape id and colour index.</summary>
    static readonly (int shape, int colour)[] GuidePieces = { (21, 0), (18, 4), (10, 3) };

    /// <summary>The guide's words for a step, one short line each; none outside the guide.</summary>
    public static string GuideLine(int step) => step switch
    {
        1 => "Drag the piece onto the board",
        2 => "Fill a row or a column to clear it",
        3 => "More lines at once, more points",
        _ => "",
    };

    /// <summary>Whether a guide step is being played (1 to 3).</summary>
    public bool InGuide => CurGuideStep >= 1 && CurGuideStep <= 3;

    /// <summary>
    /// Leaves the guide for a real game (the Skip button, Escape): the guide is marked done as
    /// finishing it marks it, the journey's displays come up, and a new game starts on an empty
    /// board with a full tray.
    /// </summary>
    public void SkipGuide()
    {
        if (!InGuide) return;
        inputManager?.ResetBlock();
        Engine.Store.SetInt(StoreKeys.CurGuideStep, 4);
        CurGuideStep = 4;
        journey?.ShowStrip();
        var gm = gameManager;
        gm?.HandTipObj?.SetActive(false);
        gm?.HandTipObj2?.SetActive(false);
        gm?.RestartGame();
    }

    /// <summary>Advances the guide by one step (0 → 1 → 2 → 3 → 4).</summary>
    public void SetCurGuideStep()
    {
        int k = Engine.Store.GetInt(StoreKeys.CurGuideStep);
        switch (k)
        {
            case 0: Engine.Store.SetInt(StoreKeys.CurGuideStep, 1); break;
            case 1: Engine.Store.SetInt(StoreKeys.CurGuideStep, 2); break;
            case 2:
                Engine.Store.SetInt(StoreKeys.CurGuideStep, 3);
                CurGuideStep = 3;
                journey?.ShowStrip();
                break;
            case 3: Engine.Store.SetInt(StoreKeys.CurGuideStep, 4); break;
        }
        CurGuideStep = Engine.Store.GetInt(StoreKeys.CurGuideStep);
    }

    void InitCurGuideStepInfo()
    {
        CurGuideStep = Engine.Store.GetInt(StoreKeys.CurGuideStep);
        if (CurGuideStep >= 1 && CurGuideStep <= 3)
        {
            (CurrentBlockTemplateIndex, CurrentBlockColorIndex) = GuidePieces[CurGuideStep - 1];
        }
    }

    /// <summary>Deals the guide piece of the current step into slot 0, shown at the middle of the tray.</summary>
    public void SpawnGuiderBottomBlock()
    {
        if (CurGuideStep > 3) return;
        InitCurGuideStepInfo();
        var bm = boardManager;
        if (bm == null || CurGuideStep < 1) return;
        var p = bm.BlockTemplates[CurrentBlockTemplateIndex].Take(bm.GameTransform).RequireComponent<Block>();
        if (CurrentBlockColorIndex < p.SpriteList.Length) p.ShowSprite(p.SpriteList[CurrentBlockColorIndex]);
        p.SetBasePosition(1, true);
        bm.Blocks[0] = p;
        bm.CurOptBlockCount = 1;
        Engine.Store.SetInt(StoreKeys.CurOptBlockCount, 1);
    }

    /// <summary>A new game during the guide: the current step's piece and board, laid out afresh on a cleared board.</summary>
    public void RestartGuideStep()
    {
        SpawnGuiderBottomBlock();
        Guider();
    }

    /// <summary>Lays out the board of the current guide step, or rebuilds the saved board after the guide.</summary>
    public void Guider()
    {
        if (CurGuideStep < 1 || CurGuideStep > 3)
        {
            RebuildSavedBoard();
            return;
        }
        var gm = gameManager;
        if (CurGuideStep == 1 && gm?.HandTipObj != null) { gm.HandTipObj.SetActive(true); gm.HandTipObj2?.SetActive(false); }
        if (CurGuideStep == 2 && gm?.HandTipObj2 != null) { gm.HandTipObj2.SetActive(true); gm.HandTipObj?.SetActive(false); }

        var rows = GuideBoards[CurGuideStep - 1];
        for (int y = 0; y < Board.BoardSize; y++)
        {
            for (int x = 0; x < Board.BoardSize; x++)
            {
                char ch = rows[Board.BoardSize - 1 - y][x];
                bool tile = ch >= '0' && ch <= '9';
                CurColorArr[x, y] = tile ? Color.White : Empty;
                CurrentSpriteIndices[x, y] = tile ? ch - '0' : 0;
            }
        }
        var bm = boardManager;
        if (bm == null) return;
        for (int y = 0; y < Board.BoardSize; y++)
        {
            for (int x = 0; x < Board.BoardSize; x++)
            {
                if (IsEmptyColor(CurColorArr[x, y])) continue;
                var t = bm.SpawnBlockTile(x, y);
                if (t.Renderer != null) t.Renderer.Color = Color.White;
                t.DefaultColor = Color.White;
                int k = CurrentSpriteIndices[x, y];
                if (k >= 0 && k < SpriteList.Length)
                {
                    if (t.Renderer != null) t.Renderer.Sprite = SpriteList[k];
                    t.DefaultSp = SpriteList[k];
                }
                Engine.Store.SetInt(GetBlockKey1(x, y), k);
            }
        }
        if (CurGuideStep == 3) bm.PlayTape?.GuideLastLessonLaidOut();
    }
}
