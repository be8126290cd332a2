-- The sample's link to its game server: logs in, keeps the main role and its properties, answers the
-- server's calls and makes its own, trades protobuf records through pb, joins the house room and uploads
-- the followed character's moves there; the room shows the other players in the house and puts the character
-- back when the house corrects her. Other modules read Net's tables and listen with Net.on(name, fn).

local pb = require "pb"
local Listeners = require "Core.Listeners"
local struct = require "struct"

local Net = {
    loggedIn = false,
    coins = 0,
    name = "",
    dress = nil,       -- { PartA, PartB, PartC, PartD }
    souvenirs = {},    -- souvenir id -> time got
    letters = {},      -- letter id -> time got
    inRoom = false,
}

local listeners = {}
local borea, space, room, target

local function say(...)
    TDebug.logInfo("net: " .. table.concat({ ... }, " "))
end

--- Runs fn(...) whenever the named change happens: "login", "welcome", "coins", "dress", "souvenirs",
--- "letters", "room", "failed", "enter" and "leave" (a player's entity in the house), "corrected" (the house
--- put the character back at the position it gives).
function Net.on(name, fn)
    listeners[name] = listeners[name] or {}
    table.insert(listeners[name], fn)
end

local function emit(name, ...)
    Listeners.call(listeners[name], "a net listener of " .. name, ...)
end

local function send(name, record)
    return borea:post(name, pb.encode("protoMsg." .. name, record))
end

local function readDress(record)
    Net.dress = { PartA = record.PartA or 0, PartB = record.PartB or 0, PartC = record.PartC or 0, PartD = record.PartD or 0 }
    emit("dress", Net.dress)
end

local function readList(into, list, idField)
    for k in pairs(into) do into[k] = nil end
    for _, item in ipairs(list or {}) do
        into[item[idField]] = item.gotTM
    end
end

-- Protobuf records from the server, decoded by name.
local protoHandlers = {
    ["protoMsg.LoginInfo2"] = function(info)
        if info.dressInfo then readDress(info.dressInfo) end
    end,
    ["protoMsg.DressInfo"] = readDress,
    ["protoMsg.AllSouvenir"] = function(all)
        readList(Net.souvenirs, all.allSouvenir, "souvenirId")
        emit("souvenirs", Net.souvenirs)
    end,
    ["protoMsg.AllLetterInfo"] = function(all)
        readList(Net.letters, all.allLetterInfo, "letterId")
        emit("letters", Net.letters)
    end,
}

