/*
 * Exercises the message framework through AppFacade: a message name goes to the registered command
 * if there is one, otherwise to the views listening for it. Further tests cover the manager
 * registry and the start-up sequence. Commands and views report what reached them as text in the
 * static Heard list, so the order and number of deliveries can be compared in one assertion. The
 * lists are shared by the whole class; the constructor empties Heard before each test.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

public sealed class FrameworkTests : IDisposable
{
    /// <summary>
    /// Static because the controller creates commands from their Type, so a test cannot hand them a
    /// list of its own.
    /// </summary>
    private static readonly List<string> Heard = [];
    private readonly ShellTestHost shell = new();

    public FrameworkTests() => Heard.Clear();

    public void Dispose() => shell.Dispose();

    [Fact]
    public void Registered_command_shadows_views_and_unknown_names_run_nothing()
    {
        var controller = FrameworkController.Instance;
        var view = new RecordingView("v");
        controller.RegisterViewCommand(view, ["Both", "ViewOnly"]);
        // "Both" now has a view and a command. Only the command's entry may appear in Heard, while
        // "ViewOnly" still reaches the view.
        controller.RegisterCommand("Both", typeof(RecordingCommand));

        AppFacade.Instance.SendMessageCommand("Both", 1);
        AppFacade.Instance.SendMessageCommand("ViewOnly", 2);
        AppFacade.Instance.SendMessageCommand("Nobody", 3);

        Assert.Equal(["command Both 1", "v ViewOnly 2"], Heard);
    }

    [Fact]
    public void Views_hear_in_registration_order_and_a_failing_view_does_not_silence_the_rest()
    {
        var controller = FrameworkController.Instance;
        controller.RegisterViewCommand(new RecordingView("a"), ["N"]);
        // Registered between two recording views, so the entry from "c" proves that delivery goes
        // on after the exception.
        controller.RegisterViewCommand(new ThrowingView(), ["N"]);
        controller.RegisterViewCommand(new RecordingView("c"), ["N"]);
        using var log = new LogRecorder();

        AppFacade.Instance.SendMessageCommand("N");

        Assert.Equal(["a N null", "c N null"], Heard);
        Assert.True(log.Contains(LogLevel.Exception, "ThrowingView"));
    }

    [Fact]
    public void View_lists_append_without_duplicates_and_removing_unlisted_names_changes_nothing()
    {
        var controller = (FrameworkController)FrameworkController.Instance;
        var view = new RecordingView("v");
        controller.RegisterViewCommand(view, ["A", "B"]);
        // "B" is already listed, so [A, B] followed by [B, C] gives [A, B, C].
        controller.RegisterViewCommand(view, ["B", "C"]);
        controller.RemoveViewCommand(view, ["X", "Y"]);
        Assert.Equal(["A", "B", "C"], controller.ViewCommands(view));

        controller.RemoveViewCommand(view, ["A", "B", "C"]);
        Assert.Empty(controller.ViewCommands(view));
        AppFacade.Instance.SendMessageCommand("A");
        Assert.Empty(Heard);
    }

    [Fact]
    public void A_handler_may_send_further_notifications()
    {
        var controller = FrameworkController.Instance;
        controller.RegisterCommand("Outer", typeof(ForwardingCommand));
        controller.RegisterViewCommand(new RecordingView("v"), ["Inner"]);

        // The command sends "Inner" while "Outer" is still being handled, so the controller has to
        // cope with nested sends.
        AppFacade.Instance.SendMessageCommand("Outer", "x");

        Assert.Equal(["v Inner x"], Heard);
    }

    /// <summary>
    /// Reuse depends on whether a command could carry something over from an earlier run.
    /// RecordingCommand has no instance fields and no constructor of its own, so one object serves
    /// both messages. A field, an inherited field or a constructor with a body each call for a new
    /// object per message.
    /// </summary>
    [Theory]
    [InlineData(typeof(RecordingCommand), true)]
    [InlineData(typeof(CommandWithAField), false)]
    [InlineData(typeof(CommandOverAFieldBase), false)]
    [InlineData(typeof(CommandWithABusyConstructor), false)]
    public void Only_a_command_that_cannot_tell_a_used_instance_from_a_fresh_one_is_reused(Type command, bool reused)
    {
        // The constructor clears only Heard, so entries left by other tests using RecordingCommand
        // would upset the counts below.
        Instances.Clear();
        Constructed = 0;
        FrameworkController.Instance.RegisterCommand("Twice", command);
        AppFacade.Instance.SendMessageCommand("Twice", 1);
        AppFacade.Instance.SendMessageCommand("Twice", 2);

        Assert.Equal(["command Twice 1", "command Twice 2"], Heard);
        // Execute adds its own instance on each run, so there are two entries even when the same
        // object ran twice.
        Assert.Equal(2, Instances.Count);
        Assert.Equal(reused, ReferenceEquals(Instances[0], Instances[1]));
        // Two messages with a fresh object each give 2; the other commands never touch the
        // counter.
        Assert.Equal(command == typeof(CommandWithABusyConstructor) ? 2 : 0, Constructed);
    }

    [Fact]
    public void A_command_replaced_or_removed_after_use_is_not_run_again()
    {
        var controller = FrameworkController.Instance;
        controller.RegisterViewCommand(new RecordingView("v"), ["Swap"]);
        controller.RegisterCommand("Swap", typeof(RecordingCommand));
        AppFacade.Instance.SendMessageCommand("Swap", 1);
        AppFacade.Instance.SendMessageCommand("Swap", 2);
        // The first two messages may have left a RecordingCommand instance ready for reuse, and
        // registering a new type has to displace it. Once the command is removed, message 4 falls
        // through to the view.
        controller.RegisterCommand("Swap", typeof(OtherCommand));
        AppFacade.Instance.SendMessageCommand("Swap", 3);
        controller.RemoveCommand("Swap");
        AppFacade.Instance.SendMessageCommand("Swap", 4);

        Assert.Equal(["command Swap 1", "command Swap 2", "other Swap 3", "v Swap 4"], Heard);
    }

    [Fact]
    public void A_manager_whose_object_was_destroyed_is_forgotten_even_right_after_it_was_found()
    {
        var facade = AppFacade.Instance;
        var timer = facade.AddManager<TimerManager>(ManagerName.Timer)!;
        // Looked up twice so that any remembered result is in place before the object is destroyed
        // behind the facade's back.
        Assert.Same(timer, facade.GetManager<TimerManager>(ManagerName.Timer));
        Assert.Same(timer, facade.GetManager<TimerManager>(ManagerName.Timer));

        EngineObject.DestroyImmediate(timer.SceneObject);
        Assert.Null(facade.GetManager<TimerManager>(ManagerName.Timer));
        Assert.DoesNotContain(ManagerName.Timer, facade.ManagerNames);
    }

    [Fact]
    public void Manager_registry_adds_once_and_forgets_removed_managers()
    {
        var facade = AppFacade.Instance;
        Assert.Null(facade.GetManager<TimerManager>("Nope"));

        var first = facade.AddManager<TimerManager>(ManagerName.Timer)!;
        var second = facade.AddManager<TimerManager>(ManagerName.Timer)!;
        Assert.Same(first, second);
        Assert.Same(first, facade.GetManager<TimerManager>(ManagerName.Timer));
        Assert.Equal("GameManager", first.SceneObject.Name);

        // The registry also takes plain objects. A second add under the same name keeps the first
        // value.
        facade.AddManager("Extra", "first");
        facade.AddManager("Extra", "second");
        Assert.Equal("first", facade.GetManager<string>("Extra"));

        facade.RemoveManager(ManagerName.Timer);
        // Gives the engine a frame to carry out the destruction before IsDestroyed is read.
        shell.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Null(facade.GetManager<TimerManager>(ManagerName.Timer));
    }

    [Fact]
    public void StartUp_runs_once_and_creates_the_managers_in_order()
    {
        using var log = new LogRecorder();
        _ = new SceneObject("GameManager");

        AppFacade.Instance.StartUp();
        AppFacade.Instance.StartUp();

        Assert.Equal(
            [ManagerName.Lua, ManagerName.Panel, ManagerName.Sound, ManagerName.Timer, ManagerName.Network, ManagerName.Resource,
             ManagerName.Thread, ManagerName.DownloadMgr, ManagerName.ObjectPool, ManagerName.Game, ManagerName.CrashReport],
            AppFacade.Instance.ManagerNames);
        // After the run the start command is no longer registered, while the message dispatcher
        // stays. The single GameManager component below shows that the second StartUp added
        // nothing.
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Single(SceneObject.Find("GameManager")!.GetComponents<GameManager>());
    }

    [Fact]
    public void Message_text_names_the_notification_and_its_body()
    {
        Assert.Equal("Notification Name: A\nBody:null", new Message("A").ToString());
        Assert.Equal("Notification Name: A\nBody:7", new Message("A", 7, "t").ToString());
    }

    private sealed class RecordingView(string name) : IView
    {
        /// <summary>
        /// A missing body is written as "null" to keep it visible in the expected text.
        /// </summary>
        public void OnMessage(IMessage message) => Heard.Add($"{name} {message.Name} {message.Body ?? "null"}");
    }

    private sealed class ThrowingView : IView
    {
        public void OnMessage(IMessage message) => throw new InvalidOperationException("view failed");
    }

    private static readonly List<object> Instances = [];
    private static int Constructed;

    private class RecordingCommand : ControllerCommand
    {
        public override void Execute(IMessage message)
        {
            Instances.Add(this);
            Heard.Add($"command {message.Name} {message.Body}");
        }
    }

    private sealed class OtherCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => Heard.Add($"other {message.Name} {message.Body}");
    }

    private sealed class CommandWithAField : RecordingCommand
    {
        /// <summary>
        /// Its presence is what matters: it makes a used instance differ from a fresh one.
        /// </summary>
        private int runs;

        public override void Execute(IMessage message)
        {
            runs++;
            base.Execute(message);
        }
    }

    /// <summary>
    /// Holds the field in a base class, so a check of only the fields declared by the command
    /// itself would miss it.
    /// </summary>
    private class FieldBase : ControllerCommand
    {
        protected readonly List<string> Seen = [];
    }

    private sealed class CommandOverAFieldBase : FieldBase
    {
        public override void Execute(IMessage message)
        {
            Seen.Add(message.Name);
            Instances.Add(this);
            Heard.Add($"command {message.Name} {message.Body}");
        }
    }

    /// <summary>
    /// Has no instance fields, but its constructor has a visible effect, which reuse would cut from
    /// two to one.
    /// </summary>
    private sealed class CommandWithABusyConstructor : RecordingCommand
    {
        public CommandWithABusyConstructor() => Constructed++;
    }

    private sealed class ForwardingCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => AppFacade.Instance.SendMessageCommand("Inner", message.Body);
    }
}
