-- The game's own start: the shell calls Game.OnInitOK once the scripts and the socket link are up.
-- The demo then plays the town music, greets the player, connects to the game server and, once
-- in the world, goes through the loading scene to the town.

Game = Game or {}

Game.FirstLevel = "town"
Game.LoadingTime = 1  -- seconds the loading scene shows at least

function Game.OnInitOK()
    Log.Info("[boot] Game.OnInitOK: " .. AppConst.AppName .. " is ready (pkgId " .. AppConst.pkgId .. ", channel " .. AppConst.channel .. ")")
    require("Logic.DemoSound").PlayMusic(require("Logic.DemoSound").TownMusic)
    require("Logic.DemoUi").Welcome()
    Network.Connect()
    StartCoroutine(function()
        WaitForSeconds(1)
        Log.Info("[boot] Game: one second after start, frame " .. Clock.FrameCount)
    end)
end

-- Called by the network scripts with the world state once the server put the player in.
function Game.OnEnterWorld(state)
    local scene = require("Logic.DemoScene")
    if scene.current == Game.FirstLevel or scene.target ~= nil then
        return
    end
    scene.OnArrived = Game.OnLevel
    scene.Change(Game.FirstLevel, Game.LoadingTime)
end

-- Each level has its music; the town's keeps playing without a restart.
function Game.OnLevel(level)
    local sound = require("Logic.DemoSound")
    sound.PlayMusic(level == "field" and sound.FieldMusic or sound.TownMusic)
end

function Game.OnQuit()
    Log.Info("[boot] Game.OnQuit")
end
