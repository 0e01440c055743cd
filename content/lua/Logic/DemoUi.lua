-- The demo's dialogs, opened through the shell's dialog window (DialogWindow.Open: title, text,
-- OK caption, OK action, cancel caption or nil for one button, cancel action).

local DemoSound = require("Logic.DemoSound")

local DemoUi = {}

-- A button action that clicks first; the dialog calls it once it has closed.
local function clicked(action)
    return function()
        DemoSound.PlayClick()
        if action ~= nil then
            action()
        end
    end
end

-- Greets the player once the resources are ready.
function DemoUi.Welcome(onClose)
    return DialogWindow.Open("Tarnveil", "Chào mừng đến với Tarnveil!\nTài nguyên đã sẵn sàng.", "Vào game", clicked(function()
        Log.Info("[demo] welcome dialog closed")
        if onClose ~= nil then
            onClose()
        end
    end), nil, nil)
end

-- Offers a retry (or quit) after a failure, for example a lost connection.
function DemoUi.AskRetry(text, onRetry, onQuit)
    return DialogWindow.Open("Nhắc nhở", text, "Thử lại", clicked(onRetry), "Thoát", clicked(onQuit))
end

return DemoUi
