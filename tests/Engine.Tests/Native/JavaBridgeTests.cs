/*
 * Checks the Java bridge against classes registered by hand. A test registers a static field or
 * object with JavaSimulator, reaches it through AndroidJavaClass as game code would, and compares
 * the answers and the journal. The registry and journal belong to no test object, so each test
 * runs inside its own EngineRun.
 */
using Engine.Core;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class JavaBridgeTests : IDisposable
{
    const string Cls = "com.example.Activity";

    readonly EngineRun run = new(new EngineRunOptions { Platform = RuntimePlatform.Android });

    public void Dispose() => run.Dispose();

    [Fact]
    public void An_object_in_a_static_field_answers_instance_calls_and_both_are_journaled()
    {
        var received = new List<object?>();
        var activity = new JavaObjectSimulator(Cls).On("pay", a => { received.Add(a[0]); return null; }).On("name", _ => "main");
        JavaSimulator.Register(Cls).Static("current", activity).Static("none", null);

        var cls = new AndroidJavaClass(Cls);
        var obj = cls.GetStatic<AndroidJavaObject>("current")!;
        obj.Call("pay", "{\"a\":1}");
        Assert.Equal("main", obj.Call<string>("name"));
        // A field registered as null reads as null; only a field that was never registered throws.
        Assert.Null(cls.GetStatic<AndroidJavaObject>("none"));

        Assert.Equal(["{\"a\":1}"], received);
        // The journal keeps the order of use, not of registration, so "none" comes last. Creating
        // the AndroidJavaClass leaves no entry, which is why "pay" is at index 1 below.
        Assert.Equal(
            [(Cls, "current", JavaCallKind.StaticField), (Cls, "pay", JavaCallKind.Instance), (Cls, "name", JavaCallKind.Instance), (Cls, "none", JavaCallKind.StaticField)],
            JavaSimulator.Journal.Select(c => (c.ClassName, c.Method, c.Kind)));
        Assert.Equal("{\"a\":1}", JavaSimulator.Journal[1].Args[0]);
    }

    [Fact]
    public void A_missing_field_or_instance_method_fails_as_the_bridge_does()
    {
        JavaSimulator.Register(Cls).Static("current", new JavaObjectSimulator(Cls));
        var cls = new AndroidJavaClass(Cls);
        Assert.Contains("NoSuchFieldError", Assert.Throws<AndroidJavaException>(() => cls.GetStatic<AndroidJavaObject>("other")).Message);
        var obj = cls.GetStatic<AndroidJavaObject>("current")!;
        Assert.Contains("NoSuchMethodError", Assert.Throws<AndroidJavaException>(() => obj.Call("pay", "x")).Message);
    }
}
