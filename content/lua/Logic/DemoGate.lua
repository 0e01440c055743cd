-- The town gate carries a door trigger: the shell reports actors walking through it by the gate's id
-- and theirs. The player passing through is counted and said; bots are only counted.

local DemoGate = {}

DemoGate.Id = 9001          -- the gate's MoveCtrl objId in the town scene
DemoGate.passes = 0         -- times the player went through
DemoGate.others = 0         -- bot crossings
DemoGate.inside = {}        -- actor id -> true while in the gateway

ActorMoveProxy = ActorMoveProxy or {}

function ActorMoveProxy.OnTriggerEnter(doorId, actorId)
    if doorId ~= DemoGate.Id then
        return
    end
    DemoGate.inside[actorId] = true
    if actorId == Network.playerId then
        DemoGate.passes = DemoGate.passes + 1
        Log.Info("[door] " .. Network.PlayerName .. " walks through the town gate")
    else
        DemoGate.others = DemoGate.others + 1
    end
end

function ActorMoveProxy.OnTriggerStay(doorId, actorId)
end

function ActorMoveProxy.OnTriggerExit(doorId, actorId)
    if doorId == DemoGate.Id then
        DemoGate.inside[actorId] = nil
    end
end

return DemoGate
