/*
 * Walks by reflection through the types in Board's namespace and fails if a declaration there
 * names a type from outside it and outside System. For each such type the test gathers the base
 * type, interfaces and the types of fields, properties, parameters and returns, and Parts breaks
 * composite ones down before their namespaces are compared. Offenders are collected rather than
 * asserted one by one, so a failure lists them together.
 */
using System.Reflection;
using Octoblock.Rules;

namespace Octoblock.Tests.Rules;

/// <summary>The board's rules stand on their own: nothing they show of themselves names a type of the game, its scene or its engine.</summary>
public class RulesStandAloneTests
{
    [Fact]
    public void The_rules_name_only_their_own_types_and_the_runtime_s()
    {
        // NonPublic makes a private field count as much as a public one; DeclaredOnly leaves
        // inherited members to the type that declares them.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var rules = typeof(Board).Assembly.GetTypes().Where(t => t.Namespace == typeof(Board).Namespace).ToList();
        // Guards against an empty or wrong selection, with which the loop below would find nothing
        // and pass.
        Assert.Contains(typeof(AreaAnalysis), rules);
        var foreign = new List<string>();
        foreach (var t in rules)
        {
            var named = new List<Type>();
            if (t.BaseType != null) named.Add(t.BaseType);
            named.AddRange(t.GetInterfaces());
            foreach (var f in t.GetFields(all)) named.Add(f.FieldType);
            foreach (var p in t.GetProperties(all)) named.Add(p.PropertyType);
            foreach (var m in t.GetMethods(all))
            {
                named.Add(m.ReturnType);
                named.AddRange(m.GetParameters().Select(p => p.ParameterType));
            }
            foreach (var c in t.GetConstructors(all)) named.AddRange(c.GetParameters().Select(p => p.ParameterType));
            foreach (var n in named.SelectMany(Parts))
                if (!(n.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) && n.Namespace != typeof(Board).Namespace)
                    foreign.Add($"{t.Name} names {n.FullName}");
        }
        Assert.Empty(foreign.Distinct());
    }

    // A type and the types it is made of: elements, references, generic arguments.
    static IEnumerable<Type> Parts(Type t)
    {
        if (t.HasElementType) return Parts(t.GetElementType()!);
        if (t.IsGenericParameter) return Array.Empty<Type>();
        // List<Board[]> gives List<> and Board, so a foreign type argument can't hide inside a
        // System collection.
        if (t.IsGenericType) return new[] { t.GetGenericTypeDefinition() }.Concat(t.GetGenericArguments().SelectMany(Parts));
        return new[] { t };
    }
}
