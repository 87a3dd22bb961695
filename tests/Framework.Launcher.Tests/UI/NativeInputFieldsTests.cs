using System.Numerics;
using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Launcher.Platform;
using Testing;

namespace Framework.Launcher.Tests.UI;

/// <summary>Input fields on the Android build edit in the native box: the style it opens with, the text typed into
/// the simulated overlay coming back into the field, the return key and the end of the edit.</summary>
public sealed class NativeInputFieldsTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly UIInput field;
    readonly UICamera camera;

    public NativeInputFieldsTests()
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        PlatformAPI.Setup();
        Screen.SetResolution(1920, 1080, false);
        var root = new GameObject("UI Root").AddComponent<UIRoot>();
        root.manualHeight = 720;
        camera = new GameObject("Camera").AddComponent<UICamera>();
        camera.transform.SetParent(root.transform, false);
        var bg = new GameObject("Field").AddComponent<UISprite>();
        bg.transform.SetParent(root.transform, false);
        bg.width = 300;
        bg.height = 40;
        BoxCollider.AddTo(bg.gameObject);
        field = bg.gameObject.AddComponent<UIInput>();
        field.label = new GameObject("Label").AddComponent<UILabel>();
        field.label.transform.SetParent(bg.transform, false);
        field.label.fontSize = 24;
        field.characterLimit = 12;
        field.inputType = UIInput.InputType.Password;
        field.onReturnKey = UIInput.OnReturnKey.Submit;
        field.value = "old";
        host.Frames(1);
        JavaSimulator.ClearJournal();
    }

    public void Dispose() => host.Dispose();

    JavaCall[] Shows() => JavaSimulator.Journal.Where(c => c.Method == "ShowEditDialog").ToArray();

    // The tap's frame selects, the next opens the box, the one after hears that it is shown.
    void Select()
    {
        camera.Tap(new Vector2(960, 540));
        host.Frames(3);
    }

    [Fact]
    public void Selecting_a_field_shows_the_box_with_its_style_and_what_is_typed_there_comes_back_once()
    {
        var changes = new List<string>();
        int submits = 0;
        field.onChange.Add(() => changes.Add(field.value));
        field.onSubmit.Add(() => submits++);
        Select();
        var show = Assert.Single(Shows());
        Assert.Equal("old", show.Args[0]);
        var style = ((AndroidJavaObject)show.Args[1]!).Simulator;
        Assert.Equal((36f, 12, 1, 1, 19, 300, 300, 300, 300),
            ((float)style.GetField("textSize")!, style.GetField("maxLength"), style.GetField("inputFlag"), style.GetField("inputReturn"),
             style.GetField("alignment"), style.GetField("left"), style.GetField("top"), style.GetField("width"), style.GetField("height")));
        // The colour is never set: the Java side keeps its own.
        Assert.DoesNotContain(JavaSimulator.Journal, c => c.Kind == JavaCallKind.FieldWrite && c.Method.StartsWith("textColor", StringComparison.Ordinal));
        Assert.Equal((3, 3), (field.selectionStart, field.selectionEnd)); // the caret at the end, nothing selected
        Assert.Equal(UnityEditDialog.State.Show, UnityEditDialog.currentState);

        // Selected again while the box edits it: not shown a second time.
        camera.Tap(new Vector2(960, 540));
        host.Frames(2);
        Assert.Single(Shows());

        // Typed into the overlay (it has the keyboard: the field itself takes nothing).
        host.Input.Type("new");
        host.Frames(3);
        Assert.Equal("oldnew", field.value);
        Assert.Equal(["oldnew"], changes);
        field.cursorPosition = 0;
        Assert.Equal(6, field.cursorPosition);
        UnityEditDialog.OnInputTextChanged("oldnew"); // the same text again: no change
        Assert.Single(changes);
        Assert.DoesNotContain(host.Lines, l => l.Contains("oldnew")); // a password is never logged

        host.Input.TapKey(KeyCode.Return);
        host.Frames(3);
        Assert.Equal(1, submits);
        Assert.False(field.isSelected);
        Assert.Null(UnityEditDialog.onInputTextChanged);
        UnityEditDialog.OnInputTextChanged("late");
        Assert.Equal("oldnew", field.value); // after the end, a report reaches no field
    }

    [Fact]
    public void A_tap_elsewhere_hides_the_box_through_Java_and_its_hide_report_ends_the_edit()
    {
        Select();
        camera.Tap(new Vector2(50, 50));
        host.Frames(1);
        Assert.Contains(JavaSimulator.Journal, c => c.Method == "HideEditDialog");
        Assert.Equal(UnityEditDialog.State.Show, UnityEditDialog.currentState); // Hide itself is not called
        host.Frames(2);
        Assert.Equal(UnityEditDialog.State.Hide, UnityEditDialog.currentState);
        Assert.False(EditDialogSimulator.TakesKeys);
    }

    [Fact]
    public void Off_Android_the_field_takes_the_keyboard_itself_and_the_text_size_is_0_without_a_manual_height()
    {
        Application.platform = RuntimePlatform.WindowsPlayer;
        Select();
        Assert.Empty(Shows());
        host.Input.Type("ab");
        host.Frames(1);
        Assert.Equal("oldab", field.value);

        UIRoot.list[0].manualHeight = 0;
        Assert.Equal(0, Framework.Launcher.UI.NativeInputFields.TextSize(field));
    }
}
