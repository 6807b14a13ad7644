-- The start screen: the title, one button per level (levels above the highest one reached are locked),
-- "Continue" when a running level was saved, and a message line (a level that could not start, no
-- levels at all).
StartPanel = StartPanel or {}

local W = UIWidgets

function StartPanel.Create(root)
  local panel = W.Panel("StartPanel", root, W.Dark)
  W.Label("Title", panel, "PELMORA", 120, 0.5, 1, 0, -260, 760, 160, W.Accent)
  W.Label("Subtitle", panel, "merge the twins before the clock runs out", 40, 0.5, 1, 0, -400, 860, 60)
  local unlocked = GameFlow.UnlockedLevel()
  local count = GameLevels.Count()
  StartPanel.Buttons = {}
  for n = 1, count do
    local column = (n - 1) % 3
    local row = math.floor((n - 1) / 3)
    local x = (column - 1) * 300
    local y = 250 - row * 260
    local open = n <= unlocked
    local caption = open and ("Level " .. n) or ("Locked " .. n)
    local button = W.Button("Level" .. n, panel, caption, 0.5, 0.5, x, y, 260, 200,
      open and W.Blue or W.Grey,
      function() if open then GameFlow.StartLevel(n) end end)
    StartPanel.Buttons[n] = button
  end
  local saved = GameFlow.SavedLevel()
  if saved ~= nil then
    W.Button("Continue", panel, "Continue level " .. saved, 0.5, 0, 0, 420, 700, 160, W.Green,
      function() GameFlow.ContinueSaved() end)
  end
  W.Label("Keys", panel, "H hint  T time  M magnet  S freeze  P pause  R retry", 34, 0.5, 0, 0, 160, 960, 50, W.Grey)
  local _
  _, StartPanel.Message = W.Label("Message", panel, "", 40, 0.5, 0, 0, 260, 1000, 60, W.Accent)
  if count == 0 then StartPanel.ShowMessage("No levels could be loaded") end
  return panel
end

function StartPanel.ShowMessage(text)
  if StartPanel.Message ~= nil then StartPanel.Message.text = text end
end
