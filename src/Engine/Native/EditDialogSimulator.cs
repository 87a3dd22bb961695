using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Native;

/// <summary>
/// The Android side's native text overlay, as the device utility class opens it (<c>ShowEditDialog(text, style)</c>,
/// <c>HideEditDialog()</c>, <c>SetEditText(text)</c>) with a style object of the class
/// "com.tarnwise.k4.input.UnityEditTextStyle": an edit box over a soft keyboard at the bottom of the window. While it
/// is open it takes the keyboard (the game reads no keys): typed characters and Backspace edit its text, Return ends
/// the edit as the keyboard's action key does, Escape closes it as the back key does. It answers as the Java side
/// does, with messages to "PlatformAPI" on the next frame: <c>OnEditDialogShow</c> and <c>OnSoftInputHeight</c>
/// (the keyboard's height in pixels) when shown, <c>OnInputTextChanged</c> with the whole text after each change,
/// <c>OnInputReturn</c> for Return, and <c>OnSoftInputHeight</c> "0" and <c>OnEditDialogHide</c> when hidden. A
/// password style shows a dot a character, and the text is never logged.
/// </summary>
public sealed class EditDialogSimulator
{
    public const string StyleClass = "com.tarnwise.k4.input.UnityEditTextStyle";
    public const string MessageTarget = "PlatformAPI";

    /// <summary>The Java object's own values of the fields the bridge never sets.</summary>
    public static readonly IReadOnlyDictionary<string, object?> StyleDefaults = new Dictionary<string, object?>
    {
        ["left"] = 0, ["top"] = 0, ["width"] = 0, ["height"] = 0, ["textSize"] = 24f,
        ["textColorA"] = 255, ["textColorR"] = 0, ["textColorG"] = 0, ["textColorB"] = 0,
        ["alignment"] = 19, ["maxLength"] = 0, ["inputMode"] = 0, ["inputFlag"] = 0, ["inputReturn"] = 0,
    };

    /// <summary>The run's overlay of the simulated device (made by <see cref="DeviceSimulator.Install"/>), or none.</summary>
    public static EditDialogSimulator? Current => EngineRun.CurrentOrNull?.Simulators.editDialog;

    /// <summary>Whether an overlay is open over the running frame loop and takes its keyboard (also for the rest of the
    /// frame in which it closed, so that the key that closed it reaches nothing else).</summary>
    public static bool TakesKeys => Current is { } o && (o.Visible || o.hiddenAt == Time.frameCount)
        && o.attached != null && ReferenceEquals(o.attached, EngineLoop.Current);

    int hiddenAt = -1;

    readonly StringBuilder text = new();
    EngineLoop? attached;
    JavaObjectSimulator? style;

    public bool Visible { get; private set; }
    /// <summary>The text in the box (what the player typed).</summary>
    public string Text => text.ToString();
    /// <summary>How many times it was shown and hidden (for tests).</summary>
    public int Shown { get; private set; }
    public int Hidden { get; private set; }

    /// <summary>The soft keyboard's height: two fifths of the screen.</summary>
    public int SoftInputHeight => Screen.height * 2 / 5;

    int Field(string name) => style?.GetField(name) is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : Convert.ToInt32(StyleDefaults[name], CultureInfo.InvariantCulture);

    public int MaxLength => Field("maxLength");
    public bool Password => Field("inputFlag") == 1;
    public int InputMode => Field("inputMode");
    public float TextSize => style?.GetField("textSize") is { } v ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : 24f;

    /// <summary>Registers the overlay's methods on the device class and makes the style class constructible.</summary>
    internal static void Install(JavaClassSimulator deviceUtils)
    {
        var overlay = new EditDialogSimulator();
        EngineRun.Current.Simulators.editDialog = overlay;
        JavaSimulator.Register(StyleClass).Constructs(defaults: StyleDefaults);
        deviceUtils.On("ShowEditDialog", a => { overlay.Show(a.Length > 0 ? a[0] as string : null, a.Length > 1 ? a[1] : null); return null; })
                   .On("HideEditDialog", _ => { overlay.Hide(); return null; })
                   .On("SetEditText", a => { overlay.SetText(a.Length > 0 ? a[0] as string : null); return null; });
    }

