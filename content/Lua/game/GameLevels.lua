-- The levels: one per row of the colour-level table ("CsvColorLevel": ID, Number of elements,
-- StandardTime as the time limit, Elements as the kinds to use). A level's sequence is its pairs of
-- kinds in turn, then one last slot that spawns the finishing element; the first half (plus one)
-- starts on the board, each merge brings the next.
GameLevels = GameLevels or {}

local cjson = require("cjson")

GameLevels.Rows = nil
GameLevels.Width = 4
-- Board cells of a 4 x 4 grid in the order the initial elements take them (spread out first).
GameLevels.Cells = { 0, 15, 3, 12, 5, 10, 6, 9, 1, 14, 2, 13, 4, 11, 7, 8 }

function GameLevels.Load()
  if GameLevels.Rows ~= nil then return GameLevels.Rows end
  local text = Pelmora.Game.ResourceLoader.LoadCsv("CsvColorLevel")
  local rows = {}
  if text ~= nil and text ~= "null" then
    for id, row in pairs(cjson.decode(text)) do rows[tonumber(id)] = row end
  end
  if next(rows) == nil then Pelmora.Common.DebugHelper.LogError("the level table CsvColorLevel has no rows") end
  GameLevels.Rows = rows
  return rows
end

function GameLevels.Count()
  local n = 0
  for id, _ in pairs(GameLevels.Load()) do if id > n then n = id end end
  return n
end

function GameLevels.Exists(n)
  return GameLevels.Load()[n] ~= nil
end

-- The sequence of element ids of a level: pairs of its kinds, then the last slot (0).
function GameLevels.Sequence(row)
  local kinds = row.Elements or { 1, 2 }
  local pairsCount = math.max(1, math.floor((row.Number or 4) / 2))
  local sequence = {}
  for i = 0, pairsCount - 1 do
    local kind = kinds[(i % #kinds) + 1]
    sequence[#sequence + 1] = kind
    sequence[#sequence + 1] = kind
  end
  sequence[#sequence + 1] = 0
  return sequence
end

function GameLevels.Build(n)
  local row = GameLevels.Load()[n]
  if row == nil then return nil end
  local sequence = GameLevels.Sequence(row)
  local initial = math.floor((#sequence + 1) / 2)
  local cells = {}
  for i = 1, initial do cells[i] = GameLevels.Cells[((i - 1) % #GameLevels.Cells) + 1] end
  local level = Pelmora.Game.GameLevel.New()
  level.UId = n
  level.Level = n
  level.Width = GameLevels.Width
  level.Elements = sequence
  level.InitPos = cells
  level.InitialNumber = initial
  level.LimitTime = row.StandardTime or 120
  level.IsInitialVZero = false
  return level
end
