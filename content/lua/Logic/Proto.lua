-- Message ids of the demo game's protocol; the messages themselves are defined once in
-- content/proto/demo.proto, which the content build compiles into the script "Protobuf/Descriptors.lua".
-- tools/Tarnveil.DevServer/Game/DemoProtocol.cs holds the same ids: change both together.
-- Every payload is the 16-bit id, then the encoded message as a counted block.
--
--   local buffer = ByteBuffer.New()
--   Proto.Write(buffer, "Login", { name = "Alda", version = 1 })
--   networkMgr:SendMessage(buffer)
--
--   function Network.OnSocket(code, buffer)
--       local name, msg = Proto.Read(code, buffer)   -- nil for 101/102/103 and unknown ids
--   end

local pb = require("pb")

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

-- Message name by id.
Proto.names = {}
for name, id in pairs(Proto.ids) do
    Proto.names[id] = name
end

assert(pb.load(require("Protobuf.Descriptors")))
-- Lists come as tables even when empty, as handlers walk them with ipairs.
pb.option("decode_default_array")

-- Writes the id of message `name`, then the message from table `msg` (missing fields as 0 or "").
function Proto.Write(buffer, name, msg)
    local id = Proto.ids[name]
    if id == nil then
        error("Proto.Write: unknown message " .. tostring(name), 2)
    end
    buffer:WriteShort(id)
    buffer:WriteBytes(pb.encode("demo." .. name, msg or {}))
    return buffer
end

-- Reads the message with id `code` from `buffer`, which stands after the id.
-- Returns the message name and a table of its fields, or nil for an id the protocol does not know.
function Proto.Read(code, buffer)
    local name = Proto.names[code]
    if name == nil then
        return nil
    end
    return name, pb.decode("demo." .. name, buffer:ReadBytes())
end

return Proto
