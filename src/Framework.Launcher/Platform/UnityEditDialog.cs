using System.Globalization;
using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;

namespace Framework.Launcher.Platform;

/// <summary>
/// The style of the native edit box: each property is kept here and, when set, written at once into the Java object
/// of class "com.tarnwise.k4.input.UnityEditTextStyle" that this record owns (properties never set leave the Java
/// object's own values). Off Android there is no Java object and nothing is written.
/// </summary>
public sealed class UnityEditTextStyle
{
    public const string JavaClass = "com.tarnwise.k4.input.UnityEditTextStyle";

    int mLeft, mTop, mWidth, mHeight, mMaxLength;
    float mTextSize;
    Color mTextColor;
    TextAlign mAlignment;
    UIInput.KeyboardType mInputMode;
    UIInput.InputType mInputFlag;
    UIInput.OnReturnKey mInputReturn;

    public UnityEditTextStyle()
    {
        if (Application.platform != RuntimePlatform.Android) return;
        try { JavaObject = new AndroidJavaObject(JavaClass); }
        catch (AndroidJavaException e) { GameDebug.LogException(e); }
    }

    /// <summary>The Java object the values are written to (none off Android or when the class is missing).</summary>
    public AndroidJavaObject? JavaObject { get; }

    void Write<T>(string field, T value)
    {
        if (JavaObject == null) return;
        try { JavaObject.Set(field, value); }
        catch (AndroidJavaException e) { GameDebug.LogException(e); }
    }

    public int left { get => mLeft; set { mLeft = value; Write("left", value); } }
    public int top { get => mTop; set { mTop = value; Write("top", value); } }
    public int width { get => mWidth; set { mWidth = value; Write("width", value); } }
    public int height { get => mHeight; set { mHeight = value; Write("height", value); } }
    public int maxLength { get => mMaxLength; set { mMaxLength = value; Write("maxLength", value); } }
    public float textSize { get => mTextSize; set { mTextSize = value; Write("textSize", value); } }

    /// <summary>The text colour: each channel times 255, truncated, into "textColorA", "textColorR", "textColorG" and
    /// "textColorB", in that order.</summary>
    public Color textColor
    {
        get => mTextColor;
        set
        {
            mTextColor = value;
            Write("textColorA", (int)(value.a * 255));
            Write("textColorR", (int)(value.r * 255));
            Write("textColorG", (int)(value.g * 255));
            Write("textColorB", (int)(value.b * 255));
        }
    }

    /// <summary>The alignment as an Android gravity: left 19, right 21, anything else 17 (centred).</summary>
    public TextAlign alignment { get => mAlignment; set { mAlignment = value; Write("alignment", Gravity(value)); } }

    /// <summary>The keyboard as the Java side numbers it.</summary>
    public UIInput.KeyboardType inputMode { get => mInputMode; set { mInputMode = value; Write("inputMode", InputMode(value)); } }

    /// <summary>1 for a password, else 0.</summary>
    public UIInput.InputType inputFlag { get => mInputFlag; set { mInputFlag = value; Write("inputFlag", value == UIInput.InputType.Password ? 1 : 0); } }

    /// <summary>1 when Return submits, else 0.</summary>
    public UIInput.OnReturnKey inputReturn { get => mInputReturn; set { mInputReturn = value; Write("inputReturn", value == UIInput.OnReturnKey.Submit ? 1 : 0); } }

    public static int Gravity(TextAlign a) => a switch { TextAlign.Left => 19, TextAlign.Right => 21, _ => 17 };

    public static int InputMode(UIInput.KeyboardType k) => k switch
    {
        UIInput.KeyboardType.NumbersAndPunctuation => 2,
        UIInput.KeyboardType.URL => 4,
        UIInput.KeyboardType.NumberPad => 2,
        UIInput.KeyboardType.PhonePad => 3,
        UIInput.KeyboardType.NamePhonePad => 0,
        UIInput.KeyboardType.EmailAddress => 1,
        _ => 0,
    };
}

/// <summary>
/// The native edit box of the Android build: asks the Java side to show, fill and hide it, keeps the state of the
/// round trip and hands the box's events (native messages to "PlatformAPI") to the handlers of the field being
/// edited. Every event is taken in every state; off Android the Java calls do nothing, so a field stays "show
/// requested" until it is hidden, released or reported hidden. The members answer the run's <see cref="Dialog"/>.
/// </summary>
public static class UnityEditDialog
{
    public enum State { WaitShow = 0, Show = 1, WaitHide = 2, Hide = 3 }

