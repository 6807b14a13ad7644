-- The game's flow between the screens: start screen -> level -> win (next level, retry, home) or lose
-- (continue, retry, home), pause, props, and the saved level offered again after a restart. Levels
-- are started and ended only through Pelmora.Game.System.GameDataTransferSystem.
GameFlow = GameFlow or {}

local cjson = require("cjson")

local Transfer = Pelmora.Game.System.GameDataTransferSystem
local Prefs = Tebrin.Core.Tools.PlayerPrefsManager
local Phase = { None = 0, Running = 1, Win = 2, Lose = 3, Completed = 4 }
GameFlow.Phase = Phase

GameFlow.UnlockKey = "Pelmora.UnlockedLevel"
GameFlow.SaveName = "Game_V3"
GameFlow.Level = nil
GameFlow.Paused = false
GameFlow.Shown = nil
GameFlow.PropRows = nil
GameFlow.Saved = nil

local function key(c) return string.byte(c) end

-- The sounds of the flow (packaged clips, content/README.md): the background loop from the start on,
-- and one-shots for a win and a loss.
GameFlow.Music = "bgm"
GameFlow.WinSound = "win"
GameFlow.LoseSound = "lose"

function GameFlow.Boot()
  SoundManager.PlayLoopSound(GameFlow.Music)
  GameFlow.ShowStart()
end

function GameFlow.Props()
  if GameFlow.PropRows ~= nil then return GameFlow.PropRows end
  local rows = {}
  local text = Pelmora.Game.ResourceLoader.LoadCsv("CsvProp")
  if text ~= nil and text ~= "null" then
    for id, row in pairs(cjson.decode(text)) do rows[tonumber(id)] = row end
  end
  GameFlow.PropRows = rows
  return rows
end

function GameFlow.UnlockedLevel()
  return math.max(1, Prefs.GetInt(GameFlow.UnlockKey, 1))
end

-- The level of a saved running game, or nil (the save is kept in GameFlow.Saved).
function GameFlow.SavedLevel()
  GameFlow.Saved = nil
  local LocalData = Pelmora.Game.LevelData.LocalData
  if LocalData.LoadGame == nil then return nil end
  local saved = LocalData.LoadGame(GameFlow.SaveName)
  if saved == nil or saved.GameData == nil or saved.LevelData == nil then return nil end
  if saved.GameData.GameState ~= Pelmora.GameStateEnum.Running then return nil end
  GameFlow.Saved = saved
  return saved.GameData.Level
end

function GameFlow.ShowStart()
  UIManager.Hide("level")
  UIManager.Hide("start")
  UIManager.Show("start", StartPanel)
end

-- Starts level n (continuing saved when given); a level the game refuses (its elements could not be
-- loaded) goes back to the start screen with a message, and is neither played nor won.
function GameFlow.StartLevel(n, saved)
  local level = saved ~= nil and saved.LevelData or GameLevels.Build(n)
  if level == nil then return GameFlow.ShowStart() end
  UIManager.Hide("start")
  UIManager.Hide("level")
  GameRunTimeDataManager.Reset()
  GameLogic.Merges = 0
  GameLogic.Tutorial = nil
  GameFlow.Level = n
  GameFlow.Paused = false
  GameFlow.Shown = nil
  UIManager.Show("level", LevelPanel, n)
  if not Transfer.StartGame(level, saved) then
    GameFlow.Level = nil
    GameFlow.ShowStart()
    StartPanel.ShowMessage(Language.Get("level_cannot_start", n))
    return
  end
  if n == GameFlow.TutorialLevel then FrameTask.Start(GameFlow.Tutorial, n) end
end

-- The first level shows the player what to do: once its elements have landed, the game picks a pair
-- (only that pair can be taken until it is merged) and the level screen points at it.
GameFlow.TutorialLevel = 1
GameFlow.TutorialDelay = 1.2

function GameFlow.Tutorial(n)
  FrameTask.Wait(GameFlow.TutorialDelay)
  if GameFlow.Level ~= n or GameLogic.Merges > 0 or GameRunTimeDataManager.Phase() ~= Phase.Running then return end
  Transfer.SetTutorial()
  Transfer.GetTutorialPair()
