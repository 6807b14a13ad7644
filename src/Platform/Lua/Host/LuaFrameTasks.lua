local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, error = debug.traceback, error

local tasks = {}      -- in start order
local byThread = {}   -- coroutine -> task

FrameTask = {}

local function step(t, ...)
  local ok, err = resume(t.co, ...)
  if not ok then
    t.done = true
    byThread[t.co] = nil
    error(traceback(t.co, tostring(err)), 0)
  end
  if status(t.co) == "dead" then
    t.done = true
    byThread[t.co] = nil
  end
end

function FrameTask.Start(fn, ...)
  if type(fn) ~= "function" then error("FrameTask.Start needs a function", 2) end
  local t = { co = create(fn), kind = "frames", left = 0 }
  byThread[t.co] = t
  tasks[#tasks + 1] = t
  step(t, ...)
  return t
end

local function current(name)
  local t = byThread[running() or false]
  if t == nil then error("FrameTask." .. name .. " is called inside a frame task only", 3) end
  return t
end

function FrameTask.Wait(seconds)
  local t = current("Wait")
  t.kind, t.left = "scaled", tonumber(seconds) or 0
  return yield()
end

function FrameTask.WaitReal(seconds)
  local t = current("WaitReal")
  t.kind, t.left = "real", tonumber(seconds) or 0
  return yield()
end

function FrameTask.Frames(n)
  local t = current("Frames")
  t.kind, t.left = "frames", (tonumber(n) or 1) - 1
  return yield()
end

function FrameTask.Stop(t)
  if t == nil or t.done then return end
  t.done = true
  byThread[t.co] = nil
end

function FrameTask.IsRunning(t) return t ~= nil and not t.done end

function FrameTask.Count()
  local n = 0
  for i = 1, #tasks do if not tasks[i].done then n = n + 1 end end
  return n
end

UpdateBeat:Add(function(deltaTime, unscaledDeltaTime)
  local n = #tasks
  local failure
  for i = 1, n do
    local t = tasks[i]
    if not t.done then
      if t.kind == "scaled" then t.left = t.left - (deltaTime or 0)
      elseif t.kind == "real" then t.left = t.left - (unscaledDeltaTime or 0)
      else t.left = t.left - 1 end
      if t.left < 0 or (t.kind ~= "frames" and t.left <= 0) then
        local ok, err = pcall(step, t)
        if not ok and failure == nil then failure = err end
      end
    end
  end
  local kept = {}
  for i = 1, #tasks do if not tasks[i].done then kept[#kept + 1] = tasks[i] end end
  tasks = kept
  if failure ~= nil then error(failure, 0) end
end)
