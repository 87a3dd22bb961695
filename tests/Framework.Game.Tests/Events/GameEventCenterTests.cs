/*
 * Pins down how GameEventCenter registers, sends and removes handlers. An event is identified by
 * its name together with its argument types, and a separate GameEventAgent instance holds the
 * records for each combination of types. Handlers append to the shared calls list, so one
 * comparison checks both who was called and in what order, while the headless host gathers logged
 * errors. Because agents are shared between tests, a reused name would let handlers from one test
 * answer in another.
 */
using Framework.Game.Events;
using Testing;

namespace Framework.Game.Tests.Events;

public sealed class GameEventCenterTests : IDisposable
{
    readonly HeadlessHost console = new();
    readonly List<string> calls = new();
    // Agents live for the whole process: every test uses names of its own.
    readonly string name = "evt-" + Guid.NewGuid().ToString("N");

    public void Dispose() => console.Dispose();

    /// <summary>
    /// Gives handlers a real target object. Removal by listener object needs that, and it lets two
    /// separately created delegates for the same method compare equal.
    /// </summary>
    sealed class Listener(List<string> calls, string tag)
    {
        public void On(string s) => calls.Add(tag + s);
        public void OnNone() => calls.Add(tag);
    }

    [Fact]
    public void A_handler_is_held_once_and_adding_it_again_moves_it_to_the_end()
    {
        var e = new GameEvents.Event<string>(name);
        Action<string> a = s => calls.Add("A" + s), b = s => calls.Add("B" + s);
        GameEventCenter.AddListener(e, a);
        GameEventCenter.AddListener(e, b);
        // The order goes from A, B to B, A: the second add takes A out of its old place and
        // appends it, so a single send yields B1 then A1.
        GameEventCenter.AddListener(e, a);
        GameEventCenter.SendEvent(e, "1");
        Assert.Equal(new[] { "B1", "A1" }, calls);

        // The same method on the same object is the same handler, whichever delegate carries it.
        var l = new Listener(calls, "L");
        GameEventCenter.AddListener(e, l.On);
        GameEventCenter.AddListener(e, new Action<string>(l.On));
        calls.Clear();
        GameEventCenter.SendEvent(e, "2");
        Assert.Equal(new[] { "B2", "A2", "L2" }, calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_are_still_called()
    {
        var e = new GameEvents.Event<int, string>(name);
        GameEventCenter.AddListener<int, string>(e, (i, s) => calls.Add("first" + i + s));
        GameEventCenter.AddListener<int, string>(e, (_, _) => throw new InvalidOperationException("listener broke"));
        GameEventCenter.AddListener<int, string>(e, (i, s) => calls.Add("third" + i + s));
        GameEventCenter.SendEvent(e, 7, "x");
        // The throwing handler sits between the other two, so "third7x" shows that the send
        // carried on after the exception.
        Assert.Equal(new[] { "first7x", "third7x" }, calls);
        Assert.Single(console.Errors, l => l.Contains("listener broke"));
    }

    [Fact]
    public void Events_are_told_apart_by_name_and_by_argument_types()
    {
        // The first three descriptors share one name and differ only in argument types; the fourth
        // shares the string type but has another name. Nobody listens to the fourth, so its "b"
        // must appear nowhere.
        var text = new GameEvents.Event<string>(name);
        var none = new GameEvents.Event(name);
        var number = new GameEvents.Event<int>(name);
        var other = new GameEvents.Event<string>(name + "-other");
        GameEventCenter.AddListener(text, s => calls.Add("text " + s));
        GameEventCenter.AddListener(none, () => calls.Add("none"));
        GameEventCenter.AddListener(number, i => calls.Add("number " + i));

        GameEventCenter.SendEvent(text, "a");
        GameEventCenter.SendEvent(other, "b");
        GameEventCenter.SendEvent(none);
        GameEventCenter.SendEvent(number, 3);
        Assert.Equal(new[] { "text a", "none", "number 3" }, calls);

        // The name overloads reach the descriptor's event without arguments.
        calls.Clear();
        // Held in a variable so that the same delegate is passed to both AddListener and
        // RemoveListener.
        Action byName = () => calls.Add("by name");
        GameEventCenter.AddListener(name, byName);
        GameEventCenter.SendEvent(none);
        GameEventCenter.RemoveListener(name, byName);
        GameEventCenter.SendEvent(none);
        // The handler added earlier through the descriptor is still registered, so the first send
        // gives "none" and "by name", and the second gives only "none".
        Assert.Equal(new[] { "none", "by name", "none" }, calls);
    }

    [Fact]
    public void Removing_the_last_handler_ends_listening_while_the_record_stays()
    {
        var e = new GameEvents.Event<string, int, bool>(name);
        Assert.False(GameEventCenter.CheckHaveListen(e));
        Action<string, int, bool> h = (_, _, _) => calls.Add("h");
        GameEventCenter.AddListener(e, h);
        Assert.True(GameEventCenter.CheckHaveListen(e));
        GameEventCenter.RemoveListener(e, h);
        GameEventCenter.RemoveListener(e, h); // not registered: nothing
        Assert.False(GameEventCenter.CheckHaveListen(e));
        // Removing handlers one by one empties the record but leaves its key in eventList, so the
        // presence of a key does not mean that anyone is listening. CheckHaveListen answers that
        // question.
        Assert.True(GameEventAgent<string, int, bool>.Instance.eventList.ContainsKey(name));
        GameEventCenter.SendEvent(e, "", 0, false);
        Assert.Empty(calls);
    }

    [Fact]
    public void Changes_made_during_a_send_take_effect_at_the_next_send()
    {
        var e = new GameEvents.Event<string>(name);
        // Declared before a because its lambda captures both variables. It reads them when it
        // runs, by which time they have been assigned.
        Action<string>? b = null, added = null;
        Action<string> a = _ =>
        {
            calls.Add("A");
            GameEventCenter.RemoveListener(e, b!);
            GameEventCenter.AddListener(e, added!);
            // A check in the middle of the send refreshes the record; the send goes on over what it started with.
            Assert.True(GameEventCenter.CheckHaveListen(e));
        };
        b = _ => calls.Add("B");
        added = _ => calls.Add("N");
        GameEventCenter.AddListener(e, a);
        GameEventCenter.AddListener(e, b);
        GameEventCenter.SendEvent(e, "");
        // B still runs although A has just removed it, and N does not run although A has just
        // added it.
        Assert.Equal(new[] { "A", "B" }, calls);
        calls.Clear();
        // After the first send the handlers are A and N. A goes too, since it would repeat its
        // removal and addition on the next send, which leaves N alone to answer.
        GameEventCenter.RemoveListener(e, a);
        GameEventCenter.SendEvent(e, "");
        Assert.Equal(new[] { "N" }, calls);
    }

    [Fact]
    public void Removal_by_listener_object_spans_every_agent_and_removal_by_descriptor_drops_the_record()
    {
        var text = new GameEvents.Event<string>(name);
        var none = new GameEvents.Event(name);
        var gone = new Listener(calls, "gone");
        var kept = new Listener(calls, "kept");
        GameEventCenter.AddListener(text, gone.On);
        GameEventCenter.AddListener(text, kept.On);
        GameEventCenter.AddListener(none, gone.OnNone);
        // The cast selects the overload that takes a listener object. One call removes gone from
        // both the string event and the event without arguments, while kept, a different object
        // with the same method, stays.
        GameEventCenter.RemoveListener((object)gone);
        GameEventCenter.SendEvent(text, "!");
        GameEventCenter.SendEvent(none);
        Assert.Equal(new[] { "kept!" }, calls);

        // Removing by descriptor drops the key itself, unlike removing the last handler.
        GameEventCenter.RemoveListener(text);
        Assert.False(GameEventAgent<string>.Instance.eventList.ContainsKey(name));
    }

    [Fact]
    public void The_framework_descriptors_carry_their_names_and_four_arguments_arrive_in_order()
    {
        Assert.Equal("BuiltInWebView_OnReceivedMessage", GameEvent.BuiltInWebView_OnReceivedMessage.eventName);
        Assert.Equal("OnTestEvent", GameEvents.OnTestEvent.eventName);
        Assert.Equal("OnTestEvent2", GameEvents.OnTestEvent2.eventName);

        var e = new GameEvents.Event<int, int, int, int>(name);
        // All four arguments have the same type, so the compiler would not notice a swap; the
        // distinct values 1 to 4 make one visible.
        GameEventCenter.AddListener<int, int, int, int>(e, (a, b, c, d) => calls.Add($"{a}{b}{c}{d}"));
        GameEventCenter.SendEvent(e, 1, 2, 3, 4);
        Assert.Equal(new[] { "1234" }, calls);
    }
}
