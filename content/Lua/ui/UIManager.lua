-- Stand-in UI manager: the screens hang on it. The host calls Init once, then SetDeltaTime with the
-- logic step; DestroyAll on a restart.
UIManager = UIManager or {}

UIManager.DeltaTime = 0
UIManager.Panels = {}

function UIManager.Init()
  UIManager.Panels = {}
  UpdateBeat:Add(UIManager.Update, UIManager)
end

function UIManager.SetDeltaTime(dt)
  UIManager.DeltaTime = dt
end

function UIManager:Update(deltaTime, unscaledDeltaTime)
end

function UIManager.DestroyAll()
  UpdateBeat:Remove(UIManager.Update, UIManager)
  UIManager.Panels = {}
end