end

function GameFlow.ContinueSaved()
  local saved = GameFlow.Saved
  if saved == nil then return end
  GameFlow.Saved = nil
  GameFlow.StartLevel(saved.GameData.Level, saved)
end

function GameFlow.UseProp(id)
  if GameFlow.Level == nil or GameFlow.Paused or GameRunTimeDataManager.Phase() ~= Phase.Running then return false end
  local row = GameFlow.Props()[id]
  if row == nil or Transfer.UseProp == nil then return false end
  return Transfer.UseProp(row.Type, row.EffectTime, row.AnimTime)
end

function GameFlow.TogglePause()
  if GameFlow.Level == nil or GameFlow.Shown ~= nil then return end
  GameFlow.Paused = not GameFlow.Paused
  if Transfer.Pause ~= nil then Transfer.Pause(GameFlow.Paused) end
  if GameFlow.Paused then LevelPanel.ShowPause() else LevelPanel.HideOverlay() end
end

function GameFlow.Continue()
  if GameFlow.Shown ~= Phase.Lose then return end
  local row = GameFlow.Props()[5]
  if row == nil or Transfer.UseProp == nil then return end
  if Transfer.UseProp(row.Type, row.EffectTime, row.AnimTime) then
    GameFlow.Shown = nil
    LevelPanel.HideOverlay()
  end
end

function GameFlow.Retry()
  if GameFlow.Level == nil then return end
  local n = GameFlow.Level
  Transfer.EndGame()
  GameFlow.StartLevel(n)
end

function GameFlow.Next()
  local n = (GameFlow.Level or 0) + 1
  Transfer.EndGame()
  if GameLevels.Exists(n) then GameFlow.StartLevel(n) else GameFlow.Home(true) end
end

function GameFlow.Home(ended)
  if GameFlow.Level ~= nil and not ended then Transfer.EndGame() end
  GameFlow.Level = nil
  GameFlow.Paused = false
  GameFlow.Shown = nil
  GameFlow.ShowStart()
end

-- Each frame: the phase's panels, and the keys.
function GameFlow.Update(dt)
  if GameFlow.Level == nil then return end
  local phase = GameRunTimeDataManager.Phase()
  local d = GameRunTimeDataManager.GameData
  if phase == Phase.Win and GameFlow.Shown ~= Phase.Win then
    GameFlow.Shown = Phase.Win
    local nextLevel = GameFlow.Level + 1
    if nextLevel > GameFlow.UnlockedLevel() then
      Prefs.SetInt(GameFlow.UnlockKey, nextLevel)
      Prefs.Save()
    end
    SoundManager.PlaySound(GameFlow.WinSound)
    LevelPanel.ShowWin(d.starCount, GameLevels.Exists(nextLevel))
  elseif phase == Phase.Lose and GameFlow.Shown ~= Phase.Lose then
    GameFlow.Shown = Phase.Lose
    SoundManager.PlaySound(GameFlow.LoseSound)
    LevelPanel.ShowLose(d.leftElementsNumber)
  elseif phase == Phase.Running and GameFlow.Shown ~= nil then
    -- The level runs again (continued): its result panel no longer applies.
    GameFlow.Shown = nil
    LevelPanel.HideOverlay()
  end
  local Input = Engine.Input
  if Input.GetKeyDown(key("H")) then GameFlow.UseProp(1) end
  if Input.GetKeyDown(key("T")) then GameFlow.UseProp(2) end
  if Input.GetKeyDown(key("M")) then GameFlow.UseProp(3) end
  if Input.GetKeyDown(key("S")) then GameFlow.UseProp(4) end
  if Input.GetKeyDown(key("P")) then GameFlow.TogglePause() end
  if Input.GetKeyDown(key("R")) then GameFlow.Retry() end
  if Input.GetKeyDown(key("C")) then GameFlow.Continue() end
  if Input.GetKeyDown(key("N")) and GameFlow.Shown == Phase.Win then GameFlow.Next() end
end
