namespace Octoblock.Core;

/// <summary>
/// What the board asks of the adverts: whether it deals for a revive a rewarded video has earned,
/// and the advert at the end of a game that is not offered a revive. The ad controller answers it.
/// </summary>
public interface IAdverts
{
    /// <summary>A rewarded video has earned a revive: the next deal is the revive's.</summary>
    bool RevivedByReward { get; }
    /// <summary>The revive's deal is being made: the rewarded video no longer plays.</summary>
    void RewardDealt();
    /// <summary>The wait for the end-of-game advert and the advert, to be run.</summary>
    IEnumerator<float> ShowEndAdvert();
}
