-- Small builders of UI objects over the engine surface: rectangles anchored in their parent, panels,
-- labels and buttons. Sizes are layout units of the root canvas (1080 x 1920), y up.
UIWidgets = {}

local V2 = Engine.Vector2.New
local Color = Engine.Color.New

UIWidgets.White = Color(1, 1, 1, 1)
UIWidgets.Dark = Color(0.12, 0.13, 0.2, 1)
UIWidgets.Shade = Color(0, 0, 0, 0.6)
UIWidgets.Accent = Color(0.98, 0.7, 0.15, 1)
UIWidgets.Blue = Color(0.22, 0.45, 0.9, 1)
UIWidgets.Green = Color(0.25, 0.7, 0.35, 1)
UIWidgets.Red = Color(0.85, 0.25, 0.25, 1)
UIWidgets.Grey = Color(0.45, 0.47, 0.55, 1)

-- Whether a scene object is there: nil or destroyed objects are not (a destroyed one raises on any read).
function UIWidgets.Alive(o)
  return o ~= nil and pcall(function() return o.activeSelf end)
end

-- A rectangle whose centre stands at (x, y) from the anchor point (ax, ay) of its parent.
function UIWidgets.Rect(name, parent, ax, ay, x, y, w, h)
  local o = Engine.SceneObject.New(name)
  o.transform:SetParent(parent.transform, false)
  local rect = o:AddComponent("RectTransform")
  rect.anchorMin = V2(ax, ay)
  rect.anchorMax = V2(ax, ay)
  rect.pivot = V2(0.5, 0.5)
  rect.anchoredPosition = V2(x, y)
  rect.sizeDelta = V2(w, h)
  return o, rect
end

-- A rectangle filling its parent; with a colour it is drawn (and takes the pointer).
function UIWidgets.Panel(name, parent, color)
  local o = Engine.SceneObject.New(name)
  o.transform:SetParent(parent.transform, false)
  o:AddComponent("RectTransform"):Stretch()
  if color ~= nil then o:AddComponent("Image").color = color end
  return o
end

function UIWidgets.Image(name, parent, ax, ay, x, y, w, h, color, takesPointer)
  local o = UIWidgets.Rect(name, parent, ax, ay, x, y, w, h)
  local image = o:AddComponent("Image")
  image.color = color
  image.raycastTarget = takesPointer == true
  return o, image
end

UIWidgets.Align = Engine.UI.TextAlignment

-- A text in its rectangle, centred unless an alignment (a UIWidgets.Align value) says otherwise.
function UIWidgets.Label(name, parent, text, size, ax, ay, x, y, w, h, color, align)
  local o = UIWidgets.Rect(name, parent, ax, ay, x, y, w, h)
  local label = o:AddComponent("Text")
  label.text = text
  label.fontSize = size
  label.color = color or UIWidgets.White
  label.alignment = align or UIWidgets.Align.MiddleCenter
  label.raycastTarget = false
  return o, label
end

-- A label whose text is the current language's text of a key (Language.lua): shown at once, and the
-- label's Localization component looks it up again through CLanguageManager when it starts.
function UIWidgets.Localize(label, key)
  label.text = Language.Get(key)
  label.sceneObject:AddComponent("Localization").key = key
  return label
end

UIWidgets.ClickSound = "click"

-- A coloured button with a caption; a click plays the click sound, then onClick() runs.
function UIWidgets.Button(name, parent, caption, ax, ay, x, y, w, h, color, onClick)
  local o = UIWidgets.Rect(name, parent, ax, ay, x, y, w, h)
  o:AddComponent("Image").color = color or UIWidgets.Blue
  o:AddComponent("Button")
  UIEventManager.Get(o):onClick(function(go)
    SoundManager.PlaySound(UIWidgets.ClickSound)
    onClick(go)
  end)
  local size = math.floor(math.min(h * 0.42, 56))
  local _, label = UIWidgets.Label("Caption", o, caption, size, 0.5, 0.5, 0, 0, w - 40, size + 16)
  return o, label
end
