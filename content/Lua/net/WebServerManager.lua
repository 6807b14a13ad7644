-- The game's side of the game server. After the login the game asks for its start data (ReqInitData) and
-- takes the answer (RltInitData); the system hands every script message to DealTcpMessage. When the
-- server cannot be reached (OnCannotFailed, OnCannotReconnect) the game plays on offline and asks for the
-- login again after RetrySeconds of real time, one retry at a time, until it is back online.
WebServerManager = WebServerManager or {}

local cjson = require("cjson")
local Ids = ServerProtoHelper.Ids
local Debug = Pelmora.Common.DebugHelper

WebServerManager.Online = false
WebServerManager.Greeting = nil
WebServerManager.RetrySeconds = 30
WebServerManager.Retry = nil
WebServerManager.Handlers = {}

-- The line the start screen shows, in the player's language (the greeting as the server sent it).
function WebServerManager.Status()
  if not WebServerManager.Online then return Language.Get("offline") end
  if WebServerManager.Greeting ~= nil and WebServerManager.Greeting ~= "" then
    return Language.Get("online_greeting", WebServerManager.Greeting)
  end
  return Language.Get("online")
end

local function changed()
  if StartPanel and StartPanel.ShowStatus then StartPanel.ShowStatus(WebServerManager.Status()) end
end

function WebServerManager.Send(id, data)
  TcpClientHelper.SendLuaProto(id, cjson.encode(data))
end

-- Called by the system once the login has succeeded.
function WebServerManager.SendReqInitData()
  WebServerManager.Online = true
  changed()
  WebServerManager.Send(Ids.ReqInitData, { Level = GameFlow.UnlockedLevel() })
end

WebServerManager.Handlers[Ids.RltInitData] = function(data)
  WebServerManager.Greeting = data.Greeting
  TcpClientHelper.OnInited()
  changed()
end

function WebServerManager.DealTcpMessage(id, json)
  local ok, data = pcall(cjson.decode, json)
  if not ok or type(data) ~= "table" then
    Debug.LogWarning("WebServerManager: server message " .. id .. " is not a JSON object")
    return
  end
  local handler = WebServerManager.Handlers[id]
  if handler == nil then
    Debug.LogWarning("WebServerManager: no handler for server message " .. id)
    return
  end
  handler(data)
end

local function goOffline(why)
  WebServerManager.Online = false
  changed()
  Debug.Log("WebServerManager " .. why .. ": playing offline")
  if WebServerManager.Retry ~= nil and FrameTask.IsRunning(WebServerManager.Retry) then return end
  WebServerManager.Retry = FrameTask.Start(function()
    FrameTask.WaitReal(WebServerManager.RetrySeconds)
    WebServerManager.Retry = nil
    if not WebServerManager.Online then PelmoraLoginManager.Login() end
  end)
end

function WebServerManager.OnCannotFailed()
  goOffline("OnCannotFailed")
end

function WebServerManager.OnCannotReconnect()
  goOffline("OnCannotReconnect")
end
