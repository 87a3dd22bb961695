using System.Numerics;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.IO;
using Engine.UI;

namespace Framework.Launcher.UI;

/// <summary>The launcher's built-in dialog: a message, an OK button and an optional cancel button, modal over
/// everything else while it is open.</summary>
public sealed class BuiltInDialogueViewController : MonoBehaviour
{
    /// <summary>The run's open view (held from the template that made it).</summary>
    static Singleton<BuiltInDialogueViewController> Views => HostServices.Current.One<BuiltInDialogueViewController>();

    static BuiltInDialogueViewController? _instance { get => Views.Find(); set => Views.Hold(value); }
    Action? _okHandler, _cancelHandler;
    UILabel simple_InfoLabel = null!, simple_OKLabel = null!, simple_CancelLabel = null!;
    GameObject simple_OKButton = null!, simple_CancelButton = null!;
    Vector3 okButtonPlace;

    public const string DefaultOkLabel = "确定";
    public const string DefaultCancelLabel = "取消";

    /// <summary>The open dialog, or null.</summary>
    public static BuiltInDialogueViewController? Instance => _instance ? _instance : null;
    public string Message => simple_InfoLabel.text;
    public string OkLabel => simple_OKLabel.text;
    public string CancelLabel => simple_CancelLabel.text;
    public bool CancelShown => simple_CancelButton.activeSelf;
    public Vector3 OkButtonPosition => simple_OKButton.transform.localPosition;
    public UIWidget.Pivot MessagePivot => simple_InfoLabel.pivot;
    public UIButton OkButton => simple_OKButton.GetComponent<UIButton>()!;
    public UIButton CancelButton => simple_CancelButton.GetComponent<UIButton>()!;

    public static void OpenView(string msg, Action? okHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Center, string okLabelStr = DefaultOkLabel, string cancelLblStr = DefaultCancelLabel)
    {
        if (!Instance)
        {
            var template = Resources.Load<GameObject>(LauncherTemplates.BuiltInDialogueView)
                           ?? throw new InvalidOperationException("the built-in dialog template is missing");
            var parent = GameObject.Find("GameRoot/UIRoot")?.transform ?? UICamera.currentCamera?.transform;
            var go = Instantiate(template, parent);
            _instance = go.AddComponent<BuiltInDialogueViewController>();
            _instance.Bind();
        }
        _instance!.Open(msg, okHandler, cancelHandler, pivot, okLabelStr, cancelLblStr);
        ModalView.StayOnTop(_instance.gameObject);
    }

    /// <summary>Modal while open: above every layer of the game, screens opened after it included.</summary>
    protected override void LateUpdate() => ModalView.StayOnTop(gameObject);

    public static void CloseView()
    {
        if (!Instance) return;
        var go = _instance!.gameObject;
        _instance = null;
        DestroyImmediate(go);
    }

    void Bind()
    {
        var t = transform;
        simple_InfoLabel = t.Find("SimpleWin/simple_InfoLabel")!.gameObject.GetComponent<UILabel>()!;
        simple_OKButton = t.Find("SimpleWin/simple_OKButton")!.gameObject;
        simple_OKLabel = t.Find("SimpleWin/simple_OKButton/simple_OKLabel")!.gameObject.GetComponent<UILabel>()!;
        simple_CancelButton = t.Find("SimpleWin/simple_CancelButton")!.gameObject;
        simple_CancelLabel = t.Find("SimpleWin/simple_CancelButton/simple_CancelLabel")!.gameObject.GetComponent<UILabel>()!;
        okButtonPlace = simple_OKButton.transform.localPosition;
        OkButton.onClick.Add(OnOk);
        CancelButton.onClick.Add(OnCancel);
    }

    void Open(string msg, Action? ok, Action? cancel, UIWidget.Pivot pivot, string okLabel, string cancelLabel)
    {
        // The message keeps its rectangle inside the dialog: a left pivot aligns the text to the rectangle's left edge.
        simple_InfoLabel.SetPivotInPlace(pivot);
        simple_InfoLabel.text = msg ?? "";
        if (_okHandler != null || _cancelHandler != null)
            Framework.Launcher.Logging.GameDebug.Log("BuiltInDialogue: an unanswered dialog is refilled; its handlers are replaced");
        _okHandler = ok;
        _cancelHandler = cancel;
        simple_OKLabel.text = okLabel ?? "";
        simple_OKLabel.spacingX = LetterSpacing(simple_OKLabel.text);
        if (cancel != null)
        {
            simple_CancelLabel.text = cancelLabel ?? "";
            simple_CancelLabel.spacingX = LetterSpacing(simple_CancelLabel.text);
            simple_CancelButton.SetActive(true);
            // A fill without cancel moved OK to the middle; with both buttons it goes back beside cancel.
            simple_OKButton.transform.localPosition = okButtonPlace;
        }
        else
        {
            simple_OKButton.transform.localPosition = new Vector3(0, -48, 0);
            simple_CancelButton.SetActive(false);
        }
    }

    /// <summary>Letter spacing by a label's length: 12 for two characters or fewer, 6 for three, 1 for more.</summary>
    public static int LetterSpacing(string label) => label.Length <= 2 ? 12 : label.Length == 3 ? 6 : 1;

    void OnOk()
    {
        var handler = _okHandler;
        CloseView();
        handler?.Invoke();
    }

    void OnCancel()
    {
        var handler = _cancelHandler;
        CloseView();
        handler?.Invoke();
    }

    protected override void OnDestroy()
    {
        HostServices.CurrentOrNull?.One<BuiltInDialogueViewController>().Release(this);
    }
}
