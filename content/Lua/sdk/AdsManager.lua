-- The ads manager's events as the system hands them to the scripts (each in a logic step, on the main
-- thread, in the order the ads SDK raised them), and the start of the ads with the ad units the
-- deployment's "GlobalConfig" gives ("Sdk"."Ads"). Every arrival is logged and noted in
-- AdsManager.Arrivals; a watched rewarded ad adds one to AdsManager.Rewards.
AdsManager = {
  Arrivals = {},
  Rewards = 0,
}

local function note(name, ...)
  local parts = { name }
  for i = 1, select('#', ...) do
    parts[#parts + 1] = tostring((select(i, ...)))
  end
  local text = table.concat(parts, " ")
  AdsManager.Arrivals[#AdsManager.Arrivals + 1] = text
  Pelmora.Common.DebugHelper.Log("AdsManager " .. text)
end

-- The 23 calls of the ads manager, by kind: a load started, a show about to start (with the unit and the
-- mediation network's short name), and the SDK's events.
local calls = {
  "OnRewardedAdStartLoad", "OnShowAdReward",
  "HandleRewardedAdLoaded", "HandleRewardedAdFailedToLoad", "HandleRewardedAdOpening",
  "HandleRewardedAdFailedToShow", "HandleRewardedAdClosed", "HandleAdPaidEvent", "HandleUserEarnedReward",
  "OnInterstitialAdStartLoad", "OnShowInterstitialAd",
  "HandleInterstitialLoaded", "HandleInterstitialFailedToLoad", "HandleInterstitialOpened",
  "HandleInterstitialClosed", "HandleInterstitialLeftApplication",
  "OnBannerAdStartLoad", "OnShowBanner",
  "HandleOnAdLoaded", "HandleOnAdFailedToLoad", "HandleOnAdOpened", "HandleOnAdClosed",
  "HandleOnAdLeavingApplication",
}
for _, name in ipairs(calls) do
  AdsManager[name] = function(...) note(name, ...) end
end

function AdsManager.HandleUserEarnedReward()
  AdsManager.Rewards = AdsManager.Rewards + 1
  note("HandleUserEarnedReward")
end

-- Starts the ads with the configured units; without them (or without the config) the ads stay off.
function AdsManager.Start()
  local ok, text = pcall(Pelmora.Game.ResourceLoader.LoadConfig, "GlobalConfig")
  if not ok or text == nil then
    Pelmora.Common.DebugHelper.LogWarning("AdsManager: no GlobalConfig, the ads are not started")
    return false
  end
  local config = require("cjson").decode(text)
  local ads = config.Sdk and config.Sdk.Ads
  if type(ads) ~= "table" then
    Pelmora.Common.DebugHelper.LogWarning("AdsManager: GlobalConfig has no ad units, the ads are not started")
    return false
  end
  Tebrin.Ads.GoogleAdsManager.Instance:Init(ads.RewardedUnits or {}, ads.InterstitialUnit or "", ads.BannerUnit or "",
    ads.AutoLoad ~= false)
  return true
end

AdsManager.Start()
