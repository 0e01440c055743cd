-- The network scripts: the socket link calls Network.Start at boot, Network.OnSocket for every
-- event (101 connected, 102 failed, 103 closed, otherwise a message id) and Network.Unload at exit.
-- The demo logs in, enters the world and follows it; message bodies go through Proto.

local Proto = require("Logic.Proto")
local DemoChat = require("Logic.DemoChat")

Network = Network or {}

Network.PlayerName = "Alda"
Network.ProtocolVersion = 1
Network.PingSeconds = 3
Network.UpdateLogEvery = 25  -- one world-update line per this many updates

Network.state = "offline"    -- offline, connecting, login, entering, world
Network.playerId = 0
Network.actors = {}          -- id -> { name, kind, x, z, hp, maxHp }
Network.updates = 0          -- world updates received since entering
Network.walks = {}           -- the loops the level's own people walk, from the world state
Network.chatLines = 0
Network.pongs = 0
Network.lastRtt = nil

local session = 0            -- counts connections, so a ping loop of an old one stops
local asking = false         -- a retry dialog is open

local function netMgr()
    return LuaHelper.GetNetManager()
end

local function send(name, msg)
    local buffer = ByteBuffer.New()
    Proto.Write(buffer, name, msg)
    netMgr():SendMessage(buffer)
end
Network.Send = send

