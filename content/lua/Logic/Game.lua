-- The game's own start: the shell calls Game.OnInitOK once the scripts and the socket link are up.

Game = Game or {}

function Game.OnInitOK()
    Log.Info("[boot] Game.OnInitOK: " .. AppConst.AppName .. " is ready (pkgId " .. AppConst.pkgId .. ", channel " .. AppConst.channel .. ")")
    require("Logic.DemoUi").Welcome()
    StartCoroutine(function()
        WaitForSeconds(1)
        Log.Info("[boot] Game: one second after start, frame " .. Clock.FrameCount)
    end)
end

function Game.OnQuit()
    Log.Info("[boot] Game.OnQuit")
end
