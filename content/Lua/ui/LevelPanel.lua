-- The level screen: the HUD bar at the top (level, time, stars, combo window and count, elements
-- left, pause), the prop buttons at the bottom, and the pause, win and lose panels over the frosted
-- board.
-- The values come from GameRunTimeDataManager.GameData, written by the game every logic step.
LevelPanel = LevelPanel or {}

local W = UIWidgets
local V2 = Engine.Vector2.New

LevelPanel.ComboBarWidth = 400
LevelPanel.Overlay = nil
LevelPanel.OverlayName = nil

local function twoDigits(n)
  return string.format("%02d", n)
end

function LevelPanel.FormatTime(seconds)
  seconds = math.max(0, math.floor(seconds or 0))
  return twoDigits(math.floor(seconds / 60)) .. ":" .. twoDigits(seconds % 60)
end

function LevelPanel.Create(root, level)
  local panel = W.Panel("LevelPanel", root, nil)
  local fit = GameRunTimeDataManager.FitData
  local top = W.Image("TopBar", panel, 0.5, 1, 0, -fit.UpUIHeight / 2, 1080, fit.UpUIHeight, W.Dark, true)
  local bottom = W.Image("BottomBar", panel, 0.5, 0, 0, fit.BottomUIHeight / 2, 1080, fit.BottomUIHeight, W.Dark, true)
  local hud = {}
  local _
  LevelPanel.Hud = hud
  _, hud.level = W.Label("Level", top, Language.Get("level", level), 44, 0, 1, 170, -50, 300, 60, nil, W.Align.MiddleLeft)
  _, hud.time = W.Label("Time", top, "00:00", 72, 0.5, 1, 0, -70, 260, 90, W.Accent)
  _, hud.stars = W.Label("Stars", top, Language.Get("stars", 0), 44, 0, 1, 170, -130, 300, 60, nil, W.Align.MiddleLeft)
  _, hud.left = W.Label("Left", top, Language.Get("left", 0), 44, 1, 1, -200, -130, 300, 60, nil, W.Align.MiddleRight)
  _, hud.combo = W.Label("Combo", top, "", 40, 0.5, 1, 0, -170, 400, 56)
  W.Image("ComboBack", top, 0.5, 1, 0, -245, LevelPanel.ComboBarWidth, 26, W.Grey, false)
  local bar
  bar, hud.comboBar = W.Image("ComboBar", top, 0.5, 1, 0, -245, LevelPanel.ComboBarWidth, 26, W.Accent, false)
  hud.comboRect = bar:GetComponent("RectTransform")
  _, hud.tip = W.Label("Tip", panel, "", 40, 0.5, 1, 0, -fit.UpUIHeight - 50, 1000, 60, W.Dark)
  -- The pause sign is two bars (the UI font's capital I has serifs, so "II" looked like another font).
  local pause = W.Button("Pause", top, "", 1, 1, -90, -60, 120, 100, W.Grey, function() GameFlow.TogglePause() end)
  W.Image("PauseBarLeft", pause, 0.5, 0.5, -15, 0, 14, 48, W.White, false)
  W.Image("PauseBarRight", pause, 0.5, 0.5, 15, 0, 14, 48, W.White, false)

  local props = GameFlow.Props()
  local slots = { 1, 2, 3, 4 }
  for i, id in ipairs(slots) do
    local row = props[id]
    local caption = Language.Has("prop_" .. id) and Language.Get("prop_" .. id) or (row and row.Icon) or ("Prop " .. id)
    local x = (i - 2.5) * 250
    W.Button("Prop" .. id, bottom, caption, 0.5, 0.5, x, 0, 220, 150, W.Blue, function() GameFlow.UseProp(id) end)
  end
  LevelPanel.Root = panel
  LevelPanel.Overlay = nil
  LevelPanel.OverlayName = nil
  return panel
end

function LevelPanel.OnHide()
  LevelPanel.HidePairTip()
  LevelPanel.Hud = nil
  LevelPanel.Root = nil
  LevelPanel.Overlay = nil
  LevelPanel.OverlayName = nil
end

function LevelPanel.Update(dt)
  local hud = LevelPanel.Hud
  if hud == nil then return end
  local d = GameRunTimeDataManager.GameData
  hud.time.text = LevelPanel.FormatTime(d.leftTime)
  hud.stars.text = Language.Get("stars", d.starCount or 0)
  hud.left.text = Language.Get("left", d.leftElementsNumber or 0)
  local window = d.doubleHitTimeLimit or 0
  local leftInWindow = d.doubleHitLeftTime or 0
  local times = d.doubleHitTimes or 1
  if leftInWindow > 0 and window > 0 then
    hud.combo.text = Language.Get("combo", times)
    hud.comboRect:SetWidth(LevelPanel.ComboBarWidth * math.min(1, leftInWindow / window))
  else
    hud.combo.text = ""
    hud.comboRect:SetWidth(0)
  end
end

function LevelPanel.ShowTip(text)
  if LevelPanel.Hud ~= nil then LevelPanel.Hud.tip.text = text end
end

-- Where a point of the board shows in the level panel (layout units from its centre), or nil.
local function onPanel(world)
  local screen = Engine.Camera.WorldToScreen(world)
  if screen == nil or not W.Alive(LevelPanel.Root) then return nil end
  return LevelPanel.Root:GetComponent("RectTransform"):ScreenToLocal(V2(screen.x, screen.y))
end

LevelPanel.MarkGap = 150

-- The tutorial's tip: the text under the top bar and a marker pointing at each element of the pair,
-- above it, or below it where the top bar would cover the marker.
function LevelPanel.ShowPairTip(text, p0, p1)
  LevelPanel.HidePairTip()
  LevelPanel.ShowTip(text)
  LevelPanel.PairMarks = {}
  local boardTop = UIManager.CanvasHeight / 2 - GameRunTimeDataManager.FitData.UpUIHeight
  for i, p in ipairs({ p0, p1 }) do
    local at = onPanel(p)
    if at ~= nil then
      local above = at.y + LevelPanel.MarkGap + 60 < boardTop
      local y = above and at.y + LevelPanel.MarkGap or at.y - LevelPanel.MarkGap
      local mark = W.Label("PairMark" .. i, LevelPanel.Root, above and "▼" or "▲", 150, 0.5, 0.5, at.x, y, 200, 170, W.Accent)
      LevelPanel.PairMarks[#LevelPanel.PairMarks + 1] = mark
    end
  end
end

function LevelPanel.HidePairTip()
  for _, mark in ipairs(LevelPanel.PairMarks or {}) do
    if W.Alive(mark) then Engine.SceneObject.Destroy(mark) end
  end
  LevelPanel.PairMarks = nil
end

-- The first merge ends the tutorial: its tip no longer applies.
function LevelPanel.OnMerge(id, propType)
  if LevelPanel.Hud ~= nil and GameLogic.Merges == 1 then
    LevelPanel.ShowTip("")
    LevelPanel.HidePairTip()
  end
end

-- What the HUD shows only while the level is played (the count of elements left, the combo, a tip).
local function showPlayOnly(shown)
  local hud = LevelPanel.Hud
  if hud == nil then return end
  hud.left.enabled = shown
  hud.combo.enabled = shown
  hud.comboBar.enabled = shown
  hud.tip.enabled = shown
  for _, mark in ipairs(LevelPanel.PairMarks or {}) do
    if W.Alive(mark) then mark:SetActive(shown) end
  end
end

-- One overlay at a time: "pause", "win" or "lose".
function LevelPanel.HideOverlay()
  if UIWidgets.Alive(LevelPanel.Overlay) then Engine.SceneObject.Destroy(LevelPanel.Overlay) end
  LevelPanel.Overlay = nil
  LevelPanel.OverlayName = nil
  LevelPanel.Glass = nil
  showPlayOnly(true)
end

-- The frosted glass under an overlay's box: a still, blurred picture of the board, shown once the glass
-- has started (a glass switched on before its start is switched off by it).
LevelPanel.GlassPrefab = "Assets/External/Prefabs/UI/UIGlass"

local function addGlass(parent)
  local template = Pelmora.Game.ResourceLoader.LoadPrefab(LevelPanel.GlassPrefab)
  if template == nil then return nil end
  local glass = Engine.SceneObject.Instantiate(template, parent):GetComponent("GlassCtrl")
  FrameTask.Start(function()
    FrameTask.Frames(1)
    if W.Alive(glass and glass.sceneObject) then glass.showGlass = true end
  end)
  return glass
end

local function overlay(name, titleKey, color)
  LevelPanel.HideOverlay()
  local o = W.Panel(name, LevelPanel.Root, W.Shade)
  LevelPanel.Glass = addGlass(o)
  local box = W.Image("Box", o, 0.5, 0.5, 0, 0, 820, 900, W.Dark, true)
  W.Localize(select(2, W.Label("Title", box, "", 90, 0.5, 1, 0, -110, 700, 120, color)), titleKey)
  LevelPanel.Overlay = o
  LevelPanel.OverlayName = name
  return box
end

function LevelPanel.ShowPause()
  local box = overlay("PausePanel", "paused", W.White)
  W.Button("Resume", box, Language.Get("resume"), 0.5, 0.5, 0, 120, 560, 150, W.Green, function() GameFlow.TogglePause() end)
  W.Button("Retry", box, Language.Get("retry"), 0.5, 0.5, 0, -60, 560, 150, W.Blue, function() GameFlow.Retry() end)
  W.Button("Home", box, Language.Get("home"), 0.5, 0.5, 0, -240, 560, 150, W.Grey, function() GameFlow.Home() end)
end

function LevelPanel.ShowWin(stars, hasNext)
  local box = overlay("WinPanel", "level_clear", W.Accent)
  showPlayOnly(false)
  W.Label("Stars", box, Language.Get("stars", stars or 0), 60, 0.5, 1, 0, -250, 600, 80)
  if hasNext then
    W.Button("Next", box, Language.Get("next_level"), 0.5, 0.5, 0, 40, 560, 150, W.Green, function() GameFlow.Next() end)
  end
  W.Button("Retry", box, Language.Get("retry"), 0.5, 0.5, 0, -140, 560, 150, W.Blue, function() GameFlow.Retry() end)
  W.Button("Home", box, Language.Get("home"), 0.5, 0.5, 0, -320, 560, 150, W.Grey, function() GameFlow.Home() end)
end

function LevelPanel.ShowLose(left)
  local box = overlay("LosePanel", "time_up", W.Red)
  W.Label("Left", box, Language.Get("left", left or 0), 60, 0.5, 1, 0, -250, 600, 80)
  local continueRow = GameFlow.Props()[5]
  local caption = Language.Get("continue_time", math.floor(continueRow and continueRow.EffectTime or 15))
  W.Button("Continue", box, caption, 0.5, 0.5, 0, 40, 560, 150, W.Green, function() GameFlow.Continue() end)
  W.Button("Retry", box, Language.Get("retry"), 0.5, 0.5, 0, -140, 560, 150, W.Blue, function() GameFlow.Retry() end)
  W.Button("Home", box, Language.Get("home"), 0.5, 0.5, 0, -320, 560, 150, W.Grey, function() GameFlow.Home() end)
end
