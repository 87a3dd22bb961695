using System.Globalization;
using System.Text;
using Engine.UI;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The login queue dialog's elements ("QueueWindowPrefab").</summary>
public sealed class QueueWindowPrefab : BaseView
{
    public UILabel? ServerName;
    public UILabel? QueuePositionLbl;
    public UILabel? WaitTimeLbl;
    public UIButton? ChangeServerBtn;
    public UIButton? CloseBtn;
    public UILabel? ChangeServerBtnNameLbl;

    protected override void InitElementBinding()
    {
        ServerName = GameObjectExt.FindScript<UILabel>(gameObject, "Bg/ServerNameBg/ServerName");
        QueuePositionLbl = GameObjectExt.FindScript<UILabel>(gameObject, "Bg/QueuePositionLbl");
        WaitTimeLbl = GameObjectExt.FindScript<UILabel>(gameObject, "Bg/WaitTimeLbl");
        ChangeServerBtn = GameObjectExt.FindScript<UIButton>(gameObject, "Bg/ChangeServerBtn");
        CloseBtn = GameObjectExt.FindScript<UIButton>(gameObject, "CloseBtn");
        ChangeServerBtnNameLbl = GameObjectExt.FindScript<UILabel>(gameObject, "Bg/ChangeServerBtn/ChangeServerBtnNameLbl");
    }
}

/// <summary>
/// The login queue dialog: the server's name, the player's place in its queue and the expected waiting time, as the
/// caller hands them (the dialog counts nothing down while waiting). When the turn comes, <see cref="SetCloseTime"/>
/// makes it the enter-the-game prompt with a count-down; entering runs the caller's action, every other way out
/// (the close button, the change-server button while waiting, the prompt running out) goes back to the login screen.
/// </summary>
public sealed class QueueWindowPrefabController : DialogController<QueueWindowPrefab>
{
    public const string TimerName = "CloseLoginQueueWindow";
    public const float CountDownStep = 0.1f;
    public const string PositionFormat = "队列位置:{0}";
    public const string WaitFormat = "预计等待时间:{0}";
    public const string PromptText = "请在倒计时结束前进入游戏";
    public const string EnterLabel = "进入游戏";
    public const string CountDownPrefix = "倒计时:";

    Action? _loginAction;

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.ChangeServerBtn?.onClick!, OnChangeServerBtnClick);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnCloseBtnClick);
    }

    protected override void OnDispose() => TimersOrNull?.CancelCd(TimerName);

    /// <summary>Shows the waiting state: the server, the place in the queue and the expected wait in seconds.</summary>
    public void UpdateData(string serverName, int queuePosition, int waitTime)
    {
        var v = _view!;
        if (v.ServerName != null) v.ServerName.text = serverName ?? "";
        if (v.QueuePositionLbl != null) v.QueuePositionLbl.text = string.Format(CultureInfo.InvariantCulture, PositionFormat, queuePosition);
        if (v.WaitTimeLbl != null) v.WaitTimeLbl.text = string.Format(CultureInfo.InvariantCulture, WaitFormat, DurationText(waitTime));
    }

    public void Open(string serverName, int queuePosition, int waitTime) => UpdateData(serverName, queuePosition, waitTime);

    /// <summary>Turns the dialog into the enter-the-game prompt for <paramref name="time"/> seconds; its button then
    /// runs <paramref name="finishCallBack"/>.</summary>
    public void SetCloseTime(float time, Action? finishCallBack)
    {
        var v = _view!;
        if (v.QueuePositionLbl != null) v.QueuePositionLbl.text = PromptText;
        if (v.ChangeServerBtnNameLbl != null) v.ChangeServerBtnNameLbl.text = EnterLabel;
        _loginAction = finishCallBack;
        if (v.ChangeServerBtn != null) EventDelegate.Set(v.ChangeServerBtn.onClick, Login);
        Timers.SetupCoolDown(TimerName, time, UpdateCloseTimeOfView, OnCloseBtnClick, CountDownStep, false);
    }

    /// <summary>A number of seconds as its day, hour, minute and second parts with their units, the zero parts left
    /// out but the seconds ("1小时2分5秒", "0秒"); a fraction of a second is dropped, and a negative duration reads as
    /// none.</summary>
    public static string DurationText(double seconds)
    {
        long s = double.IsNaN(seconds) || seconds <= 0 ? 0 : seconds >= long.MaxValue ? long.MaxValue : (long)seconds;
        long days = s / 86400, hours = s / 3600 % 24, minutes = s / 60 % 60;
        var sb = new StringBuilder();
        if (days != 0) sb.Append(days.ToString(CultureInfo.InvariantCulture)).Append('天');
        if (hours != 0) sb.Append(hours.ToString(CultureInfo.InvariantCulture)).Append("小时");
        if (minutes != 0) sb.Append(minutes.ToString(CultureInfo.InvariantCulture)).Append('分');
        return sb.Append((s % 60).ToString(CultureInfo.InvariantCulture)).Append('秒').ToString();
    }

    void UpdateCloseTimeOfView(float time)
    {
        if (BaseView.IsViewDestroy(_view) || _view!.WaitTimeLbl == null) return;
        _view.WaitTimeLbl.text = CountDownPrefix + DurationText(time);
    }

    /// <summary>The end of the prompt's count-down has nothing of its own to do: it leaves as the close button.</summary>
    void CloseTimeFinish() { }

    /// <summary>Enters the game: the caller's action, then the dialog closes; without an action nothing happens.</summary>
    void Login()
    {
        if (_loginAction == null) return;
        _loginAction();
        ProxyWindowModule.CloseQueueWindow();
    }

    void OnChangeServerBtnClick() => Leave();

    void OnCloseBtnClick() => Leave();

    /// <summary>Leaves the queue: back to the login screen, then the dialog closes.</summary>
    void Leave()
    {
        Timers.CancelCd(TimerName);
        Services.Relogin(true);
        ProxyWindowModule.CloseQueueWindow();
    }
}
