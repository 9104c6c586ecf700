/*
 * Checks the static module entry point: how an interface is matched to a class, the order of
 * updates and shutdowns, and what happens when a module throws. The constructor shuts down earlier
 * modules, empties the shared call list and binds the test interfaces to the nested classes. Tests
 * then create modules with GetModule, run Update and compare s_Calls with the expected order. The
 * nested modules differ in priority, and a higher number runs earlier.
 */
using Framework;
using Framework.Event;
using Framework.Fsm;
using Framework.Procedure;
using Xunit;

namespace Framework.Tests;

public interface IOrderFirstModule
{
}

public interface IOrderMiddleModule
{
}

public interface IOrderLastModule
{
}

public interface IFailingModule
{
}

/// <summary>
/// Bound to OrderFirstModule as well, so that two interfaces ask for the same class.
/// </summary>
public interface ISameClassModule
{
}

/// <summary>
/// Stays without a registration and without a class, so a request for it must fail.
/// </summary>
public interface IModuleWithoutClass
{
}

public sealed class FrameworkEntryTests : IDisposable
{
    /// <summary>
    /// Shared by the nested modules, which are created by the framework and not by the test. The
    /// constructor clears it, so entries from an earlier test don't count.
    /// </summary>
    internal static readonly List<string> s_Calls = [];

    public FrameworkEntryTests()
    {
        FrameworkEntry.Shutdown();
        s_Calls.Clear();
        // Runs again for each test. Repeating the same pair is accepted, while binding the
        // interface to a different class is refused.
        FrameworkEntry.RegisterModuleType<IOrderFirstModule, OrderFirstModule>();
        FrameworkEntry.RegisterModuleType<IOrderMiddleModule, OrderMiddleModule>();
        FrameworkEntry.RegisterModuleType<IOrderLastModule, OrderLastModule>();
        FrameworkEntry.RegisterModuleType<IFailingModule, FailingModule>();
        FrameworkEntry.RegisterModuleType<ISameClassModule, OrderFirstModule>();
    }

    public void Dispose() => FrameworkEntry.Shutdown();

    [Fact]
    public void Modules_update_by_priority_whatever_the_creation_order_and_shut_down_in_reverse()
    {
        // Created as last, first, middle, which matches neither the update order nor its reverse.
        // The result can therefore come only from the priorities 50, 0 and -50.
        FrameworkEntry.GetModule<IOrderLastModule>();
        FrameworkEntry.GetModule<IOrderFirstModule>();
        FrameworkEntry.GetModule<IOrderMiddleModule>();

        FrameworkEntry.Update(0.1f, 0.2f);
        Assert.Equal(["update first", "update middle", "update last"], s_Calls);

        s_Calls.Clear();
        FrameworkEntry.Shutdown();
        Assert.Equal(["shutdown last", "shutdown middle", "shutdown first"], s_Calls);
        Assert.Equal(0, FrameworkEntry.ModuleCount);
    }

    [Fact]
    public void Builtin_modules_run_event_pool_before_state_machines_before_procedures()
    {
        // Requested in the reverse of the expected running order, so creation order can't make the
        // check pass.
        IProcedureManager procedures = FrameworkEntry.GetModule<IProcedureManager>();
        IFsmManager fsms = FrameworkEntry.GetModule<IFsmManager>();
        IEventManager events = FrameworkEntry.GetModule<IEventManager>();
        Assert.Same(events, FrameworkEntry.GetModule<IEventManager>());

        int[] priorities = [((FrameworkModule)events).Priority, ((FrameworkModule)fsms).Priority, ((FrameworkModule)procedures).Priority];
        // The array is written as event, state machine, procedure. Being equal to its own
        // descending sort means that the priorities never rise along that order.
        Assert.Equal(priorities.OrderDescending(), priorities);
        Assert.Equal(ModulePriority.Event, priorities[0]);
    }

