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
    public bool InGuide => curGuideStep >= 1 && curGuideStep <= 3;

    /// <summary>
    /// Leaves the guide for a real game (the Skip button, Escape): the guide is marked done as
    /// finishing it marks it, the journey's displays come up, and a new game starts on an empty
    /// board with a full tray.
    /// </summary>
    public void SkipGuide()
    {
        if (!InGuide) return;
        inputManager?.ResetBlock();
        engine.store.SetInt(StoreKeys.CurGuideStep, 4);
        curGuideStep = 4;
        journey?.ShowStrip();
        var gm = gameManager;
        gm?.handTipObj?.SetActive(false);
        gm?.handTipObj2?.SetActive(false);
        gm?.RestartGame();
    }

    /// <summary>Advances the guide by one step (0 → 1 → 2 → 3 → 4).</summary>
    public void setCurGuideStep()
    {
        int k = engine.store.GetInt(StoreKeys.CurGuideStep);
        switch (k)
        {
            case 0: engine.store.SetInt(StoreKeys.CurGuideStep, 1); break;
            case 1: engine.store.SetInt(StoreKeys.CurGuideStep, 2); break;
            case 2:
                engine.store.SetInt(StoreKeys.CurGuideStep, 3);
                curGuideStep = 3;
                journey?.ShowStrip();
                break;
            case 3: engine.store.SetInt(StoreKeys.CurGuideStep, 4); break;
        }
        curGuideStep = engine.store.GetInt(StoreKeys.CurGuideStep);
    }

    void initCurGuideStepInfo()
    {
        curGuideStep = engine.store.GetInt(StoreKeys.CurGuideStep);
        if (curGuideStep >= 1 && curGuideStep <= 3)
        {
            (curBlockTemplateInx, curBlockColorInx) = GuidePieces[curGuideStep - 1];
        }
    }

    /// <summary>Deals the guide piece of the current step into slot 0, shown at the middle of the tray.</summary>
    public void spawnGuiderBottomBlock()
    {
        if (curGuideStep > 3) return;
        initCurGuideStepInfo();
        var bm = boardManager;
        if (bm == null || curGuideStep < 1) return;
        var p = bm.blockTemplates[curBlockTemplateInx].Take(bm.gameTransform).RequireComponent<Block>();
        if (curBlockColorInx < p.spriteList.Length) p.ShowSprite(p.spriteList[curBlockColorInx]);
        p.SetBasePosition(1, true);
        bm.blocks[0] = p;
        bm.curOptBlockCount = 1;
        engine.store.SetInt(StoreKeys.CurOptBlockCount, 1);
    }

    /// <summary>A new game during the guide: the current step's piece and board, laid out afresh on a cleared board.</summary>
    public void RestartGuideStep()
    {
        spawnGuiderBottomBlock();
        guider();
    }

    /// <summary>Lays out the board of the current guide step, or rebuilds the saved board after the guide.</summary>
    public void guider()
    {
        if (curGuideStep < 1 || curGuideStep > 3)
        {
            RebuildSavedBoard();
            return;
        }
        var gm = gameManager;
        if (curGuideStep == 1 && gm?.handTipObj != null) { gm.handTipObj.SetActive(true); gm.handTipObj2?.SetActive(false); }
        if (curGuideStep == 2 && gm?.handTipObj2 != null) { gm.handTipObj2.SetActive(true); gm.handTipObj?.SetActive(false); }

        var rows = GuideBoards[curGuideStep - 1];
        for (int y = 0; y < Board.BoardSize; y++)
        {
            for (int x = 0; x < Board.BoardSize; x++)
            {
                char ch = rows[Board.BoardSize - 1 - y][x];
                bool tile = ch >= '0' && ch <= '9';
                curColorArr[x, y] = tile ? Color.white : Empty;
                curSpriteInxArr[x, y] = tile ? ch - '0' : 0;
            }
        }
        var bm = boardManager;
        if (bm == null) return;
        for (int y = 0; y < Board.BoardSize; y++)
        {
            for (int x = 0; x < Board.BoardSize; x++)
            {
                if (IsEmptyColor(curColorArr[x, y])) continue;
                var t = bm.SpawnBlockTile(x, y);
                if (t.Renderer != null) t.Renderer.color = Color.white;
                t.defaultColor = Color.white;
                int k = curSpriteInxArr[x, y];
                if (k >= 0 && k < spriteList.Length)
                {
                    if (t.Renderer != null) t.Renderer.sprite = spriteList[k];
                    t.defaultSp = spriteList[k];
                }
                engine.store.SetInt(GetBlockKey1(x, y), k);
            }
        }
    }
}
