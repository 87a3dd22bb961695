using System.Globalization;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.Logging;

namespace Framework.Launcher.UI;

/// <summary>Marks a UI element for the scripts' player guide; a guide id of 0 is an authoring fault, logged at start.</summary>
public sealed class BindGuideObject : MonoBehaviour
{
    public int guideId;

    protected override void Start()
    {
        if (guideId == 0) GameDebug.LogError("未定义引导ID");
    }

    public int GetGuideId() => guideId;
}

/// <summary>Caption spacing shared by the button adjusters: spaces removed, the text set only when it changes.</summary>
static class Captions
{
    /// <summary>Removes every space of the label's text; answers the new length.</summary>
    public static int StripSpaces(UILabel label)
    {
        var text = label.text ?? "";
        if (text.Contains(' ')) label.text = text = text.Replace(" ", "", StringComparison.Ordinal);
        return text.Length;
    }
}

/// <summary>Spreads a two-character button caption over the button: character spacing equal to the font size.</summary>
public sealed class ButtonLabelSpacingAdjust : MonoBehaviour
{
    public UILabel? _label;
    public int _lastLen, _newLen;
    public bool autoAdjust;

    protected override void Awake()
    {
        _label = GetComponentInChildren<UILabel>(true);
        if (_label == null) enabled = false;
    }

    protected override void Start() => ReAdjust();

    public void ReAdjust()
    {
        if (_label == null) return;
        _newLen = Captions.StripSpaces(_label);
        Spacing();
    }

    void Spacing()
    {
        if (_label == null || _newLen == _lastLen) return;
        _lastLen = _newLen;
        _label.spacingX = _newLen == 2 ? _label.fontSize : 0;
    }

    protected override void Update()
    {
        if (autoAdjust) ReAdjust();
        else Spacing();
    }
}

/// <summary>Spreads a two-character vertical tab caption down the tab: line spacing equal to the font size.</summary>
public sealed class VTabLabelSpacingAdjust : MonoBehaviour
{
    public UILabel? _label;
    public int _lastLen;
    public bool autoAdjust;

    protected override void Awake()
    {
        _label = GetComponentInChildren<UILabel>(true);
        if (_label == null) enabled = false;
    }

    protected override void Start()
    {
        ReAdjust();
        RefreshLblStyle();
    }

    public void ReAdjust()
    {
        if (_label != null) Captions.StripSpaces(_label);
    }

    public void RefreshLblStyle()
    {
        if (_label == null) return;
        int len = (_label.text ?? "").Length;
        if (len == _lastLen) return;
        _lastLen = len;
        var p = _label.transform.localPosition;
        _label.spacingY = len == 2 ? _label.fontSize : 0;
        _label.transform.localPosition = new System.Numerics.Vector3(p.X, len == 2 ? -10 : -2, p.Z);
    }

    protected override void Update()
    {
        if (autoAdjust) ReAdjust();
        RefreshLblStyle();
    }
}

/// <summary>A button with a name, a price and a currency icon; short names are spread over the button.</summary>
public sealed class CostButton : MonoBehaviour
{
    public UILabel? _nameLabel, _costLabel;
    public UISprite? _costIconSprite;
    public int _lastLen, _newLen;
    public bool autoAdjust;

    protected override void Awake()
    {
        _nameLabel = transform.Find("NameLabel")?.gameObject.GetComponent<UILabel>();
        _costLabel = transform.Find("CostLabel")?.gameObject.GetComponent<UILabel>();
        _costIconSprite = transform.Find("CostIconSprite")?.gameObject.GetComponent<UISprite>();
        if (_nameLabel == null) enabled = false;
    }

    protected override void Start() => ReAdjust();

    public string NameStr
    {
        get => _nameLabel?.text ?? "";
        set
        {
            if (_nameLabel == null) return;
            _nameLabel.text = value;
            ReAdjust();
        }
    }

