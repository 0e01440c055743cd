-- The demo's chat: the compact strip over the HUD, the chat window with its channel tabs, typed lines
-- with emoji, private lines, and voice messages recorded while the voice button is held. Lines come
-- back from the game server (our own too) and go into the shell's chat history, which the panels show.

local DemoSound = require("Logic.DemoSound")

local DemoChat = {}

-- A private conversation's channel: this plus the other player's id (ids are small, channels 0-99 are taken).
DemoChat.PrivateBase = 100000
DemoChat.Icon = "ui://Chat/avatar"
DemoChat.Emoji = { "88", "am", "bs", "bz", "ch", "cool", "dhq", "dn", "fd", "gz", "han", "hx", "hxiao", "hxiu" }
DemoChat.RecordTitle = "Giữ để nói"
DemoChat.ReleaseTitle = "Thả để gửi"

DemoChat.channel = ChatChannel.WORLD  -- the open tab's channel
DemoChat.partner = nil                -- { id, name } of the private conversation's other side
DemoChat.window = nil
DemoChat.strip = nil
DemoChat.voicesSent = 0
DemoChat.voicesHeard = 0
DemoChat.voicesFailed = 0
-- The shell says nothing when an upload fails; an upload unanswered this long (wall-clock seconds, as
-- the network keeps them, whatever the game clock does) has failed.
DemoChat.UploadWaitSeconds = 10

local send = nil          -- sends a protocol message (set up by the network scripts)
local pendingVoice = {}   -- where each upload in flight goes, oldest first
local nextEmoji = 1

local function me()
    return Network ~= nil and Network.playerId or 0
end

local function level(id)
    return 1 + (id * 7) % 40
end

local function privateChannel(id)
    return DemoChat.PrivateBase + id
end

-- A line of the game itself (system channel), shown as an info row.
function DemoChat.System(text)
    ChatManager.AddMsg(ChatChannel.SYSTEM, "", "", 0, text, false, false, "", 0)
end

-- Called once in the world: the item classes, the strip over the HUD, a first system line.
function DemoChat.Start(sender)
    send = sender
    AudioRecorder.uid = tostring(me())
    if DemoChat.strip ~= nil then
        return
    end
    UiPackage.RegisterItemClass("ui://Chat/ChatPanel", "ChatPanelExtession")
    UiPackage.RegisterItemClass("ui://Chat/SmallChatPanel", "SmallChatPanelExtession")
    -- The strip lets taps through to the world under it; the button below it opens the window.
    local strip = UiPackage.CreateObject("Chat", "SmallChatPanel")
    strip.Name = "chatStrip"
    strip:SetXY(UiRoot.Current.DesignWidth - strip.Width - 10, 10)
    strip.Touchable = false
    UiRoot.Current:AddChild(strip)
    local button = UiPackage.CreateObject("Chat", "TabButton"):AsButton()
    button.Name = "chatButton"
    button.Title = "Trò chuyện"
    button:SetXY(strip.X + strip.Width - button.Width, strip.Y + strip.Height + 6)
    button.OnClick:Add(function()
        DemoChat.Open()
    end)
    UiRoot.Current:AddChild(button)
    DemoChat.strip = strip
    DemoChat.System("Chào mừng đến thị trấn! Bấm \"Trò chuyện\" để mở cửa sổ chat.")
end

local function pane()
    return DemoChat.window.ContentPane
end

-- Shows the tab's channel in the window's message list.
function DemoChat.Select(channel)
    DemoChat.channel = channel
    if DemoChat.window ~= nil then
        pane():GetChild("panel").channel = channel
    end
end

-- The private tab talks to the last partner, or to the first other actor in the world.
local function selectPrivate()
    if DemoChat.partner == nil then
        local best = nil
        for id, actor in pairs(Network.actors) do
            if id ~= me() and (best == nil or id < best.id) then
                best = actor
            end
        end
        if best == nil then
            DemoChat.System("Không có ai để nói chuyện riêng.")
            return
        end
        DemoChat.partner = { id = best.id, name = best.name }
    end
    pane():GetChild("tabPrivate"):AsButton().Title = DemoChat.partner.name
    DemoChat.Select(privateChannel(DemoChat.partner.id))
end

local function isPrivate(channel)
    return channel >= DemoChat.PrivateBase
end

-- Sends what was typed on the open channel; the server sends it back to everyone it reaches.
function DemoChat.SendTyped()
    local input = pane():GetChild("input"):AsTextInput()
    local text = input.Text
    if text == nil or text:match("^%s*$") then
        return
    end
    input.Text = ""
    if isPrivate(DemoChat.channel) then
        send("Whisper", { toId = DemoChat.channel - DemoChat.PrivateBase, text = text })
    else
        send("Chat", { channel = DemoChat.channel, text = text })
    end
end

local function startVoice(button)
    local state = AudioRecorder.inst and AudioRecorder.inst:StartRecord() or AudioRecorder.AudioRecordResultState.NoMicrophone
    if state == AudioRecorder.AudioRecordResultState.Success then
        button.Title = DemoChat.ReleaseTitle
    else
        DemoChat.System("Không tìm thấy micrô.")
    end
end

