-- The level's controls: the touch pad over the world (drag turns the camera, a tap walks to the
-- ground point or selects an actor) and the joystick at the bottom left steering the player.
-- On a desktop the shell feeds W/A/S/D, the arrows and right-button drags through the same events.

local DemoActors = require("Logic.DemoActors")

local DemoHud = {}

DemoHud.TurnDegreesPerPixel = 0.3
DemoHud.stick = nil
DemoHud.pad = nil

-- The main camera rig turns about the vertical by `degrees`; it follows the player, so the view
-- circles the player.
function DemoHud.TurnCamera(degrees)
    local rig = MainCamera.inst
    if rig == nil then
        return
    end
    local e = rig.Transform.EulerAngles
    rig.Transform.EulerAngles = Vector3(e.x, e.y + degrees, e.z)
    DemoHud.turned = (DemoHud.turned or 0) + degrees
end

function DemoHud.Show()
    local root = UiRoot.Current
    if root == nil or (DemoHud.stick ~= nil and not DemoHud.stick.IsDisposed) then
        return
    end
    -- Above the head bars (child 0), below every window.
    local pad = UiPackage.CreateObject("buildin", "TouchPadPanel")
    pad:SetSize(root.DesignWidth, root.DesignHeight)
    root:AddChildAt(pad, math.min(1, root.NumChildren))
    pad.onHitTerrain:Add(function(context)
        local p = context.Data
        DemoActors.WalkTo(p.x, p.z)
    end)
    pad.onHitObj:Add(function(context) DemoActors.Select(context.Data) end)
    pad.onChangeX:Add(function(context) DemoHud.TurnCamera(context.Data * DemoHud.TurnDegreesPerPixel) end)

    local stick = UiPackage.CreateObject("buildin", "Joystick")
    -- Bottom left, above the chat strip.
    stick:SetXY(30, root.DesignHeight - 480)
    root:AddChild(stick)
    stick.onMove:Add(function(context) DemoActors.Steer(context.Data) end)
    stick.onEnd:Add(function() DemoActors.Steer(nil) end)
    DemoHud.pad, DemoHud.stick = pad, stick
    require("Logic.DemoTools").Show()
    Log.Info("[hud] joystick and touch pad shown")
end

return DemoHud
