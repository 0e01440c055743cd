-- The fire skill throws a homing fireball at its target: a trail effect that flies to one unit above
-- the target, chasing it, and goes a second after it arrives (the shell's homing controller flies it).

local DemoSkills = {}

DemoSkills.Fire = { bundle = "effect/torchtrail", asset = "TorchTrail", seconds = 0.6, height = 1.5 }
DemoSkills.fireballs = 0     -- fireballs thrown

function DemoSkills.Fireball(targetId)
    local actors = require("Logic.DemoActors")
    local me, them = actors.player, actors.ObjectOf(targetId)
    if me == nil or them == nil then
        return nil
    end
    local resMgr = LuaHelper.GetResManager()
    local prefab = resMgr and resMgr:LoadPrefab(DemoSkills.Fire.bundle, DemoSkills.Fire.asset)
    if prefab == nil then
        Log.Warning("[skill] no fireball effect " .. DemoSkills.Fire.asset)
        return nil
    end
    local from = me.Transform.Position + Vector3(0, DemoSkills.Fire.height, 0)
    local ball = ActorUtils.PlaySceneEffect(EngineObject.Instantiate(prefab), from, 1, -1)
    ActorUtils.TraceTarget(ball, them, DemoSkills.Fire.seconds)
    DemoSkills.fireballs = DemoSkills.fireballs + 1
    Log.Info("[skill] a fireball flies at " .. them.Name)
    return ball
end

return DemoSkills
