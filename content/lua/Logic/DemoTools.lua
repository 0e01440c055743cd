-- The level's tool bar (top right): "Nhân vật" opens the character window, where the player's
-- figure turns under the finger in a model panel, and "Cài đặt" the settings window with the
-- music and sound-effect switches (stored settings) and a stepper for the potions carried.

local DemoActors = require("Logic.DemoActors")
local DemoSound = require("Logic.DemoSound")

local DemoTools = {}

DemoTools.PotionKey = "Tarnveil_Potions"
DemoTools.bar = nil
DemoTools.character = nil   -- the open character window
DemoTools.settings = nil    -- the open settings window
DemoTools.turned = 0        -- degrees the figure was turned by dragging, for the log

UiPackage.RegisterItemClass("ui://Tools/Stepper", "StepNumberExtension")

local function window(item, onClose)
    local win = UiWindow.New()
    win.ContentPane = UiPackage.CreateObject("Tools", item):AsComponent()
    win.Modal = true
    local pane = win.ContentPane
    pane:GetChild("closeBtn").OnClick:Add(function()
        win:Hide()
        onClose(win)
    end)
    win:Show()
    win:CenterOn()
    return win, pane
end

function DemoTools.OpenCharacter()
    if DemoTools.character ~= nil then
        return DemoTools.character
    end
    local win, pane = window("CharacterWin", function(w)
        w.ContentPane:GetChild("model"):Dispose()
        DemoTools.character = nil
    end)
    pane:GetChild("nameTxt"):AsTextField().Text = Network.PlayerName
    local panel = pane:GetChild("model")
    local resMgr = LuaHelper.GetResManager()
    local prefab = resMgr and resMgr:LoadPrefab(DemoActors.Template.bundle, DemoActors.Template.asset)
    if prefab ~= nil then
        local figure = EngineObject.Instantiate(prefab)
        panel:SetModel(figure, 1, 0)
    else
        Log.Warning("[tools] no figure for the character window")
    end
    panel.onChangeX:Add(function(context)
        DemoTools.turned = DemoTools.turned - context.Data
    end)
    DemoTools.character = win
    Log.Info("[tools] character window open")
    return win
end

function DemoTools.OpenSettings()
    if DemoTools.settings ~= nil then
        return DemoTools.settings
    end
    local win, pane = window("SettingsWin", function()
        DemoTools.settings = nil
    end)
    local music = pane:GetChild("music"):AsButton()
    local effects = pane:GetChild("effects"):AsButton()
    music.Selected = StoredSettings.GetInt("Tarnveil_BackSound", 1) == 1
    effects.Selected = StoredSettings.GetInt("Tarnveil_SoundEffect", 1) == 1
    music.OnChanged:Add(function()
        StoredSettings.SetInt("Tarnveil_BackSound", music.Selected and 1 or 0)
        DemoSound.PlayMusic(require("Logic.DemoScene").current == "field" and DemoSound.FieldMusic or DemoSound.TownMusic)
    end)
    effects.OnChanged:Add(function()
        StoredSettings.SetInt("Tarnveil_SoundEffect", effects.Selected and 1 or 0)
        Log.Info("[tools] sound effects " .. (effects.Selected and "on" or "off"))
    end)
    local count = pane:GetChild("count")
    count.min = 0
    count.max = 20
    count.value = StoredSettings.GetInt(DemoTools.PotionKey, 5)
    count.onChange:Add(function(context)
        StoredSettings.SetInt(DemoTools.PotionKey, context.Data)
    end)
    require("Logic.DemoSettings").AddQualityRow(pane, 320)
    DemoTools.settings = win
    Log.Info("[tools] settings window open")
    return win
end

function DemoTools.Show()
    local root = UiRoot.Current
    if root == nil or (DemoTools.bar ~= nil and not DemoTools.bar.IsDisposed) then
        return
    end
    local bar = UiPackage.CreateObject("Tools", "ToolBar"):AsComponent()
    -- Top left beside the console's button; the chat strip has the top right.
    bar:SetXY(170, 20)
    root:AddChild(bar)
    bar:GetChild("charBtn").OnClick:Add(function() DemoTools.OpenCharacter() end)
    bar:GetChild("setBtn").OnClick:Add(function() DemoTools.OpenSettings() end)
    DemoTools.bar = bar
end

if UiPackage.GetByName("Tools") == nil then
    UiPackage.AddPackage("UI/Tools")
end

return DemoTools
