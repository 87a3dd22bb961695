using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A native edit box that input fields are edited in (a phone's text overlay), installed by the platform layer on
/// the UI (<see cref="UISystem.NativeEditBox"/>). While it edits a field, the field takes its text from the box.
/// </summary>
public interface INativeEditBox
{
    /// <summary>Whether the box is editing the field (its show was asked for or reported, and no hide yet).</summary>
    bool IsProcessing(UIInput field);
    /// <summary>Opens the box for a field selected in the last frame; false leaves the field to the keyboard.</summary>
    bool Open(UIInput field);
    /// <summary>Hides the box for a field that lost its selection while the box edited it.</summary>
    void Hide(UIInput field);
}

/// <summary>
/// A text input field: it shows its value in its label (the hint text in the hint colour while empty and not
/// selected), takes typed characters while selected, and checks each one against the validation and the
/// character limit. Return submits; the change handlers run after every change of the value. Where the UI has a
/// native edit box, the first frame after the field is selected opens it: the box's text then comes back through
/// <see cref="OnInputTextChanged"/>, its return key through <see cref="OnInputReturn"/> and its closing through
/// <see cref="OnInputFinish"/>, and the caret stays at the end of the text while it edits.
/// </summary>
public sealed class UIInput : MonoBehaviour, IUIEventReceiver
{
    public enum Validation { None, Integer, Float, Alphanumeric, Username, Name, Filename }
    public enum InputType { Standard, AutoCorrect, Password }
    public enum KeyboardType { Default, ASCIICapable, NumbersAndPunctuation, URL, NumberPad, PhonePad, NamePhonePad, EmailAddress }
    public enum OnReturnKey { Default, Submit, NewLine }

    /// <summary>Checks one typed character: the text so far, the insertion index and the character; answers the character to insert or 0 to refuse it.</summary>
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    public UILabel? label;
    public Validation validation = Validation.None;
    public InputType inputType = InputType.Standard;
    public KeyboardType keyboardType = KeyboardType.Default;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public int characterLimit;
    public string defaultText = "";
    public Color activeTextColor = Color.white;
    public Color defaultColor = new(0.6f, 0.6f, 0.6f);
    public Color caretColor = new(1, 1, 1, 0.8f);
    public Color selectionColor = new(1, 0.87f, 0.55f, 0.5f);
    public OnValidate? onValidate;
    public List<Action> onSubmit = new(), onChange = new();
    /// <summary>Called with true when the field gains the focus and false when it loses it.</summary>
    public List<Action<bool>> onFocusChange = new();
    public bool hideInput;

    string current = "";
    int caret, selStart;
    bool selected, openPending;
    int openAt;
    /// <summary>The text last received from or given to the native edit box; empty when it edits nothing.</summary>
    public string mCached = "";

    INativeEditBox? EditBox => UISystem.Current?.NativeEditBox;

    /// <summary>Whether the native edit box is editing this field now.</summary>
    public bool isEditedNatively => EditBox is { } box && box.IsProcessing(this);

    /// <summary>The text, without the hint.</summary>
    public string value
    {
        get => current;
        set => SetValue(value ?? "", notify: true);
    }

    public bool isSelected
    {
        get => selected;
        set
        {
            if (selected == value) return;
            if (value && UICamera.currentCamera is { } cam && cam.selectedObject != gameObject) { cam.selectedObject = gameObject; return; }
            if (!value && UICamera.currentCamera is { } c2 && c2.selectedObject == gameObject) { c2.selectedObject = null; return; }
            SetSelected(value);
        }
    }

    // While the native box edits the field the caret is its own: the properties read the text's length and writes
    // change nothing.
    public int cursorPosition
    {
        get => isEditedNatively ? current.Length : caret;
        set { if (!isEditedNatively) caret = selStart = Math.Clamp(value, 0, current.Length); }
    }
    public int selectionStart
    {
        get => isEditedNatively ? current.Length : Math.Min(caret, selStart);
        set { if (!isEditedNatively) selStart = Math.Clamp(value, 0, current.Length); }
    }
    public int selectionEnd
    {
        get => isEditedNatively ? current.Length : Math.Max(caret, selStart);
        set { if (!isEditedNatively) caret = Math.Clamp(value, 0, current.Length); }
    }
    public string selectedText => current.Substring(selectionStart, selectionEnd - selectionStart);

    protected internal override void Start() => UpdateLabel();

    void SetSelected(bool on)
    {
        // A field that loses the selection while the native box edits it hides the box.
        if (!on && selected && EditBox is { } box && box.IsProcessing(this)) box.Hide(this);
        selected = on;
        openPending = on;
        openAt = Time.frameCount + 1;
        if (on) caret = selStart = current.Length;
        UpdateLabel();
        foreach (var h in onFocusChange.ToArray())
        {
            try { h(on); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    void IUIEventReceiver.OnSelect(bool on) { if (on != selected) SetSelected(on); }

    /// <summary>The first frame after the selection, where a phone opens its keyboard: the native edit box opens
    /// (unless it already edits this field).</summary>
    protected internal override void Update()
    {
        if (!openPending || Time.frameCount < openAt) return;
        openPending = false;
        if (!selected || EditBox is not { } box || box.IsProcessing(this)) return;
        box.Open(this);
    }

    /// <summary>The native box's text after a change: a text other than the cached one becomes the value, validated,
    /// with the change handlers run once.</summary>
    public void OnInputTextChanged(string text)
    {
        if (text == null || text == mCached) return;
        SetValue(text, notify: true);
    }

    /// <summary>The native box's return key: the submit handlers run, and the object's other receivers hear the
    /// submit the event camera sends for the keyboard's Return (which the native box keeps from it).</summary>
    public void OnInputReturn()
    {
        Submit();
        foreach (var c in gameObject.Components.ToArray())
            if (c is IUIEventReceiver r && !ReferenceEquals(c, this) && !c.destroyed)
            {
                try { r.OnSubmit(); }
                catch (Exception e) { Debug.LogException(e, this); }
            }
    }

    /// <summary>The native box closed: the label is enabled again, the field gives up the selection and the cache
    /// empties.</summary>
    public void OnInputFinish()
    {
        if (label != null) label.enabled = true;
        isSelected = false;
        if (selected) SetSelected(false);
        mCached = "";
    }

    /// <summary>The whole-text validation: the text as it would become the value (each character checked, the
    /// limit kept).</summary>
    public string Validate(string text) => Validated(text ?? "");

    void IUIEventReceiver.OnKey(KeyCode key)
    {
        if (!selected) return;
        switch (key)
        {
            case KeyCode.Backspace:
                if (selectionStart != selectionEnd) DeleteSelection();
                else if (caret > 0) { int n = UnitsBefore(caret); Replace(caret - n, n, ""); caret = selStart = caret - n; }
                break;
            case KeyCode.Delete:
                if (selectionStart != selectionEnd) DeleteSelection();
                else if (caret < current.Length) Replace(caret, UnitsAfter(caret), "");
                break;
            case KeyCode.LeftArrow: cursorPosition = caret - UnitsBefore(caret); UpdateLabel(); break;
            case KeyCode.RightArrow: cursorPosition = caret + UnitsAfter(caret); UpdateLabel(); break;
            case KeyCode.Return:
                if (onReturnKey == OnReturnKey.NewLine) Type("\n");
                else Submit();
                break;
            case KeyCode.Escape: isSelected = false; break;
        }
    }

    /// <summary>The characters (code points) among the first units of the text.</summary>
    int Glyphs(int units)
    {
        int n = 0;
        for (int i = 0; i < units; i += UnitsAfter(i)) n++;
        return n;
    }

    // The caret moves and deletes by code point: the two halves of a surrogate pair (an emoji) go together.
    int UnitsBefore(int i) => i >= 2 && char.IsLowSurrogate(current[i - 1]) && char.IsHighSurrogate(current[i - 2]) ? 2 : i > 0 ? 1 : 0;
    int UnitsAfter(int i) => i + 1 < current.Length && char.IsHighSurrogate(current[i]) && char.IsLowSurrogate(current[i + 1]) ? 2 : i < current.Length ? 1 : 0;

    /// <summary>Runs the submit handlers (Return does this).</summary>
    public void Submit() => EventDelegate.Execute(onSubmit, this);

    /// <summary>Selects the whole text, or a range of it.</summary>
    public void SelectAll() { selStart = 0; caret = current.Length; }

    /// <summary>Types text at the caret as the keyboard does: each character is validated, the limit is kept.</summary>
    public void Type(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var sb = new StringBuilder();
        string before = current;
        int start = selectionStart, end = selectionEnd;
        string head = current[..start], tail = current[end..];
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (ch == '\n' && onReturnKey != OnReturnKey.NewLine) continue;
            if (ch < ' ' && ch != '\n') continue;
            // A surrogate pair goes in whole or not at all; a half without its partner is never typed.
            bool pair = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (char.IsSurrogate(ch) && !pair) continue;
            int limit = characterLimit;
            if (limit > 0 && head.Length + sb.Length + tail.Length + (pair ? 2 : 1) > limit) break;
            string so = head + sb + tail;
            int index = head.Length + sb.Length;
            char got = onValidate != null ? onValidate(so, index, ch) : Validate(so, index, ch);
            if (pair)
            {
                // The validation sees the pair's first half; a pair is kept only as it was typed.
                if (got == ch) sb.Append(ch).Append(typed[i + 1]);
                i++;
                continue;
            }
            if (got == 0 || char.IsSurrogate(got)) continue;
            sb.Append(got);
        }
        if (sb.Length == 0 && start == end) return;
        current = head + sb + tail;
        caret = selStart = head.Length + sb.Length;
        UpdateLabel();
        if (current != before) EventDelegate.Execute(onChange, this);
    }

    void DeleteSelection()
    {
        int s = selectionStart, e = selectionEnd;
        Replace(s, e - s, "");
        caret = selStart = s;
    }

    void Replace(int start, int length, string with)
    {
        var before = current;
        current = current.Remove(start, length).Insert(start, with);
        UpdateLabel();
        if (current != before) EventDelegate.Execute(onChange, this);
    }

    /// <summary>Sets the value (validated, the limit kept), running the change handlers when asked and it changed.</summary>
    public void Set(string value, bool notify) => SetValue(value ?? "", notify);

    void SetValue(string v, bool notify)
    {
        var nv = Validated(v);
        // The native box edits this field: the cache follows the value, so that its report of this text is no change.
        if (selected && nv != mCached && isEditedNatively) mCached = nv;
        if (nv == current) { UpdateLabel(); return; }
        current = nv;
        caret = selStart = Math.Min(caret, current.Length);
        UpdateLabel();
        if (notify) EventDelegate.Execute(onChange, this);
    }

    string Validated(string v)
    {
        // A value set in code goes through the same checks as typing, with the limit applied.
        var sb = new StringBuilder();
        for (int i = 0; i < v.Length; i++)
        {
            char ch = v[i];
            bool pair = char.IsHighSurrogate(ch) && i + 1 < v.Length && char.IsLowSurrogate(v[i + 1]);
            if (characterLimit > 0 && sb.Length + (pair ? 2 : 1) > characterLimit) break;
            char got = validation != Validation.None ? Validate(sb.ToString(), sb.Length, ch) : ch;
            if (pair)
            {
                if (got == ch) sb.Append(ch).Append(v[i + 1]);
                i++;
                continue;
            }
            if (got != 0) sb.Append(got);
        }
        return sb.ToString();
    }

    /// <summary>The built-in validation of one character: the character to insert, or 0 to refuse it.</summary>
    public char Validate(string text, int pos, char ch)
    {
        switch (validation)
        {
            case Validation.None: return ch;
            case Validation.Integer:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case Validation.Float:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if (ch == '.' && !text.Contains('.')) return ch;
                return '\0';
            case Validation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case Validation.Username:
                if (char.IsAsciiLetterUpper(ch)) return char.ToLowerInvariant(ch);
                return char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) ? ch : '\0';
            case Validation.Name:
            {
                char prev = pos > 0 && pos <= text.Length ? text[pos - 1] : ' ';
                if (char.IsLetter(ch))
                    return prev == ' ' || prev == '\'' && pos == 1 ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ' && prev != ' ' && pos > 0) return ch;
                if (ch == '\'' && prev != '\'' && prev != ' ' && !text.Contains('\'')) return ch;
                return '\0';
            }
            case Validation.Filename:
                return ch is ':' or '/' or '\\' or '<' or '>' or '|' or '^' or '*' or ';' or '"' or '`' or '\t' or '\n' or '?' ? '\0' : ch;
        }
        return ch;
    }

    void UpdateLabel()
    {
        if (label == null) return;
        if (current.Length == 0 && !selected)
        {
            label.text = defaultText;
            label.color = defaultColor;
            return;
        }
        bool hidden = inputType == InputType.Password || hideInput;
        // Hidden text shows a star a character (a pair is one), with the caret after as many stars as characters before it.
        string shown = hidden ? new string('*', Glyphs(current.Length)) : current;
        // While the native box edits the field its caret is at the end of the text.
        int shownCaret = isEditedNatively ? current.Length : caret;
        int at = hidden ? Glyphs(Math.Min(shownCaret, current.Length)) : shownCaret;
        if (selected) shown = shown.Insert(Math.Min(at, shown.Length), "|");
        label.supportEncoding = false;
        label.text = shown;
        label.color = activeTextColor;
    }
}

/// <summary>
/// A pop-up list: a click opens its items in a panel above every panel shown; a click on an item makes it the value and
/// runs the change handlers.
/// </summary>
public sealed class UIPopupList : MonoBehaviour, IUIEventReceiver
{
    public List<string> items = new();
    public List<object?> itemData = new();
    /// <summary>The label that shows the value.</summary>
    public UILabel? textLabel;
    public int fontSize = 20;
    public Color backgroundColor = new(0.15f, 0.17f, 0.22f, 0.95f);
    public Color highlightColor = new(0.3f, 0.45f, 0.7f);
    public Color textColor = Color.white;
    public int itemHeight = 30;
    public List<Action> onChange = new();
    string selection = "";
    GameObject? open;

    public string value
    {
        get => selection;
        set
        {
            if (selection == value) return;
            selection = value ?? "";
            if (textLabel != null) textLabel.text = selection;
            EventDelegate.Execute(onChange, this);
        }
    }

    public bool isOpen => open;

    public object? data
    {
        get
        {
            int i = items.IndexOf(selection);
            return i >= 0 && i < itemData.Count ? itemData[i] : null;
        }
    }

    public void AddItem(string text, object? d = null) { items.Add(text); itemData.Add(d); }
    public void Clear() { items.Clear(); itemData.Clear(); }

    void IUIEventReceiver.OnClick()
    {
        if (open) Close(); else Show();
    }

    public void Close()
    {
        if (open) DestroyImmediate(open);
        open = null;
    }

    /// <summary>Opens the item list under the widget.</summary>
    public void Show()
    {
        if (open || items.Count == 0) return;
        var w = gameObject.GetComponent<UIWidget>();
        int width = w?.width ?? 160;
        var (l, b, _, _) = w?.WorldRect ?? (transform.position.X, transform.position.Y, 0, 0);
        open = new GameObject("Drop-down List");
        open.transform.SetParent(transform.root, true);
        open.transform.position = new System.Numerics.Vector3(l, b, 0);
        var panel = open.AddComponent<UIPanel>();
        panel.depth = TopDepth();
        var bg = open.AddComponent<UISprite>();
        bg.pivot = UIWidget.Pivot.TopLeft;
        bg.width = width;
        bg.height = items.Count * itemHeight + 4;
        bg.color = backgroundColor;
        for (int i = 0; i < items.Count; i++)
        {
            var text = items[i];
            var item = new GameObject("Item " + i);
            item.transform.SetParent(open.transform, false);
            item.transform.localPosition = new System.Numerics.Vector3(0, -2 - i * itemHeight, 0);
            var hl = item.AddComponent<UISprite>();
            hl.pivot = UIWidget.Pivot.TopLeft;
            hl.width = width;
            hl.height = itemHeight;
            hl.depth = 1;
            hl.color = text == selection ? highlightColor : new Color(0, 0, 0, 0.01f);
            var lbl = new GameObject("Label");
            lbl.transform.SetParent(item.transform, false);
            lbl.transform.localPosition = new System.Numerics.Vector3(8, -itemHeight / 2f, 0);
            var label = lbl.AddComponent<UILabel>();
            label.pivot = UIWidget.Pivot.Left;
            label.overflowMethod = UILabel.Overflow.ClampContent;
            label.width = width - 16;
            label.height = itemHeight;
            label.fontSize = fontSize;
            label.depth = 2;
            label.color = textColor;
            label.text = text;
            var trigger = item.AddComponent<UIEventTrigger>();
            trigger.onClick.Add(() => { value = text; Close(); });
            BoxCollider.AddTo(item);
        }
    }

    protected internal override void OnDestroy() => Close();

    /// <summary>A panel depth above every panel shown (the one that opened the list included), whatever their depths.</summary>
    int TopDepth()
    {
        int top = UIPanel.Find(transform)?.depth ?? 0;
        if (UISystem.Current is { } ui)
            foreach (var p in ui.Panels)
                if (p && p.isActiveAndEnabled && p.gameObject != open) top = Math.Max(top, p.depth);
        return top == int.MaxValue ? top : top + 1;
    }
}
