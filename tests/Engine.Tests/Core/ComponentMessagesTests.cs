/*
 * Tests sending a message by method name to the components of a game object. Receiver and Other
 * offer methods that differ in parameters, visibility and outcome, and note in their lists what
 * reached them. Send returns how many methods took the message, while SendMessage is checked
 * through those lists. Errors logged on the way are gathered in a list by OnLog, which is
 * subscribed for the length of one test.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class ComponentMessagesTests : IDisposable
{
    readonly EngineLoop loop;
    readonly List<string> errors = new();

    public ComponentMessagesTests()
    {
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), new ManualClock());
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type) { if (type is LogType.Error or LogType.Exception) errors.Add(text); }

    /// <summary>
    /// Unsubscribes first, so that messages logged while the loop ends do not reach this test's
    /// list.
    /// </summary>
    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        loop.Dispose();
    }

    public enum Way { Up, Down }

    public sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> got = new();
        public void OnSwipe(Way way) => got.Add("way " + way);
        public void OnSwipe(string text) => got.Add("text " + text);
        public void OnSwipe(Way a, Way b) => got.Add("two");
        public void Hidden(Way way) => got.Add("hidden");
        void Private(Way way) => got.Add("private " + way);
        /// <summary>
        /// A wrong call would not pass unseen: besides the count, the exception would be logged and
        /// the list of errors no longer empty.
        /// </summary>
        public static void Static(Way way) => throw new InvalidOperationException("not a receiver");
        public void Fail(Way way) => throw new InvalidOperationException("broken receiver");
        internal void Reach() => Private(Way.Up);
    }

    public sealed class Other : MonoBehaviour
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Takes a value of whatever type, so it answers both an enum and a text.
        /// </summary>
        public void OnSwipe(object any) => got.Add("any " + any);
        public void Fail(Way way) => got.Add("still");
    }

    [Fact]
    public void A_message_reaches_the_public_methods_of_its_name_that_take_the_value()
    {
        var go = new GameObject("target");
        var r = go.AddComponent<Receiver>();
        var o = go.AddComponent<Other>();
        // The overloads for a text and for two values must stay silent here.
        go.SendMessage("OnSwipe", Way.Down);
        Assert.Equal(["way Down"], r.got);
        Assert.Equal(["any Down"], o.got);

        // Private and static methods, unknown names and an empty name count as no receivers,
        // without an error.
        Assert.Equal(0, ComponentMessages.Send(go, "Private", Way.Up));
        Assert.Equal(0, ComponentMessages.Send(go, "Static", Way.Up));
        Assert.Equal(0, ComponentMessages.Send(go, "Nothing", Way.Up));
        Assert.Equal(0, ComponentMessages.Send(go, "", Way.Up));
        // The engine's own members never answer a message, whatever the value.
        Assert.Equal(0, ComponentMessages.Send(go, "StopAllCoroutines", null));
        Assert.Equal(0, ComponentMessages.Send(go, "CancelCallAfter", "x"));
        Assert.Equal(2, ComponentMessages.Send(go, "OnSwipe", "hi")); // the text overload, and the one that takes anything
        Assert.Empty(errors);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_get_the_message()
    {
        var go = new GameObject("target");
        go.AddComponent<Receiver>();
        var o = go.AddComponent<Other>();
        // Receiver was added first and throws; the exception must neither leave SendMessage nor
        // keep Other from its turn.
        go.SendMessage("Fail", Way.Up);
        Assert.Equal(["still"], o.got);
        Assert.Contains(errors, e => e.Contains("broken receiver", StringComparison.Ordinal));
    }
}
