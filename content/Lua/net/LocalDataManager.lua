-- The configuration files the game server pushes after the login: kept by name as the text that came
-- (tables come as JSON text, from the row ID to the row). The file "notice" is a line for the start
-- screen.
LocalDataManager = LocalDataManager or {}

local cjson = require("cjson")

LocalDataManager.Configs = LocalDataManager.Configs or {}

function LocalDataManager.AddConfig(name, text)
  LocalDataManager.Configs[name] = text
  Pelmora.Common.DebugHelper.Log("LocalDataManager config " .. name .. " (" .. #text .. " characters)")
  if name == "notice" and StartPanel and StartPanel.ShowNotice then StartPanel.ShowNotice(text) end
end

-- A pushed configuration's text, or nil.
function LocalDataManager.GetConfig(name)
  return LocalDataManager.Configs[name]
end

-- A pushed table decoded from its JSON text, or nil.
function LocalDataManager.GetTable(name)
  local text = LocalDataManager.Configs[name]
  if text == nil then return nil end
  local ok, value = pcall(cjson.decode, text)
  if ok and type(value) == "table" then return value end
  return nil
end
