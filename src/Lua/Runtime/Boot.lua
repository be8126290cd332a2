-- The Lua half of the binding. C# hands in the error marker and its raw entry points; this chunk
-- returns the functions that C# calls back. Raw C functions report a failure by returning the
-- marker and a message, and only the wrappers made here raise it, so no Lua error ever unwinds
-- through a managed frame.
local ERR, raw = ...
local error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pcall, xpcall =
    error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pcall, xpcall
local traceback, unpack = debug.traceback, unpack
local function pack(...) return { n = select("#", ...), ... } end

-- Wrappers by number of results and, where the C# side has one shape, by number of arguments (a
-- fixed list is cheaper than varargs). `lvl` makes the error point at the script line that caused it.
local templates = {}
local function template(n, arity)
    local key = n * 16 + arity + 1
    local t = templates[key]
    if t then return t end
    local params = "..."
    if arity >= 0 then
        local names = {}
        for i = 1, arity do names[i] = "a" .. i end
        params = table.concat(names, ", ")
    end
    local src
    if n <= 4 then
        local vars = {}
        for i = 1, math.max(n, 3) do vars[i] = "r" .. i end
        local rets = {}
        for i = 1, n do rets[i] = "r" .. i end
        src = "local f, ERR, error, lvl = ... return function(" .. params .. ") local " .. table.concat(vars, ", ")
            .. " = f(" .. params .. ") if r1 == ERR then error(r2, r3 and 0 or lvl) end return " .. table.concat(rets, ", ") .. " end"
    else
        src = "local f, ERR, error, lvl, pack, unpack = ... return function(" .. params .. ") local r = pack(f("
            .. params .. ")) if r[1] == ERR then error(r[2], r[3] and 0 or lvl) end return unpack(r, 1, r.n) end"
    end
    t = assert(loadstring(src, "=binding"))
    templates[key] = t
    return t
end

local function wrap(f, n, lvl, arity)
    if n > 4 then n = 5 end
    return template(n, arity or -1)(f, ERR, error, lvl, pack, unpack)
end

local resolve = wrap(raw.resolve, 4, 3, 4)
local index = wrap(raw.index, 1, 3, 2)
local setindex = wrap(raw.setindex, 0, 3, 3)
local unknown = wrap(raw.unknown, 0, 3, 2)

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
        local kind, f, n, arity = resolve(tid, k, false, false)
        if kind == 1 then
            m = wrap(f, n, 2, arity)
            methods[k] = m
            return m
        elseif kind == 2 then
            g = wrap(f, 1, 3, 1)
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
            s = wrap(f, 0, 3, 2)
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
    mt.__concat = function(a, b) return tostring(a) .. tostring(b) end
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
-- scripts' own additions. Members found are kept in a table behind it, not in the class table itself, so
-- that an assignment to one that cannot be set (a method, a constant, a get-only property) is refused
-- rather than stored as a plain field that hides the member. The table behind is the class table's
-- __index, so a member found once is read without a call, as a field of the class table would be.
function M.newstatic(tid, S, flags)
    local getters, setters = {}, {}
    local ctor = flags.ctor and wrap(raw.construct, 1, 3)
    local found = setmetatable({}, { __index = function(found, k)
        local g = getters[k]
        if g ~= nil then local v = g() return v end
        if type(k) ~= "string" then return nil end
        local kind, f, n, arity = resolve(tid, k, true, false)
        if kind == 1 then
            local m = wrap(f, n, 2, arity)
            rawset(found, k, m)
            return m
        elseif kind == 2 then
            g = wrap(f, 1, 3, 0)
            getters[k] = g
            local v = g()
            return v
        elseif kind == 4 or kind == 5 then
            rawset(found, k, f)
            return f
        end
        return nil
    end })
    local smt = {}
    smt.__index = found
    smt.__newindex = function(t, k, v)
        local s = setters[k]
        if s ~= nil then s(v) return end
        if type(k) ~= "string" then rawset(t, k, v) return end
        local kind, f = resolve(tid, k, true, true)
        if kind == 2 then
            s = wrap(f, 0, 3, 1)
            setters[k] = s
            s(v)
        elseif rawget(found, k) ~= nil or getters[k] ~= nil or resolve(tid, k, true, false) ~= 0 then
            unknown(tid, k)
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

