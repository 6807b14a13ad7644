// A rewarded ad: a full-screen ad that grants a reward once the player has watched it (EarnedReward,
// raised after Opening, before or after Closed, once per show).
namespace Platform.Sdk;

public sealed class RewardAd : FullScreenAd
{
    internal RewardAd(AdsBackend backend, int number, string adUnitId)
        : base(backend, number, adUnitId)
    {
    }

    public event Action<AdReward>? EarnedReward;

    internal override string KindName => "rewarded";

    internal override bool IsObserved => base.IsObserved || EarnedReward is not null;

    internal void RaiseEarnedReward(AdReward reward) => EarnedReward?.Invoke(reward);
}
