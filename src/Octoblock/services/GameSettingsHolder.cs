using Octoblock.Platform;

namespace Octoblock.Services;

/// <summary>The settings of a running game, read once per engine.</summary>
public static class GameSettingsHolder
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, GameSettings> table = new();

    public static GameSettings Of(Engine e) => table.GetValue(e, static en => GameSettings.Load(en.App.PersistentDataPath, en.Log));

    /// <summary>Gives an engine its settings (tests, tools).</summary>
    public static void Set(Engine e, GameSettings s) => table.AddOrUpdate(e, s);
}
