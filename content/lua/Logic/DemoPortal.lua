-- The portals: the town's at its far end leads to the field, the field's back to the town. A portal
-- works once the player has stood away from it, so arriving beside one does not bounce straight back.

local DemoActors = require("Logic.DemoActors")

local DemoPortal = {}

DemoPortal.Leads = { town = "field", field = "town" }
DemoPortal.Radius = 2.2      -- stepping this close goes through
DemoPortal.ArmRadius = 5     -- a portal works after the player was this far from it
DemoPortal.LoadingTime = 1

DemoPortal.passes = 0        -- portals gone through

local watch = 0              -- counts levels, so the watch of an old one stops

-- Watches the level's portal while the player is in `level`.
function DemoPortal.Watch(level)
    watch = watch + 1
    local mine = watch
    local to = DemoPortal.Leads[level]
    local portal = SceneObject.Find("Portal")
    if to == nil or portal == nil then
        return
    end
    StartCoroutine(function()
        local armed = false
        while watch == mine do
            local me = DemoActors.player
            if me ~= nil and EngineObject.IsAlive(me) and EngineObject.IsAlive(portal) then
                local p, q = me.Transform.Position, portal.Transform.Position
                local d = math.sqrt((p.x - q.x) ^ 2 + (p.z - q.z) ^ 2)
                if d > DemoPortal.ArmRadius then
                    armed = true
                elseif armed and d < DemoPortal.Radius then
                    DemoPortal.Go(to)
                    return
                end
            end
            WaitForSeconds(0.1)
        end
    end)
end

function DemoPortal.Go(level)
    local scene = require("Logic.DemoScene")
    if scene.target ~= nil or scene.fetching ~= nil then
        return false
    end
    watch = watch + 1
    require("Logic.DemoFight").Stop()
    DemoPortal.passes = DemoPortal.passes + 1
    Log.Info("[portal] " .. Network.PlayerName .. " steps through the portal to " .. level)
    require("Logic.DemoSound").PlayClick()
    -- The field's pack is fetched first when it is not here yet.
    return scene.Enter(level, DemoPortal.LoadingTime)
end

return DemoPortal
