using System.Numerics;
using Octoblock.Audio;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>
/// Saves and resumes the game in progress with the small encoders of the key catalogue, and runs
/// the three-step guide of a player's first game.
/// </summary>
public sealed partial class ProgressManager : Component, IPlayProgress
{
    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;
    InputManager inputManager = null!;
    GameManager gameManager = null!;
    ScenesManager scenesManager = null!;
    AudioManager audioManager = null!;
    IJourney journey = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, InputManager inputManager, GameManager gameManager, ScenesManager scenesManager, AudioManager audioManager, IJourney journey)
    {
        this.boardManager = boardManager;
        this.inputManager = inputManager;
        this.gameManager = gameManager;
        this.scenesManager = scenesManager;
        this.audioManager = audioManager;
        this.journey = journey;
    }

    /// <summary>Tile sprites by colour index, in the same order as every piece's sprite list.</summary>
    public Sprite[] spriteList = Array.Empty<Sprite>();
    public int curGuideStep;

    // What the board asks of the player's progress.
    int IPlayProgress.GuideStep => curGuideStep;
    void IPlayProgress.AdvanceGuide() => setCurGuideStep();
    void IPlayProgress.DealGuidePiece() => spawnGuiderBottomBlock();
    void IPlayProgress.LayOutGuideBoard() => guider();
    public Color[,] curColorArr = null!;
    public int[,] curSpriteInxArr = null!;
    public int curBlockTemplateInx;
    public int curBlockColorInx;

    static readonly Color Empty = new(0, 0, 0, 1);

    protected internal override void OnCreate()
    {
        curColorArr = new Color[Board.BoardSize, Board.BoardSize];
        curSpriteInxArr = new int[Board.BoardSize, Board.BoardSize];
        if (GetBestScore() >= 104) engine.store.SetInt(StoreKeys.CurGuideStep, 4);
        curGuideStep = engine.store.GetInt(StoreKeys.CurGuideStep);
        if (NotAnInt(StoreKeys.CurGuideStep))
        {
            engine.log.Info("progress: stored guide step is not a whole number; the guide starts afresh");
            engine.store.SetInt(StoreKeys.CurGuideStep, 0);
        }
        else if (curGuideStep < 0 || curGuideStep > 4)
        {
            engine.log.Info($"progress: stored guide step {curGuideStep} is out of range; the guide starts afresh");
            curGuideStep = 0;
            engine.store.SetInt(StoreKeys.CurGuideStep, 0);
        }
        StartRoutine(Wait());
    }

    /// <summary>
    /// Whether the saved game has been restored. Until then the game in hand is only the half-built
    /// scene of the start, and nothing of it is saved: a quit, a pause or a lost focus before the
    /// restore leaves the store as the last launch left it.
    /// </summary>
    public bool restored { get; private set; }

    public IEnumerator<float> Wait()
    {
        yield return 0.02f;
        LoadProgress();
        restored = true;
        gameManager?.CountLaunch();
        boardManager?.CheckBoard(true);
    }

    // ------------------------------------------------------------------ encoders

    /// <summary>Whether the store holds the key, but not as a whole number: a damaged store.</summary>
    bool NotAnInt(string k) => engine.store.HasKey(k) && !engine.store.HoldsInt(k);
    bool NotAFloat(string k) => engine.store.HasKey(k) && !engine.store.HoldsFloat(k);

    /// <summary>Whether the marker or an element of a stored colour is not a number.</summary>
    bool ColourNotFloats(string k)
    {
        if (NotAFloat(k)) return true;
        for (int i = 0; i < 4; i++) if (NotAFloat(StoreKeys.Element(i, k))) return true;
        return false;
    }

    public int GetBestScore() => engine.store.GetInt(StoreKeys.BestScore);

    /// <summary>A stored score: a value of the wrong type or a negative one counts as 0, said in one line.</summary>
    int ReadScore(string key, string what, string consequence)
    {
        int v = engine.store.GetInt(key);
        if (NotAnInt(key))
        {
            engine.log.Info($"progress: stored {what} is not a whole number; {consequence}");
            return 0;
        }
        if (v < 0)
        {
            engine.log.Info($"progress: stored {what} {v} is negative; {consequence}");
            return 0;
        }
        return v;
    }

    public bool[] GetAudioMutes() => new[]
    {
        engine.store.HasKey(StoreKeys.MusicMute) && engine.store.GetInt(StoreKeys.MusicMute) != 0,
        engine.store.HasKey(StoreKeys.SoundMute) && engine.store.GetInt(StoreKeys.SoundMute) != 0,
    };

    public void SetAudioMutes(bool[] v)
    {
        SetBool(StoreKeys.MusicMute, v[0]);
        SetBool(StoreKeys.SoundMute, v[1]);
    }

    public float[] GetAudioVolumes() => new[] { 1f, 1f };

    public void SetAudioVolumes(float[] v)
    {
        engine.store.SetFloat(StoreKeys.MusicVolume, v[0]);
        engine.store.SetFloat(StoreKeys.SoundVolume, v[1]);
    }

    public bool GetBool(string k) => engine.store.GetInt(k) != 0;
    public void SetBool(string k, bool v) => engine.store.SetInt(k, v ? 1 : 0);
    public int GetSpriteInx(string k) => engine.store.GetInt(k);
    public void SetSpriteInx(string k, int spInx) => engine.store.SetInt(k, spInx);

    /// <summary>Element i of the array under k is the key made of i's digits followed by k.</summary>
    public float[]? GetFloatArray(string k, int s)
    {
        if (!engine.store.HasKey(k)) return null;
        var arr = new float[s];
        for (int i = 0; i < s; i++) arr[i] = engine.store.GetFloat(StoreKeys.Element(i, k));
        return arr;
    }

    public void SetFloatArray(string k, float[] arr)
    {
        engine.store.SetFloat(k, 0f);
        for (int i = 0; i < arr.Length; i++) engine.store.SetFloat(StoreKeys.Element(i, k), arr[i]);
    }


    public Color GetColor(string k)
    {
        if (!engine.store.HasKey(k)) return Empty;
        return new Color(engine.store.GetFloat(StoreKeys.Element(0, k)), engine.store.GetFloat(StoreKeys.Element(1, k)), engine.store.GetFloat(StoreKeys.Element(2, k)), engine.store.GetFloat(StoreKeys.Element(3, k)));
    }

    public void SetColor(string k, Color c) => SetColor(k, c.r, c.g, c.b, c.a);

    /// <summary>A colour as its four elements under the marker k, in the order red, green, blue, alpha.</summary>
    public void SetColor(string k, float r, float g, float b, float a)
    {
        engine.store.SetFloat(k, 0f);
        engine.store.SetFloat(StoreKeys.Element(0, k), r);
        engine.store.SetFloat(StoreKeys.Element(1, k), g);
        engine.store.SetFloat(StoreKeys.Element(2, k), b);
        engine.store.SetFloat(StoreKeys.Element(3, k), a);
    }

    /// <summary>The colour key of a cell: "block[x, y", without the closing bracket.</summary>
    public static string GetBlockKey(int x, int y) => StoreKeys.CellColour(x, y);
    /// <summary>The sprite key of a cell: "block[x, y]".</summary>
    public static string GetBlockKey1(int x, int y) => StoreKeys.CellSprite(x, y);

    static bool IsEmptyColor(Color c)
    {
        float dr = c.r, dg = c.g, db = c.b, da = c.a - 1;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    // ------------------------------------------------------------------ saving

    /// <summary>Writes the game in progress: score and flags, every cell's tint and sprite, the tray.</summary>
    public void SaveProgress()
    {
        if (!restored) return;
        // Whatever the way out (a quit, a lost focus), a held piece goes back to the tray first, and
        // its line preview with it.
        inputManager?.ResetBlock();
        // A continue whose game-over panel is still fading away makes its room first: the game is
        // saved as the continued game it has become.
        scenesManager?.FinishContinue();
        var gm = gameManager;
        var bm = boardManager;
        var am = audioManager;
        if (am != null)
        {
            SetAudioMutes(am.GetAudioMutes());
            SetAudioVolumes(am.GetAudioVolumes());
        }
        if (gm != null) SetBestScore(gm.bestScore);
        if (gm == null || bm == null) return;

        // A lost game the player is still with (its revive offer, the advert after it, its game-over
        // screen) is saved as it is, to come back lost. Once the game-over screen is left (for the
        // menu, or Play again) what comes next is a fresh game: that is saved.
        if (gm.gameOver && !bm.isEndGame)
        {
            SetBool(StoreKeys.FirstBeatenScore, true);
            SetBool(StoreKeys.ContinueGame, true);
            SetBool(StoreKeys.IsFirstShowAdUI, true);
            engine.store.SetInt(StoreKeys.Score, 0);
            ScoreBreakdownStore.SaveEmpty(engine.store);
            for (int x = 0; x < Board.BoardSize; x++)
            {
                for (int y = 0; y < Board.BoardSize; y++)
                {
                    SetColor(GetBlockKey(x, y), Empty);
                    engine.store.SetInt(GetBlockKey1(x, y), -1);
                }
            }
            for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
            {
                engine.store.SetInt(StoreKeys.Shape(i), boardManager.Rand(0, 37));
                engine.store.SetString(StoreKeys.Movable(i), "true");
            }
            engine.store.SetInt(StoreKeys.CurOptBlockCount, BoardManager.BLOCKS_AMOUNT);
            gameSaved?.Invoke();
            return;
        }

        SetBool(StoreKeys.FirstBeatenScore, gm.firstBeatenScore);
        SetBool(StoreKeys.ContinueGame, gm.continueGame);
        var sm = scenesManager;
        if (sm != null) SetBool(StoreKeys.IsFirstShowAdUI, sm.isFirstShowAdUI);
        engine.store.SetInt(StoreKeys.Score, gm.score);
        gm.breakdown.Save(engine.store);
        for (int x = 0; x < Board.BoardSize; x++)
        {
            for (int y = 0; y < Board.BoardSize; y++)
            {
                var t = bm.boardBlocks[x, y];
                if (t != null)
                {
                    // The tile's own look, not what it shows for a moment (a line preview, a fade).
                    SetColor(GetBlockKey(x, y), t.defaultColor);
                    var piece = t.Piece;
                    var list = piece != null ? piece.spriteList : spriteList;
                    var sp = t.restingSprite;
                    if (list != null && sp != null)
                    {
                        int found = -1;
                        for (int k = 0; k < list.Length; k++)
                            if (list[k].name == sp.name) found = k;
                        if (found >= 0) engine.store.SetInt(GetBlockKey1(x, y), found);
                    }
                }
                else
                {
                    SetColor(GetBlockKey(x, y), Empty);
                    engine.store.SetInt(GetBlockKey1(x, y), -1);
                }
            }
        }
        for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
        {
            var b = bm.blocks[i];
            if (b == null) continue;
            engine.store.SetInt(StoreKeys.Shape(i), b.templateIndex);
            engine.store.SetString(StoreKeys.Movable(i), "true");
        }
        for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
        {
            var b = bm.blocks[i];
            if (b == null) continue;
            engine.store.SetInt(StoreKeys.Shape(i), b.templateIndex);
            if (!b.enabled) engine.store.SetString(StoreKeys.Movable(i), "false");
        }
        engine.store.SetInt(StoreKeys.CurOptBlockCount, bm.curOptBlockCount);
        gameSaved?.Invoke();
    }

    /// <summary>Called as each save of the game in hand ends, in the same frame: what rides along with it (the daily game's deals).</summary>
    public Action? gameSaved;

    protected internal override void OnAppPause(bool paused)
    {
        if (paused) SaveProgress();
    }

    // ------------------------------------------------------------------ the best score

    /// <summary>Raises the best score when the current score passes it.</summary>
    public void SetBestScore(int s)
    {
        var gm = gameManager;
        if (gm == null) return;
        if (curGuideStep == 1 || curGuideStep == 2) return;
        if (gm.bestScore >= s) return;
        int old = gm.bestScore;
        if (gm.bestScoreText != null)
        {
            var anim = gm.bestScoreText.GetComponent<Anim.ScoreAddAnimation>();
            if (anim != null)
            {
                anim.enabled = true;
                anim.SetAnimation(s - old, old, 0.4f);
            }
            else gm.bestScoreText.buffer.SetNumber(s);
        }
        gm.bestScore = s;
        engine.store.SetInt(StoreKeys.BestScore, s);
        if (gm.firstBeatenScore)
        {
            gm.showNewScore(old);
            gm.bestScoreIconLayer?.Play("Beaten score");
            gm.firstBeatenScore = false;
            engine.store.SetInt(StoreKeys.NewScore, s);
        }
    }

    // ------------------------------------------------------------------ resuming

    /// <summary>Restores the game in progress at start-up.</summary>
    public void LoadProgress()
    {
        var am = audioManager;
        var vols = GetAudioVolumes();
        am?.ChangeMusicVolume(vols[0]);
        am?.ChangeSoundVolume(vols[1]);
        var mutes = GetAudioMutes();
        if (am != null)
        {
            if (mutes[0]) am.MuteMusic(); else am.UnmuteMusic();
            if (mutes[1]) am.MuteSound(); else am.UnmuteSound();
        }
        LoadGameInHand();
        if (curGuideStep == 0) setCurGuideStep();
        spawnGuiderBottomBlock();
        guider();
    }

    /// <summary>
    /// Takes up the saved game of the keys now in use on a cleared board (a switch between the
    /// journey game and the daily game): its score and flags, its board and its tray.
    /// </summary>
    public void ReloadGame()
    {
        LoadGameInHand();
        if (boardManager != null) boardManager.comboCount = engine.store.GetInt(StoreKeys.ComboCount);
        RebuildSavedBoard();
    }

    void LoadGameInHand()
    {
        var gm = gameManager;
        var bm = boardManager;
        if (gm != null)
        {
            gm.firstBeatenScore = !engine.store.HasKey(StoreKeys.FirstBeatenScore) || engine.store.GetInt(StoreKeys.FirstBeatenScore) != 0;
            gm.continueGame = !engine.store.HasKey(StoreKeys.ContinueGame) || engine.store.GetInt(StoreKeys.ContinueGame) != 0;
            var sm = scenesManager;
            if (sm != null) sm.isFirstShowAdUI = !engine.store.HasKey(StoreKeys.IsFirstShowAdUI) || engine.store.GetInt(StoreKeys.IsFirstShowAdUI) != 0;
            gm.score = ReadScore(StoreKeys.Score, "score", "the game resumes at 0");
            gm.scoreText?.buffer.SetNumber(gm.score);
            gm.breakdown.Load(engine.store, gm.score);
            gm.bestScore = ReadScore(StoreKeys.BestScore, "best score", "it starts from 0");
            gm.bestScoreText?.buffer.SetNumber(gm.bestScore);
            if (!gm.firstBeatenScore) gm.bestScoreIconLayer?.Play("Beaten score");
        }
        if (bm != null)
        {
            int left = engine.store.GetInt(StoreKeys.CurOptBlockCount);
            if (NotAnInt(StoreKeys.CurOptBlockCount))
            {
                engine.log.Info("progress: stored pieces-left count is not a whole number; the tray decides");
                left = 0;
            }
            else if (left < 0 || left > 3)
            {
                engine.log.Info($"progress: stored pieces-left count {left} is out of range; the tray decides");
                left = 0;
            }
            if (left != 0) bm.curOptBlockCount = left;
            else engine.store.SetInt(StoreKeys.CurOptBlockCount, 3);
        }
    }

    /// <summary>Rebuilds the saved board and tray (outside the guide).</summary>
    void RebuildSavedBoard()
    {
        var bm = boardManager;
        if (bm == null) return;
        // Made only when something is wrong: a sound board rebuilt after the guide makes nothing.
        List<string>? bad = null;
        for (int y = 0; y < Board.BoardSize; y++)
        {
            for (int x = 0; x < Board.BoardSize; x++)
            {
                string ck = GetBlockKey(x, y), sk = GetBlockKey1(x, y);
                var c = GetColor(ck);
                int k = engine.store.GetInt(sk);
                if (ColourNotFloats(ck))
                {
                    (bad ??= new()).Add($"cell ({x}, {y}) colour");
                    continue;
                }
                if (IsEmptyColor(c)) continue;
                // A colour whose elements are not all stored, or that can't be seen, would leave an
                // invisible tile blocking the cell.
                if (!IsSoundColor(c) || !ColourComplete(ck) || c.a < VisibleAlpha)
                {
                    (bad ??= new()).Add($"cell ({x}, {y}) colour");
                    continue;
                }
                var t = bm.SpawnBlockTile(x, y);
                if (t.Renderer != null) t.Renderer.color = c;
                t.defaultColor = c;
                if (NotAnInt(sk)) (bad ??= new()).Add($"cell ({x}, {y}) sprite");
                else if (k != -1)
                {
                    if (k >= 0 && k < spriteList.Length)
                    {
                        if (t.Renderer != null) t.Renderer.sprite = spriteList[k];
                        t.defaultSp = spriteList[k];
                    }
                    else (bad ??= new()).Add($"cell ({x}, {y}) sprite {k}");
                }
            }
        }
        int pieces = 0;
        for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
        {
            string key = StoreKeys.Shape(i);
            string movable = engine.store.GetString(StoreKeys.Movable(i));
            if (!engine.store.HasKey(key) || !(movable == "" || movable == "true")) continue;
            int shape = engine.store.GetInt(key);
            if (NotAnInt(key))
            {
                (bad ??= new()).Add($"tray slot {i} shape");
                continue;
            }
            if (shape < 0 || shape >= BoardManager.BLOCK_TEMPLATES_AMOUNT)
            {
                (bad ??= new()).Add($"tray slot {i} shape {shape}");
                continue;
            }
            if (bm.blocks[i] != null && SceneObject.Exists(bm.blocks[i]!.obj)) Recycle(bm.blocks[i]!.obj);
            bm.blocks[i] = bm.SpawnSaveBlock(i, shape);
            pieces++;
        }
        if (pieces > 0 && bm.curOptBlockCount != pieces)
        {
            (bad ??= new()).Add($"pieces-left count {bm.curOptBlockCount} with {pieces} pieces in the tray");
            bm.curOptBlockCount = pieces;
        }
        else if (pieces == 0)
        {
            // Nothing of the tray could be rebuilt: deal a fresh one rather than leave it empty.
            (bad ??= new()).Add("an empty tray");
            for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
                bm.blocks[i] = bm.SpawnBlock(i, boardManager.Rand(0, 37));
            bm.curOptBlockCount = 3;
        }
        if (bad != null) engine.log.Info("progress: ignored unusable saved values (" + string.Join(", ", bad) + "); the rest of the game resumes");
    }

    /// <summary>Below this a stored tile colour is taken for damaged: no tile of the game is drawn so faintly.</summary>
    const float VisibleAlpha = 0.1f;

    bool ColourComplete(string k)
    {
        for (int i = 0; i < 4; i++) if (!engine.store.HasKey(StoreKeys.Element(i, k))) return false;
        return true;
    }

    static bool IsSoundColor(Color c) =>
        float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a)
        && c.r >= 0 && c.r <= 1 && c.g >= 0 && c.g <= 1 && c.b >= 0 && c.b <= 1 && c.a >= 0 && c.a <= 1;
}
