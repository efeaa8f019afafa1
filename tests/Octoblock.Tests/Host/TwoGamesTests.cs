using System.Text.Json;
using Octoblock.Host;
using Octoblock.Travel;

namespace Octoblock.Tests.Host;

/// <summary>
/// A game holds all of its state itself: two games played on one thread, their frames taken in
/// turn, each come out as that seed's game played alone.
/// </summary>
public class TwoGamesTests
{
    const int Frames = 4000;
    // Figures of the machine, not of the game.
    static readonly string[] MachineFields = { "wallMs", "allocatedBytesPerFrame" };

    sealed class Played : IDisposable
    {
        public readonly TempDir Dir = new();
        public readonly HeadlessHost Host;
        readonly AutoPlayer player;

        public Played(int seed)
        {
            Host = new HeadlessHost(new AppConfig { DataDir = Dir.Path, Seed = seed, Mute = true });
            player = new AutoPlayer(Host.App, seed);
        }

        public void Frame()
        {
            // As the headless run does: the start-up copies are done before play is measured.
            if (Host.Frames == FrameMeter.WarmupFrames) ShareFiles.WaitForStartCopy(Host.Engine);
            player.BeforeFrame();
            Host.Step();
        }

        public Dictionary<string, string> Figures()
        {
            var line = Summary.Line(Host.App, Host.Frames, Host.Engine.Clock.Time, 0, 0);
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.EnumerateObject()
                .Where(p => !MachineFields.Contains(p.Name))
                .ToDictionary(p => p.Name, p => p.Value.GetRawText());
        }

        public void Dispose()
        {
            Host.Quit();
            Dir.Dispose();
        }
    }

    static Dictionary<string, string> Alone(int seed)
    {
        using var game = new Played(seed);
        for (int f = 0; f < Frames; f++) game.Frame();
        return game.Figures();
    }

    [Fact]
    public void Two_games_on_one_thread_each_play_as_they_would_alone()
    {
        var aloneA = Alone(3);
        var aloneB = Alone(4);
        Assert.NotEqual(aloneA["score"] + aloneA["placements"], aloneB["score"] + aloneB["placements"]);

        using var a = new Played(3);
        using var b = new Played(4);
        for (int f = 0; f < Frames; f++)
        {
            a.Frame();
            b.Frame();
        }
        Assert.Equal(aloneA, a.Figures());
        Assert.Equal(aloneB, b.Figures());
        Assert.True(int.Parse(aloneA["linesCleared"]) > 0 && int.Parse(aloneB["linesCleared"]) > 0, "a game cleared no line");
    }
}
