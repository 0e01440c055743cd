namespace Tarnveil;

/// <summary>The shell's facade: created on first use, it registers the start-up command.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Sends "StartUp" once; a second call finds no command and does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets everything so a new host can boot from scratch (tests, restart).</summary>
    public static void Reset()
    {
        ResetFramework();
        _instance = null;
    }
}
