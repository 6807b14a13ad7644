-- What the running game shares with the screens. The game writes GameData every logic step
-- ("gameState", "leftTime", "doubleHitLeftTime", "starCount", "createIndex", "doubleHitTimeLimit",
-- "doubleHitTimes", and "leftElementsNumber", "leftPairsNumber" when the counts change); FitData holds
-- the heights of the screen's top and bottom bars (canvas units) that the play area keeps clear of.
GameRunTimeDataManager = GameRunTimeDataManager or {}

GameRunTimeDataManager.GameData = {}
GameRunTimeDataManager.FitData = { BottomUIHeight = 260, UpUIHeight = 300 }
GameRunTimeDataManager.Log = {}

function GameRunTimeDataManager.Reset()
  GameRunTimeDataManager.GameData = {}
end

function GameRunTimeDataManager.Phase()
  local state = GameRunTimeDataManager.GameData.gameState
  if state == nil then return 0 end
  return Pelmora.GameStateEnum.ToInt(state)
end

function GameRunTimeDataManager.SaveGameLog()
  local d = GameRunTimeDataManager.GameData
  local line = string.format("level log: time %s stars %s left %s",
    tostring(d.leftTime), tostring(d.starCount), tostring(d.leftElementsNumber))
  GameRunTimeDataManager.Log[#GameRunTimeDataManager.Log + 1] = line
  Pelmora.Common.DebugHelper.Log(line)
end
