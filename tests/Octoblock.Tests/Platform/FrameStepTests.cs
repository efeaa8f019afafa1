using System.Reflection;
using System.Runtime.CompilerServices;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The engine calls a component's per-frame step only when the component says it has one: each
/// type that overrides <see cref="Component.OnUpdate"/> must say so beside it, or its step is
/// never called (the engine asks no questions of a type's methods, which a trimmed native build
/// cannot answer).
/// </summary>
public class FrameStepTests
{
    static readonly BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static IEnumerable<Type> Components() =>
        new[] { typeof(Component).Assembly, typeof(Octoblock.Desktop.Program).Assembly, typeof(FrameStepTests).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract);

    [Fact]
    public void Every_component_with_a_step_says_it_has_one_and_the_others_do_not()
    {
        var wrong = new List<string>();
        foreach (var t in Components())
        {
            bool steps = t.GetMethod("OnUpdate", Members, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            var made = (Component)RuntimeHelpers.GetUninitializedObject(t);
            if (made.StepsEachFrame != steps) wrong.Add($"{t.FullName} ({(steps ? "has a step but does not say so" : "says it steps but has no step")})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Contains(Components(), t => t.Name == "GameManager");
    }
}

