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
    /// The ladder, lowest first: each namespace may use those above it in this list only.
    /// Platform is the engine seam and names no game type; the scene builds the game and hands
    /// each part its collaborators; the hosts run it.
    /// </summary>
    static readonly string[] Ladder =
    {
        "Octoblock.Platform",
        "Octoblock.Rules",
        "Octoblock.Daily",
        "Octoblock.Anim",
        "Octoblock.Audio.Synth",
        "Octoblock.Audio",
        "Octoblock.Services",
        "Octoblock.Replays",
        "Octoblock.Core",
        "Octoblock.Flow",
        "Octoblock.Travel",
        "Octoblock.Artwork",
        "Octoblock.SceneLayout",
        "Octoblock.Host",
    };

    /// <summary>
    /// Uses against the ladder not turned yet: the board's managers still call the game's, the
    /// screens' and the progress managers and the ad controller directly, and read the stored keys.
    /// A use not listed fails; a listed one that is gone fails too, so that the list only shrinks.
    /// </summary>
    static readonly string[] NotYetTurned =
    {
        "Octoblock.Core.BoardManager → Octoblock.Flow.AdManager",
        "Octoblock.Core.BoardManager → Octoblock.Flow.GameManager",
        "Octoblock.Core.BoardManager → Octoblock.Flow.ProgressManager",
        "Octoblock.Core.BoardManager → Octoblock.Flow.ScenesManager",
        "Octoblock.Core.BoardManager → Octoblock.Flow.StoreKeys",
        "Octoblock.Core.DestroyManager → Octoblock.Flow.GameManager",
        "Octoblock.Core.InputManager → Octoblock.Flow.GameManager",
        "Octoblock.Core.InputManager → Octoblock.Flow.ProgressManager",
        "Octoblock.Core.InputManager → Octoblock.Flow.ScenesManager",
    };

    static readonly TypeReferences References = new(typeof(Octoblock.Platform.Engine).Assembly.Location);

    static IEnumerable<string> GameNamespaces() =>
        References.namespaceOf.Values.Where(n => n == "Octoblock" || n.StartsWith("Octoblock.", StringComparison.Ordinal)).Distinct();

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
        var offending = UsesUpTheLadder().Except(NotYetTurned).ToList();
        Assert.True(offending.Count == 0, "uses up the ladder:\n" + string.Join("\n", offending));
    }

    [Fact]
    public void The_uses_not_yet_turned_are_all_still_there()
    {
        var gone = NotYetTurned.Except(UsesUpTheLadder()).ToList();
        Assert.True(gone.Count == 0, "turned since, take them off the list:\n" + string.Join("\n", gone));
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
