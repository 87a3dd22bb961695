/*
 * Asks the player for a line of text and hands it to the caller once it passes the length check.
 * OpenInputWindow stores the limits and handlers and fills the view; nothing is checked until OK
 * is pressed. A rejected text only shows a tip, so the dialog, its handlers and a running
 * count-down stay as they are. An accepted text, a cancel or the close button stops the
 * count-down, closes the dialog and then calls the matching handler.
 */
using System.Numerics;
using Engine.UI;
using Framework.Game.Strings;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The input dialog's elements ("WindowInputPrefab").</summary>
public sealed class WindowInputPrefab : BaseView
{
    public UIInput? NameInput;
    public UIButton? CancelButton;
    public UIButton? CloseBtn;
    public UIButton? OKButton;
    public UILabel? tipsLabel;
    public UIButton? DefaultButton;
    public UILabel? TitleLabel;
    public UILabel? CancelLabel;
    public UILabel? OKLabel;
    public UILabel? defaultLabel;
    public UILabel? desLabel;

    /// <summary>
    /// The label lookups go through their buttons' paths, so moving CancelButton, OKButton or
    /// DefaultButton in the prefab also moves its label out of reach.
    /// </summary>
    protected override void InitElementBinding()
    {
        NameInput = GameObjectExt.FindScript<UIInput>(gameObject, "ContentFrame/NameInput");
        CancelButton = GameObjectExt.FindScript<UIButton>(gameObject, "ContentFrame/CancelButton");
        CloseBtn = GameObjectExt.FindScript<UIButton>(gameObject, "ContentFrame/CloseBtn");
        OKButton = GameObjectExt.FindScript<UIButton>(gameObject, "ContentFrame/OKButton");
        tipsLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/tipsLabel");
        DefaultButton = GameObjectExt.FindScript<UIButton>(gameObject, "ContentFrame/DefaultButton");
        TitleLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/TitleLabel");
        CancelLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/CancelButton/CancelLabel");
        OKLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/OKButton/OKLabel");
        defaultLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/DefaultButton/defaultLabel");
        desLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/desLabel");
    }
}

/// <summary>
/// The input dialog: one line of text with a hint or a preset, OK, Cancel, a close button and an optional count-down
/// on Cancel. OK checks the text's weighted length against the caller's limits and either answers with the text
/// after the dialog closed or shows a tip and stays open.
/// </summary>
public sealed class WindowInputPrefabController : DialogController<WindowInputPrefab>
{
    /// <summary>
    /// Starting and cancelling the count-down must use this same name, as the timer service is
    /// addressed by it.
    /// </summary>
    public const string TimerName = "InputWindowPrefabTime";
    /// <summary>The <c>type</c> of the role-renaming use (stored; the dialog does not act on it).</summary>
    public const int TYPE_CHANGE_ROLE_NAME = 1;
    /// <summary>The most characters (UTF-16 units) the field takes, whatever the maximum length says.</summary>
    public const int FieldCharacterLimit = 20;
    /// <summary>
    /// Says that the input must not be empty; shown only when the caller's minimum is above 0.
    /// </summary>
    public const string EmptyTip = "输入不能为空";
    public static readonly Vector3 OkPlace = new(118, -80, 0);

    int _type;
    /// <summary>
    /// Both limits are kept from the opening until OK is pressed, where they go unchanged to
    /// ValidateStrLength.
    /// </summary>
    int _minChar;
    int _maxChar;
    /// <summary>Not used by the dialog.</summary>
    public bool _illegalStrCheck;
    Action<string>? _onOk;
    Action? _onCancel;
    FrameTimers.CdTask? _cd;

    /// <summary>
    /// Subscriptions share the field that an opening overwrites, so a handler added before
    /// OpenInputWindow is lost and one added after it is kept.
    /// </summary>
    public event Action<string>? OnOkHandler { add => _onOk += value; remove => _onOk -= value; }
    public event Action? OnCancelHandler { add => _onCancel += value; remove => _onCancel -= value; }

