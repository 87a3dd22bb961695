using System.Globalization;
using Engine.Core;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.Logging;
using Framework.Game.UI;
using Framework.Launcher.Hashing;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.Account.Screens;

/// <summary>A view of an account screen: its widgets looked up by child path under the screen's object.</summary>
public abstract class SdkScreenView : BaseView
{
    /// <summary>The component of the child at the path ("" the screen's own object), or none.</summary>
    protected T? Get<T>(string path) where T : class =>
        path.Length == 0 ? gameObject?.GetComponent<T>() : GameObjectExt.FindScript<T>(gameObject, path);

    /// <summary>The child at the path, or none.</summary>
    protected GameObject? Child(string path) => GameObjectExt.FindCom(gameObject, path);
}

/// <summary>
/// The base of the account screens' controllers: the stack they are open on, the account model and the bridge, the
/// one click action of a button, and whether the screen has closed, so that a server reply that comes after it
/// closed does nothing.
/// </summary>
public abstract class SdkScreenController<T> : MonoViewController<T> where T : BaseView, new()
{
    protected static SdkModuleMgr Stack => SdkModuleMgr.Instance;
    protected static SdkAccountModel Model => SdkAccountModel.Instance;
    protected static SdkLoginMessage Bridge => SdkLoginMessage.Instance;

    /// <summary>True once this screen has closed (its view is gone).</summary>
    protected bool IsClosed => BaseView.IsViewDestroy(_view);

    /// <summary>Gives the button exactly this click action (any other is replaced).</summary>
    protected static void OnClick(UIButton? button, Action action)
    {
        if (button != null) EventDelegate.Set(button.onClick, action);
    }

    /// <summary>The text of an input field, the empty text without one.</summary>
    protected static string TextOf(UIInput? input) => input?.value ?? "";

    /// <summary>A password as it leaves the device: 32 lower-case hexadecimal digits of the MD5 digest of its UTF-8 text.</summary>
    protected static string Digest(string password) => MD5Hashing.HashString(password);

    /// <summary>Asks for a verification code for the number; when it is sent and this screen is still open, the
    /// confirmation screen of that template opens for the number with its cool-down. A failure shows its tip.</summary>
    protected void RequestCodeThenConfirm<TConfirm>(string phone, string confirmName) where TConfirm : Component, ISdkPhoneCodeScreen, new()
        => SdkService.RequestPhoneCode(phone, _ =>
        {
            if (IsClosed) return;
            SdkProxyModule.OpenModule<TConfirm>(confirmName)?.InitData(phone);
        });
}

/// <summary>A confirmation screen for a phone number that a verification code was sent to.</summary>
public interface ISdkPhoneCodeScreen
{
    /// <summary>Keeps the number and starts the code's cool-down.</summary>
    void InitData(string phone);
}

/// <summary>
/// A row of a drop-down list of names (the saved accounts, the last-entered names): the row itself commits its index,
/// its delete button deletes it; both callbacks are read when the click comes.
/// </summary>
public abstract class SdkListRowController<T> : MonolessViewController<T> where T : BaseView, new()
{
    public int _index;
    public Action<int>? _commitCallback, _deleteCallback;

    protected SdkListRowController(GameObject row) : base(row) { }

    protected abstract UIButton? RowButton { get; }
    protected abstract UIButton? DeleteButton { get; }

    public void InitItem(int index, Action<int>? commit, Action<int>? pDelete)
    {
        _index = index;
        _commitCallback = commit;
        _deleteCallback = pDelete;
    }

    protected override void RegisterEvent()
    {
        if (RowButton != null) EventDelegate.Set(RowButton.onClick, () => _commitCallback?.Invoke(_index));
        if (DeleteButton != null) EventDelegate.Set(DeleteButton.onClick, () => _deleteCallback?.Invoke(_index));
    }

