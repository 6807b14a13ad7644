local readchunk = ...
local rawget, rawset, error, type, tostring, setmetatable =
      rawget, rawset, error, type, tostring, setmetatable
local traceback, gmatch, gsub, tremove = debug.traceback, string.gmatch, string.gsub, table.remove
local RT = {}

-- Message handler of every protected call from C#: keeps the message, records the stack.
function RT.handler(e)
  RT.lasttb = traceback("", 2)
  if type(e) == "string" then return e end
  return tostring(e)
end

function RT.getpath(path)
  local v = _G
  for part in gmatch(path, "[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

function RT.setpath(path, value)
  local parts = {}
  for part in gmatch(path, "[^%.]+") do parts[#parts + 1] = part end
  local v = _G
  for i = 1, #parts - 1 do
    local n = v[parts[i]]
    if n == nil then n = {}; v[parts[i]] = n end
    v = n
  end
  v[parts[#parts]] = value
end

function RT.get(t, k) return t[k] end
function RT.set(t, k, v) t[k] = v end
function RT.const(v) return function() return v end end

local function readonly(k) error("property '" .. tostring(k) .. "' is read-only", 0) end

-- Class tables: mt is the instance metatable, holding the class table (.cls), the instance getters
-- and setters (.get, .set), the static ones (.sget, .sset) and the base class's metatable (.base).
function RT.class(mt, cls)
  mt.__index = function(o, k)
    local m = mt
    repeat
      local v = rawget(m[".cls"], k)
      if v ~= nil then return v end
      local g = m[".get"][k]
      if g ~= nil then return g(o) end
      m = m[".base"]
    until m == nil
    return nil
  end
  mt.__newindex = function(o, k, v)
    local m = mt
    repeat
      local s = m[".set"][k]
      if s ~= nil then return s(o, v) end
      if m[".get"][k] ~= nil then readonly(k) end
      m = m[".base"]
    until m == nil
    error("field or property '" .. tostring(k) .. "' does not exist in " .. mt[".name"], 0)
  end
  setmetatable(cls, {
    __index = function(t, k)
      local m = mt
      repeat
        local g = m[".sget"][k]
        if g ~= nil then return g() end
        m = m[".base"]
        if m == nil then return nil end
        local v = rawget(m[".cls"], k)
        if v ~= nil then return v end
      until false
    end,
    __newindex = function(t, k, v)
      local m = mt
      repeat
        local s = m[".sset"][k]
        if s ~= nil then return s(v) end
        if m[".sget"][k] ~= nil then readonly(k) end
        m = m[".base"]
      until m == nil
      rawset(t, k, v)
    end,
  })
end

-- Beats: callable lists of handlers, fired by the host once per frame (or fixed step).
local Beat = {}
Beat.__index = Beat
function Beat.new() return setmetatable({ list = {} }, Beat) end
function Beat:Add(fn, obj) local l = self.list; l[#l + 1] = { fn, obj } end
function Beat:Remove(fn, obj)
  local l = self.list
  for i = #l, 1, -1 do
    if l[i][1] == fn and l[i][2] == obj then tremove(l, i); return end
  end
end
function Beat:Count() return #self.list end
Beat.__call = function(self, ...)
  local l, n = self.list, #self.list
  if n == 0 then return end
  local snapshot = {}
  for i = 1, n do snapshot[i] = l[i] end
  for i = 1, n do
    local h = snapshot[i]
    if h[2] ~= nil then h[1](h[2], ...) else h[1](...) end
  end
end
ScriptBeat = Beat
UpdateBeat, LateUpdateBeat, FixedUpdateBeat = Beat.new(), Beat.new(), Beat.new()

function RT.beat(name, ...)
  local b = rawget(_G, name)
  if b ~= nil then b(...) end
end

-- Scripts come through the replaceable loader: require turns "a.b" into "a/b.lua" first.
local function searcher(name)
  local file = gsub(name, "%.", "/") .. ".lua"
  local chunk, err = readchunk(file)
  if chunk == nil then return "\n\t" .. err end
  return chunk
end
table.insert(package.loaders, 2, searcher)
package.path = ""
function loadfile(name) return readchunk(name) end
function dofile(name)
  local chunk, err = readchunk(name)
  if chunk == nil then error(err, 2) end
  return chunk()
end

-- Not offered to scripts: raw native calls and process spawning.
package.preload.ffi = nil
package.loaded.ffi = nil
os.execute = nil
io.popen = nil

RT.udcache = setmetatable({}, { __mode = "v" })
return RT
