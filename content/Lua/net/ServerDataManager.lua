-- The server's clock: the login result hands over the server time in whole seconds; Now() counts on from
-- it with the real time since (the device's own clock until a login has given one).
ServerDataManager = ServerDataManager or {}

ServerDataManager.ServerTime = nil
ServerDataManager.SetAt = 0

function ServerDataManager.SetServerTime(seconds)
  ServerDataManager.ServerTime = seconds
  ServerDataManager.SetAt = Engine.Time.realtimeSinceStartup
  Pelmora.Common.DebugHelper.Log("ServerDataManager server time " .. string.format("%d", seconds))
end

function ServerDataManager.Now()
  if ServerDataManager.ServerTime == nil then return os.time() end
  return ServerDataManager.ServerTime + math.floor(Engine.Time.realtimeSinceStartup - ServerDataManager.SetAt)
end
