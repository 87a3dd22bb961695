using Engine.Core;
using Engine.UI;
using Framework.Launcher.Platform;

namespace Framework.Launcher.UI;

/// <summary>
/// The input fields' native edit box on the Android build: the first frame after a field is selected opens the box
/// with the field's settings (the box at 300, 300 sized 300 × 300, the field's character limit, a text size of the
/// screen height times the label's font size over the first UI root's manual height, left alignment, the field's
/// keyboard, input type and return key), and the box's reports come back to the field through
/// <see cref="UnityEditDialog"/>. Off Android there is no box: the fields take the keyboard themselves.
/// </summary>
/// <param name="dialog">The run's native edit box controller.</param>
public sealed class NativeInputFields(Func<UnityEditDialog.Dialog> dialog) : INativeEditBox
{
    static bool OnAndroid => Application.platform == RuntimePlatform.Android;

    public bool IsProcessing(UIInput field) => OnAndroid && dialog().IsProcessing(field);

    public bool Open(UIInput field)
    {
        if (!OnAndroid) return false;
        var d = dialog();
        var style = Style(field);
        // The caret at the end of the text, nothing selected.
        field.selectionStart = field.selectionEnd;
        d.onInputTextChanged = field.OnInputTextChanged;
        d.onInputReturn = field.OnInputReturn;
        d.onInputFinish = () =>
        {
            field.OnInputFinish();
            d.ClearHandlers();
        };
        d.onInputValidate = field.Validate;
        d.Show(field, field.value, style);
        return true;
    }

    /// <summary>The field lost its selection while the box edited it: the Java side is asked to hide the box, whose
    /// hide report ends the edit.</summary>
    public void Hide(UIInput field) => dialog().HideBox();

    /// <summary>The style sent with the field's box, its properties set in the order the Java side expects.</summary>
    public static UnityEditTextStyle Style(UIInput field)
    {
        var style = new UnityEditTextStyle
        {
            left = 300,
            top = 300,
            width = 300,
            height = 300,
            maxLength = field.characterLimit,
            textSize = TextSize(field),
        };
        style.alignment = TextAlign.Left;
        style.inputMode = field.keyboardType;
        style.inputFlag = field.inputType;
        style.inputReturn = field.onReturnKey;
        return style;
    }

    /// <summary>Screen height × the label's font size / the first UI root's manual height, in whole numbers (0 without
    /// a root or with a manual height of 0).</summary>
    public static float TextSize(UIInput field)
    {
        var roots = UIRoot.list;
        int manual = roots.Count > 0 ? roots[0].manualHeight : 0;
        if (manual == 0) return 0;
        int fontSize = field.label?.fontSize ?? 0;
        return (long)Screen.height * fontSize / manual;
    }
}
