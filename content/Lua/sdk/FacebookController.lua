-- The social network's results as the system hands them to the scripts (in a logic step, on the main
-- thread), and the install's attribution once the analytics component holds it. Each arrival is logged;
-- the token itself is never logged, only kept for the scripts that need it.
FacebookController = {
  LoggedIn = false,
  Token = nil,
  Arrivals = {},
}

local function note(what)
  FacebookController.Arrivals[#FacebookController.Arrivals + 1] = what
  Pelmora.Common.DebugHelper.Log("FacebookController " .. what)
end

function FacebookController.OnLoginSuccess(token)
  FacebookController.LoggedIn = true
  FacebookController.Token = token
  note("OnLoginSuccess (token of " .. #(token or "") .. " characters)")
end

function FacebookController.OnLoginFailed()
  FacebookController.LoggedIn = false
  note("OnLoginFailed")
end

-- The conversion data of the install, read once from the analytics component when it has arrived.
Attribution = { ConversionData = nil }

local function watchAttribution()
  local sdk = Tebrin.SDK.EventSDK.Instance
  if Attribution.ConversionData ~= nil or sdk == nil then return end
  local text = sdk.AppsFlyerConversionData
  if text == nil then return end
  Attribution.ConversionData = require("cjson").decode(text)
  Pelmora.Common.DebugHelper.Log("Attribution conversion data: media_source=" .. tostring(Attribution.ConversionData.media_source))
  UpdateBeat:Remove(watchAttribution)
end

UpdateBeat:Add(watchAttribution)
