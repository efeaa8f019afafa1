namespace Octoblock.Tests.Architecture;

/// <summary>
/// The game's folders form a ladder: a namespace's types use only types of its own namespace and of
/// those below it, read from the built assembly (signatures, fields, bodies, attributes; see
/// <see cref="TypeReferences"/>). Where a lower part must reach a higher one, it raises an event or
/// asks through an interface or a delegate of its own, and the scene wires the higher part in.
/// </summary>
public class LadderTests
{
    /// <summary>
    /// The ladder, lowest first: each namespace may use only those listed before it.
    /// Platform is the engine seam and names no game type; the rules are the plain model, the
    /// stored keys are named by everything that saves, the daily calendar and the replays stand on
    /// platform alone; the scene builds the game and hands each part its collaborators; the hosts
    /// run it.
    /// </summary>
    static readonly string[] Ladder =
    {
        "Octoblock.Platform",
        "Octoblock.Rules",
        "Octoblock.Saves",
        "Octoblock.Daily",
        "Octoblock.Replays",
        "Octoblock.Anim",
        "Octoblock.Audio.Synth",
        "Octoblock.Audio",
        "Octoblock.Services",
        "Octoblock.Core",
        "Octoblock.Flow",
        "Octoblock.Travel",
        "Octoblock.Artwork",
        "Octoblock.SceneLayout",
        "Octoblock.Host",
    };

    static readonly TypeReferences References = new(typeof(Octoblock.Platform.Engine).Assembly);

    static IEnumerable<string> GameNamespaces() =>
        References.NamespaceOf.Values.Where(n => n == "Octoblock" || n.StartsWith("Octoblock.", StringComparison.Ordinal)).Distinct();

    /// <summary>Every use of a type of another game namespace that does not go down the ladder.</summary>
    static List<string> UsesUpTheLadder()
    {
        var up = new List<string>();
        foreach (var ((from, to), uses) in References.BetweenNamespaces())
        {
            int a = Array.IndexOf(Ladder, from), b = Array.IndexOf(Ladder, to);
            if (a < 0 || b < 0) continue;
            if (b > a) up.AddRange(uses);
        }
        return up;
    }

    [Fact]
    public void Every_game_namespace_has_its_place_on_the_ladder()
    {
        var unplaced = GameNamespaces().Where(n => !Ladder.Contains(n)).OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(unplaced.Count == 0, "namespaces not on the ladder: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void A_namespace_uses_only_the_namespaces_below_it()
    {
        var offending = UsesUpTheLadder();
        Assert.True(offending.Count == 0, "uses up the ladder:\n" + string.Join("\n", offending));
    }

    [Fact]
    public void Platform_names_no_game_type()
    {
        var named = References.BetweenNamespaces()
            .Where(e => e.Key.from == "Octoblock.Platform" && GameNamespaces().Contains(e.Key.to))
            .SelectMany(e => e.Value).ToList();
        Assert.True(named.Count == 0, "platform types that name game types:\n" + string.Join("\n", named));
    }
}
