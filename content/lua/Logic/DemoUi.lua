-- The demo's dialogs, opened through the shell's dialog window (DialogWindow.Open: title, text,
-- OK caption, OK action, cancel caption or nil for one button, cancel action).

local DemoUi = {}

-- Greets the player once the resources are ready.
function DemoUi.Welcome()
    DialogWindow.Open("Tarnveil", "Chào mừng đến với Tarnveil!\nTài nguyên đã sẵn sàng.", "Vào game", function()
        Log.Info("[demo] welcome dialog closed")
    end, nil, nil)
end

-- Offers a retry (or quit) after a failure, for example a lost connection.
function DemoUi.AskRetry(text, onRetry, onQuit)
    DialogWindow.Open("Nhắc nhở", text, "Thử lại", onRetry, "Thoát", onQuit)
end

return DemoUi
