-- The texts of the screens in English ("en") and Simplified Chinese ("zh"). The language is the player's
-- choice (the start screen's switch), kept in the preference "Pelmora.Language"; English until chosen.
-- Language.Get(key, ...) formats the current language's text with the arguments (string.format); a key
-- the tables lack gives the key itself. The lookup is registered with CLanguageManager, so labels that
-- carry a Localization component take their text from here when they start.
Language = Language or {}

Language.PrefKey = "Pelmora.Language"
Language.Codes = { "en", "zh" }

Language.Tables = {
  en = {
    title = "PELMORA",
    subtitle = "merge the twins before the clock runs out",
    level = "Level %d",
    locked = "Locked %d",
    continue_level = "Continue level %d",
    keys = "H hint  T time  M magnet  S freeze  P pause  R retry",
    no_levels = "No levels could be loaded",
    level_cannot_start = "Level %d cannot start: its elements could not be loaded",
    sound_on = "Sound: on",
    sound_off = "Sound: off",
    other_language = "中文",
    stars = "Stars %d",
    left = "Left %d",
    combo = "Combo x%d",
    paused = "Paused",
    resume = "Resume",
    retry = "Retry",
    home = "Home",
    level_clear = "Level clear!",
    next_level = "Next level",
    time_up = "Time is up",
    continue_time = "Continue +%ds",
    tutorial_tip = "Drag one onto its twin to merge",
    prop_1 = "Hint",
    prop_2 = "+10s",
    prop_3 = "Magnet",
    prop_4 = "Freeze",
    online = "Online",
    online_greeting = "Online: %s",
    offline = "Offline",
  },
  zh = {
    title = "佩尔莫拉",
    subtitle = "在时间耗尽前合并成对的元素",
    level = "第 %d 关",
    locked = "未解锁 %d",
    continue_level = "继续第 %d 关",
    keys = "H 提示  T 加时  M 磁铁  S 冻结  P 暂停  R 重来",
    no_levels = "无法加载关卡",
    level_cannot_start = "第 %d 关无法开始：元素加载失败",
    sound_on = "声音：开",
    sound_off = "声音：关",
    other_language = "English",
    stars = "星星 %d",
    left = "剩余 %d",
    combo = "连击 x%d",
    paused = "已暂停",
    resume = "继续",
    retry = "重来",
    home = "主页",
    level_clear = "过关！",
    next_level = "下一关",
    time_up = "时间到",
    continue_time = "续时 +%d 秒",
    tutorial_tip = "把一个拖到它的双胞胎上即可合并",
    prop_1 = "提示",
    prop_2 = "+10 秒",
    prop_3 = "磁铁",
    prop_4 = "冻结",
    online = "在线",
    online_greeting = "在线：%s",
    offline = "离线",
  },
}

local Prefs = Tebrin.Core.Tools.PlayerPrefsManager

function Language.Current()
  local code = Prefs.GetString(Language.PrefKey, "en")
  if Language.Tables[code] == nil then return "en" end
  return code
end

function Language.Set(code)
  if Language.Tables[code] == nil then return end
  Prefs.SetString(Language.PrefKey, code)
  Prefs.Save()
end

-- The next language after the current one.
function Language.Next()
  local current = Language.Current()
  for i, code in ipairs(Language.Codes) do
    if code == current then return Language.Codes[i % #Language.Codes + 1] end
  end
  return "en"
end

function Language.Has(key)
  return Language.Tables[Language.Current()][key] ~= nil
end

function Language.Get(key, ...)
  local text = Language.Tables[Language.Current()][key] or Language.Tables.en[key]
  if text == nil then return tostring(key) end
  if select("#", ...) == 0 then return text end
  return string.format(text, ...)
end

CLanguageManager.GetStringByKeyLuaFunc = Language.Get
