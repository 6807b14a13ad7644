-- The UI manager: the screens hang on it. The host calls Init once, then SetDeltaTime with the logic
-- step; DestroyAll on a restart. The screens are made for a canvas of 1080 x 1920 layout units.
UIManager = UIManager or {}

UIManager.CanvasHeight = 1920
UIManager.CanvasWidth = 1080
UIManager.DeltaTime = 0
UIManager.Panels = {}
UIManager.Current = nil

function UIManager.Init()
  UIManager.Panels = UIManager.Panels or {}
  UpdateBeat:Add(UIManager.Update, UIManager)
  if GameFlow and GameFlow.OnUIReady then GameFlow.OnUIReady() end
end

function UIManager.SetDeltaTime(dt)
  UIManager.DeltaTime = dt
end

-- The root every screen is built under.
function UIManager.Root()
  return Engine.SceneObject.Find("DontDestroy/Canvas2D") or Engine.SceneObject.Find("Canvas2D")
end

-- Shows one screen (a table with Create(root) returning its object, and optional Refresh/Update/OnHide).
function UIManager.Show(name, screen, ...)
  local panel = UIManager.Panels[name]
  if panel == nil or not UIWidgets.Alive(panel.gameObject) then
    local root = UIManager.Root()
    if root == nil then
      Pelmora.Common.DebugHelper.LogWarning("no root canvas Canvas2D, screen " .. name .. " not shown")
      return nil
    end
    panel = { screen = screen }
    panel.gameObject = screen.Create(root, ...)
    UIManager.Panels[name] = panel
  else
    panel.gameObject:SetActive(true)
  end
  if screen.OnShow then screen.OnShow(...) end
  return panel.gameObject
end

function UIManager.Hide(name)
  local panel = UIManager.Panels[name]
  if panel == nil then return end
  if panel.screen.OnHide then panel.screen.OnHide() end
  if UIWidgets.Alive(panel.gameObject) then Engine.SceneObject.Destroy(panel.gameObject) end
  UIManager.Panels[name] = nil
end

function UIManager.IsShown(name)
  local panel = UIManager.Panels[name]
  return panel ~= nil and UIWidgets.Alive(panel.gameObject) and panel.gameObject.activeSelf
end

function UIManager:Update(deltaTime, unscaledDeltaTime)
  for _, panel in pairs(UIManager.Panels) do
    if panel.screen.Update and UIWidgets.Alive(panel.gameObject) then panel.screen.Update(deltaTime) end
  end
  if GameFlow and GameFlow.Update then GameFlow.Update(deltaTime) end
end

function UIManager.DestroyAll()
  UpdateBeat:Remove(UIManager.Update, UIManager)
  for name, _ in pairs(UIManager.Panels) do UIManager.Hide(name) end
  UIManager.Panels = {}
end
