-- Actors in the level. The player's figure walks where the scripts send it with MoveCtrl.MoveTo;
-- the shell reports each new path corner, the stop and the end of an actor to ActorMoveProxy below.
-- Bots walk to the positions the game server sends, along paths their own MoveCtrl finds.

local DemoActors = {}

DemoActors.Template = { bundle = "actor/hero01", asset = "Hero01" }
DemoActors.Spawn = { town = Vector3(-8, 0, 10), field = Vector3(0, 0, -12) }
DemoActors.Gate = Vector3(0, 0, -14)   -- just outside the town gate

DemoActors.player = nil     -- the player's MoveCtrl in the current level
DemoActors.bots = {}        -- server actor id -> MoveCtrl
DemoActors.corners = 0      -- corners reported for the player
DemoActors.stops = 0        -- walks of the player that ended

DemoActors.NameHeight = 2.3      -- head bars float this far above an actor's feet
DemoActors.health = {}           -- actor id -> the health bar over its head
DemoActors.heads = {}            -- actor id -> its HeadBarCtrl
DemoActors.SyncSeconds = 0.2     -- how often the player's position goes to the server

-- A head bar over the actor: its name and a health bar (health from the server, when it says).
local function addHeadBar(o, name, hp, maxHp)
    local bar = o:AddComponent("HeadBarCtrl")
    if bar == nil or bar.ui == nil then
        return nil
    end
    bar.layer = o.Layer
    bar.nameHeight = DemoActors.NameHeight
    local view = UiPackage.CreateObject("buildin", "HeadBar")
    view:SetXY(-80, -36)
    bar.ui:AddChild(view)
    view:AsComponent():GetChild("name"):AsTextField().Text = name
    local health = view:AsComponent():GetChild("hp"):AsProgressBar()
    health.Max = (maxHp ~= nil and maxHp > 0) and maxHp or 100
    health.Value = hp or health.Max
    return bar, health
end

local function spawn(name, id, at, isSelf, hp, maxHp)
    local resMgr = LuaHelper.GetResManager()
    local prefab = resMgr and resMgr:LoadPrefab(DemoActors.Template.bundle, DemoActors.Template.asset)
    if prefab == nil then
        Log.Error("[actor] no template " .. DemoActors.Template.asset .. " for " .. name)
        return nil
    end
    local o = EngineObject.Instantiate(prefab)
    o.Name = name
    o.Transform.Position = at
    -- Standing on the mesh from the start, so the joystick can steer before any walk.
    o:GetComponent("NavAgent").Enabled = true
    local bar, health = addHeadBar(o, name, hp, maxHp)
    DemoActors.heads[id], DemoActors.health[id] = bar, health
    local ctrl = o:GetComponent("MoveCtrl")
    ctrl.objId = id
    ctrl.isSelf = isSelf
    ctrl.data = name
    return ctrl
end

