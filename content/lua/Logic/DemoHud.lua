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
        require("Logic.DemoFight").Stop()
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
    DemoHud.ShowPanel()
end

-- The HUD from the "Hud" package: portrait, name and health under the tool bar, the compass and
-- the skill buttons at the bottom right.
DemoHud.Places = { town = "Thị trấn", field = "Cánh đồng" }
DemoHud.SkillCooldown = { attack = 1, skill1 = 3, skill2 = 6 }
DemoHud.view = nil
DemoHud.skillsUsed = 0

function DemoHud.ShowPanel()
    local root = UiRoot.Current
    if UiPackage.GetByName("Hud") == nil and UiPackage.AddPackage("UI/Hud") == nil then
        Log.Warning("[hud] no UI package Hud; the HUD is not shown")
        return nil
    end
    local view = UiPackage.CreateObject("Hud", "Hud"):AsComponent()
    view.Name = "hud"
    root:AddChild(view)
    DemoHud.view = view
    view:GetChild("name"):AsTextField().Text = Network.PlayerName
    local me = Network.actors[Network.playerId]
    DemoHud.SetHealth(me and me.hp or 100, me and me.maxHp or 100)
    DemoHud.SetPlace(require("Logic.DemoScene").current)
    for name, seconds in pairs(DemoHud.SkillCooldown) do
        local button = view:GetChild(name):AsButton()
        button.OnClick:Add(function()
            DemoHud.UseSkill(button, seconds, name)
        end)
    end
    StartCoroutine(DemoHud.CompassLoop, view)
    Log.Info("[hud] health, compass and skill buttons shown")
    return view
end

function DemoHud.SetHealth(hp, maxHp)
    if DemoHud.view == nil or DemoHud.view.IsDisposed then
        return
    end
    local bar = DemoHud.view:GetChild("hp"):AsProgressBar()
    if maxHp ~= nil then
        bar.Max = maxHp
    end
    bar.Value = hp
end

function DemoHud.SetPlace(level)
    if DemoHud.view ~= nil and not DemoHud.view.IsDisposed then
        DemoHud.view:GetChild("place"):AsTextField().Text = DemoHud.Places[level] or ""
    end
end

-- A skill strikes the selected enemy, else the nearest one; the button rests while it cools down.
-- The fire skill ("skill2") also throws a homing fireball at the target.
function DemoHud.UseSkill(button, seconds, name)
    local fight = require("Logic.DemoFight")
    local target = fight.target or DemoActors.selected
    if target == nil or Network.actors[target] == nil or (Network.actors[target].hp or 0) <= 0 then
        target = DemoActors.Nearest()
    end
    if target == nil then
        require("Logic.DemoChat").System("Không có mục tiêu nào gần đây.")
        return
    end
    DemoHud.skillsUsed = DemoHud.skillsUsed + 1
    DemoActors.Select(target)
    if name == "skill2" then
        require("Logic.DemoSkills").Fireball(target)
    end
    button.Enabled = false
    StartCoroutine(function()
        WaitForSeconds(seconds)
        if not button.IsDisposed then
            button.Enabled = true
        end
    end)
end

-- The compass needle points north (the +z of the world) as the camera turns.
function DemoHud.CompassLoop(view)
    local needle = view:GetChild("compass")
    while not view.IsDisposed do
        local rig = MainCamera.inst
        if rig ~= nil then
            needle.Rotation = rig.Transform.EulerAngles.y
        end
        WaitForSeconds(0.1)
    end
end

return DemoHud
