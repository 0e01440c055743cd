-- The first screen the player meets, built from the "Login" package: a name field, the server
-- list and "Vào game", with a row of item icons from the icon bundles and from the web folder of
-- the update server. The name is remembered for the next start.

local DemoSound = require("Logic.DemoSound")

local DemoLogin = {}

DemoLogin.NameKey = "Tarnveil_LoginName"
DemoLogin.DefaultName = "Alda"
DemoLogin.Servers = {
    { title = "Rồng Xanh (mở)", open = true },
    { title = "Phượng Hoàng (bảo trì)", open = false },
    { title = "Kỳ Lân (bảo trì)", open = false },
}
DemoLogin.Icons = { "Item/Weapon/Sword01", "Item/Potion/Red01", "Item/Potion/Blue01" }
DemoLogin.WebIcon = "icons/gem.png"

DemoLogin.screen = nil

local function trim(s)
    return (string.gsub(s or "", "^%s*(.-)%s*$", "%1"))
end

-- The web folder sits beside the update files on the update server (none when updates are off).
function DemoLogin.WebIconUrl()
    if not AppConst.UpdateMode then
        return nil
    end
    local base = string.match(AppConst.updateUrl or "", "^(https?://[^/]+)/")
    return base and (base .. "/web/" .. DemoLogin.WebIcon) or nil
end

local function status(text)
    if DemoLogin.screen ~= nil then
        DemoLogin.screen:GetChild("status"):AsTextField().Text = text
    end
end
DemoLogin.Status = status

-- Shows the screen; onEnter(name) runs when the player presses "Vào game" with a name and an open server.
function DemoLogin.Show(onEnter)
    if DemoLogin.screen ~= nil then
        return DemoLogin.screen
    end
    if UiPackage.GetByName("Login") == nil and UiPackage.AddPackage("UI/Login") == nil then
        return nil
    end
    local screen = UiPackage.CreateObject("Login", "LoginScreen"):AsComponent()
    screen.Name = "LoginScreen"
    screen:SetSize(UiRoot.Current.Width, UiRoot.Current.Height)
    UiRoot.Current:AddChild(screen)
    DemoLogin.screen = screen

    local name = screen:GetChild("name"):AsTextInput()
    name.Text = StoredSettings.GetString(DemoLogin.NameKey, DemoLogin.DefaultName)
    name.OnSubmit:Add(function() DemoLogin.Enter(onEnter) end)
    -- Ready to type over the remembered name.
    name:RequestFocus()
    name:SelectAll()

    local servers = screen:GetChild("servers"):AsList()
    servers.ItemRenderer = function(index, row)
        local server = DemoLogin.Servers[index + 1]
        row:AsButton().Title = server.title
        row.Grayed = not server.open
    end
    servers.NumItems = #DemoLogin.Servers
    servers.SelectedIndex = 0

    local items = screen:GetChild("items"):AsList()
    local icons = {}
    for _, path in ipairs(DemoLogin.Icons) do
        icons[#icons + 1] = path
    end
    icons[#icons + 1] = DemoLogin.WebIconUrl()
    items.ItemRenderer = function(index, slot)
        slot:AsLabel().Icon = icons[index + 1] or ""
    end
    items.NumItems = #icons

    -- The player's figure stands beside the card, drawn inside the UI; a drag turns it.
    local hero = screen:GetChild("hero")
    local resMgr = LuaHelper.GetResManager()
    local prefab = resMgr and resMgr:LoadPrefab("actor/hero01", "Hero01")
    if hero ~= nil and prefab ~= nil then
        hero:SetModel(EngineObject.Instantiate(prefab), 1.5, 20)
    end

    screen:GetChild("enter").OnClick:Add(function() DemoLogin.Enter(onEnter) end)
    status("Chào mừng đến với Tarnveil! Tài nguyên đã sẵn sàng.")
    Log.Info("[demo] login screen shown")
    return screen
end

function DemoLogin.Enter(onEnter)
    local screen = DemoLogin.screen
    if screen == nil or (Network ~= nil and Network.state ~= "offline") then
        return
    end
    DemoSound.PlayClick()
    local name = trim(screen:GetChild("name"):AsTextInput().Text)
    if name == "" then
        status("Hãy nhập tên nhân vật.")
        return
    end
    local server = DemoLogin.Servers[screen:GetChild("servers"):AsList().SelectedIndex + 1]
    if server == nil or not server.open then
        status("Máy chủ này đang bảo trì, hãy chọn máy chủ khác.")
        return
    end
    StoredSettings.SetString(DemoLogin.NameKey, name)
    status("Đang vào " .. server.title .. "…")
    Log.Info("[demo] entering as " .. name)
    if onEnter ~= nil then
        onEnter(name)
    end
end

function DemoLogin.Hide()
    if DemoLogin.screen ~= nil then
        DemoLogin.screen:Dispose()
        DemoLogin.screen = nil
    end
end

return DemoLogin