    void Show(string? value, object? styleArg)
    {
        style = styleArg switch
        {
            AndroidJavaObject o => o.Simulator,
            JavaObjectSimulator o => o,
            _ => throw new AndroidJavaException("java.lang.IllegalArgumentException: ShowEditDialog needs a UnityEditTextStyle"),
        };
        if (style.ClassName != StyleClass) throw new AndroidJavaException($"java.lang.ClassCastException: {style.ClassName} is no {StyleClass}");
        text.Clear();
        Append(value ?? "", limit: false);
        Attach();
        Visible = true;
        Shown++;
        NativeMessages.Send(MessageTarget, "OnEditDialogShow", "");
        NativeMessages.Send(MessageTarget, "OnSoftInputHeight", SoftInputHeight.ToString(CultureInfo.InvariantCulture));
    }

    void Hide()
    {
        if (!Visible) return;
        Visible = false;
        hiddenAt = Time.frameCount;
        Hidden++;
        NativeMessages.Send(MessageTarget, "OnSoftInputHeight", "0");
        NativeMessages.Send(MessageTarget, "OnEditDialogHide", "");
    }

    void SetText(string? value)
    {
        text.Clear();
        Append(value ?? "", limit: false);
    }

    void Attach()
    {
        var loop = EngineLoop.Current;
        if (loop == null || ReferenceEquals(loop, attached)) return;
        attached = loop;
        loop.AddFrameHook(Poll);
        loop.Drawing += Draw;
    }

    /// <summary>The frame's keys and characters, before the game's components run.</summary>
    void Poll()
    {
        if (!Visible) return;
        var source = Input.Source;
        bool changed = false;
        if (source.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            int n = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text.Length -= n;
            changed = true;
        }
        if (source is ITextInputSource { TypedText: { Length: > 0 } typed }) changed |= Append(typed, limit: true);
        if (changed) NativeMessages.Send(MessageTarget, "OnInputTextChanged", text.ToString());
        if (source.GetKeyDown(KeyCode.Return))
        {
            NativeMessages.Send(MessageTarget, "OnInputReturn", "");
            Hide();
        }
        else if (source.GetKeyDown(KeyCode.Escape)) Hide();
    }

    // Characters the keyboard of the style's input mode types; the style's length limit holds (UTF-16 units).
    bool Append(string typed, bool limit)
    {
        bool changed = false;
        int max = limit ? MaxLength : 0;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (c < ' ' || (char.IsSurrogate(c) && !pair)) continue;
            if (!Types(c)) { if (pair) i++; continue; }
            int units = pair ? 2 : 1;
            if (max > 0 && text.Length + units > max) break;
            text.Append(c);
            if (pair) text.Append(typed[++i]);
            changed = true;
        }
        return changed;
    }

    bool Types(char c) => InputMode switch
    {
        2 => c is >= '0' and <= '9' or '.' or '-' or '+' or ',',
        3 => c is >= '0' and <= '9' or '+' or '*' or '#' or '-' or '(' or ')' or ' ',
        _ => true,
    };

    void Draw(IRenderer r)
    {
        if (!Visible) return;
        int w = Screen.width, h = Screen.height, keyboard = SoftInputHeight;
        float size = Math.Clamp(TextSize, 8, 96);
        float box = size + 24;
        float top = h - keyboard - box;
        r.FillRect(new Rect(0, h - keyboard, w, keyboard), new Color(0.16f, 0.17f, 0.2f, 0.96f));
        r.FillRect(new Rect(0, top, w, box), new Color(0.95f, 0.95f, 0.96f, 1));
        var shown = Password ? new string('\u2022', Glyphs()) : text.ToString();
        var colour = Color.FromBytes((byte)Field("textColorR"), (byte)Field("textColorG"), (byte)Field("textColorB"), (byte)Field("textColorA"));
        r.DrawText(shown + "|", new Vector2(16, top + 12), size, 0, colour);
        r.DrawText("Return: done · Esc: back", new Vector2(16, h - keyboard + 16), 18, 0, new Color(0.8f, 0.82f, 0.86f));
    }

    int Glyphs()
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++) if (!char.IsLowSurrogate(text[i]) || i == 0 || !char.IsHighSurrogate(text[i - 1])) n++;
        return n;
    }
}
