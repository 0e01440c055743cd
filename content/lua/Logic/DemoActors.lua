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
    return bar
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
    addHeadBar(o, name, hp, maxHp)
    local ctrl = o:GetComponent("MoveCtrl")
    ctrl.objId = id
    ctrl.isSelf = isSelf
    ctrl.data = name
    return ctrl
end

-- A level is in: the player's figure stands at the level's spawn, every known bot where the server has it.
function DemoActors.OnLevel(level)
    DemoActors.bots = {}
    local at = DemoActors.Spawn[level] or Vector3.zero
    DemoActors.player = spawn(Network.PlayerName, Network.playerId, at, true)
    for id, actor in pairs(Network.actors) do
        DemoActors.OnJoined(actor)
    end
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

-- A tapped actor becomes the selection.
function DemoActors.Select(id)
    local actor = Network.actors[id]
    if actor == nil or DemoActors.bots[id] == nil then
        return
    end
    DemoActors.selected = id
    Log.Info(string.format("[actor] selected %s (%d)", actor.name, id))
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
