-- The world camera (the level's MainCamera rig) follows the player's figure. Coming through the gate
-- into the field plays a short story shot on the story camera: a radial blur that fades, a warm
-- grade and back, and a zoom, then the main camera takes over again.

local DemoCamera = {}

DemoCamera.ShotLevel = "field"
DemoCamera.shots = 0          -- story shots started
DemoCamera.inShot = false     -- a story shot is running

-- Where the follow camera starts looking, in degrees about the vertical (0 looks along +z), by level.
-- Looking along +z from the town's spawn, House_A stands between the camera and the figure; from the
-- west-north-west the figure stands in the open between the houses, the square and the gate ahead.
DemoCamera.StartYaw = { town = 120 }

local function playerObject()
    local ctrl = require("Logic.DemoActors").player
    return ctrl and ctrl.SceneObject
end

function DemoCamera.OnLevel(level)
    local main = MainCamera.inst
    if main == nil then
        Log.Warning("[camera] " .. level .. " has no main camera rig")
        return
    end
    main.target = playerObject()
    local yaw = DemoCamera.StartYaw[level]
    if yaw ~= nil then
        main.cameraInitRotation = yaw
        main:ResetRotate()
    end
    Log.Info("[camera] main camera follows " .. (main.target and main.target.Name or "nothing") .. " in " .. level)
    if level == DemoCamera.ShotLevel and not DemoCamera.inShot then
        StartCoroutine(DemoCamera.StoryShot)
    end
end

function DemoCamera.StoryShot()
    DemoCamera.inShot = true
    DemoCamera.shots = DemoCamera.shots + 1
    MainCamera.switchCamera(true)
    local story = MainCamera.storyInst
    if story == nil then
        DemoCamera.inShot = false
        return
    end
    -- Seen from in front of the player; the rig resets to this yaw on its first frame.
    story.target = playerObject()
    story.cameraInitRotation = 180
    Yield()
    story.dist = 2.5
    story:SetBlur(true, 1, 0.3)
    story:PlayBlurAnim(1, 0, 1.5)
    story:EnableColorGrading(true, true)
    story:TweenColorGrading(0.2, 40, 8, 0, 1.15, 1.05, 0.8)
    story:PlayFovAnim(0.2, 1, 30)
    Log.Info("[camera] story shot in " .. DemoCamera.ShotLevel)
    WaitForSeconds(2)
    story:EnableColorGrading(false, true)
    WaitForSeconds(1.1)
    story:SetBlur(false, 0, 0)
    MainCamera.switchCamera(false)
    DemoCamera.inShot = false
    Log.Info("[camera] back to the main camera")
end

return DemoCamera
