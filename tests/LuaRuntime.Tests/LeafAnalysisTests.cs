namespace LuaRuntime.Tests;

public interface IProbe { int Value(); }
public sealed class QuietProbe : IProbe { public int Value() => 1; }
public sealed class CallingProbe : IProbe
{
    public static LuaFunction? Script;
    public int Value() { Script?.Call(); return 2; }
}
public interface IQuiet { int Value(); }
public sealed class QuietOnly : IQuiet { public int Value() => 3; }

/// <summary>A bound class whose members the binder sorts into leaves and C functions by their code.</summary>
public class Node
{
    public static Func<LuaState>? Current;

    public int Count;
    public Node? Next;
    public readonly int Fixed = 4;
    public double Scale { get; set; } = 1;
    public Node? Parent { get; private set; }
    public static int Made { get; set; }

    public Node Attach(Node child) { child.Parent = this; return child; }
    public Node Spawn() => new() { Parent = this };
    public double Add(double x) => Count += (int)x;
    public bool Has(Node? other) => other != null && other.Parent == this;
    public static int Twice(int x) => 2 * x;
    public double Offset(double x, double y = 1) => x + y;

    public LuaFunction? Callback;
    public void Fire() => Callback?.Call();
    public Action? Handler;
    public void Raise() => Handler?.Invoke();
    public int Ask(IProbe p) => p.Value();
    public int AskQuiet(IQuiet q) => q.Value();
    public virtual int Loudness() => 1;
    [LuaNoLeaf] public int Kept() => 1;
    public int Counted() => new[] { 1, 2, 3 }.Count(x => x > 1);
    public int Throws() => throw new LuaScriptError("refused");
    /// <summary>Reaches a script through the object protocol, which the binder takes as free of scripts.</summary>
    public int Described() => ("" + Next).Length;
}

public sealed class LoudNode : Node
{
    public override int Loudness() { Callback?.Call(); return 2; }
    public override string ToString() => Current?.Invoke().DoString("return 'loud'")[0] as string ?? "";
}

public class LeafAnalysisTests
{
    static ClassInfo Info => ClassInfo.Of(typeof(Node));

    public static TheoryData<string, bool> Methods => new()
    {
        { nameof(Node.Attach), true },
        { nameof(Node.Spawn), true },
        { nameof(Node.Add), true },
        { nameof(Node.Has), true },
        { nameof(Node.AskQuiet), true },
        { nameof(Node.Described), true },
        // Reaches a script, or may: a function reference, a handler, an implementation or override that calls one.
        { nameof(Node.Fire), false },
        { nameof(Node.Raise), false },
        { nameof(Node.Ask), false },
        { nameof(Node.Loudness), false },
        // Kept off by its mark; a library call handed a delegate; a script error; two forms (a default).
        { nameof(Node.Kept), false },
        { nameof(Node.Counted), false },
        { nameof(Node.Throws), false },
        { nameof(Node.Offset), false },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Instance_methods_are_leaves_when_their_code_reaches_no_script(string name, bool leaf)
    {
        Assert.Equal(leaf, Info.InstanceLeaves.ContainsKey(name));
        Assert.Equal(!leaf, Info.InstanceMethods.ContainsKey(name));
    }

    [Fact]
    public void Statics_properties_and_fields_of_leaf_kinds_are_leaves()
    {
        Assert.Contains("Twice", Info.StaticLeaves.Keys);
        Assert.Equal(["Count", "Fixed", "Next", "Parent", "Scale"], Info.InstanceLeafGetters.Keys.Order());
        Assert.Equal(["Count", "Next", "Scale"], Info.InstanceLeafSetters.Keys.Order());
        Assert.Contains("Made", Info.StaticLeafGetters.Keys);
        Assert.Contains("Made", Info.StaticLeafSetters.Keys);
        // A function reference or a handler is no leaf's value.
        Assert.Contains("Callback", Info.InstanceGetters.Keys);
        Assert.Contains("Handler", Info.InstanceSetters.Keys);
    }
}
