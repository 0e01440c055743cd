-- Message ids and fields of the demo game's protocol, with a reader and a writer driven by them.
-- tools/Tarnveil.DevServer/Game/DemoProtocol.cs is the server-side mirror: change both together.
-- Every payload starts with the 16-bit id; the fields follow in the order listed.
--
--   local buffer = ByteBuffer.New()
--   Proto.Write(buffer, "Login", { name = "Alda", version = 1 })
--   networkMgr:SendMessage(buffer)
--
--   function Network.OnSocket(code, buffer)
--       local name, msg = Proto.Read(code, buffer)   -- nil for 101/102/103 and unknown ids
--   end

local Proto = {}

Proto.ids = {
    Login = 1001,
    LoginAnswer = 1002,
    EnterWorld = 1003,
    WorldState = 1004,
    ActorJoined = 1005,
    ActorLeft = 1006,
    Move = 1007,
    WorldUpdate = 1008,
    Chat = 1009,
    ChatRelay = 1010,
    Echo = 1011,
    EchoAnswer = 1012,
    Ping = 1013,
    Pong = 1014,
    Flood = 1015,
    FloodItem = 1016,
    FloodDone = 1017,
    Whisper = 1018,
    WhisperRelay = 1019,
    Voice = 1020,
    VoiceRelay = 1021,
    Attack = 1022,
    Damage = 1023,
    Death = 1024,
    Respawn = 1025,
}

-- One actor as world state and joins describe it.
local actor = {
    { "id", "int" },
    { "name", "string" },
    { "kind", "byte" },
    { "x", "float" },
    { "z", "float" },
    { "hp", "int" },
    { "maxHp", "int" },
}

-- Field lists by message name: { field name, type[, item fields of a list] }.
-- A "list" is a 16-bit count followed by that many items.
Proto.fields = {
    Login = { { "name", "string" }, { "version", "int" } },
    LoginAnswer = { { "ok", "byte" }, { "playerId", "int" }, { "reason", "string" } },
    EnterWorld = { { "sceneId", "int" } },
    WorldState = {
        { "sceneId", "int" },
        { "playerId", "int" },
        { "serverTime", "long" },
        { "actors", "list", actor },
    },
    ActorJoined = actor,
    ActorLeft = { { "id", "int" } },
    Move = { { "x", "float" }, { "z", "float" } },
    WorldUpdate = {
        { "tick", "int" },
        { "moves", "list", { { "id", "int" }, { "x", "float" }, { "z", "float" } } },
    },
    Chat = { { "channel", "byte" }, { "text", "string" } },
    ChatRelay = { { "channel", "byte" }, { "fromId", "int" }, { "fromName", "string" }, { "text", "string" } },
    Echo = { { "data", "bytes" } },
    EchoAnswer = { { "data", "bytes" } },
    Ping = { { "clientTime", "double" } },
    Pong = { { "clientTime", "double" }, { "serverTime", "long" } },
    Flood = { { "count", "int" }, { "size", "short" } },
    FloodItem = { { "seq", "int" }, { "data", "bytes" } },
    FloodDone = { { "count", "int" } },
    Whisper = { { "toId", "int" }, { "text", "string" } },
    WhisperRelay = { { "fromId", "int" }, { "fromName", "string" }, { "toId", "int" }, { "text", "string" } },
    Voice = { { "channel", "byte" }, { "toId", "int" }, { "url", "string" }, { "seconds", "float" } },
    VoiceRelay = {
        { "channel", "byte" },
        { "fromId", "int" },
        { "fromName", "string" },
        { "toId", "int" },
        { "url", "string" },
        { "seconds", "float" },
    },
    Attack = { { "targetId", "int" } },
    Damage = { { "attackerId", "int" }, { "targetId", "int" }, { "amount", "int" }, { "hp", "int" } },
    Death = { { "id", "int" }, { "killerId", "int" } },
    Respawn = { { "id", "int" }, { "x", "float" }, { "z", "float" }, { "hp", "int" } },
}

-- Message name by id.
Proto.names = {}
for name, id in pairs(Proto.ids) do
    Proto.names[id] = name
end

-- Buffer operation by field type: "Write" or "Read" followed by this name.
local ops = {
    byte = "Byte",
    short = "Short",
    int = "Int",
    long = "Long",
    float = "Float",
    double = "Double",
    string = "String",
    bytes = "Bytes",
}

local writers, readers = {}, {}
for kind, op in pairs(ops) do
    writers[kind] = "Write" .. op
    readers[kind] = "Read" .. op
end

local defaults = { string = "", bytes = "" }

local function writeFields(buffer, fields, msg)
    for _, field in ipairs(fields) do
        local key, kind = field[1], field[2]
        local value = msg[key]
        if kind == "list" then
            value = value or {}
            buffer:WriteShort(#value)
            for _, item in ipairs(value) do
                writeFields(buffer, field[3], item)
            end
        else
            if value == nil then
                value = defaults[kind] or 0
            end
            buffer[writers[kind]](buffer, value)
        end
    end
end

local function readFields(buffer, fields)
    local msg = {}
    for _, field in ipairs(fields) do
        local key, kind = field[1], field[2]
        if kind == "list" then
            local items = {}
            for i = 1, buffer:ReadShort() do
                items[i] = readFields(buffer, field[3])
            end
            msg[key] = items
        else
            msg[key] = buffer[readers[kind]](buffer)
        end
    end
    return msg
end

-- Writes the id of message `name`, then its fields from table `msg` (missing ones as 0 or "").
function Proto.Write(buffer, name, msg)
    local id = Proto.ids[name]
    if id == nil then
        error("Proto.Write: unknown message " .. tostring(name), 2)
    end
    buffer:WriteShort(id)
    writeFields(buffer, Proto.fields[name], msg or {})
    return buffer
end

-- Reads the fields of the message with id `code` from `buffer`, which stands after the id.
-- Returns the message name and a table of its fields, or nil for an id the protocol does not know.
function Proto.Read(code, buffer)
    local name = Proto.names[code]
    if name == nil then
        return nil
    end
    return name, readFields(buffer, Proto.fields[name])
end

return Proto
