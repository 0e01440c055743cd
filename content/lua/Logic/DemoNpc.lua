-- The guard at the town gate. Tapped, he turns to the player and says the next of his lines in the
-- shell's dialog window; the last one points the way to the portal and the field beyond it.

local DemoSound = require("Logic.DemoSound")

local DemoNpc = {}

DemoNpc.Name = "Lính gác Bram"
DemoNpc.Lines = {
    "Chào lữ khách! Thị trấn Tarnveil yên bình, nhưng ngoài cánh đồng thì không.",
    "Bấm vào một kẻ địch để tấn công. Nút \"Đánh\" ở góc phải cũng vậy.",
    "Cổng dịch chuyển ở cuối thị trấn dẫn ra cánh đồng. Đi cẩn thận!",
}

DemoNpc.talks = 0      -- lines said so far
DemoNpc.dialog = nil   -- the open dialog, if any

function DemoNpc.Talk()
    if DemoNpc.dialog ~= nil and not DemoNpc.dialog.IsDisposed then
        return DemoNpc.dialog
    end
    local guard = SceneObject.Find("Guard")
    local player = require("Logic.DemoActors").player
    if guard ~= nil and player ~= nil then
        local p = player.Transform.Position
        guard.Transform:LookAt(Vector3(p.x, guard.Transform.Position.y, p.z))
    end
    local line = DemoNpc.Lines[DemoNpc.talks % #DemoNpc.Lines + 1]
    DemoNpc.talks = DemoNpc.talks + 1
    Log.Info("[npc] " .. DemoNpc.Name .. ": " .. line)
    DemoNpc.dialog = DialogWindow.Open(DemoNpc.Name, line, "Cảm ơn", function()
        DemoSound.PlayClick()
        DemoNpc.dialog = nil
    end, nil, nil)
    return DemoNpc.dialog
end

return DemoNpc
