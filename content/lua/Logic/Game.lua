-- The game's own start: the shell calls Game.OnInitOK once the scripts and the socket link are up.
-- The demo then plays the town music and shows its login screen; "Vào game" connects to the game
-- server under the name typed and, once in the world, goes through the loading scene to the town.

Game = Game or {}

Game.FirstLevel = "town"
Game.LoadingTime = 1  -- seconds the loading scene shows at least

function Game.OnInitOK()
    Log.Info("[boot] Game.OnInitOK: " .. AppConst.AppName .. " is ready (pkgId " .. AppConst.pkgId .. ", channel " .. AppConst.channel .. ")")
    require("Logic.DemoSettings").Apply()
    require("Logic.DemoSound").PlayMusic(require("Logic.DemoSound").TownMusic)
    require("Logic.DemoLogin").Show(function(name)
        Network.PlayerName = name
        Network.Connect()
    end)
    if SdkProxyScript and SdkProxyScript.inst then
        SdkProxyScript.inst:login()
    end
    StartCoroutine(function()
        WaitForSeconds(1)
        Log.Info("[boot] Game: one second after start, frame " .. Clock.FrameCount)
    end)
end

-- Called by the network scripts with the world state once the server put the player in.
function Game.OnEnterWorld(state)
    require("Logic.DemoLogin").Hide()
    local scene = require("Logic.DemoScene")
    if scene.current == Game.FirstLevel or scene.target ~= nil then
        return
    end
    scene.OnArrived = Game.OnLevel
    scene.Change(Game.FirstLevel, Game.LoadingTime)
end

-- Each level has its actors and its music; the town's music keeps playing without a restart.
-- Each level's portal leads to the other one.
function Game.OnLevel(level)
    require("Logic.DemoActors").OnLevel(level)
    local hud = require("Logic.DemoHud")
    hud.Show()
    hud.SetPlace(level)
    require("Logic.DemoCamera").OnLevel(level)
    require("Logic.DemoGate")
    require("Logic.DemoPortal").Watch(level)
    local sound = require("Logic.DemoSound")
    sound.PlayMusic(level == "field" and sound.FieldMusic or sound.TownMusic)
end

-- The publisher's SDK answers in JSON texts; the desktop's answers a login with a development account.
function Game.OnSdkMsg(text)
    local ok, msg = pcall(require("cjson").decode, text)
    if not ok or type(msg) ~= "table" then
        Log.Warning("[sdk] message is not JSON: " .. tostring(text))
        return
    end
    if msg.event == "login" and msg.code == 0 then
        Game.sdkUid = msg.uid
        Log.Info("[sdk] logged in as " .. tostring(msg.uid) .. " on " .. tostring(msg.channel))
    else
        Log.Info("[sdk] " .. tostring(msg.event) .. " answered " .. tostring(msg.code))
    end
end

function Game.OnQuit()
    Log.Info("[boot] Game.OnQuit")
end