-- The level's own people walk the loops the server sent with the world state; each gets a head bar
-- with the name the server gives it (their health is nobody's business). Objects not in this level are skipped.
function DemoActors.Walk(walks)
    local walking = 0
    for _, walk in ipairs(walks or {}) do
        local o = SceneObject.Find(walk.objectName)
        local walker = o and o:GetComponent("PathWalker")
        if walker ~= nil then
            local xz = {}
            for _, p in ipairs(walk.points) do
                xz[#xz + 1] = p.x
                xz[#xz + 1] = p.z
            end
            walker.Speed = walk.speed
            walker:SetPath(xz)
            if o:GetComponent("HeadBarCtrl") == nil then
                local bar, health = addHeadBar(o, walk.name)
                if health ~= nil then
                    health.Visible = false
                end
            end
            walking = walking + 1
            Log.Info(string.format("[actor] %s walks the server's loop of %d points", walk.name, walker.PointCount))
        end
    end
    return walking
end

-- A level is in: the player's figure stands at the level's spawn, every known bot where the server has it.
function DemoActors.OnLevel(level)
    DemoActors.bots = {}
    DemoActors.health, DemoActors.heads = {}, {}
    local at = DemoActors.Spawn[level] or Vector3.zero
    local me = Network.actors[Network.playerId]
    DemoActors.player = spawn(Network.PlayerName, Network.playerId, at, true, me and me.hp, me and me.maxHp)
    for id, actor in pairs(Network.actors) do
        DemoActors.OnJoined(actor)
    end
    local guard = SceneObject.Find(DemoActors.Npc.name)
    if guard ~= nil then
        local bar, health = addHeadBar(guard, DemoActors.Npc.title)
        health.Visible = false
    end
    DemoActors.Walk(Network.walks)
    DemoActors.SendPosition(true)
    StartCoroutine(DemoActors.SyncLoop, DemoActors.player)
    Log.Info(string.format("[actor] %s stands at %.1f,%.1f in %s", Network.PlayerName, at.x, at.z, level))
end

function DemoActors.OnJoined(actor)
    if DemoActors.player == nil or actor.id == Network.playerId or DemoActors.bots[actor.id] ~= nil then
        return
    end
    DemoActors.bots[actor.id] = spawn(actor.name, actor.id, Vector3(actor.x, 0, actor.z), false, actor.hp, actor.maxHp)
end

function DemoActors.OnLeft(id)
    local ctrl = DemoActors.bots[id]
    DemoActors.bots[id] = nil
    if ctrl ~= nil then
        EngineObject.Destroy(ctrl.SceneObject)
    end
end

-- A world update: each moved bot walks to where the server puts it.
function DemoActors.OnMoved(id, x, z)
    local ctrl = DemoActors.bots[id]
    if ctrl ~= nil then
        ctrl:MoveTo(Vector3(x, 0, z), ctrl.Transform.Position, 0)
    end
end

-- The joystick steers the player (angle in degrees on the screen, 0 right, 90 down); nil lets go.
function DemoActors.Steer(angle)
    local ctrl = DemoActors.player
    if ctrl == nil then
        return
    end
    if angle == nil then
        ctrl:SetJoystick(false, ctrl.angle)
    else
        ctrl.SceneObject:GetComponent("NavAgent").Enabled = true
        ctrl:SetJoystick(true, angle)
    end
end

-- The guard at the town gate: not a server actor, it talks when tapped (id -1 in the level's data).
DemoActors.Npc = { id = -1, name = "Guard", title = "Lính gác Bram" }

-- A tapped actor becomes the selection: a bot or player is attacked, the guard talks.
function DemoActors.Select(id)
    if id == DemoActors.Npc.id then
        require("Logic.DemoNpc").Talk()
        return
    end
    local actor = Network.actors[id]
    if actor == nil or DemoActors.bots[id] == nil then
        Log.Info("[actor] tap on " .. tostring(id) .. " ignored")
        return
    end
    DemoActors.selected = id
    Log.Info(string.format("[actor] selected %s (%d)", actor.name, id))
    require("Logic.DemoFight").Engage(id)
end

-- The living bot nearest to the player, or nil.
function DemoActors.Nearest()
    local me = DemoActors.player
    if me == nil then
        return nil
    end
    local p = me.Transform.Position
    local best, bestD = nil, nil
    for id, ctrl in pairs(DemoActors.bots) do
        local actor = Network.actors[id]
        if actor ~= nil and (actor.hp or 1) > 0 and EngineObject.IsAlive(ctrl) then
            local q = ctrl.Transform.Position
            local d = (q.x - p.x) ^ 2 + (q.z - p.z) ^ 2
            if bestD == nil or d < bestD then
                best, bestD = id, d
            end
        end
    end
    return best
end

-- The scene object of an actor by server id (the player's own too), or nil.
function DemoActors.ObjectOf(id)
    local ctrl = id == Network.playerId and DemoActors.player or DemoActors.bots[id]
    if ctrl == nil or not EngineObject.IsAlive(ctrl) then
        return nil
    end
    return ctrl.SceneObject
end

local lastSent = nil

-- Tells the server where the player stands when it has moved (or always, when `force`).
function DemoActors.SendPosition(force)
    local ctrl = DemoActors.player
    if ctrl == nil or Network.state ~= "world" then
        return
    end
    local p = ctrl.Transform.Position
    if force or lastSent == nil or math.abs(p.x - lastSent.x) + math.abs(p.z - lastSent.z) > 0.05 then
        lastSent = p
        Network.Send("Move", { x = p.x, z = p.z })
    end
end

function DemoActors.SyncLoop(ctrl)
    while DemoActors.player == ctrl and ctrl ~= nil do
        WaitForSeconds(DemoActors.SyncSeconds)
        DemoActors.SendPosition(false)
    end
end

-- Walks the player to (x, z); false when no path leads there.
function DemoActors.WalkTo(x, z)
    local ctrl = DemoActors.player
    if ctrl == nil then
        return false
    end
    local ok = ctrl:MoveTo(Vector3(x, 0, z), ctrl.Transform.Position, 0.05)
    Log.Info(string.format("[move] %s walks to %.1f,%.1f%s", Network.PlayerName, x, z, ok and "" or ": no way there"))
    return ok
end

-- The network scripts tell the actors about the fight.
function DemoActors.OnDamage(msg)
    require("Logic.DemoFight").OnDamage(msg)
end

function DemoActors.OnDeath(msg)
    require("Logic.DemoFight").OnDeath(msg)
end

function DemoActors.OnRespawn(msg)
    require("Logic.DemoFight").OnRespawn(msg)
end

ActorMoveProxy = ActorMoveProxy or {}

function ActorMoveProxy.MoveTo(objId, nextPos, firstPos, numCorner, corners)
    DemoActors.corners = DemoActors.corners + 1
    Log.Info(string.format("[move] %d heads for %.1f,%.1f from %.1f,%.1f (%d corners ahead)",
        objId, nextPos.x, nextPos.z, firstPos.x, firstPos.z, numCorner - 1))
end

function ActorMoveProxy.OnStop(objId)
    if objId ~= Network.playerId or DemoActors.player == nil then
        return
    end
    DemoActors.stops = DemoActors.stops + 1
    local at = DemoActors.player.Transform.Position
    Log.Info(string.format("[move] %d stopped at %.1f,%.1f", objId, at.x, at.z))
end

function ActorMoveProxy.OnDestroy(objId, data)
    if objId == Network.playerId then
        DemoActors.player = nil
    end
end

return DemoActors
