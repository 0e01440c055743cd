/*
 * Sends extract and download events to the ThreadManager of a booted client and steps frames until
 * the answers arrive. Each answer is expected twice over, as a call to the event's own callback
 * and as a notification, and the callbacks must run on the thread that steps the frames.
 */
using Tarnveil.DevServer;

namespace Tarnveil.Client.Tests.Update;

public sealed class ThreadManagerTests(UpdateServerFixture server) : IClassFixture<UpdateServerFixture>, IDisposable
{
    private readonly UpdateRig rig = new(server);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void WorkerEventsComeBackOnceOnTheMainThreadAsCallbackAndNotification()
    {
        GameManager.LocalNow = () => new DateTime(2019, 1, 1);
        rig.Boot();
        rig.RunUntilBooted();
        var threads = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;
        var heard = new List<(string, object?, int)>();
        var mainThread = Environment.CurrentManagedThreadId;
        var url = server.Server.UpdateUrl.Replace("$version", "2") + "icon/item.tvb";
        var target = rig.DataFile("voice/item.bin");
        // Drops the notes made while booting, so the count of two below covers these events alone.
        rig.Notes.Clear();

        threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT, evParams = ["a", "b"] }, d => heard.Add((d.evName, d.evParam, Environment.CurrentManagedThreadId)));
        // Waiting here before queueing the download fixes the order of the two answers.
        rig.RunUntil(() => heard.Count == 1, "the extract answer");
        threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, target] }, d => heard.Add((d.evName, d.evParam, Environment.CurrentManagedThreadId)));
        rig.RunUntil(() => heard.Count == 2, "the download");
        // Extra frames give a duplicate answer the chance to show up.
        rig.Host!.Step(3);

        // The extract event is answered under the download key with a null parameter, while the
        // download's answer carries its target path.
        Assert.Equal([(NotiConst.UPDATE_DOWNLOAD, null, mainThread), (NotiConst.UPDATE_DOWNLOAD, target, mainThread)], heard);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), "icon/item.tvb")), File.ReadAllBytes(target));
        Assert.Equal(2, rig.Notes.Count(n => n.Name == NotiConst.UPDATE_DOWNLOAD));
        Assert.True(rig.Log.Contains(Engine.LogLevel.Warning, "Thread evParams: >>2"));

        // One failing answer is enough: this event has no callback, so the failure is seen through
        // the message and the absent file.
        rig.Faults.Set("icon/item.tvb", new Fault(FaultKind.Status, Times: 1));
        threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, rig.DataFile("voice/other.bin")] }, null);
        rig.RunUntil(() => rig.Messages.Contains(ThreadManager.FailText), "the failure message");
        Assert.Equal(2, heard.Count);
        Assert.False(File.Exists(rig.DataFile("voice/other.bin")));
    }
}
