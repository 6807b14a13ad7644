-- What the player sees of the game's events. Merge: the game hands over the merged pair; both fly to
-- the merge point, shrink and are destroyed here (the game no longer owns them), with a burst.
GameLogic = GameLogic or {}

GameLogic.MergeSeconds = 0.2
GameLogic.Merges = 0
GameLogic.Tutorial = nil

local V3 = Engine.Vector3.New

-- Destroyed objects raise on any field read.
local function alive(o)
  return o ~= nil and pcall(function() return o.activeSelf end)
end
GameLogic.Alive = alive

local function lerp(a, b, t)
  return V3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end

-- Merge(id, obj0, obj1, pos2 (x, z of the merge place), rot3, propType)
-- The merge sound rises with the combo: a semitone-ish step per merge in a row, at most five.
GameLogic.MergeSound = "merge"

function GameLogic.MergePitch()
  local times = GameRunTimeDataManager.GameData.doubleHitTimes or 1
  return 1 + 0.06 * math.min(math.max(times - 1, 0), 5)
end

function GameLogic.Merge(id, obj0, obj1, pos2, rot3, propType)
  GameLogic.Merges = GameLogic.Merges + 1
  SoundManager.PlaySound(GameLogic.MergeSound, GameLogic.MergePitch())
  local from0, from1 = obj0.transform.position, obj1.transform.position
  local target = V3(pos2.x, (from0.y + from1.y) * 0.5, pos2.y)
  local scale0 = obj0.transform.localScale
  Tweening.Tweens.Value(0, 1, GameLogic.MergeSeconds, function(t)
    if alive(obj0) then
      obj0.transform.position = lerp(from0, target, t)
      obj0.transform.localScale = Engine.Vector3.Scale(scale0, 1 - 0.6 * t)
    end
    if alive(obj1) then
      obj1.transform.position = lerp(from1, target, t)
      obj1.transform.localScale = Engine.Vector3.Scale(scale0, 1 - 0.6 * t)
    end
  end):OnComplete(function()
    if alive(obj0) then Engine.SceneObject.Destroy(obj0) end
    if alive(obj1) then Engine.SceneObject.Destroy(obj1) end
    local gfx = Pelmora.Game.GfxManager.Instance
    gfx:Play3DUIGfxByName("fx_boom", target, nil, true)
  end)
  if LevelPanel and LevelPanel.OnMerge then LevelPanel.OnMerge(id, propType) end
end


-- The tutorial pair: the two places the first merge should join (world positions on the board).
function GameLogic.TutorialPair(p0, p1)
  GameLogic.Tutorial = { p0, p1 }
  if LevelPanel and LevelPanel.ShowPairTip then LevelPanel.ShowPairTip(Language.Get("tutorial_tip"), p0, p1) end
end
