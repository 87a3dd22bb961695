/*
 * Runs a draggable icon and the bar it unfolds. InitElementBinding looks up the parts, InitView
 * turns the screen size into edges and two icon positions, and RegisterEvent hooks up the
 * handlers; Open needs those positions, places the icon and starts a timer. Docking and hiding
 * happen in the timer's PostionCheck, so the drag handlers just leave flags for it. Taps go
 * through SetExpand, which chains MoveToPoint and ExpandBarToScale by their finish callbacks.
 * PostionCheck and the tap handlers stand back while a tween or drag is under way.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Game.UI;
using Framework.Launcher.Timing;

namespace Framework.Game.Account;

/// <summary>The floating toolbar: a bar with the account and back buttons, and the icon that is dragged and
/// tapped.</summary>
public sealed class SdkToolbar : BaseView
{
    public GameObject? BarGo;
    public UIButton? AccountBtn, BackBtn;
    public UIDragObject? IconDragObject;
    public UIEventTrigger? IconTrigger;
    public UISprite? IconSprite;
    /// <summary>A forum button the toolbar declares but does not bind.</summary>
    public UIButton? BBSBtn_UIButton;

    protected override void InitElementBinding()
    {
        var t = transform!;
        BarGo = t.Find("Bar")?.gameObject;
        AccountBtn = t.Find("Bar/AccountBtn")?.gameObject.GetComponent<UIButton>();
        BackBtn = t.Find("Bar/BackBtn")?.gameObject.GetComponent<UIButton>();
        var icon = t.Find("IconBtn")?.gameObject;
        IconDragObject = icon?.GetComponent<UIDragObject>();
        IconTrigger = icon?.GetComponent<UIEventTrigger>();
        IconSprite = icon?.GetComponent<UISprite>();
    }
}

/// <summary>
/// The toolbar's behaviour: the icon docks at the nearer left or right edge when a drag ends, slides half off the
/// screen at half alpha after <see cref="CHECKHIDE_TICK"/> ticks of rest, and a tap expands the bar (move, then
/// scale) or folds it. Handlers are ignored while an animation runs or the icon is dragged.
/// </summary>
public sealed class SdkToolbarController : MonoViewController<SdkToolbar>
{
    public const int CHECKHIDE_TICK = 40;
    public const string TimerName = "sdktoolbarcheck";
    public const float AnimationSeconds = 0.5f;

    /// <summary>
    /// The folded icon's resting place, rewritten at each docking, and the place it moves to before
    /// the bar opens, set once in InitView.
    /// </summary>
    public Vector3 dependBarPos, expendBarPos;
    public int _leftX, _rightX, _topY, _bottomY;
    public int _iconHalfWidth, _iconHalfHeight;
    public bool _checkDrag;
    /// <summary>
    /// Ticks left before the icon hides; -1 means no countdown is running.
    /// </summary>
    public int _checkHideSec = -1;
    public bool _isExpand, _isExpandAni, _isMovingAni, _isDraging;

    protected override void InitView()
    {
        // Scales screen pixels to UI units, with the origin at the screen's centre. With k = 1, a
        // 1280x720 screen and an 80x80 icon, the edges are ±640 and ±360, the folded position is
        // (-600, 310) and the expanded one (-460, 310).
        float k = UIRoot.GetPixelSizeAdjustment(gameObject);
        int w = (int)(k * Screen.width), h = (int)(k * Screen.height);
        _rightX = w / 2;
        _leftX = -w / 2;
        _topY = h / 2;
        _bottomY = -h / 2;
        _iconHalfWidth = (_view!.IconSprite?.width ?? 0) / 2;
        _iconHalfHeight = (_view.IconSprite?.height ?? 0) / 2;
        expendBarPos = new Vector3(_leftX + _iconHalfWidth + 140, _topY - _iconHalfHeight - 10, 0);
        dependBarPos = new Vector3(_leftX + _iconHalfWidth, _topY - _iconHalfHeight - 10, 0);
    }

    protected override void RegisterEvent()
    {
        if (_view!.AccountBtn is { } account) EventDelegate.Add(account.onClick, OnAccount);
        if (_view.BackBtn is { } back) EventDelegate.Add(back.onClick, OnBack);
        if (_view.IconTrigger is { } trigger)
        {
            EventDelegate.Add(trigger.onClick, OnClickIcon);
            EventDelegate.Add(trigger.onDragStart, OnIconDragStart);
            EventDelegate.Add(trigger.onDragEnd, OnIconDragEnd);
        }
    }

    protected override void OnDispose() => StopPositionCheckTimer();

    public void Open()
    {
        transform.localPosition = dependBarPos;
        _checkHideSec = CHECKHIDE_TICK;
        StartPositionCheckTimer();
    }

    /// <summary>The timers the position check runs on: the account screens' (the launcher layer's).</summary>
    static CSTimer? Timers => SdkModuleMgr.Instance.Timers;

    public void StartPositionCheckTimer() => Timers?.SetupTimer(TimerName, PostionCheck, 0.1f);

    public void StopPositionCheckTimer()
    {
        if (Timers is { } timers) timers.CancelTimer(TimerName);
    }

    public bool IsAnimation() => _isExpandAni || _isMovingAni || _isDraging;
    public bool CheckCanAction() => !IsAnimation();

    public void SetExpand(bool bExpand, Action? onFinish)
    {
        // Already in the wanted state: the callback still runs, at once, so a caller waiting on it
        // is not left hanging.
        if (_isExpand == bExpand)
        {
            onFinish?.Invoke();
            return;
        }
        _isExpand = bExpand;
        if (bExpand)
        {
            // Dragging stays off until UnExpandOver, so a drag cannot pull the icon away from the
            // open bar.
            if (_view!.IconDragObject is { } drag) drag.enabled = false;
            MoveToPoint(expendBarPos, () => ExpandBarToScale(Vector3.One, () => onFinish?.Invoke()));
        }
        else
        {
            // Folding runs in reverse order: the bar shrinks to zero width, then the icon moves
            // back. onFinish runs as that move starts, so IsAnimation is still true at that point.
            ExpandBarToScale(new Vector3(0, 1, 1), () =>
            {
                UnExpandOver();
                onFinish?.Invoke();
            });
        }
    }

    public void MoveToPoint(Vector3 pos, Action? onFinish)
    {
        _isMovingAni = true;
        // Half alpha applies when the target centre is on or beyond a side edge; a docked icon
        // sits half its width inside and stays opaque.
        SetIconAlpha(pos.X <= _leftX || pos.X >= _rightX ? 0.5f : 1f);
        var tw = TweenPosition.Begin(gameObject, AnimationSeconds, pos);
        tw.method = UITweener.Method.Linear;
        // Begin can return the tweener already on the object, whose earlier callbacks would
        // otherwise run again.
        tw.onFinished.Clear();
        tw.onFinished.Add(() =>
        {
            _isMovingAni = false;
            onFinish?.Invoke();
        });
    }

    public void ExpandBarToScale(Vector3 scale, Action? onFinish)
    {
        _isExpandAni = true;
        // Without a bar there is nothing to tween, so the flag is dropped and the chain continues
        // at once.
        if (_view!.BarGo is not { } bar)
        {
            _isExpandAni = false;
            onFinish?.Invoke();
            return;
        }
        var tw = TweenScale.Begin(bar, AnimationSeconds, scale);
        tw.method = UITweener.Method.Linear;
        tw.onFinished.Clear();
        tw.onFinished.Add(() =>
        {
            _isExpandAni = false;
            onFinish?.Invoke();
        });
    }

    /// <summary>
    /// The countdown restarts on arrival, not at departure, so the travel time does not count as
    /// rest.
    /// </summary>
    public void MoveToDepend() => MoveToPoint(dependBarPos, () => _checkHideSec = CHECKHIDE_TICK);

    public void UnExpandOver()
    {
        if (_view!.IconDragObject is { } drag) drag.enabled = true;
        MoveToDepend();
    }

    public void ExpandOver() { }

    public void OnClickIcon()
    {
        if (IsAnimation()) return;
        if (_isExpand)
        {
            SdkProxyModule.ClearModule();
            SetExpand(false, null);
        }
        else SetExpand(true, null);
    }

    public void OnAccount()
    {
        if (IsAnimation()) return;
        if (SdkModuleMgr.Instance.IsModuleOpen(SdkProxyModule.GameCenterView)) SdkProxyModule.ClearModule();
        else SdkProxyModule.OpenGameCenter();
    }

    public void OnBack()
    {
        if (IsAnimation()) return;
        SdkProxyModule.ClearModule();
        SetExpand(false, null);
    }

    public void OnIconDragStart()
    {
        // The icon may be picked up while half hidden, so it turns opaque again.
        SetIconAlpha(1f);
        _isDraging = true;
    }

    public void OnIconDragEnd()
    {
        _isDraging = false;
        // The next PostionCheck that is not held back does the docking and clears this flag.
        _checkDrag = true;
    }

    public void OpenBBS() => SdkProxyModule.OpenBBS();

    /// <summary>The tick of the position check: docks after a drag, and half-hides after a rest.</summary>
    public void PostionCheck()
    {
        if (!gameObject.activeInHierarchy || _isExpand || IsAnimation()) return;
        if (_checkDrag)
        {
            // Leftover drag momentum would otherwise work against the docking tween.
            _view!.IconDragObject?.CancelMovement();
            var p = transform.localPosition;
            // The sign of x picks the side, 0 going left: with edges at ±640 and a half width of
            // 40, x = 25 docks at 600 and x = -25 at -600. The height is kept, limited so the icon
            // stays between top and bottom.
            float x = p.X > 0 ? _rightX - _iconHalfWidth : _leftX + _iconHalfWidth;
            float y = Math.Max(p.Y, _bottomY + _iconHalfHeight);
            y = Math.Min(y, _topY - _iconHalfHeight);
            dependBarPos = new Vector3(x, y, p.Z);
            MoveToDepend();
            _checkDrag = false;
            return;
        }
        if (_checkHideSec < 0) return;
        if (_checkHideSec == 0)
        {
            var p = transform.localPosition;
            // Puts the icon's centre on the edge, -600 becoming -640; one already at or past the
            // edge keeps its x.
            float x = p.X <= 0 ? (p.X > _leftX ? _leftX : p.X) : (p.X < _rightX ? _rightX : p.X);
            MoveToPoint(new Vector3(x, p.Y, p.Z), null);
        }
        // Also runs after the hiding move, taking 0 to -1, so the icon hides once and stays there
        // until MoveToDepend or Open sets a new countdown.
        _checkHideSec--;
    }

    void SetIconAlpha(float alpha)
    {
        if (_view?.IconSprite is { } icon) icon.alpha = alpha;
    }
}
