/*
 * Checks SingletonComponent as a registry that keeps a stack of instances for each type key: the
 * newest is the one returned, and removing it uncovers the one before. Each test gets a new host
 * and a registry on its own scene object. The framework's static modules are shut down before and
 * after, so nothing carries over between tests.
 */
using Client.Shell;
using Engine;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

public sealed class SingletonComponentTests : IDisposable
{
    /// <summary>
    /// Made by the initializer, so the host already exists when the constructor creates the scene
    /// object.
    /// </summary>
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly SingletonComponent m_Registry;

    public SingletonComponentTests()
    {
        FrameworkEntry.Shutdown();
        m_Registry = new SceneObject("Builtin", typeof(SingletonComponent)).FindComponent<SingletonComponent>()!;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Fact]
    public void A_newer_instance_shadows_an_older_one_until_it_is_unregistered()
    {
        var a = new Service();
        var b = new Service();

        Assert.Null(m_Registry.Get<Service>());
        Assert.False(m_Registry.Unregister<Service>());
        Assert.True(m_Registry.Register(a));
        Assert.True(m_Registry.Register(b));
        Assert.Same(b, m_Registry.Get<Service>());
        // Removal by type takes the newest entry, b, which makes a visible again.
        Assert.True(m_Registry.Unregister(typeof(Service)));
        Assert.Same(a, m_Registry.Get(typeof(Service)));
        Assert.True(m_Registry.Unregister<Service>());
        Assert.Null(m_Registry.Get<Service>());
        Assert.False(m_Registry.Unregister<Service>());
    }

    [Fact]
    public void Unregistering_an_instance_removes_that_instance_only_wherever_it_sits()
    {
        var a = new Service();
        var b = new Service();
        var c = new Service();
        m_Registry.Register(a);
        m_Registry.Register(b);
        m_Registry.Register(c);

        // b sits between a and c, so removing it leaves c on top; once c goes too, a is next.
        Assert.True(m_Registry.Unregister(b));
        Assert.Same(c, m_Registry.Get<Service>());
        Assert.False(m_Registry.Unregister(b));
        Assert.True(m_Registry.Unregister(c));
        Assert.Same(a, m_Registry.Get<Service>());
        // The cast picks the overload that takes an instance; a bare null would bind to the one
        // taking a Type.
        Assert.False(m_Registry.Unregister((object?)null));
    }

    [Fact]
    public void The_typed_form_registers_under_the_type_as_named_and_an_instance_is_unregistered_under_its_own_type()
    {
        var x = new Service();

        // The key is the type argument IService, not the runtime type Service.
        m_Registry.Register<IService>(x);

        Assert.Same(x, m_Registry.Get<IService>());
        Assert.Null(m_Registry.Get<Service>());
        // Removal by instance looks under the runtime type Service, where nothing is stored, so it
        // returns false and the IService entry stays.
        Assert.False(m_Registry.Unregister(x));
        Assert.Same(x, m_Registry.Get<IService>());
    }

    [Fact]
    public void Null_is_refused_by_the_typed_form_with_an_error_line_and_kept_by_the_untyped_one()
    {
        using var logs = new CapturedLogs();

        Assert.False(m_Registry.Register<IService>(null!));
        // This null is a real entry. Get cannot tell it from no entry, but the first Unregister
        // below returns true and the second false.
        Assert.True(m_Registry.Register(typeof(IService), null));
        Assert.Null(m_Registry.Get(typeof(IService)));
        Assert.True(m_Registry.Unregister<IService>());
        Assert.False(m_Registry.Unregister<IService>());
        Assert.Equal(["Instance cannot be null"], logs.FrameworkLines(FrameworkLogLevel.Error));
    }

    [Fact]
    public void An_entry_of_another_type_raises_an_invalid_conversion_when_read_typed()
    {
        // The untyped form does not check that the value fits the key, so the mismatch only shows
        // when a typed read casts it.
        m_Registry.Register(typeof(IService), "not a service");

        Assert.Throws<InvalidCastException>(() => m_Registry.Get<IService>());
        Assert.Equal("not a service", m_Registry.Get(typeof(IService)));
    }

    private interface IService
    {
    }

    private sealed class Service : IService
    {
    }
}
