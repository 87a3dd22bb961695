using Engine.Core;
using Engine.Native;
using Engine.Rendering;

namespace Engine.Tests.Native;

/// <summary>The simulated Android text overlay: the style object built by class name, the Java calls that open it,
/// the keys it takes from the game and the messages it sends back to "PlatformAPI".</summary>
public sealed class EditDialogSimulatorTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly HeadlessRenderer renderer = new();
    readonly ScriptedInput input = new();
    readonly EngineLoop loop;
    readonly List<(string method, string text)> received = new();

    /// <summary>The receiver of the overlay's messages.</summary>
    public sealed class Receiver : MonoBehaviour
    {
        public List<(string, string)>? log;
        public void OnEditDialogShow(string t) => log!.Add(("OnEditDialogShow", t));
        public void OnEditDialogHide(string t) => log!.Add(("OnEditDialogHide", t));
        public void OnInputTextChanged(string t) => log!.Add(("OnInputTextChanged", t));
        public void OnInputReturn(string t) => log!.Add(("OnInputReturn", t));
        public void OnSoftInputHeight(string t) => log!.Add(("OnSoftInputHeight", t));
    }

    public EditDialogSimulatorTests()
    {
        loop = new EngineLoop(renderer, input, clock);
        Application.platform = RuntimePlatform.Android;
        Screen.SetResolution(960, 600, false);
        DeviceSimulator.Install();
        new GameObject(EditDialogSimulator.MessageTarget).AddComponent<Receiver>().log = received;
    }

    public void Dispose() => loop.Dispose();

    void Frame() { clock.Advance(1 / 60.0); loop.Frame(); }

    static AndroidJavaObject Style(int maxLength, int inputFlag)
    {
        var style = new AndroidJavaObject(EditDialogSimulator.StyleClass);
        style.Set("maxLength", maxLength);
        style.Set("inputFlag", inputFlag);
        style.Set("textSize", 30f);
        return style;
    }

    [Fact]
    public void Java_objects_are_made_by_class_name_and_their_field_writes_journaled()
    {
        var style = Style(8, 0);
        Assert.Equal((8, 30f, 19), (style.Get<int>("maxLength"), style.Get<float>("textSize"), style.Get<int>("alignment")));
        var journal = JavaSimulator.Journal;
        Assert.Contains(journal, c => c is { Kind: JavaCallKind.Construct, ClassName: EditDialogSimulator.StyleClass });
        Assert.Contains(journal, c => c.Kind == JavaCallKind.FieldWrite && c.Method == "maxLength" && (int)c.Args[0]! == 8);
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("com.example.Missing"));
        Assert.Throws<ArgumentException>(() => style.Set("left", new object()));
        Application.platform = RuntimePlatform.WindowsPlayer;
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject(EditDialogSimulator.StyleClass));
    }

    [Fact]
    public void The_overlay_takes_the_keyboard_and_answers_every_change_the_return_and_its_closing()
    {
        var utils = new AndroidJavaClass(DeviceSimulator.DeviceUtilsClass);
        utils.CallStatic("ShowEditDialog", "ab", Style(5, 1));
        Frame();
        Assert.Equal([("OnEditDialogShow", ""), ("OnSoftInputHeight", "240")], received);
        received.Clear();

        input.Type("cdef");
        input.TapKey(KeyCode.Backspace);
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Backspace)); // the game reads no keys while the overlay has them
        Frame();
        Frame();
        // Three fit the limit of five; Backspace then takes one back.
        Assert.Equal([("OnInputTextChanged", "abcde"), ("OnInputTextChanged", "abcd")], received);
        // A password shows a dot a character and never its text.
        Assert.Contains(renderer.LastFrameTexts, t => t == "\u2022\u2022\u2022\u2022|");
        Assert.DoesNotContain(renderer.LastFrameTexts, t => t.Contains("abcd"));

        received.Clear();
        utils.CallStatic("SetEditText", "xy");
        Assert.Equal("xy", EditDialogSimulator.Current!.Text);
        input.TapKey(KeyCode.Return);
        Frame();
        Frame();
        Assert.Equal([("OnInputReturn", ""), ("OnSoftInputHeight", "0"), ("OnEditDialogHide", "")], received);
        Assert.False(EditDialogSimulator.TakesKeys);
        input.TapKey(KeyCode.Escape);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));

        // Closed by the Java call too (the back key, Escape, does the same); a second hide says nothing.
        received.Clear();
        utils.CallStatic("ShowEditDialog", "", Style(0, 0));
        utils.CallStatic("HideEditDialog");
        utils.CallStatic("HideEditDialog");
        Frame();
        Assert.Equal(["OnEditDialogShow", "OnSoftInputHeight", "OnSoftInputHeight", "OnEditDialogHide"], received.Select(r => r.method));
    }
}