    /// <summary>Makes <paramref name="count"/> rows of the row template under the grid's object, once: index 0 first,
    /// each made by <paramref name="make"/> and given its index and callbacks. A template that does not load makes
    /// none (logged).</summary>
    public static List<TRow> CreateRows<TRow>(GameObject? grid, string template, int count, Func<GameObject, TRow> make, Action<int> commit,
        Action<int> delete) where TRow : SdkListRowController<T>
    {
        var rows = new List<TRow>();
        if (count <= 0 || grid == null || !grid) return rows;
        if (ResourceManager.Load(template) is not GameObject prefab)
        {
            GameDebuger.LogError("the row template " + template + " did not load; the list stays empty");
            return rows;
        }
        prefab.SetActive(true);
        for (int i = 0; i < count; i++)
        {
            var go = GameObjectExt.AddChild(grid, prefab)!;
            go.name = prefab.name + i.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            var row = make(go);
            row.InitItem(i, commit, delete);
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>
/// The view of a confirmation screen that a verification code was sent for: the code, the new password twice, the
/// confirm and resend buttons (the resend button's label shows the cool-down) and the back button. Each screen names
/// its confirm button, resend button and first password field its own way.
/// </summary>
public abstract class SdkCodeConfirmView : SdkScreenView
{
    public UIInput? CodeInput, PasswordInput2;
    public UIButton? BackBtn;
    public UILabel? SendCodeLbl;

    /// <summary>The confirm button, the resend button and the first password field, under this screen's names.</summary>
    public UIButton? ConfirmButton { get; private set; }
    public UIButton? ResendButton { get; private set; }
    public UIInput? FirstPassword { get; private set; }

    /// <summary>The child paths of the confirm button, the resend button and the first password field.</summary>
    protected abstract (string confirm, string resend, string password1) Paths { get; }

    protected override void InitElementBinding()
    {
        var (confirm, resend, password1) = Paths;
        CodeInput = Get<UIInput>("CodeInput");
        FirstPassword = Get<UIInput>(password1);
        PasswordInput2 = Get<UIInput>("PasswordInput2");
        ConfirmButton = Get<UIButton>(confirm);
        ResendButton = Get<UIButton>(resend);
        BackBtn = Get<UIButton>("BackBtn");
        SendCodeLbl = Get<UILabel>(resend + "/Label");
    }
}

/// <summary>
/// The base of the confirmation screens: the code's cool-down, the checks of the code and the new password, and the
/// buttons. While the named count-down of the screens' timers runs (100 seconds of unscaled time in steps of 0.1 s)
/// the resend button is off, its collider and its look, and its label shows the whole seconds left, rounded up; at the
/// end the label asks to resend and the button is back. Closing the screen cancels the count-down.
/// </summary>
public abstract class SdkCodeScreenController<T> : SdkScreenController<T> where T : SdkCodeConfirmView, new()
{
    public const string ResendText = "重发验证码";
    public const float StepSeconds = 0.1f;

    /// <summary>The count-down's name among the timers.</summary>
    public abstract string CodeLimitName { get; }

    /// <summary>The screen's template path (its back button closes it).</summary>
    protected abstract string ScreenName { get; }

    static CSTimer? Timers => Stack.Timers;

    protected override void RegisterEvent()
    {
        OnClick(_view!.ConfirmButton, OnConfirm);
        OnClick(_view.ResendButton, OnReSendCode);
        OnClick(_view.BackBtn, () => SdkProxyModule.CloseModuleSlow(ScreenName));
    }

    /// <summary>Starts the count-down, or starts it again from 100 seconds.</summary>
    public void StartCodeLimit()
    {
        SwitchResend(false);
        OnLimitUpdate(SdkAccountModel.CODE_LIMIT_SEC);
        Timers?.SetupCoolDown(CodeLimitName, SdkAccountModel.CODE_LIMIT_SEC, OnLimitUpdate, OnLimitFinish, StepSeconds, false);
    }

    /// <summary>The label shows the seconds left, rounded up, never below 0.</summary>
    public void OnLimitUpdate(float remainSec)
    {
        if (_view?.SendCodeLbl is { } label) label.text = string.Format(CultureInfo.InvariantCulture, "{0}秒", (int)Math.Ceiling(Math.Max(0f, remainSec)));
    }

    public void OnLimitFinish()
    {
        if (_view?.SendCodeLbl is { } label) label.text = ResendText;
        SwitchResend(true);
    }

    protected override void OnDispose() => Timers?.CancelCd(CodeLimitName);

    void SwitchResend(bool on)
    {
        if (_view?.ResendButton is not { } button) return;
        if (button.gameObject.GetComponent<BoxCollider>() is { } box) box.enabled = on;
        button.SetState(on ? UIButton.State.Normal : UIButton.State.Disabled, true);
    }

    /// <summary>The confirm button: the code first, then the two passwords (the first failure shows its tip and sends
    /// nothing); then the request with the code and the first password's digest.</summary>
    public void OnConfirm()
    {
        if (!MayConfirm()) return;
        string code = TextOf(_view?.CodeInput), password1 = TextOf(_view?.FirstPassword), password2 = TextOf(_view?.PasswordInput2);
        if (!SdkAccountModel.CheckVerifyCode(code) || !SdkAccountModel.CheckPassword(password1, password2)) return;
        Confirm(code, Digest(password1));
    }

    /// <summary>What must hold before the fields are looked at (nothing, unless a screen says).</summary>
    protected virtual bool MayConfirm() => true;

    /// <summary>Sends the screen's request with the code and the new password's digest.</summary>
    protected abstract void Confirm(string code, string passwordDigest);

    /// <summary>The resend button.</summary>
    public abstract void OnReSendCode();

    /// <summary>Asks for a new code for the number; when it is sent and this screen is still open, the cool-down
    /// starts again.</summary>
    protected void ResendCode(string phone) => SdkService.RequestPhoneCode(phone, _ =>
    {
        if (IsClosed) return;
        StartCodeLimit();
        GameDebuger.Log("重发验证码成功");
    });
}

/// <summary>A confirmation screen that keeps the phone number the code went to, and sends a new code to it.</summary>
public abstract class SdkPhoneCodeScreenController<T> : SdkCodeScreenController<T>, ISdkPhoneCodeScreen where T : SdkCodeConfirmView, new()
{
    public string _phone = "";

    /// <summary>The number the code went to.</summary>
    public string Phone { get => _phone; set => _phone = value ?? ""; }

    public void InitData(string phone)
    {
        Phone = phone;
        StartCodeLimit();
    }

    public override void OnReSendCode() => ResendCode(_phone);
}