-- Calls of the server on the main role.
local rpcHandlers = {
    RPC_welcome = function(name, coins)
        -- After a reload the welcome of a connection that stayed up may come before this state's Net.start.
        space = space or Vortan.Borea.inst.entitySpace
        local main = space and space.mainRole
        Net.name = main and main:getProp("name") or name
        Net.coins = main and main:getProp("coins") or coins
        say("welcome", Net.name, tostring(Net.coins))
        emit("welcome", Net.name, Net.coins)
        -- The house answers once its space (and so its room's address) is on the way.
        Vortan.Borea.net:Rpc("enterHouse", {}):Send(typeof(Vortan.RpcResponse), nil, function(code)
            say("the house did not open:", tostring(code))
            emit("failed", code)
        end)
    end,
}

local function hookBridge()
    EventBridge = EventBridge or {}
    local previousProto, previousRpc, previousEvent =
        EventBridge.onProtoMsgParse, EventBridge.onRPCLuaEventParse, EventBridge.onLuaEventParse
    EventBridge.onProtoMsgParse = function(name, bytes)
        local handler = protoHandlers[name]
        if handler then
            handler(pb.decode(name, bytes))
        elseif previousProto then
            previousProto(name, bytes)
        end
    end
    EventBridge.onRPCLuaEventParse = function(name, ...)
        local handler = rpcHandlers[name]
        if handler then
            handler(...)
        elseif previousRpc then
            previousRpc(name, ...)
        end
    end
    EventBridge.onLuaEventParse = function(name, ...)
        if name == "updateEntityProperty" then
            local prop, _, value = ...
            if prop == "coins" then
                Net.coins = value
                emit("coins", value)
            end
        end
        if previousEvent then previousEvent(name, ...) end
    end
end

-- The character's state as the room is sent it: its position and its turn about the vertical axis.
local function sample()
    if target == nil then return nil end
    local state = Vortan.EntityState()
    state.position = target.Position
    state.rotation = target.EulerAngles
    return state
end

-- What the room tells about the house: the players who come and go, how they move, and the house's
-- corrections of the character's own moves, which the room waits to hear were applied.
local function entities()
    local all = {}
    local each = space.es:GetEnumerator()
    while each:MoveNext() do all[each.Current.Key] = each.Current.Value end
    return all
end

-- Applies a change of the view and tells who came and who went.
local function view(apply)
    return function(msg)
        local before = entities()
        apply(msg)
        local after = entities()
        for id, entity in pairs(after) do
            if before[id] == nil then emit("enter", entity) end
        end
        for id, entity in pairs(before) do
            if after[id] == nil then emit("leave", entity) end
        end
    end
end

local roomHandlers = {
    EntityAOIS = view(function(batch) space:onEntityAOIS(batch) end),
    EnterAOI = view(function(msg) space:onEnterAOI(msg) end),
    LeaveAOI = view(function(msg) space:onLeaveAOI(msg) end),
    AOISyncUserState = function(msg)
        for i = 0, msg.eids.usedLength - 1 do
            local entity = space:getEntity(msg.eids[i])
            if entity ~= nil and entity.state ~= nil and not entity.isMainRole then
                entity:syncUserState(msg.eds[i])
            end
        end
    end,
    AdjustUserState = function(msg)
        local main = space.mainRole
        if main == nil or main.id ~= msg.entityId then return end
        main:adjustUserState(msg.stateData)
        if target ~= nil then target.Position = main.position end
        local answer = Vortan.AdjustStateRsp()
        answer.entityID = msg.entityId
        answer.adjustCount = msg.adjustCount
        borea:postToSpace(answer)
        say("corrected to", tostring(main.position))
        emit("corrected", main.position)
    end,
}

local function onPacket(_, packet)
    local handler = roomHandlers[packet:GetType().Name]
    if handler then handler(packet) end
end

local function enterRoom()
    local main = space.mainRole
    space:onEnterSpace(room.Room)
    if main.state == nil then
        -- The house starts the character where it stands: a full state with the three position fields.
        local at = target and target.Position or Engine.Vector3(0, 0, 0)
        main:initState(struct.pack("<Iifff", 0, 7, at.x, at.y, at.z))
    end
    main.entityStateSync = sample
    Net.inRoom = true
    say("in room", room.Room.mapName)
    emit("room", room.Room.mapName)
end

--- Logs in to the loopback servers; the url and account come from the settings net.loginUrl and net.account.
function Net.start(url, account, password)
    borea = Vortan.Borea.inst
    space = borea.entitySpace
    Net.space = space
    if Vortan.Frames.inst == nil then
        borea.SceneObject:AddComponent(typeof(Vortan.Frames))
    end
    local net = Vortan.Borea.net
    -- A start after a logout makes a new room client; the old one would still connect at every space entered.
    if room ~= nil then room:Dispose() end
    room = Vortan.RoomClient(net)
    net:AddSubNetwork(room)
    room.OnRoomConnected = room.OnRoomConnected + function() enterRoom() end
    room.OnRoomClosed = room.OnRoomClosed + function() Net.inRoom = false end
    net.OnPacket = net.OnPacket + onPacket
    net.OnLoginSuccess = net.OnLoginSuccess + function()
        Net.loggedIn = true
        send("GetLoginInfo2", { uid = 0 })
        emit("login")
    end
    net.OnLoginFaild = net.OnLoginFaild + function(err)
        say("login failed:", tostring(err.Message))
        emit("failed", err.Message)
    end
    net.OnLogout = net.OnLogout + function() Net.loggedIn = false end
    LateUpdateBeat:Add(function() space:lateUpdate() end)

    url = url or Engine.AppSettings.Get("net.loginUrl")
    if url == nil then
        say("no net.loginUrl setting: playing offline")
        return false
    end
    borea:login(account or Engine.AppSettings.GetString("net.account", "guest"), password or "sample", url, nil, "sample", "")
    return true
end

-- The bridge binds its functions once Main has run, so they are in place from the module's load.
hookBridge()

--- The scene node whose moves the room is sent.
function Net.follow(transform)
    target = transform
end

--- Spends or earns coins through an awaited call; done(ok, code) runs when the server answered.
function Net.addCoins(amount, done)
    Vortan.Borea.net:Rpc("addCoins", { amount }):Send(typeof(Vortan.RpcResponse),
        function() if done then done(true, 200) end end,
        function(code) if done then done(false, code) end end)
end

function Net.wear(partA, partB, partC, partD)
    return send("DressInfo", { PartA = partA, PartB = partB, PartC = partC, PartD = partD })
end

function Net.keepSouvenir(id)
    return send("Souvenir", { souvenirId = id, gotTM = 0, redPoint = false })
end

function Net.keepLetter(id)
    return send("Letter", { letterId = id, gotTM = 0 })
end

return Net