    /// <summary>The caller's <c>type</c> of the last opening.</summary>
    public int Type => _type;

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.OKButton?.onClick!, OnClickOkButton);
        EventDelegate.Set(_view.CancelButton?.onClick!, OnClickCancelButton);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnClickCloseButton);
    }

    protected override void OnDispose() => StopCountDown();

    public void OpenInputWindow(int minChar = 0, int maxChars = 0, string title = "", string desContent = "", string inputTips = "",
        string inputVlaue = "", Action<string>? onHandler = null, Action? cancelHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Left,
        string okLabelStr = ProxyWindowModule.DefaultOkLabel, string cancelLabelStr = ProxyWindowModule.DefaultCancelLabel, int time = 0,
        int type = 0)
    {
        // Comes before the new values are stored, so that a count-down from an earlier opening
        // cannot cancel this one.
        StopCountDown();
        _type = type;
        _minChar = minChar;
        _maxChar = maxChars;
        var v = _view!;
        if (v.NameInput is { } field)
        {
            // This cap counts characters while typing; the caller's limits are weighed separately
            // on OK, so a text that fits the field can still be refused.
            field.characterLimit = FieldCharacterLimit;
            if (field.label != null) DialogText.SetPivotInPlace(field.label, pivot);
            field.defaultText = inputTips ?? "";
            field.value = inputVlaue ?? "";
            // The field is selected only when there is a preset to edit; with an empty or null
            // preset the selection is left alone and the hint text is what the field has to show.
            if (!string.IsNullOrEmpty(inputVlaue)) field.isSelected = true;
        }
        if (v.TitleLabel != null) v.TitleLabel.text = title ?? "";
        if (v.desLabel != null) v.desLabel.text = desContent ?? "";
        DialogText.SetButtonLabel(v.OKLabel, okLabelStr);
        if (v.OKButton != null) v.OKButton.transform.localPosition = OkPlace;
        // With time 10 the count-down takes over Cancel's label and gets the cancel click as its
        // callback; with 0 or less the label is simply set.
        if (time > 0) _cd = DialogText.StartCountDown(Timers, TimerName, v.CancelLabel, cancelLabelStr, time, OnClickCancelButton);
        else DialogText.SetButtonLabel(v.CancelLabel, cancelLabelStr);
        v.OKButton?.gameObject.SetActive(true);
        v.CancelButton?.gameObject.SetActive(true);
        v.DefaultButton?.gameObject.SetActive(false);
        v.defaultLabel?.gameObject.SetActive(false);
        _onOk = onHandler;
        _onCancel = cancelHandler;
    }

    public int GetLabelSpacingX(string text) => DialogText.GetLabelSpacingX(text);

    void OnClickOkButton()
    {
        // A missing view or field reads as an empty text and then goes through the same checks.
        string value = _view?.NameInput?.value ?? "";
        // With a minimum of 2 an empty text stops here with its own tip; with a minimum of 0 it
        // goes on to the length check below.
        if (value.Length == 0 && _minChar > 0)
        {
            Services.Tip(EmptyTip);
            return;
        }
        // A non-null result is the tip to show and means refusal; null lets the text through.
        if (AppStringHelper.ValidateStrLength(value, _minChar, _maxChar) is { } tip)
        {
            Services.Tip(tip);
            return;
        }
        // Text and handler are both in locals before the close, so the answer no longer depends on
        // the view or the field, and the handler may open the dialog again.
        var handler = _onOk;
        StopCountDown();
        ProxyWindowModule.closeInputWin();
        handler?.Invoke(value);
    }

    void OnClickCancelButton()
    {
        var handler = _onCancel;
        StopCountDown();
        ProxyWindowModule.closeInputWin();
        handler?.Invoke();
    }

    void OnClickCloseButton() => OnClickCancelButton();

    void StopCountDown()
    {
        // A null task means this opening started no count-down, so nothing under the name is
        // touched.
        if (_cd != null) DialogText.CancelOwnCountDown(Timers, TimerName, _cd);
        _cd = null;
    }
}
