using Engine.Core;
using Framework.Launcher.Hosting;
using Framework.Launcher.Services;

namespace Framework.Launcher.Tests.Services;

/// <summary>The run's services are made once each by their registration, from the collaborators it hands them, and
/// end with the run; a component manager is held by its run, made, adopted or brought by a template.</summary>
public sealed class HostServicesTests : IDisposable
{
    readonly ClientHost host = new();

    public void Dispose() => host.Dispose();

    sealed class Clock : IDisposable
    {
        public readonly List<string> Ended;
        public Clock(List<string> ended) => Ended = ended;
        public void Dispose() => Ended.Add("clock");
    }

    sealed class Alarm(Clock clock) : IDisposable
    {
        public Clock Clock => clock;
        public void Dispose() => clock.Ended.Add("alarm");
    }

    sealed class Loop(Func<Loop> self)
    {
        public Loop Self => self();
    }

    public sealed class Manager : MonoBehaviour
    {
        public string? Wired;
    }

    [Fact]
    public void A_service_is_made_once_with_its_collaborators_and_ends_with_the_run_after_what_it_uses()
    {
        var ended = new List<string>();
        var h = host;
        h.Register(() => new Clock(ended));
        h.Register(() => new Alarm(h.Get<Clock>()));
        var alarm = h.Get<Alarm>();
        Assert.Same(alarm, h.Get<Alarm>());
        Assert.Same(h.Get<Clock>(), alarm.Clock);
        Assert.Null(h.Find<Loop>());
        Assert.False(h.Create(out Clock _));

        host.Dispose();
        // The newest first: the alarm goes before the clock it was handed.
        Assert.Equal(["alarm", "clock"], ended);
    }

    [Fact]
    public void An_unregistered_service_and_one_that_needs_itself_to_be_made_are_errors_that_name_it()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => host.Get<Clock>());
        Assert.Contains("Clock", missing.Message);

        host.Register(() => new Loop(() => host.Get<Loop>()));
        // A resolver handed in is fine: it is asked after the service was made.
        Assert.NotNull(host.Get<Loop>().Self);
        host.Set<Loop>(null);
        host.Register(() => { _ = host.Get<Loop>(); return new Loop(() => null!); });
        var loop = Assert.Throws<InvalidOperationException>(() => host.Get<Loop>());
        Assert.Contains("needs itself", loop.Message);
    }

    [Fact]
    public void A_component_manager_is_made_held_released_and_made_again_as_its_kind_says()
    {
        var created = new Singleton<Manager>(() => Singleton<Manager>.OnNewObject(m => m.Wired = "made"), SingletonKind.Created);
        Assert.Null(created.Get());
        Assert.True(created.Create(out var first));
        Assert.Equal("made", first.Wired);
        Assert.False(created.Create(out var again));
        Assert.Same(first, again);
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(created.Find());
        Assert.True(created.Create(out var second));
        Assert.NotSame(first, second);

        // A component a template brought holds itself and is handed its collaborators then; releasing another changes nothing.
        var brought = new Singleton<Manager>(wire: m => m.Wired = "wired");
        var fromTemplate = new GameObject("t").AddComponent<Manager>();
        brought.Hold(fromTemplate);
        Assert.Equal("wired", fromTemplate.Wired);
        brought.Release(new GameObject("other").AddComponent<Manager>());
        Assert.Same(fromTemplate, brought.Find());
        brought.Release(fromTemplate);
        Assert.Null(brought.Find());

        var untilQuit = new Singleton<Manager>(() => Singleton<Manager>.OnNewObject(), SingletonKind.OnFirstUseUntilQuit);
        var live = untilQuit.Get();
        Assert.NotNull(live);
        EngineObject.DestroyImmediate(live!.gameObject);
        untilQuit.Quit();
        Assert.Null(untilQuit.Get());
    }
}