    /// <summary>The dialog of a run: its state, its handlers and its operations, over the run's device bridge; the
    /// run's composition makes it.</summary>
    public sealed class Dialog(AndroidAPI.State android)
    {
        public State currentState = State.Hide;
        public UIInput? currentInput;
        public Action? onInputCover, onInputReturn, onInputFinish;
        public Action<string>? onInputTextChanged;
        public Func<string, string>? onInputValidate;

        /// <summary>Asks for the box over <paramref name="inputControl"/> with its text and a style (required).</summary>
        public void Show(UIInput? inputControl, string text, UnityEditTextStyle style)
        {
            ArgumentNullException.ThrowIfNull(style);
            currentInput = inputControl;
            android.ShowEditDialog(text ?? "", style);
            currentState = State.WaitShow;
        }

        public void Hide()
        {
            android.HideEditDialog();
            currentState = State.WaitHide;
        }

        /// <summary>Asks the Java side to hide the box without a state change (a field that lost its selection).</summary>
        public void HideBox() => android.HideEditDialog();

        public void SetText(string text) => android.SetEditText(text ?? "");

        /// <summary>Whether the box is being shown for that field (a destroyed field is none).</summary>
        public bool IsProcessing(UIInput? inputControl)
        {
            var current = currentInput != null && currentInput ? currentInput : null;
            var asked = inputControl != null && inputControl ? inputControl : null;
            return ReferenceEquals(current, asked) && currentState is State.WaitShow or State.Show;
        }

        public string InputValidate(string str) => onInputValidate is { } v ? v(str) : str;

        public void Release()
        {
            Hide();
            currentState = State.Hide;
            ClearHandlers();
        }

        public void ClearHandlers()
        {
            onInputCover = null;
            onInputTextChanged = null;
            onInputReturn = null;
            onInputFinish = null;
            onInputValidate = null;
        }

        public void OnDialogShow()
        {
            currentState = State.Show;
            onInputCover?.Invoke();
        }

        public void OnDialogHide()
        {
            currentState = State.Hide;
            onInputFinish?.Invoke();
        }

        /// <summary>The box's whole text after a change (a password included: it is never logged).</summary>
        public void OnInputTextChanged(string? text)
        {
            if (text != null) onInputTextChanged?.Invoke(text);
        }

        public void OnInputReturn() => onInputReturn?.Invoke();

        /// <summary>The soft keyboard's height: logged, nothing else.</summary>
        public void OnSoftInputHeight(string? height)
        {
            _ = int.TryParse(height, NumberStyles.Integer, CultureInfo.InvariantCulture, out int h);
            GameDebug.Log("OnSoftInputHeight  " + h.ToString(CultureInfo.InvariantCulture));
        }
    }

    static Dialog S => HostServices.Current.Get<Dialog>();

    public static State currentState { get => S.currentState; set => S.currentState = value; }
    public static UIInput? currentInput { get => S.currentInput; set => S.currentInput = value; }
    public static Action? onInputCover { get => S.onInputCover; set => S.onInputCover = value; }
    public static Action<string>? onInputTextChanged { get => S.onInputTextChanged; set => S.onInputTextChanged = value; }
    public static Action? onInputReturn { get => S.onInputReturn; set => S.onInputReturn = value; }
    public static Action? onInputFinish { get => S.onInputFinish; set => S.onInputFinish = value; }
    public static Func<string, string>? onInputValidate { get => S.onInputValidate; set => S.onInputValidate = value; }

    public static void Show(UIInput? inputControl, string text, UnityEditTextStyle style) => S.Show(inputControl, text, style);
    public static void Hide() => S.Hide();
    public static void SetText(string text) => S.SetText(text);
    public static bool IsProcessing(UIInput? inputControl) => S.IsProcessing(inputControl);
    public static string InputValidate(string str) => S.InputValidate(str);
    public static void Release() => S.Release();
    public static void ClearHandlers() => S.ClearHandlers();

    /// <summary>A step the scripts may call; it does nothing.</summary>
    public static void Update() { }

    // The native box's reports (the "PlatformAPI" receiver hands them to the run's dialog; the scripts may call them).
    public static void OnDialogShow() => S.OnDialogShow();
    public static void OnDialogHide() => S.OnDialogHide();
    public static void OnInputTextChanged(string? text) => S.OnInputTextChanged(text);
    public static void OnInputReturn() => S.OnInputReturn();
    public static void OnSoftInputHeight(string? height) => S.OnSoftInputHeight(height);
}