-- Gives up an upload the voice server has not answered in time and tells the player, quietly, in the chat.
local function watchUpload(entry)
    while not entry.answered and os.time() - entry.since < DemoChat.UploadWaitSeconds do
        WaitForSeconds(0.25)
    end
    if entry.answered then
        return
    end
    for i, e in ipairs(pendingVoice) do
        if e == entry then
            table.remove(pendingVoice, i)
            break
        end
    end
    DemoChat.voicesFailed = DemoChat.voicesFailed + 1
    Log.Warning("[chat] voice message not sent: the voice server did not answer")
    DemoChat.System("Gửi tin nhắn thoại không thành công.")
end

local function stopVoice(button)
    button.Title = DemoChat.RecordTitle
    if AudioRecorder.inst == nil or not AudioRecorder.inst.isRecording then
        return
    end
    local state = AudioRecorder.inst:StopRecord()
    if state == AudioRecorder.AudioRecordResultState.Success then
        local channel = DemoChat.channel
        local to = isPrivate(channel) and { channel = 0, toId = channel - DemoChat.PrivateBase } or { channel = channel, toId = 0 }
        to.since = os.time()
        pendingVoice[#pendingVoice + 1] = to
        StartCoroutine(watchUpload, to)
    elseif state == AudioRecorder.AudioRecordResultState.TooShort then
        DemoChat.System("Tin nhắn thoại quá ngắn.")
    else
        DemoChat.System("Không tìm thấy micrô.")
    end
end

-- Builds the chat window on first use and shows it on the open channel.
function DemoChat.Open()
    DemoSound.PlayClick()
    if DemoChat.window == nil then
        local window = UiWindow.New()
        window.ContentPane = UiPackage.CreateObject("Chat", "ChatWindow"):AsComponent()
        window.Name = "chatWindow"
        DemoChat.window = window
        local p = window.ContentPane
        local input = p:GetChild("input"):AsTextInput()
        input.MaxLength = 200
        input.Prompt = "Nhập tin nhắn..."
        input.OnSubmit:Add(DemoChat.SendTyped)
        local tabs = { tabWorld = ChatChannel.WORLD, tabMap = ChatChannel.MAP, tabTeam = ChatChannel.TEAM }
        for name, channel in pairs(tabs) do
            p:GetChild(name).OnClick:Add(function()
                DemoChat.Select(channel)
            end)
        end
        p:GetChild("tabPrivate").OnClick:Add(selectPrivate)
        p:GetChild("closeBtn").OnClick:Add(function()
            window:Hide()
        end)
        p:GetChild("sendBtn").OnClick:Add(DemoChat.SendTyped)
        p:GetChild("emojiBtn").OnClick:Add(function()
            input.Text = input.Text .. "[:" .. DemoChat.Emoji[nextEmoji] .. "]"
            nextEmoji = nextEmoji % #DemoChat.Emoji + 1
        end)
        local voice = p:GetChild("voiceBtn"):AsButton()
        voice.OnTouchBegin:Add(function()
            startVoice(voice)
        end)
        voice.OnTouchEnd:Add(function()
            stopVoice(voice)
        end)
    end
    DemoChat.window:Show()
    DemoChat.window:CenterOn()
    DemoChat.Select(DemoChat.channel)
end

-- The voice server's answer to an upload: relay the recording through the game server.
function DemoChat.OnUploaded(body)
    local to = table.remove(pendingVoice, 1)
    if to ~= nil then
        to.answered = true
    end
    local ok, reply = pcall(require("cjson").decode, body)
    if not ok or type(reply) ~= "table" or reply.code ~= 0 or type(reply.url) ~= "string" then
        Log.Warning("[chat] voice upload answered " .. tostring(body))
        DemoChat.System("Gửi tin nhắn thoại không thành công.")
        return
    end
    if to == nil then
        return
    end
    DemoChat.voicesSent = DemoChat.voicesSent + 1
    Log.Info(string.format("[chat] voice message of %.1f s uploaded: %s", tonumber(reply.length) or 0, reply.url))
    send("Voice", { channel = to.channel, toId = to.toId, url = reply.url, seconds = tonumber(reply.length) or 0 })
end

function DemoChat.OnChat(msg)
    ChatManager.AddMsg(msg.channel, msg.fromName, DemoChat.Icon, level(msg.fromId), msg.text, msg.fromId == me(), false, "", 0)
end

function DemoChat.OnWhisper(msg)
    local other = msg.fromId == me() and msg.toId or msg.fromId
    if msg.fromId ~= me() then
        DemoChat.partner = { id = msg.fromId, name = msg.fromName }
    end
    ChatManager.AddMsg(privateChannel(other), msg.fromName, DemoChat.Icon, level(msg.fromId), msg.text, msg.fromId == me(), false, "", 0)
end

function DemoChat.OnVoice(msg)
    local channel = msg.channel
    if channel == 0 then
        channel = privateChannel(msg.fromId == me() and msg.toId or msg.fromId)
    end
    DemoChat.voicesHeard = DemoChat.voicesHeard + 1
    Log.Info(string.format("[chat] voice message from %s, %.1f s", msg.fromName, msg.seconds))
    ChatManager.AddMsg(channel, msg.fromName, DemoChat.Icon, level(msg.fromId), "", msg.fromId == me(), true, msg.url, msg.seconds)
end

-- The voice recorder hands the upload's answer to this global.
function OnGetAudio(body)
    DemoChat.OnUploaded(body)
end

return DemoChat
