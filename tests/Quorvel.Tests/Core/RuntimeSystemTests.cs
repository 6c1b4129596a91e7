/*
 * Checks how a runtime keeps systems and services, using two hosts from the same factory so that
 * state leaking between runtimes would show. Systems are created on demand through a factory and
 * disposed with their runtime, while services are handed in ready-made and looked up by the type
 * they were registered under. The small nested types exist only to be stored, counted or looked
 * up.
 */
using Quorvel.Engine;

namespace Quorvel.Tests.Core;

public class RuntimeSystemTests
{
    sealed class Counter : IRuntimeSystem
    {
        public int Disposed;
        /// <summary>
        /// Counts calls instead of setting a flag, so a second disposal would show as 2.
        /// </summary>
        void IDisposable.Dispose() => Disposed++;
    }

    sealed class Other : IRuntimeSystem { }

    interface IGreeting { string Text { get; } }
    sealed class Greeting(string text) : IGreeting { public string Text => text; }

    // Many distinct service types, so the runtime's tables must grow past their first size.
    sealed class Many<T> { }

    [Fact]
    public void Systems_and_services_belong_to_their_runtime_and_are_found_by_their_exact_type()
    {
        using var a = TestHost.Create();
        using var b = TestHost.Create();
        var ra = a.Runtime;
        var rb = b.Runtime;

        Assert.Null(ra.GetSystem<Counter>());
        var made = ra.GetOrAddSystem(static _ => new Counter());
        // The second factory would build a different object, so getting the same one back shows it
        // was not used.
        Assert.Same(made, ra.GetOrAddSystem(static _ => new Counter()));
        Assert.Same(made, ra.GetSystem<Counter>());
        Assert.Null(ra.GetSystem<Other>());
        Assert.Null(rb.GetSystem<Counter>());
        Assert.NotSame(made, rb.GetOrAddSystem(static _ => new Counter()));

        Assert.Null(ra.GetService<IGreeting>());
        ra.SetService<IGreeting>(new Greeting("first"));
        ra.SetService<IGreeting>(new Greeting("second"));
        Assert.Equal("second", ra.GetService<IGreeting>()!.Text);
        // The stored object is a Greeting, but it was registered as IGreeting, so asking for the
        // concrete class finds nothing.
        Assert.Null(ra.GetService<Greeting>());
        Assert.Null(rb.GetService<IGreeting>());

        ra.SetService(new Many<int>()); ra.SetService(new Many<long>()); ra.SetService(new Many<byte>()); ra.SetService(new Many<char>());
        ra.SetService(new Many<short>()); ra.SetService(new Many<float>()); ra.SetService(new Many<double>()); ra.SetService(new Many<bool>());
        ra.SetService(new Many<string>()); ra.SetService(new Many<object>()); ra.SetService(new Many<uint>()); ra.SetService(new Many<ulong>());
        ra.SetService(new Many<ushort>()); ra.SetService(new Many<sbyte>()); ra.SetService(new Many<decimal>()); ra.SetService(new Many<nint>());
        var last = new Many<Guid>();
        ra.SetService(last);
        // With IGreeting and the sixteen types above, this makes eighteen services; the newest and
        // the oldest must both still be found.
        Assert.Same(last, ra.GetService<Many<Guid>>());
        Assert.Equal("second", ra.GetService<IGreeting>()!.Text);
        Assert.Null(rb.GetService<Many<Guid>>());

        ra.Dispose();
        Assert.Equal(1, made.Disposed);
        Assert.Null(ra.GetSystem<Counter>());
    }
}
