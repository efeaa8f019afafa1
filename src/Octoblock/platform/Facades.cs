namespace Octoblock.Platform;

/// <summary>The key-value store of the running engine.</summary>
public static class Prefs
{
    static KeyValueStore S => Engine.Current.store;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void Save() => S.Flush();
}

/// <summary>The clock of the running engine.</summary>
public static class GameTime
{
    static GameClock C => Engine.Current.clock;
    /// <summary>Scaled frame time in seconds.</summary>
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float smoothDeltaTime => C.smoothDeltaTime;
    public static int frameCount => C.frameCount;
    public static double time => C.time;

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = value;
    }

    public static int targetFrameRate
    {
        get => C.targetFrameRate;
        set => C.targetFrameRate = value;
    }

    /// <summary>A new wall-clock stopwatch, started.</summary>
    public static WallStopwatch StartStopwatch() => WallStopwatch.StartNew(Engine.Current.wallClock);

    public static DateTime utcNow => Engine.Current.wallClock.utcNow;
    public static DateTime localNow => Engine.Current.wallClock.localNow;
}

/// <summary>Random draws from the shared source.</summary>
public static class SharedRandom
{
    /// <summary>A float in [min, max).</summary>
    public static float Range(float min, float max) => Engine.Current.random.Range(min, max);
    /// <summary>A whole number from a..b, both included.</summary>
    public static int Whole(int a, int b) => Engine.Current.random.Whole(a, b);
}

/// <summary>The debug log of the running engine.</summary>
public static class Log
{
    public static void Info(string line) => Engine.CurrentOrNull?.log.Info(line);
    public static void Error(string line) => Engine.CurrentOrNull?.log.Error(line);

    /// <summary>A line written as <c>$"..."</c>, formatted without a string being made.</summary>
    public static void Info(ref DebugLog.Line line)
    {
        var log = Engine.CurrentOrNull?.log;
        if (log != null) log.Info(ref line);
        else line.Done();
    }

    public static void Error(ref DebugLog.Line line)
    {
        var log = Engine.CurrentOrNull?.log;
        if (log != null) log.Error(ref line);
        else line.Done();
    }
}
