namespace Tarnveil;

/// <summary>Hands one socket event (code, byte buffer) to the script function "Network.OnSocket".</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not { } body || !SocketEvents.TryRead(body, out var code, out var buffer))
        {
            return;
        }

        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { SocketHandler: { } handler } lua)
        {
            lua.CallChecked(handler, code, buffer);
        }
    }
}
