-- The start screen: the title, one button per level (levels above the highest one reached are locked),
-- "Continue" when a running level was saved, a message line (a level that could not start, no levels at
-- all), the game server's state and its notice, and in the top corners the sound switch and the language
-- switch (which builds the screen anew in the other language).
StartPanel = StartPanel or {}

local W = UIWidgets

function StartPanel.Create(root)
  local panel = W.Panel("StartPanel", root, W.Dark)
  local _
  _, StartPanel.Title = W.Label("Title", panel, "", 120, 0.5, 1, 0, -260, 760, 160, W.Accent)
  W.Localize(StartPanel.Title, "title")
  W.Localize(select(2, W.Label("Subtitle", panel, "", 40, 0.5, 1, 0, -400, 860, 60)), "subtitle")
  _, StartPanel.SoundLabel = W.Button("Sound", panel, StartPanel.SoundCaption(), 0, 1, 190, -80, 330, 110, W.Grey,
    function() StartPanel.ToggleSound() end)
  W.Button("Language", panel, Language.Get("other_language"), 1, 1, -150, -80, 250, 110, W.Grey,
    function() StartPanel.ToggleLanguage() end)
  local unlocked = GameFlow.UnlockedLevel()
  local count = GameLevels.Count()
  StartPanel.Buttons = {}
  for n = 1, count do
    local column = (n - 1) % 3
    local row = math.floor((n - 1) / 3)
    local x = (column - 1) * 300
    local y = 250 - row * 260
    local open = n <= unlocked
    local caption = open and Language.Get("level", n) or Language.Get("locked", n)
    local button = W.Button("Level" .. n, panel, caption, 0.5, 0.5, x, y, 260, 200,
      open and W.Blue or W.Grey,
      function() if open then GameFlow.StartLevel(n) end end)
    StartPanel.Buttons[n] = button
  end
  local saved = GameFlow.SavedLevel()
  if saved ~= nil then
    W.Button("Continue", panel, Language.Get("continue_level", saved), 0.5, 0, 0, 420, 700, 160, W.Green,
      function() GameFlow.ContinueSaved() end)
  end
  W.Localize(select(2, W.Label("Keys", panel, "", 34, 0.5, 0, 0, 160, 960, 50, W.Grey)), "keys")
  _, StartPanel.Message = W.Label("Message", panel, "", 40, 0.5, 0, 0, 260, 1000, 60, W.Accent)
  _, StartPanel.Status = W.Label("Status", panel, WebServerManager.Status(), 34, 0.5, 0, 0, 90, 1000, 50, W.Grey)
  _, StartPanel.Notice = W.Label("Notice", panel, LocalDataManager.GetConfig("notice") or "", 34, 0.5, 1, 0, -470, 960, 50, W.Grey)
  if count == 0 then StartPanel.ShowMessage(Language.Get("no_levels")) end
  return panel
end

function StartPanel.SoundOn()
  return Tebrin.Core.Tools.PlayerPrefsManager.GetInt("SOUND_SWITCH", 1) ~= 0
end

function StartPanel.SoundCaption()
  return Language.Get(StartPanel.SoundOn() and "sound_on" or "sound_off")
end

function StartPanel.ToggleSound()
  SoundManager.SwitchSound(not StartPanel.SoundOn())
  if StartPanel.SoundLabel ~= nil then StartPanel.SoundLabel.text = StartPanel.SoundCaption() end
end

function StartPanel.ToggleLanguage()
  Language.Set(Language.Next())
  GameFlow.ShowStart()
end

function StartPanel.ShowMessage(text)
  if StartPanel.Message ~= nil then StartPanel.Message.text = text end
end

-- The game server's state ("Online: ...", "Offline") and the server's notice, while the screen is shown.
function StartPanel.ShowStatus(text)
  if StartPanel.Status ~= nil and UIManager.IsShown("start") then StartPanel.Status.text = text end
end

function StartPanel.ShowNotice(text)
  if StartPanel.Notice ~= nil and UIManager.IsShown("start") then StartPanel.Notice.text = text end
end
