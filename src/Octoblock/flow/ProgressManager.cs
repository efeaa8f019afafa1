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
    public Sprite[] SpriteList = Array.Empty<Sprite>();
    public int CurGuideStep;

    // What the board asks of the player's progress.
    int IPlayProgress.GuideStep => CurGuideStep;
    void IPlayProgress.AdvanceGuide() => SetCurGuideStep();
    void IPlayProgress.DealGuidePiece() => SpawnGuiderBottomBlock();
    void IPlayProgress.LayOutGuideBoard() => Guider();
    public Color[,] CurColorArr { get; private set; } = null!;
    public int[,] CurrentSpriteIndices { get; private set; } = null!;
    public int CurrentBlockTemplateIndex { get; private set; }
    public int CurrentBlockColorIndex { get; private set; }

    static readonly Color Empty = new(0, 0, 0, 1);

    protected internal override void OnCreate()
    {
        CurColorArr = new Color[Board.BoardSize, Board.BoardSize];
        CurrentSpriteIndices = new int[Board.BoardSize, Board.BoardSize];
        if (GetBestScore() >= 104) Engine.Store.SetInt(StoreKeys.CurGuideStep, 4);
        CurGuideStep = Engine.Store.GetInt(StoreKeys.CurGuideStep);
        if (NotAnInt(StoreKeys.CurGuideStep))
        {
            Engine.Log.Info("progress: stored guide step is not a whole number; the guide starts afresh");
            Engine.Store.SetInt(StoreKeys.CurGuideStep, 0);
        }
        else if (CurGuideStep < 0 || CurGuideStep > 4)
        {
            Engine.Log.Info($"progress: stored guide step {CurGuideStep} is out of range; the guide starts afresh");
            CurGuideStep = 0;
            Engine.Store.SetInt(StoreKeys.CurGuideStep, 0);
        }
        StartRoutine(Wait());
    }

    /// <summary>
    /// Whether the saved game has been restored. Until then the game in hand is only the half-built
    /// scene of the start, and nothing of it is saved: a quit, a pause or a lost focus before the
    /// restore leaves the store as the last launch left it.
    /// </summary>
    public bool Restored { get; private set; }

    public IEnumerator<float> Wait()
    {
        yield return 0.02f;
        LoadProgress();
        Restored = true;
        gameManager?.CountLaunch();
        boardManager?.CheckBoard(true);
    }

    // ------------------------------------------------------------------ encoders

    /// <summary>Whether the store holds the key, but not as a whole number: a damaged store.</summary>
    bool NotAnInt(string k) => Engine.Store.HasKey(k) && !Engine.Store.HoldsInt(k);
    bool NotAFloat(string k) => Engine.Store.HasKey(k) && !Engine.Store.HoldsFloat(k);

    /// <summary>Whether the marker or an element of a stored colour is not a number.</summary>
    bool ColourNotFloats(string k)
    {
        if (NotAFloat(k)) return true;
        for (int i = 0; i < 4; i++) if (NotAFloat(StoreKeys.Element(i, k))) return true;
        return false;
    }

    public int GetBestScore() => Engine.Store.GetInt(StoreKeys.BestScore);

    /// <summary>A stored score: a value of the wrong type or a negative one counts as 0, said in one line.</summary>
    int ReadScore(string key, string what, string consequence)
    {
        int v = Engine.Store.GetInt(key);
        if (NotAnInt(key))
        {
            Engine.Log.Info($"progress: stored {what} is not a whole number; {consequence}");
            return 0;
        }
        if (v < 0)
        {
            Engine.Log.Info($"progress: stored {what} {v} is negative; {consequence}");
            return 0;
        }
        return v;
    }

    public bool[] GetAudioMutes() => new[]
    {
        Engine.Store.HasKey(StoreKeys.MusicMute) && Engine.Store.GetInt(StoreKeys.MusicMute) != 0,
        Engine.Store.HasKey(StoreKeys.SoundMute) && Engine.Store.GetInt(StoreKeys.SoundMute) != 0,
    };

    public void SetAudioMutes(bool[] v)
    {
        SetBool(StoreKeys.MusicMute, v[0]);
        SetBool(StoreKeys.SoundMute, v[1]);
    }

    public float[] GetAudioVolumes() => new[] { 1f, 1f };

    public void SetAudioVolumes(float[] v)
    {
        Engine.Store.SetFloat(StoreKeys.MusicVolume, v[0]);
        Engine.Store.SetFloat(StoreKeys.SoundVolume, v[1]);
    }

    public bool GetBool(string k) => Engine.Store.GetInt(k) != 0;
    public void SetBool(string k, bool v) => Engine.Store.SetInt(k, v ? 1 : 0);
    public int GetSpriteIndex(string k) => Engine.Store.GetInt(k);
    public void SetSpriteIndex(string k, int spriteIndex) => Engine.Store.SetInt(k, spriteIndex);

    /// <summary>Element i of the array under k is the key made of i's digits followed by k.</summary>
    public float[]? GetFloatArray(string k, int s)
    {
        if (!Engine.Store.HasKey(k)) return null;
        var arr = new float[s];
        for (int i = 0; i < s; i++) arr[i] = Engine.Store.GetFloat(StoreKeys.Element(i, k));
        return arr;
    }

    public void SetFloatArray(string k, float[] arr)
    {
        Engine.Store.SetFloat(k, 0f);
        for (int i = 0; i < arr.Length; i++) Engine.Store.SetFloat(StoreKeys.Element(i, k), arr[i]);
    }


    public Color GetColor(string k)
    {
        if (!Engine.Store.HasKey(k)) return Empty;
        return new Color(Engine.Store.GetFloat(StoreKeys.Element(0, k)), Engine.Store.GetFloat(StoreKeys.Element(1, k)), Engine.Store.GetFloat(StoreKeys.Element(2, k)), Engine.Store.GetFloat(StoreKeys.Element(3, k)));
    }

    public void SetColor(string k, Color c) => SetColor(k, c.R, c.G, c.B, c.A);

    /// <summary>A colour as its four elements under the marker k, in the order red, green, blue, alpha.</summary>
    public void SetColor(string k, float r, float g, float b, float a)
    {
        Engine.Store.SetFloat(k, 0f);
        Engine.Store.SetFloat(StoreKeys.Element(0, k), r);
        Engine.Store.SetFloat(StoreKeys.Element(1, k), g);
        Engine.Store.SetFloat(StoreKeys.Element(2, k), b);
        Engine.Store.SetFloat(StoreKeys.Element(3, k), a);
    }

    /// <summary>The colour key of a cell: "block[x, y", without the closing bracket.</summary>
    public static string GetBlockKey(int x, int y) => StoreKeys.CellColour(x, y);
    /// <summary>The sprite key of a cell: "block[x, y]".</summary>
    public static string GetBlockKey1(int x, int y) => StoreKeys.CellSprite(x, y);

    static bool IsEmptyColor(Color c)
    {
        float dr = c.R, dg = c.G, db = c.B, da = c.A - 1;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    // ------------------------------------------------------------------ saving

    /// <summary>Writes the game in progress: score and flags, every cell's tint and sprite, the tray.</summary>
    public void SaveProgress()
    {
        if (!Restored) return;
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
        if (gm != null) SetBestScore(gm.BestScore);
        if (gm == null || bm == null) return;

        // A lost game the player is still with (its revive offer, the advert after it, its game-over
        // screen) is saved as it is, to come back lost. Once the game-over screen is left (for the
        // menu, or Play again) what comes next is a fresh game: that is saved.
        if (gm.GameOver && !bm.IsEndGame)
        {
            SetBool(StoreKeys.FirstBeatenScore, true);
            SetBool(StoreKeys.ContinueGame, true);
            SetBool(StoreKeys.IsFirstShowAdUI, true);
            Engine.Store.SetInt(StoreKeys.Score, 0);
            ScoreBreakdownStore.SaveEmpty(Engine.Store);
            for (int x = 0; x < Board.BoardSize; x++)
            {
                for (int y = 0; y < Board.BoardSize; y++)
                {
                    SetColor(GetBlockKey(x, y), Empty);
                    Engine.Store.SetInt(GetBlockKey1(x, y), -1);
                }
            }
            for (int i = 0; i < BoardManager.BlocksAmount; i++)
            {
                Engine.Store.SetInt(StoreKeys.Shape(i), boardManager.Rand(0, 37));
                Engine.Store.SetString(StoreKeys.Movable(i), "true");
            }
            Engine.Store.SetInt(StoreKeys.CurOptBlockCount, BoardManager.BlocksAmount);
            GameSaved?.Invoke();
            return;
        }

        SetBool(StoreKeys.FirstBeatenScore, gm.FirstBeatenScore);
        SetBool(StoreKeys.ContinueGame, gm.CanContinueGame);
        var sm = scenesManager;
        if (sm != null) SetBool(StoreKeys.IsFirstShowAdUI, sm.IsFirstShowAdUI);
        Engine.Store.SetInt(StoreKeys.Score, gm.Score);
        gm.Breakdown.Save(Engine.Store);
        for (int x = 0; x < Board.BoardSize; x++)
        {
            for (int y = 0; y < Board.BoardSize; y++)
            {
                var t = bm.BoardBlocks[x, y];
                if (t != null)
                {
                    // The tile's own look, not what it shows for a moment (a line preview, a fade).
                    SetColor(GetBlockKey(x, y), t.DefaultColor);
                    var piece = t.Piece;
                    var list = piece != null ? piece.SpriteList : SpriteList;
                    var sp = t.RestingSprite;
                    if (list != null && sp != null)
                    {
                        int found = -1;
                        for (int k = 0; k < list.Length; k++)
                            if (list[k].Name == sp.Name) found = k;
                        if (found >= 0) Engine.Store.SetInt(GetBlockKey1(x, y), found);
                    }
                }
                else
                {
                    SetColor(GetBlockKey(x, y), Empty);
                    Engine.Store.SetInt(GetBlockKey1(x, y), -1);
                }
            }
        }
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            var b = bm.Blocks[i];
            if (b == null) continue;
            Engine.Store.SetInt(StoreKeys.Shape(i), b.TemplateIndex);
            Engine.Store.SetString(StoreKeys.Movable(i), "true");
        }
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            var b = bm.Blocks[i];
            if (b == null) continue;
            Engine.Store.SetInt(StoreKeys.Shape(i), b.TemplateIndex);
            if (!b.Enabled) Engine.Store.SetString(StoreKeys.Movable(i), "false");
        }
        Engine.Store.SetInt(StoreKeys.CurOptBlockCount, bm.CurOptBlockCount);
        GameSaved?.Invoke();
    }

    /// <summary>Called as each save of the game in hand ends, in the same frame: what rides along with it (the daily game's deals).</summary>
    public Action? GameSaved;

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
        if (CurGuideStep == 1 || CurGuideStep == 2) return;
        if (gm.BestScore >= s) return;
        int old = gm.BestScore;
        if (gm.BestScoreText != null)
        {
            var anim = gm.BestScoreText.GetComponent<Anim.ScoreAddAnimation>();
            if (anim != null)
            {
                anim.Enabled = true;
                anim.SetAnimation(s - old, old, 0.4f);
            }
            else gm.BestScoreText.Buffer.SetNumber(s);
        }
        gm.BestScore = s;
        Engine.Store.SetInt(StoreKeys.BestScore, s);
        if (gm.FirstBeatenScore)
        {
            gm.ShowNewScore(old);
            gm.BestScoreIconLayer?.Play("Beaten score");
            gm.FirstBeatenScore = false;
            Engine.Store.SetInt(StoreKeys.NewScore, s);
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
        if (CurGuideStep == 0) SetCurGuideStep();
        SpawnGuiderBottomBlock();
        Guider();
    }

    /// <summary>
    /// Takes up the saved game of the keys now in use on a cleared board (a switch between the
    /// journey game and the daily game): its score and flags, its board and its tray.
    /// </summary>
    public void ReloadGame()
    {
        LoadGameInHand();
        if (boardManager != null) boardManager.ComboCount = Engine.Store.GetInt(StoreKeys.ComboCount);
        RebuildSavedBoard();
    }

    void LoadGameInHand()
    {
        var gm = gameManager;
        var bm = boardManager;
        if (gm != null)
        {
            gm.FirstBeatenScore = !Engine.Store.HasKey(StoreKeys.FirstBeatenScore) || Engine.Store.GetInt(StoreKeys.FirstBeatenScore) != 0;
            gm.CanContinueGame = !Engine.Store.HasKey(StoreKeys.ContinueGame) || Engine.Store.GetInt(StoreKeys.ContinueGame) != 0;
            var sm = scenesManager;
            if (sm != null) sm.IsFirstShowAdUI = !Engine.Store.HasKey(StoreKeys.IsFirstShowAdUI) || Engine.Store.GetInt(StoreKeys.IsFirstShowAdUI) != 0;
            gm.Score = ReadScore(StoreKeys.Score, "score", "the game resumes at 0");
            gm.ScoreText?.Buffer.SetNumber(gm.Score);
            gm.Breakdown.Load(Engine.Store, gm.Score);
            gm.BestScore = ReadScore(StoreKeys.BestScore, "best score", "it starts from 0");
            gm.BestScoreText?.Buffer.SetNumber(gm.BestScore);
            if (!gm.FirstBeatenScore) gm.BestScoreIconLayer?.Play("Beaten score");
        }
        if (bm != null)
        {
            int left = Engine.Store.GetInt(StoreKeys.CurOptBlockCount);
            if (NotAnInt(StoreKeys.CurOptBlockCount))
            {
                Engine.Log.Info("progress: stored pieces-left count is not a whole number; the tray decides");
                left = 0;
            }
            else if (left < 0 || left > 3)
            {
                Engine.Log.Info($"progress: stored pieces-left count {left} is out of range; the tray decides");
                left = 0;
            }
            if (left != 0) bm.CurOptBlockCount = left;
            else Engine.Store.SetInt(StoreKeys.CurOptBlockCount, 3);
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
                int k = Engine.Store.GetInt(sk);
                if (ColourNotFloats(ck))
                {
                    (bad ??= new()).Add($"cell ({x}, {y}) colour");
                    continue;
                }
                if (IsEmptyColor(c)) continue;
                // A colour whose elements are not all stored, or that can't be seen, would leave an
                // invisible tile blocking the cell.
                if (!IsSoundColor(c) || !ColourComplete(ck) || c.A < VisibleAlpha)
                {
                    (bad ??= new()).Add($"cell ({x}, {y}) colour");
                    continue;
                }
                var t = bm.SpawnBlockTile(x, y);
                if (t.Renderer != null) t.Renderer.Color = c;
                t.DefaultColor = c;
                if (NotAnInt(sk)) (bad ??= new()).Add($"cell ({x}, {y}) sprite");
                else if (k != -1)
                {
                    if (k >= 0 && k < SpriteList.Length)
                    {
                        if (t.Renderer != null) t.Renderer.Sprite = SpriteList[k];
                        t.DefaultSp = SpriteList[k];
                    }
                    else (bad ??= new()).Add($"cell ({x}, {y}) sprite {k}");
                }
            }
        }
        int pieces = 0;
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            string key = StoreKeys.Shape(i);
            string movable = Engine.Store.GetString(StoreKeys.Movable(i));
            if (!Engine.Store.HasKey(key) || !(movable == "" || movable == "true")) continue;
            int shape = Engine.Store.GetInt(key);
            if (NotAnInt(key))
            {
                (bad ??= new()).Add($"tray slot {i} shape");
                continue;
            }
            if (shape < 0 || shape >= BoardManager.BlockTemplatesAmount)
            {
                (bad ??= new()).Add($"tray slot {i} shape {shape}");
                continue;
            }
            if (bm.Blocks[i] != null && SceneObject.Exists(bm.Blocks[i]!.Obj)) Recycle(bm.Blocks[i]!.Obj);
            bm.Blocks[i] = bm.SpawnSaveBlock(i, shape);
            pieces++;
        }
        if (pieces > 0 && bm.CurOptBlockCount != pieces)
        {
            (bad ??= new()).Add($"pieces-left count {bm.CurOptBlockCount} with {pieces} pieces in the tray");
            bm.CurOptBlockCount = pieces;
        }
        else if (pieces == 0)
        {
            // Nothing of the tray could be rebuilt: deal a fresh one rather than leave it empty.
            (bad ??= new()).Add("an empty tray");
            for (int i = 0; i < BoardManager.BlocksAmount; i++)
                bm.Blocks[i] = bm.SpawnBlock(i, boardManager.Rand(0, 37));
            bm.CurOptBlockCount = 3;
        }
        if (bad != null) Engine.Log.Info("progress: ignored unusable saved values (" + string.Join(", ", bad) + "); the rest of the game resumes");
    }

    /// <summary>Below this a stored tile colour is taken for damaged: no tile of the game is drawn so faintly.</summary>
    const float VisibleAlpha = 0.1f;

    bool ColourComplete(string k)
    {
        for (int i = 0; i < 4; i++) if (!Engine.Store.HasKey(StoreKeys.Element(i, k))) return false;
        return true;
    }

    static bool IsSoundColor(Color c) =>
        float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A)
        && c.R >= 0 && c.R <= 1 && c.G >= 0 && c.G <= 1 && c.B >= 0 && c.B <= 1 && c.A >= 0 && c.A <= 1;
}
