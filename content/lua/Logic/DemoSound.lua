-- The demo's music and sound effects, through the shell's sound manager and its two stored
-- switches ("Tarnveil_BackSound" for music, "Tarnveil_SoundEffect" for effects).

local DemoSound = {}

DemoSound.TownMusic = "Sound/Bgm/Town"
DemoSound.FieldMusic = "Sound/Bgm/Field"
DemoSound.Click = "Sound/UI/Click"

local function manager()
    return LuaHelper.GetSoundManager()
end

DemoSound.current = nil   -- the music the level asked for

-- Starts (or keeps) the level's music; with the music switch off the source is stopped instead.
function DemoSound.PlayMusic(path)
    DemoSound.current = path
    local sound = manager()
    if sound == nil then
        Log.Warning("[sound] no sound manager; music " .. path .. " not played")
        return false
    end
    local on = sound:CanPlayBackSound()
    sound:PlayBacksound(path, on)
    Log.Info("[sound] music " .. path .. (on and " on" or " off (Tarnveil_BackSound)"))
    return on
end

-- The UI click, once, when effects are allowed (the manager checks the switch).
function DemoSound.PlayClick()
    local sound = manager()
    if sound == nil then
        return
    end
    local clip = sound:LoadAudioClip(DemoSound.Click, true)
    if clip == nil then
        Log.Warning("[sound] click sound " .. DemoSound.Click .. " not found")
        return
    end
    if sound:CanPlaySoundEffect() then
        Log.Info("[sound] click")
    end
    sound:Play(clip, 1)
end

return DemoSound
