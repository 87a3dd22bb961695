/*
 * Drives the native edit box without a real device: style setters are checked through the field
 * writes they leave in the Java journal, and the dialog through its state and handlers. A round
 * trip goes from Show to WaitShow, then OnDialogShow and OnDialogHide, called here in place of the
 * Java side, move it to Show and Hide. State and handlers are static on UnityEditDialog, so the
 * steps within a test build on each other.
 */
using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Launcher.Platform;
using Testing;

namespace Framework.Launcher.Tests.Platform;

/// <summary>The native edit box's controller and style on the simulated Android device: Java values written at once,
/// the state of the round trip, the handlers, and what happens off Android.</summary>
public sealed class UnityEditDialogTests : IDisposable
{
    readonly HeadlessHost host = new();

    public UnityEditDialogTests()
    {
        // The platform must be Android before the device and the bridge are set up, and the
        // journal is cleared last so that set-up calls do not show among a test's own.
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        AndroidAPI.Setup();
        JavaSimulator.ClearJournal();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// For a field write the journal keeps the field name in Method and the value as the first
    /// argument. Method calls are filtered out, so creating the Java object does not disturb the
    /// exact comparisons.
    /// </summary>
    static IEnumerable<(string field, object? value)> Writes() =>
        JavaSimulator.Journal.Where(c => c.Kind == JavaCallKind.FieldWrite).Select(c => (c.Method, c.Args[0]));

    /// <summary>
    /// Several engine values share one Java value: Justified is written like Center (17),
    /// NumbersAndPunctuation like NumberPad (2), and NamePhonePad like Default (0).
    /// </summary>
    public static TheoryData<Action<UnityEditTextStyle>, string, int> JavaValues => new()
    {
        { s => s.alignment = TextAlign.Left, "alignment", 19 },
        { s => s.alignment = TextAlign.Right, "alignment", 21 },
        { s => s.alignment = TextAlign.Center, "alignment", 17 },
        { s => s.alignment = TextAlign.Justified, "alignment", 17 },
        { s => s.inputMode = UIInput.KeyboardType.URL, "inputMode", 4 },
        { s => s.inputMode = UIInput.KeyboardType.NumberPad, "inputMode", 2 },
        { s => s.inputMode = UIInput.KeyboardType.NumbersAndPunctuation, "inputMode", 2 },
        { s => s.inputMode = UIInput.KeyboardType.PhonePad, "inputMode", 3 },
        { s => s.inputMode = UIInput.KeyboardType.EmailAddress, "inputMode", 1 },
        { s => s.inputMode = UIInput.KeyboardType.NamePhonePad, "inputMode", 0 },
        { s => s.inputMode = UIInput.KeyboardType.Default, "inputMode", 0 },
        { s => s.inputFlag = UIInput.InputType.Password, "inputFlag", 1 },
        { s => s.inputFlag = UIInput.InputType.AutoCorrect, "inputFlag", 0 },
        { s => s.inputReturn = UIInput.OnReturnKey.Submit, "inputReturn", 1 },
        { s => s.inputReturn = UIInput.OnReturnKey.NewLine, "inputReturn", 0 },
        { s => s.maxLength = 12, "maxLength", 12 },
    };

    [Theory]
    [MemberData(nameof(JavaValues))]
    public void Each_property_writes_its_Java_value_at_once_and_nothing_else(Action<UnityEditTextStyle> set, string field, int value)
    {
        var style = new UnityEditTextStyle();
        set(style);
        // Comparing the whole list also proves that neither the constructor nor the setter writes
        // any other field.
        Assert.Equal([(field, (object?)value)], Writes());
        Assert.Equal(EditDialogSimulator.StyleDefaults["textSize"], style.JavaObject!.Get<float>("textSize")); // never set: the Java default
    }

    [Fact]
    public void The_text_colour_is_written_as_four_truncated_channels_alpha_first()
    {
        // Each channel is multiplied by 255 and cut, not rounded: 0.25 gives 63.75 and so 63, and
        // 0.5 gives 127.5 and so 127. Setting the colour makes four writes, and the size follows
        // as a float.
        new UnityEditTextStyle { textColor = new Color(1, 0.5f, 0, 0.25f), textSize = 36 };
        Assert.Equal([("textColorA", 63), ("textColorR", 255), ("textColorG", 127), ("textColorB", 0), ("textSize", (object?)36f)], Writes());
    }

    [Fact]
    public void The_round_trip_is_tracked_for_its_field_and_every_report_is_taken()
    {
        var a = new GameObject("a").AddComponent<UIInput>();
        var b = new GameObject("b").AddComponent<UIInput>();
        int covered = 0, finished = 0;
        UnityEditDialog.onInputCover = () => covered++;
        UnityEditDialog.onInputFinish = () => finished++;
        // A null style is refused with an exception, even though the field and text are given.
        Assert.Throws<ArgumentNullException>(() => UnityEditDialog.Show(a, "x", null!));
        UnityEditDialog.Show(a, "hello", new UnityEditTextStyle());
        Assert.Contains(JavaSimulator.Journal, c => c.Method == "ShowEditDialog" && (string?)c.Args[0] == "hello");
        Assert.Equal(UnityEditDialog.State.WaitShow, UnityEditDialog.currentState);
        // While waiting for the dialog the box already counts as busy, but only for the field it
        // was shown for.
        Assert.True(UnityEditDialog.IsProcessing(a));
        Assert.False(UnityEditDialog.IsProcessing(b));
        // Stands in for the Java report: it moves the state on and calls the cover handler once;
        // the hide report does the same for the finish handler.
        UnityEditDialog.OnDialogShow();
        Assert.Equal((UnityEditDialog.State.Show, 1), (UnityEditDialog.currentState, covered));
        UnityEditDialog.OnDialogHide();
        Assert.Equal((UnityEditDialog.State.Hide, 1), (UnityEditDialog.currentState, finished));
        Assert.False(UnityEditDialog.IsProcessing(a) || UnityEditDialog.IsProcessing(b));
        // A destroyed field is none.
        UnityEditDialog.Show(a, "", new UnityEditTextStyle());
        // A destroyed engine object compares equal to null, so the field remembered by Show now
        // matches a null argument while the state is still WaitShow.
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.True(UnityEditDialog.IsProcessing(null));

        // Without a validation handler the text comes back unchanged; with one, the handler's
        // result is returned.
        Assert.Equal("as is", UnityEditDialog.InputValidate("as is"));
        UnityEditDialog.onInputValidate = s => s.ToUpperInvariant();
        Assert.Equal("UP", UnityEditDialog.InputValidate("up"));
        // Called with the dialog still waiting to show: it asks Java to hide, drops the handlers
        // and goes straight to Hide without waiting for a report.
        UnityEditDialog.Release();
        Assert.Equal(UnityEditDialog.State.Hide, UnityEditDialog.currentState);
        Assert.True(UnityEditDialog.onInputCover == null && UnityEditDialog.onInputFinish == null && UnityEditDialog.onInputValidate == null);
        Assert.Contains(JavaSimulator.Journal, c => c.Method == "HideEditDialog");

        // A height that is not a number is taken as 0 rather than throwing; the two log lines
        // below show both outcomes.
        UnityEditDialog.OnSoftInputHeight("tall");
        UnityEditDialog.OnSoftInputHeight("480");
        Assert.Contains("OnSoftInputHeight  0", host.Lines);
        Assert.Contains("OnSoftInputHeight  480", host.Lines);
    }

    [Fact]
    public void Off_Android_nothing_reaches_Java_and_the_field_waits_for_a_show_that_never_comes()
    {
        // Overrides the constructor's Android setting before the style is made, so the style has
        // no Java object and keeps its values only on the managed side.
        Application.platform = RuntimePlatform.WindowsPlayer;
        var a = new GameObject("a").AddComponent<UIInput>();
        var style = new UnityEditTextStyle { left = 300 };
        Assert.Null(style.JavaObject);
        Assert.Equal(300, style.left);
        UnityEditDialog.Show(a, "x", style);
        Assert.Empty(JavaSimulator.Journal);
        Assert.True(UnityEditDialog.IsProcessing(a));
        // No Java side will report the hide, so the state stays at WaitHide. The field is
        // nevertheless free, because IsProcessing no longer counts it in that state.
        UnityEditDialog.Hide();
        Assert.Equal(UnityEditDialog.State.WaitHide, UnityEditDialog.currentState);
        Assert.False(UnityEditDialog.IsProcessing(a));
    }
}
