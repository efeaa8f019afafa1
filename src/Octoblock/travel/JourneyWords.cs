using System.Globalization;

namespace Octoblock.Travel;

/// <summary>
/// What the journey's pictures mean, in words: the tips the strip's icons and the map's stops
/// give when pressed. The journey has 15 targets over three legs (home 0..3, America 4..9,
/// Mexico 10..14); each target met brings a gift and moves the hero to the next stop.
/// </summary>
public static class JourneyWords
{
    public static readonly string[] Legs = { "Home", "America", "Mexico" };

    /// <summary>The leg of journey step s.</summary>
    public static int LegOf(int step) => step <= 3 ? 0 : step <= 9 ? 1 : 2;

    /// <summary>The first step of a leg, and how many targets it has.</summary>
    public static (int first, int count) LegSteps(int leg) => leg switch { 0 => (0, 4), 1 => (4, 6), _ => (10, 5) };

    /// <summary>What meeting the target of step s brings: an item for the book, a postcard, a flight to the next leg.</summary>
    public static string Gift(int step)
    {
        var parts = new List<string>(3);
        int items = BookController.CollectedItems(step);
        if (BookController.CollectedItems(step + 1) > items) parts.Add("the " + BookController.ItemNames[items]);
        int cards = BookController.PostcardsShown(step);
        if (BookController.PostcardsShown(step + 1) > cards) parts.Add($"the {Legs[cards]} postcard");
        if (step == 3 || step == 9) parts.Add($"a flight to {Legs[LegOf(step + 1)]}");
        return parts.Count switch
        {
            0 => "a step on the road",
            1 => parts[0],
            _ => string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1],
        };
    }

    static string Metres(int m) => m.ToString("N0", CultureInfo.InvariantCulture) + " m";

    /// <summary>The gift icon's tip: how far the next gift is and what it is.</summary>
    public static string GiftTip(int step, int metresLeft) =>
        step >= 15 ? "The journey is done: every gift is found" : $"Gift in {Metres(metresLeft)}: {Gift(step)}";


    /// <summary>The leg icon's tip: the leg and how far along it the hero is.</summary>
    public static string LegTip(int step)
    {
        int leg = LegOf(Math.Min(step, 14));
        var (first, count) = LegSteps(leg);
        int found = Math.Clamp(step - first, 0, count);
        return $"The {Legs[leg]} leg: {found} of {count} gifts found";
    }

    /// <summary>An item found on the road behind the hero, the one the target of step s brought: what it is, where it was found, where it is kept.</summary>
    public static string FoundTip(int step) =>
        $"The {BookController.ItemNames[BookController.CollectedItems(step)]}: found on the {Legs[LegOf(step)]} leg, kept in your book";

    /// <summary>A stop of the map: stop 0 the start, stop i the place target i − 1 brings the hero to; reached once the journey is there.</summary>
    public static string StopTip(int stop, int step)
    {
        string reached = stop <= step ? "reached" : "not reached yet";
        if (stop == 0) return "Stop 0: the start, at home · reached";
        string gift = Gift(stop - 1);
        return $"Stop {stop}, {Legs[LegOf(stop - 1)]}: {char.ToUpperInvariant(gift[0])}{gift[1..]} · {reached}";
    }
}
