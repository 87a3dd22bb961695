using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>An input field edited in a native edit box (a stand-in of the platform's): opened the frame after the
/// selection, its text coming back validated, its caret left alone, closed with the selection.</summary>
public sealed class NativeEditBoxTests : UITestBase
{
    sealed class Box : INativeEditBox
    {
        public UIInput? editing;
        public int opened, hidden;
        public bool IsProcessing(UIInput field) => ReferenceEquals(editing, field);
        public bool Open(UIInput field) { editing = field; opened++; return true; }
        public void Hide(UIInput field) => hidden++;
    }

    readonly Box box = new();

    UIInput Field()
    {
        loop.UI.NativeEditBox = box;
        var s = Rect("field", null, 200, 30);
        BoxCollider.AddTo(s.gameObject);
        var input = s.gameObject.AddComponent<UIInput>();
        input.label = Add<UILabel>("label", s.transform);
        input.validation = UIInput.Validation.Alphanumeric;
        return input;
    }

    [Fact]
    public void The_box_opens_once_the_frame_after_selection_and_its_reports_reach_the_field_validated_and_once()
    {
        var input = Field();
        input.value = "abc";
        var changes = new List<string>();
        var submits = 0;
        input.onChange.Add(() => changes.Add(input.value));
        input.onSubmit.Add(() => submits++);
        Frame();
        camera.Tap(At(0, 0));
        Assert.Equal(0, box.opened); // the selection's own frame: the box opens in the next one
        Frame();
        Frame();
        Assert.Equal(1, box.opened);
        // Selected again while the box edits it: no second box.
        ((IUIEventReceiver)input).OnSelect(false);
        ((IUIEventReceiver)input).OnSelect(true);
        Frame();
        Assert.Equal((1, 1), (box.opened, box.hidden));

        // The caret is the box's: reads answer the text's length, writes change nothing.
        input.cursorPosition = 1;
        input.selectionStart = 0;
        Assert.Equal((3, 3, 3), (input.cursorPosition, input.selectionStart, input.selectionEnd));
        Assert.Equal("abc|", input.label!.text);

        input.OnInputTextChanged("ab-c!d");
        Assert.Equal("abcd", input.value);
        Assert.Equal("abcd", input.mCached);
        input.OnInputTextChanged("abcd"); // what the field holds already: no change
        Assert.Equal(["abcd"], changes);
        input.OnInputReturn();
        Assert.Equal(1, submits);

        input.label.enabled = false;
        box.editing = null;
        input.OnInputFinish();
        Assert.False(input.isSelected);
        Assert.True(input.label.enabled);
        Assert.Equal("", input.mCached);
        input.cursorPosition = 1;
        Assert.Equal(1, input.cursorPosition); // the caret is the field's again
    }

    [Fact]
    public void Deselecting_the_field_while_the_box_edits_it_hides_the_box()
    {
        var input = Field();
        input.isSelected = true;
        Frame();
        Assert.Equal(1, box.opened);
        camera.Tap(At(300, -250));
        Frame();
        Assert.Equal(1, box.hidden);
        Assert.False(input.isSelected);
    }
}
