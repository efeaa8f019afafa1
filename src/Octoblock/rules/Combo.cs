namespace Octoblock.Rules;

/// <summary>
/// The combo: how many placements in a row have cleared lines, and the misses since the last
/// clear. A clear adds to the count and forgets the misses; a placement that clears nothing, once
/// the combo has begun (a count above one), is a miss; a miss past the second, or a placement that
/// clears nothing before the combo has begun, ends it. While a lesson of the guide is on, clears
/// and misses leave the count as it is.
/// </summary>
public sealed class Combo
{
    /// <summary>The most misses a combo outlives.</summary>
    public const int MissesAllowed = 2;

    /// <summary>Placements that cleared lines, in the combo under way.</summary>
    public int Count;

    /// <summary>Placements that cleared nothing since the last clear.</summary>
    public int Misses;

    /// <summary>Whether clears count as a combo: a count above one.</summary>
    public bool IsOn => Count > 1;

    /// <summary>A placement cleared lines; <paramref name="counts"/> is false during the guide's lessons.</summary>
    public void Cleared(bool counts)
    {
        if (counts) Count += 1;
        Misses = 0;
    }

    /// <summary>A placement cleared nothing; true when that ended the combo (the count is then 0).</summary>
    public bool Missed(bool counts)
    {
        if (Count > 1) Misses += 1;
        if ((Misses > MissesAllowed || Misses == 0) && counts)
        {
            Count = 0;
            return true;
        }
        return false;
    }

    /// <summary>A new game: no combo, no misses.</summary>
    public void Reset()
    {
        Count = 0;
        Misses = 0;
    }
}
