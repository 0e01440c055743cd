/*
 * Exposes the socket link to scripts by registering, on a script host, named entries that forward
 * to the C# members. A script fills a ByteBuffer and passes it to NetworkManager's SendMessage,
 * which sends the written bytes and closes the buffer. In the other direction, AddEvent puts a
 * code and a buffer in the queue that the main thread empties once per frame. The Protocal
 * constants let scripts tell connection events from received message ids, since both arrive as the
 * event code.
 */
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The socket link's classes as scripts see them: ByteBuffer, NetworkManager and the event codes.</summary>
public sealed class NetworkBindings : IBindingInstaller
{
    /// <summary>
    /// Script names are string literals, separate from the C# names: renaming a C# member leaves
    /// scripts working, while changing a string breaks the scripts that use it.
    /// </summary>
    public void Install(ScriptHost host)
    {
        ShellBindings.AddComponentType(typeof(NetworkManager));

        // ReadBytes and ReadBuffer share one reader, although WriteBytes and WriteBuffer call
        // different writers. SetData without an argument is the same call as SetData with null.
        host.Bind<ByteBuffer>("ByteBuffer")
            .Constructor(() => new ByteBuffer())
            .Constructor((byte[] data) => new ByteBuffer(data))
            .Method("WriteByte", (ByteBuffer b, byte v) => b.WriteByte(v))
            .Method("WriteShort", (ByteBuffer b, ushort v) => b.WriteShort(v))
            .Method("WriteInt", (ByteBuffer b, int v) => b.WriteInt(v))
            .Method("WriteLong", (ByteBuffer b, long v) => b.WriteLong(v))
            .Method("WriteFloat", (ByteBuffer b, float v) => b.WriteFloat(v))
            .Method("WriteDouble", (ByteBuffer b, double v) => b.WriteDouble(v))
            .Method("WriteString", (ByteBuffer b, string? v) => b.WriteString(v))
            .Method("WriteBytes", (ByteBuffer b, byte[]? v) => b.WriteBytes(v))
            .Method("WriteBuffer", (ByteBuffer b, byte[]? v) => b.WriteBuffer(v))
            .Method("ReadByte", b => b.ReadByte())
            .Method("ReadShort", b => b.ReadShort())
            .Method("ReadInt", b => b.ReadInt())
            .Method("ReadLong", b => b.ReadLong())
            .Method("ReadFloat", b => b.ReadFloat())
            .Method("ReadDouble", b => b.ReadDouble())
            .Method("ReadString", b => b.ReadString())
            .Method("ReadBytes", b => b.ReadBytesForScript())
            .Method("ReadBuffer", b => b.ReadBytesForScript())
            .Method("SetData", b => b.SetData(null))
            .Method("SetData", (ByteBuffer b, byte[]? data) => b.SetData(data))
            .Method("ToBytes", b => b.ToBytes())
            .Method("Flush", b => b.Flush())
            .Method("Close", b => b.Close())
            .Property("Length", b => b.Length)
            .Property("Remaining", b => b.Remaining);

        // The static fields are bound as getter and setter pairs over the live counters, so a
        // script's write changes later statistics: raising lastCount, for example, lowers the next
        // totalCount - lastCount compared with fiveSceoundPeak.
        host.Bind<NetworkManager>("NetworkManager")
            .Method("OnInit", m => m.OnInit())
            .Method("Unload", m => m.Unload())
            .Method("CallMethod", (NetworkManager m, string func) => m.CallMethod(func))
            .MethodVariadic("CallMethod", (m, args) =>
            {
                // The first argument must be a string and the rest are passed on: ("Login", 7)
                // calls Network.Login with 7. An empty list or a non-string first argument throws
                // before the slice is taken.
                m.CallMethod(args.Length > 0 && args[0] is string func ? func : throw new ArgumentException("CallMethod(func, ...) needs a function name"), args[1..]);
                // CallMethod returns nothing, so scripts get null here, whatever the called
                // function returned.
                return null;
            })
            .Method("SendConnect", m => m.SendConnect())
            .Method("SendClose", m => m.SendClose())
            .Method("IsConnected", m => m.IsConnected())
            .Method("SendMessage", (NetworkManager m, ByteBuffer? buffer) => m.SendMessage(buffer))
            .Function("AddEvent", (int code, ByteBuffer buffer) => NetworkManager.AddEvent(code, buffer))
            .StaticField("totalCount", () => NetworkManager.totalCount, v => NetworkManager.totalCount = v)
            .StaticField("processedCount", () => NetworkManager.processedCount, v => NetworkManager.processedCount = v)
            .StaticField("sendCount", () => NetworkManager.sendCount, v => NetworkManager.sendCount = v)
            .StaticField("framePeak", () => NetworkManager.framePeak, v => NetworkManager.framePeak = v)
            .StaticField("fiveSceoundPeak", () => NetworkManager.fiveSceoundPeak, v => NetworkManager.fiveSceoundPeak = v)
            .StaticField("lastTime", () => NetworkManager.lastTime, v => NetworkManager.lastTime = v)
            .StaticField("lastCount", () => NetworkManager.lastCount, v => NetworkManager.lastCount = v);

        host.BindStatic("Protocal", typeof(Protocal))
            .Constant("Connect", Protocal.Connect)
            .Constant("Exception", Protocal.Exception)
            .Constant("Disconnect", Protocal.Disconnect);
    }
}
