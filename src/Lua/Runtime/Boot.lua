-- The Lua half of the binding. C# hands in the error marker and its raw entry points; this chunk
-- returns the functions that C# calls back. Raw C functions report a failure by returning the
-- marker and a message, and only the wrappers made here raise it, so no Lua error ever unwinds
-- through a managed frame.
local ERR, raw = ...
local error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pcall, xpcall =
    error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pcall, xpcall
local traceback, unpack = debug.traceback, unpack
local function pack(...) return { n = select("#", ...), ... } end

-- Wrappers by number of results; `lvl` makes the error point at the script line that caused it.
local function wrap(f, n, lvl)
    if n == 0 then
        return function(...) local a, b = f(...) if a == ERR then error(b, lvl) end end
    elseif n == 1 then
        return function(...) local a, b = f(...) if a == ERR then error(b, lvl) end return a end
    elseif n == 2 then
        return function(...) local a, b = f(...) if a == ERR then error(b, lvl) end return a, b end
    elseif n == 3 then
        return function(...) local a, b, c = f(...) if a == ERR then error(b, lvl) end return a, b, c end
    elseif n == 4 then
        return function(...) local a, b, c, d = f(...) if a == ERR then error(b, lvl) end return a, b, c, d end
    end
    return function(...)
        local r = pack(f(...))
        if r[1] == ERR then error(r[2], lvl) end
        return unpack(r, 1, r.n)
    end
end

local resolve = wrap(raw.resolve, 3, 3)
local index = wrap(raw.index, 1, 3)
local setindex = wrap(raw.setindex, 0, 3)
local unknown = wrap(raw.unknown, 0, 3)

local M = {}
M.wrap = wrap

-- Member kinds answered by resolve: 1 method, 2 getter, 3 use the indexer, 4 constant, 5 nested type.
function M.newclass(tid, flags)
    local methods, getters, setters = {}, {}, {}
    local mt = { __metatable = false }
    mt.__index = function(o, k)
        local m = methods[k]
        if m ~= nil then return m end
        local g = getters[k]
        if g ~= nil then local v = g(o) return v end
        if type(k) ~= "string" then local v = index(o, k) return v end
        local kind, f, n = resolve(tid, k, false, false)
        if kind == 1 then
            m = wrap(f, n, 2)
            methods[k] = m
            return m
        elseif kind == 2 then
            g = wrap(f, 1, 3)
            getters[k] = g
            local v = g(o)
            return v
        elseif kind == 3 then
            local v = index(o, k)
            return v
        elseif kind == 4 then
            methods[k] = f
            return f
        end
        return nil
    end
    mt.__newindex = function(o, k, v)
        local s = setters[k]
        if s ~= nil then s(o, v) return end
        if type(k) ~= "string" then setindex(o, k, v) return end
        local kind, f = resolve(tid, k, false, true)
        if kind == 2 then
            s = wrap(f, 0, 3)
            setters[k] = s
            s(o, v)
        elseif kind == 3 then
            setindex(o, k, v)
        else
            unknown(tid, k)
        end
    end
    if flags.gc then mt.__gc = raw.gc end
    mt.__tostring = wrap(raw.tostring, 1, 2)
    for event, name in pairs(flags.ops) do
        local kind, f, n = resolve(tid, name, true, false)
        if kind == 1 then mt[event] = wrap(f, 1, 2) end
    end
    if flags.len then
        local kind, f = resolve(tid, flags.len, false, false)
        if kind == 2 then
            local g = wrap(f, 1, 2)
            mt.__len = function(o) local v = g(o) return v end
        end
    end
    if flags.call then
        local kind, f, n = resolve(tid, "Invoke", false, false)
        if kind == 1 then
            local w = wrap(f, n, 2)
            mt.__call = function(...) return w(...) end
        end
    end
    if flags.eq then mt.__eq = wrap(raw.equals, 1, 2) end
    return mt
end

-- The table a published class lives in: statics by dot, construction by call, and room for the
-- scripts' own additions.
function M.newstatic(tid, S, flags)
    local getters, setters = {}, {}
    local ctor = flags.ctor and wrap(raw.construct, 1, 3)
    local smt = {}
    smt.__index = function(t, k)
        local g = getters[k]
        if g ~= nil then local v = g() return v end
        if type(k) ~= "string" then return nil end
        local kind, f, n = resolve(tid, k, true, false)
        if kind == 1 then
            local m = wrap(f, n, 2)
            rawset(t, k, m)
            return m
        elseif kind == 2 then
            g = wrap(f, 1, 3)
            getters[k] = g
            local v = g()
            return v
        elseif kind == 4 or kind == 5 then
            rawset(t, k, f)
            return f
        end
        return nil
    end
    smt.__newindex = function(t, k, v)
        local s = setters[k]
        if s ~= nil then s(v) return end
        local kind, f
        if type(k) == "string" then kind, f = resolve(tid, k, true, true) end
        if kind == 2 then
            s = wrap(f, 0, 3)
            setters[k] = s
            s(v)
        else
            rawset(t, k, v)
        end
    end
    if ctor then
        smt.__call = function(t, ...) local o = ctor(tid, ...) return o end
    end
    smt.__tostring = function() return flags.name end
    setmetatable(S, smt)
    return S
end

-- The three frame beats. A failing handler is logged and the next one runs.
local log = raw.log
local Beat = {}
Beat.__index = Beat
function Beat:Add(fn, obj)
    if type(fn) ~= "function" then error("Beat:Add expects a function", 2) end
    for i = 1, #self.list do
        local h = self.list[i]
        if h.fn == fn and h.obj == obj then return end
    end
    self.list[#self.list + 1] = { fn = fn, obj = obj }
end
function Beat:Remove(fn, obj)
    local list = self.list
    for i = 1, #list do
        local h = list[i]
        if h.fn == fn and h.obj == obj then
            h.removed = true
            table.remove(list, i)
            return
        end
    end
end
function Beat:Clear()
    for i = 1, #self.list do self.list[i].removed = true end
    self.list = {}
end
function Beat:Count() return #self.list end
local snapshot = {}
function Beat:Tick(...)
    local list = self.list
    local n = #list
    for i = 1, n do snapshot[i] = list[i] end
    for i = 1, n do
        local h = snapshot[i]
        snapshot[i] = nil
        if not h.removed then
            local ok, err
            if h.obj ~= nil then
                ok, err = xpcall(h.fn, traceback, h.obj, ...)
            else
                ok, err = xpcall(h.fn, traceback, ...)
            end
            if not ok then log(self.name .. ": " .. tostring(err)) end
        end
    end
end
function M.newbeat(name) return setmetatable({ name = name, list = {} }, Beat) end

function M.traceback(e)
    if type(e) ~= "string" then
        local mt = getmetatable(e)
        if mt == nil or mt.__tostring == nil then e = "(error object is a " .. type(e) .. " value)" else e = tostring(e) end
    end
    return traceback(e, 2)
end

function M.get(t, k) return t[k] end
function M.set(t, k, v) t[k] = v end

-- A destroyed engine object or nil.
M.isnull = wrap(raw.isnull, 1, 2)

return M