function Network.Start()
    if AppConst.SocketAddress == "" then
        AppConst.SocketAddress = "127.0.0.1"
        AppConst.SocketPort = 18090
    end
    Log.Info("[boot] Network.Start: game server " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
end

function Network.Connect()
    session = session + 1
    Network.state = "connecting"
    Network.actors = {}
    Log.Info("[net] connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
    netMgr():SendConnect()
end

-- Pings while the connection of `mine` lasts.
local function pingLoop(mine)
    while session == mine and Network.state == "world" do
        send("Ping", { clientTime = Clock.RealtimeSinceStartup })
        WaitForSeconds(Network.PingSeconds)
    end
end

local function onConnected()
    Network.state = "login"
    Log.Info("[net] connected; logging in as " .. Network.PlayerName)
    send("Login", { name = Network.PlayerName, version = Network.ProtocolVersion })
end

local function onLost(code, buffer)
    local wasIn = Network.state ~= "offline" and Network.state ~= "connecting"
    Network.state = "offline"
    session = session + 1
    Log.Warning("[net] " .. (code == Protocal.Exception and "connection failed" or "connection closed") .. " (" .. code .. ")")
    if asking then
        return
    end
    asking = true
    local text = wasIn and "Mất kết nối với máy chủ." or "Không kết nối được máy chủ."
    require("Logic.DemoUi").AskRetry(text, function()
        asking = false
        Network.Connect()
    end, function()
        asking = false
        Application.Quit()
    end)
end

local handlers = {}

function handlers.LoginAnswer(msg)
    if msg.ok ~= 1 then
        Log.Error("[net] login refused: " .. msg.reason)
        return
    end
    Network.playerId = msg.playerId
    Network.state = "entering"
    Log.Info("[net] logged in as " .. Network.PlayerName .. ", player " .. msg.playerId)
    send("EnterWorld", { sceneId = 1 })
end

function handlers.WorldState(msg)
    Network.state = "world"
    Network.updates = 0
    Network.walks = msg.walks
    local names = {}
    for _, actor in ipairs(msg.actors) do
        Network.actors[actor.id] = actor
        names[#names + 1] = actor.name
    end
    Log.Info(string.format("[net] in world %d as player %d with %d actors: %s",
        msg.sceneId, msg.playerId, #msg.actors, table.concat(names, ", ")))
    send("Echo", { data = "tarnveil\0\1\255" })
    send("Chat", { channel = 1, text = "Xin chào, " .. Network.PlayerName .. " đã vào thị trấn!" })
    StartCoroutine(pingLoop, session)
    DemoChat.Start(send)
    if Game ~= nil and Game.OnEnterWorld ~= nil then
        Game.OnEnterWorld(msg)
    end
end

function handlers.ActorJoined(msg)
    Network.actors[msg.id] = msg
    require("Logic.DemoActors").OnJoined(msg)
    Log.Info("[net] " .. msg.name .. " joined (" .. msg.id .. ")")
end

function handlers.ActorLeft(msg)
    local actor = Network.actors[msg.id]
    Network.actors[msg.id] = nil
    require("Logic.DemoActors").OnLeft(msg.id)
    Log.Info("[net] " .. (actor and actor.name or tostring(msg.id)) .. " left")
end

function handlers.WorldUpdate(msg)
    Network.updates = Network.updates + 1
    for _, move in ipairs(msg.moves) do
        local actor = Network.actors[move.id]
        if actor ~= nil then
            actor.x, actor.z = move.x, move.z
            require("Logic.DemoActors").OnMoved(move.id, move.x, move.z)
        end
    end
    if Network.updates == 1 or Network.updates % Network.UpdateLogEvery == 0 then
        local first = msg.moves[1]
        local who = first and Network.actors[first.id]
        Log.Info(string.format("[net] world update #%d (tick %d): %d moves%s", Network.updates, msg.tick, #msg.moves,
            who and string.format(", %s at %.1f,%.1f", who.name, first.x, first.z) or ""))
    end
end

function handlers.ChatRelay(msg)
    Network.chatLines = Network.chatLines + 1
    Log.Info("[chat] " .. msg.fromName .. ": " .. msg.text)
    DemoChat.OnChat(msg)
end

function handlers.WhisperRelay(msg)
    Log.Info("[chat] " .. msg.fromName .. " (private): " .. msg.text)
    DemoChat.OnWhisper(msg)
end

function handlers.VoiceRelay(msg)
    DemoChat.OnVoice(msg)
end

function handlers.EchoAnswer(msg)
    Log.Info("[net] echo came back with " .. #msg.data .. " bytes" .. (msg.data == "tarnveil\0\1\255" and ", unchanged" or ", CHANGED"))
end

function handlers.Pong(msg)
    Network.pongs = Network.pongs + 1
    Network.lastRtt = (Clock.RealtimeSinceStartup - msg.clientTime) * 1000
    if Network.pongs == 1 or Network.pongs % 10 == 0 then
        Log.Info(string.format("[net] pong #%d, round trip %.0f ms", Network.pongs, Network.lastRtt))
    end
end

-- Combat: the server decides every hit; the scripts keep health and tell the actors.
Network.hits = 0
Network.deaths = 0

local function nameOf(id)
    local actor = Network.actors[id]
    return actor and actor.name or tostring(id)
end

local function tellActors(hook, ...)
    local actors = require("Logic.DemoActors")
    if actors[hook] ~= nil then
        actors[hook](...)
    end
end

function Network.Attack(targetId)
    if Network.state == "world" then
        send("Attack", { targetId = targetId })
    end
end

function handlers.Damage(msg)
    Network.hits = Network.hits + 1
    local target = Network.actors[msg.targetId]
    if target ~= nil then
        target.hp = msg.hp
    end
    if msg.attackerId == Network.playerId or msg.targetId == Network.playerId then
        Log.Info(string.format("[fight] %s hits %s for %d (%d left)", nameOf(msg.attackerId), nameOf(msg.targetId), msg.amount, msg.hp))
    end
    tellActors("OnDamage", msg)
end

function handlers.Death(msg)
    Network.deaths = Network.deaths + 1
    Log.Info("[fight] " .. nameOf(msg.id) .. " falls to " .. nameOf(msg.killerId))
    tellActors("OnDeath", msg)
end

function handlers.Respawn(msg)
    local actor = Network.actors[msg.id]
    if actor ~= nil then
        actor.hp, actor.x, actor.z = msg.hp, msg.x, msg.z
    end
    Log.Info("[fight] " .. nameOf(msg.id) .. " is back")
    tellActors("OnRespawn", msg)
end

function Network.OnSocket(code, buffer)
    if code == Protocal.Connect then
        onConnected()
        return
    end
    if code == Protocal.Exception or code == Protocal.Disconnect then
        onLost(code, buffer)
        return
    end
    local name, msg = Proto.Read(code, buffer)
    if name == nil then
        Log.Warning("[net] unknown message id " .. tostring(code))
        return
    end
    local handler = handlers[name]
    if handler ~= nil then
        handler(msg)
    end
end

function Network.Unload()
    session = session + 1
    Log.Info("[boot] Network.Unload")
end