    [Fact]
    public void An_exception_in_one_module_is_logged_and_the_others_and_the_next_frame_go_on()
    {
        using LogCapture log = new();
        FrameworkEntry.GetModule<IOrderFirstModule>();
        FrameworkEntry.GetModule<IFailingModule>();
        FrameworkEntry.GetModule<IOrderLastModule>();

        FrameworkEntry.Update(0f, 0f);
        // The second update shows that a module that threw is kept and called again in the next
        // frame.
        FrameworkEntry.Update(0f, 0f);

        Assert.Equal(["update first", "update failing", "update last", "update first", "update failing", "update last"], s_Calls);
        // One error per frame is expected, and it must name the class of the failing module.
        Assert.Equal(2, log.Lines.Count(l => l.Level == FrameworkLogLevel.Error && l.Message.Contains(typeof(FailingModule).FullName!)));
    }

    [Fact]
    public void A_class_already_running_as_a_module_is_refused_by_name()
    {
        FrameworkEntry.GetModule<IOrderFirstModule>();
        // The interface is new but its class already runs under IOrderFirstModule, so the request
        // is refused instead of starting a second instance or sharing the first.
        FrameworkException e = Assert.Throws<FrameworkException>(() => FrameworkEntry.GetModule<ISameClassModule>());
        Assert.Contains(typeof(OrderFirstModule).FullName!, e.Message);
    }

    [Fact]
    public void Missing_module_class_and_non_interface_requests_are_refused_by_name()
    {
        FrameworkException missing = Assert.Throws<FrameworkException>(() => FrameworkEntry.GetModule<IModuleWithoutClass>());
        // With nothing registered, the expected class name is the interface name without its
        // leading I, in the same namespace.
        Assert.Contains("Framework.Tests.ModuleWithoutClass", missing.Message);
        // GetModule accepts interfaces only, so asking for the class itself fails even though that
        // class is registered.
        FrameworkException notInterface = Assert.Throws<FrameworkException>(() => FrameworkEntry.GetModule<OrderFirstModule>());
        Assert.Contains(typeof(OrderFirstModule).FullName!, notInterface.Message);
    }

    [Fact]
    public void Rebinding_an_interface_to_another_class_is_refused()
    {
        // The constructor has already bound this interface to OrderFirstModule. The refusal comes
        // from the registration itself, before any module is created.
        Assert.Throws<FrameworkException>(() => FrameworkEntry.RegisterModuleType<ISameClassModule, OtherSameClassModule>());
    }

    internal sealed class OrderFirstModule : FrameworkModule, IOrderFirstModule, ISameClassModule
    {
        protected internal override int Priority => 50;

        protected internal override void Update(float elapseSeconds, float realElapseSeconds) => s_Calls.Add("update first");

        protected internal override void Shutdown() => s_Calls.Add("shutdown first");
    }

    /// <summary>
    /// Never runs; it only gives the rebinding test a second class that fits the interface.
    /// </summary>
    internal sealed class OtherSameClassModule : FrameworkModule, ISameClassModule
    {
        protected internal override void Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        protected internal override void Shutdown()
        {
        }
    }

    internal sealed class OrderMiddleModule : FrameworkModule, IOrderMiddleModule
    {
        protected internal override int Priority => 0;

        protected internal override void Update(float elapseSeconds, float realElapseSeconds) => s_Calls.Add("update middle");

        protected internal override void Shutdown() => s_Calls.Add("shutdown middle");
    }

    internal sealed class OrderLastModule : FrameworkModule, IOrderLastModule
    {
        protected internal override int Priority => -50;

        protected internal override void Update(float elapseSeconds, float realElapseSeconds) => s_Calls.Add("update last");

        protected internal override void Shutdown() => s_Calls.Add("shutdown last");
    }

    internal sealed class FailingModule : FrameworkModule, IFailingModule
    {
        /// <summary>
        /// Lies between 50 and -50, so the failure has one module before it and one after it.
        /// </summary>
        protected internal override int Priority => 10;

        protected internal override void Update(float elapseSeconds, float realElapseSeconds)
        {
            // Recorded before the throw, so the list shows that the update was entered in both
            // frames.
            s_Calls.Add("update failing");
            throw new InvalidOperationException("module failure");
        }

        protected internal override void Shutdown() => s_Calls.Add("shutdown failing");
    }
}