    /// <summary>The cost text as a decimal number; a text that is not one is an error to the caller.</summary>
    public int Cost
    {
        get
        {
            var text = CostStr;
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
                ? v : throw new FormatException($"the cost text '{text}' is not a number");
        }
        set => CostStr = value.ToString(CultureInfo.InvariantCulture);
    }

    public string CostStr
    {
        get => _costLabel?.text ?? "";
        set { if (_costLabel != null) _costLabel.text = value; }
    }

    public string CostIconSprite
    {
        get => _costIconSprite?.spriteName ?? "";
        set { if (_costIconSprite != null && _costIconSprite.spriteName != value) _costIconSprite.spriteName = value; }
    }

    public void ReAdjust()
    {
        if (_nameLabel == null) return;
        _newLen = Captions.StripSpaces(_nameLabel);
        Spacing();
    }

    void Spacing()
    {
        if (_nameLabel == null || _newLen == _lastLen) return;
        _lastLen = _newLen;
        _nameLabel.spacingX = _newLen switch { 2 => 20, 3 => 8, _ => 2 };
    }

    protected override void Update()
    {
        if (autoAdjust) ReAdjust();
        else Spacing();
    }
}

/// <summary>An on/off switch drawn as a slider whose thumb sits on the right when on, on the left when off.</summary>
public sealed class SliderToggle : MonoBehaviour
{
    public Action<bool>? OnSliderToggleClick;
    public UISprite? _mSprite;
    public UISlider? _slider;
    public UISprite? _thumbSprite;
    public UIAnchor? _thumbAnchor;

    public UISprite? sprite => _mSprite;

    protected override void Awake()
    {
        if (GetComponent<UIButton>() is { } button) EventDelegate.Set(button.onClick, OnClickSliderToggle);
        _mSprite = GetComponent<UISprite>();
        _slider = transform.Find("Slider")?.gameObject.GetComponent<UISlider>();
        var thumb = transform.Find("Thumb")?.gameObject;
        _thumbSprite = thumb?.GetComponent<UISprite>();
        _thumbAnchor = thumb?.GetComponent<UIAnchor>();
    }

    public void SetState(bool isOpen)
    {
        if (_slider != null) _slider.value = isOpen ? 1 : 0;
        if (_thumbAnchor == null) return;
        _thumbAnchor.side = isOpen ? UIAnchor.Side.Right : UIAnchor.Side.Left;
        _thumbAnchor.enabled = true;
    }

    public bool GetState() => _slider != null && _slider.value == 1;

    public void OnClickSliderToggle()
    {
        bool state = _slider == null || _slider.value == 0;
        SetState(state);
        Debug.Log("SliderToggle: " + (state ? "on" : "off"));
        OnSliderToggleClick?.Invoke(state);
    }

    protected override void OnDestroy() => OnSliderToggleClick = null;
}

/// <summary>Click handlers of toolkit buttons.</summary>
public static class UIButtonExtension
{
    /// <summary>Makes the callback the button's only click handler.</summary>
    public static void SetClickHandler(this UIButton? btn, Action? callback)
    {
        if (btn != null && callback != null) EventDelegate.Set(btn.onClick, callback);
    }

    public static void RemoveClickHandler(this UIButton? btn, Action? callback)
    {
        if (btn != null && callback != null) EventDelegate.Remove(btn.onClick, callback);
    }
}

/// <summary>Filling toolkit grids whose cells already exist.</summary>
public static class UIWidgetContainerExtension
{
    /// <summary>Shows the first <paramref name="dataLength"/> cells, each updated with its index, hides the rest, and
    /// repositions the grid.</summary>
    public static void UpdateCellsWithFixGO(this UIGrid? grid, int dataLength, Action<GameObject, int>? updateCell)
    {
        if (grid == null) return;
        var t = grid.transform;
        int n = t.childCount;
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i).gameObject;
            bool shown = i < dataLength;
            child.SetActive(shown);
            if (shown) updateCell?.Invoke(child, i);
        }
        grid.Reposition();
    }
}
