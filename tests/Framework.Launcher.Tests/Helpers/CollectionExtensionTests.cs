/*
 * Checks the collection, enum and version-gate helpers, mostly by return value and partly by what
 * they log. The constructor subscribes a handler that gathers engine log entries into a shared
 * list, and tests of swallowed or reported failures search that list afterwards. A host is created
 * with each instance, because the version gate reads its run. The gate test also sets the platform
 * first, since the gate's answer depends on it.
 */
using Framework.Launcher.Hosting;
using Engine.Core;
using Framework.Launcher.Helpers;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Tests.Helpers;

public sealed class CollectionExtensionTests : IDisposable
{
    readonly List<(LogType type, string text)> log = new();
    // The framework version gate reads the run's version.
    readonly ClientHost host = new();

    /// <summary>
    /// Field initialisers run before this body, so the list and the host already exist when the
    /// handler is attached.
    /// </summary>
    public CollectionExtensionTests() => Application.logMessageReceived += OnLog;

    void OnLog(string t, string s, LogType type) => log.Add((type, t));

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void Find_answers_the_first_match_with_its_position_and_none_for_absent_input()
    {
        List<string>? none = null;
        // Called on a null list, the extension gives no element and position -1 instead of
        // throwing; a null predicate on a real list gives the same answer below.
        Assert.Equal((null, -1), (none.Find(s => true, out int i1), i1));
        var list = new List<string> { "a", "b", "cc", "dd" };
        Assert.Equal(("cc", 2), (list.Find(s => s.Length == 2, out int i2), i2));
        Assert.Equal((null, -1), (list.Find(null, out int i3), i3));
        Assert.Equal(-1, list.FindElementIdx(s => s == "z"));
        Assert.Empty(CollectionExtension.ToList(none));
    }

    [Fact]
    public void Replace_remove_and_add_change_only_the_first_match()
    {
        var list = new List<string>();
        list.ReplaceOrAdd(s => s == "x", "x");
        // A null replacement neither overwrites the matching "x" nor appends: the list goes [] to
        // ["x"], stays so here, then gains a single "y" from the two AddIfNotExist calls.
        list.ReplaceOrAdd(s => s == "x", null!);
        list.AddIfNotExist("y");
        list.AddIfNotExist("y");
        Assert.Equal(["x", "y"], list);
        Assert.True(list.Replace(s => s == "x", "X"));
        Assert.False(list.Replace(s => s == "q", "Q"));
        Assert.True(list.Remove(s => s.StartsWith('y')));
        Assert.False(list.RemoveItem("nope"));
        Assert.Equal(["X"], list);
    }

    [Fact]
    public void ForEach_logs_a_throwing_element_and_goes_on_while_ForEachI_stops_and_throws()
    {
        var seen = new List<int>();
        // The throw at 2 is caught per element, so 3 is still visited and exactly one error entry
        // is logged.
        new[] { 1, 2, 3 }.ForEach(n => { seen.Add(n); if (n == 2) throw new InvalidOperationException("two"); });
        Assert.Equal([1, 2, 3], seen);
        Assert.Single(log, l => l.type is LogType.Exception or LogType.Error);

        seen.Clear();
        // ForEachI lets the exception out: indexes 0 and 1 are recorded, and index 2 is never
        // reached.
        Assert.Throws<InvalidOperationException>(() =>
            new[] { 1, 2, 3 }.ForEachI((n, i) => { seen.Add(i); if (n == 2) throw new InvalidOperationException("two"); }));
        Assert.Equal([0, 1], seen);
    }

