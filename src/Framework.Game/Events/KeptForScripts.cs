// Types and members that nothing in the framework uses, kept only because they are part of the surface the scripts
// can reach (by name, through reflection.findtype and the event descriptors). Nothing new goes here; whatever leaves
// the script surface leaves this file.

namespace Framework.Game.Events;

public static partial class GameEvents
{
    /// <summary>A developer test event with one text argument.</summary>
    public static readonly Event<string> OnTestEvent = new("OnTestEvent");
    /// <summary>A developer test event with one <see cref="TestClass1"/> argument.</summary>
    public static readonly Event<TestClass1> OnTestEvent2 = new("OnTestEvent2");
}

/// <summary>The empty argument type of the developer test event <see cref="GameEvents.OnTestEvent2"/>.</summary>
public class TestClass1;

/// <summary>An empty type derived from <see cref="TestClass1"/>, sent with <see cref="GameEvents.OnTestEvent2"/> by developer tests.</summary>
public class TestClass2 : TestClass1;