-- The three frame beats. A failing handler is logged (once while it keeps failing alike) and the next one runs.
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
-- Each walk copies the handlers it began with into a table of its own: a handler may tick a beat (this one or
-- another) from inside its tick, and that walk must leave this one's list alone. The tables are kept for the next
-- walks, so steady ticks, nested ones too, make no garbage; one that an error carried off is simply not kept.
local spare, nspare = {}, 0
function Beat:Tick(...)
    local list = self.list
    local n = #list
    local snapshot
    if nspare > 0 then
        snapshot = spare[nspare]
        spare[nspare] = nil
        nspare = nspare - 1
    else
        snapshot = {}
    end
    for i = 1, n do snapshot[i] = list[i] end
    for i = 1, n do
        local h = snapshot[i]
        snapshot[i] = nil
        if not h.removed then
            local ok, err
            if h.obj ~= nil then
                ok, err = xpcall(h.fn, M.traceback, h.obj, ...)
            else
                ok, err = xpcall(h.fn, M.traceback, ...)
            end
            if not ok then
                -- The frames below the handler are this loop's own. A handler that fails the same way frame after
                -- frame is told once, and again only after a frame it ran through or a different error.
                local text = tostring(err):gsub("\n\t%[C%]: in function 'xpcall'.*$", "")
                local said = text:match("^[^\n]*")
                if h.said ~= said then
                    h.said = said
                    log(self.name .. ": " .. text)
                end
            elseif h.said ~= nil then
                h.said = nil
            end
        end
    end
    nspare = nspare + 1
    spare[nspare] = snapshot
end
function M.newbeat(name) return setmetatable({ name = name, list = {} }, Beat) end

-- A finalizer that raises would propagate out of whatever allocation ran it, C# callers included, so
-- finalizers set on script proxies run protected and their failures are logged.
local rawnewproxy = newproxy
if rawnewproxy then
    local guard = {
        __newindex = function(t, k, v)
            if k == "__gc" and type(v) == "function" then
                local fn = v
                v = function(u)
                    local ok, err = pcall(fn, u)
                    if not ok then log("__gc: " .. tostring(err)) end
                end
            end
            rawset(t, k, v)
        end,
    }
    newproxy = function(arg)
        local p = rawnewproxy(arg)
        if arg == true then setmetatable(getmetatable(p), guard) end
        return p
    end
end

function M.traceback(e)
    if type(e) ~= "string" then
        local mt = getmetatable(e)
        if mt == nil or mt.__tostring == nil then e = "(error object is a " .. type(e) .. " value)" else e = tostring(e) end
    end
    -- The message is joined here, not handed to traceback, which formats it as a C string and cut it at a NUL.
    return e .. traceback("", 2)
end

function M.get(t, k) return t[k] end
function M.set(t, k, v) t[k] = v end

-- A destroyed engine object or nil.
M.isnull = wrap(raw.isnull, 1, 2, 1)
M.typeof = wrap(raw.typeof, 1, 2, 1)

-- These library functions call back into Lua from native code, so a runaway recursion through them grows
-- the thread's stack rather than Lua's: each first checks that room is left.
local room = wrap(raw.room, 0, 3, 0)
local function guarded(f) return function(...) room() return f(...) end end
local cowrap = coroutine.wrap
coroutine.resume = guarded(coroutine.resume)
coroutine.wrap = function(f) return guarded(cowrap(f)) end
string.gsub = guarded(string.gsub)
table.sort = guarded(table.sort)

-- A table's own __tostring calling tostring again never runs out of thread stack, but past Lua's stack
-- limit the machine stops answering; nesting is counted instead.
local tostring0, tostringDepth = tostring, 0
_G.tostring = function(v)
    if type(v) ~= "table" then return tostring0(v) end
    if tostringDepth >= 200 then error("stack overflow: tostring nests too deeply", 2) end
    tostringDepth = tostringDepth + 1
    local ok, text = pcall(tostring0, v)
    tostringDepth = tostringDepth - 1
    if not ok then error(text, 0) end
    return text
end

return M