    [Fact]
    public void Dictionary_helpers_replace_stored_nones_and_copies_share_their_elements()
    {
        var dict = new Dictionary<string, object?> { ["k"] = null };
        var made = new object();
        // A key holding null counts as absent. Without a factory the answer stays null; the next
        // call stores what its factory makes, and the third finds that object and ignores its own
        // factory.
        Assert.Null(dict.CreateIfNotExist("k"));
        Assert.Same(made, dict.CreateIfNotExist("k", () => made));
        Assert.Same(made, dict.CreateIfNotExist("k", () => new object()));
        // Replace hands back the value it displaced, not the new one.
        Assert.Same(made, dict.Replace("k", "v"));

        var source = new List<object> { new(), new() };
        var copy = source.ShallowCopyCollection();
        Assert.IsType<List<object>>(copy);
        Assert.NotSame(source, copy);
        Assert.Equal(source, copy!, ReferenceEqualityComparer.Instance);
        var set = new HashSet<int> { 3, 4 }.ShallowCopyCollection();
        Assert.Equal(new HashSet<int> { 3, 4 }, set);

        // A negative index is a caller error and throws, while an index at or past the end, here 2
        // of 2 elements, just answers false.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.TryGetValue(-1, out _));
        Assert.False(source.TryGetValue(2, out _));
    }

    /// <summary>
    /// High is declared last but is negative, so it shows that positions come from value order with
    /// negatives after positives: 1, 5, -1.
    /// </summary>
    enum Sample { Low = 1, Mid = 5, High = -1 }

    [Fact]
    public void Enum_positions_follow_the_order_of_values_and_an_unnamed_value_is_logged()
    {
        Assert.Equal(Sample.Mid, EnumHelper.GetEnumByIndex<Sample>(1));
        Assert.Equal(Sample.High, EnumHelper.GetEnumByIndex<Sample>(2)); // negative values sort last
        Assert.Equal(5L, EnumHelper.GetEnumValueByIndex<Sample, long>(1));
        Assert.Equal(("Mid", "5", "-1"), (EnumHelper.GetEnumNameString(Sample.Mid), EnumHelper.GetEnumValueString(Sample.Mid),
            EnumHelper.GetEnumValueString(Sample.High)));
        Assert.Equal(1, IntEnumHelper.getIndex(typeof(Sample), Sample.Mid));
        // 9 has no name in Sample, so the position is -1 and a line naming the enum type is
        // logged, which the next assertion looks for.
        Assert.Equal(-1, IntEnumHelper.getIndex(typeof(Sample), (Sample)9));
        Assert.Contains(log, l => l.text == "bug, not all enumeration is collected Sample");
    }

    [Theory]
    //          platform                       version  supported runs  throwsThrough
    [InlineData(RuntimePlatform.IPhonePlayer, 26657, true, true, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, 27000, true, true, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, 27001, false, false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, 100000, false, false, false)]
    [InlineData(RuntimePlatform.Android, 100000, true, true, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, 100000, true, true, true)]
    public void The_version_gate_runs_and_guards_by_platform(RuntimePlatform platform, int version, bool supported, bool runs, bool throwsThrough)
    {
        Application.platform = platform;
        // On the iPhone rows the limit is inclusive: 27000 passes and 27001 does not. The Android
        // and Windows rows pass even at 100000.
        Assert.Equal(supported, FrameworkUpgradeHelper.IsSupported(version));
        bool ran = false;
        void Act() { ran = true; throw new InvalidOperationException("feature failed"); }
        var e = Record.Exception(() => FrameworkUpgradeHelper.Call(Act, version));
        // An unsupported version skips the action, so nothing can throw. On Android the action
        // runs but its exception is held back and appears as a plain log line; the other supported
        // rows let it through.
        Assert.Equal((runs, throwsThrough), (ran, e != null));
        if (runs && !throwsThrough) Assert.Contains(log, l => l.type == LogType.Log && l.text == "feature failed");
        // Get yields 7 when supported and the default 0 otherwise. The -1 stands for a throw and
        // matches neither expectation, so an exception fails the assertion.
        Assert.Equal(supported ? 7 : 0, Record.Exception(() => FrameworkUpgradeHelper.Get(() => 7, version)) == null
            ? FrameworkUpgradeHelper.Get(() => 7, version) : -1);
    }
}
