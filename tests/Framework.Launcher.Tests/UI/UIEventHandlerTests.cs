/*
 * Checks what UIEventHandler forwards from a UI element to the global script callback. The
 * constructor puts a Recorder into the host's callback hook, and each test gives a handler an id
 * with SetEventID, registers event numbers with AddEventType and then causes the events. They come
 * from touches played through the camera, from direct calls on the receiver interface, or from the
 * notifications of components on the same object. Camera input is handled in the next host.Frames,
 * after which the recorded strings are compared in order.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.UI;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Launcher.Tests.UI;

public sealed class UIEventHandlerTests : IDisposable
{
    /// <summary>The global script callback as the handler reaches it: each call as "id,type[,values]".</summary>
    sealed class Recorder : IGlobalScriptCallback
    {
        /// <summary>
        /// Calls are kept in order of arrival, so a test checks the sequence as well as the values.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// What CallForText returns; null stands for a script that gives no answer.
        /// </summary>
        public string? Answer;
        /// <summary>
        /// The invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        public void Call(int id, int type) => Calls.Add($"{id},{type}");
        public void Call(int id, int type, float value) => Calls.Add($"{id},{type},{F(value)}");
        public void Call(int id, int type, bool value) => Calls.Add($"{id},{type},{value}");
        public void Call(int id, int type, Vector3 value) => Calls.Add($"{id},{type},({F(value.X)} {F(value.Y)} {F(value.Z)})");
        /// <summary>
        /// A null object leaves the name empty but keeps the comma, so the entry still differs from
        /// a call without a value.
        /// </summary>
        public void Call(int id, int type, GameObject? go) => Calls.Add($"{id},{type},{go?.name}");
        public void Call(int id, int type, GameObject? go, int index, int realIndex) => Calls.Add($"{id},{type},{go?.name},{index},{realIndex}");
        /// <summary>
        /// The one overload with a result: the handler uses it to decide what becomes of a typed
        /// character.
        /// </summary>
        public string? CallForText(int id, int type, string text)
        {
            Calls.Add($"{id},{type},{text}");
            return Answer;
        }
    }

    readonly HeadlessHost host = new(drawing: false);
    readonly Recorder scripts = new();
    readonly UICamera camera;

    public UIEventHandlerTests()
    {
        host.ClientHost.Get<GlobalScriptCallbackHook>().Callback = scripts;
        camera = new GameObject("UICamera").AddComponent<UICamera>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Tests give positions in world units, the same as the sprites' places and sizes, and convert
    /// them here for the camera.
    /// </summary>
    static Vector2 At(float x, float y) => UISystem.WorldToScreen(new Vector3(x, y, 0));

    /// <summary>
    /// With a null parent the sprite is a root object and belongs to no panel.
    /// </summary>
    static UISprite Sprite(string name, Transform? parent, int size, int depth, float x = 0)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, 0, 0);
        var s = go.AddComponent<UISprite>();
        s.width = s.height = size;
        s.depth = depth;
        return s;
    }

    static UIEventHandler Handled(string name, Transform? parent, int size, int depth, int id, float x = 0)
    {
        var s = Sprite(name, parent, size, depth, x);
        BoxCollider.AddTo(s.gameObject);
        var h = UIEventHandler.Get(s.gameObject);
        // Get adds a handler the first time and must return that same one afterwards, or the id
        // and the registrations would be split between two.
        Assert.Same(h, UIEventHandler.Get(s.gameObject));
        h.SetEventID(id);
        return h;
    }

    [Fact]
    public void Registered_events_of_the_element_reach_the_global_callback_with_their_values()
    {
        var h = Handled("button", null, 100, 0, 7);
        foreach (var t in new[] { 2, 3, 4, 5, 6, 7, 10, 11, 12, 13, 14, 15 }) h.AddEventType(t);
        host.Frames(1);

        camera.Tap(At(0, 0));
        camera.Tap(At(0, 0)); // within the double-click time
        host.Frames(1);
        // The first tap gives press (5, True), select (6), release (5, False) and click (2). The
        // second adds the double click (3) after its click and no second select, as the element is
        // already selected.
        Assert.Equal(["7,5,True", "7,6", "7,5,False", "7,2", "7,5,True", "7,5,False", "7,2", "7,3"], scripts.Calls);

        scripts.Calls.Clear();
        camera.Touch(0, TouchPhase.Began, At(-30, 0));
        camera.Scroll(2); // over the element the finger is on
        host.Frames(1);
        camera.Touch(0, TouchPhase.Moved, At(20, 0)); // past the drag threshold
        camera.Touch(0, TouchPhase.Moved, At(25, -2));
        camera.Touch(0, TouchPhase.Moved, At(300, -2)); // off the element
        camera.Touch(0, TouchPhase.Ended, At(300, -2));
        host.Frames(1);
        // Each drag value is the step since the last position: -30 to 20 is 50, 20 to 25 is 5 with
        // -2 down, 25 to 300 is 275. Number 13 comes as the finger leaves the element, the release
        // before the drag's end (15), and there is no click after a drag.
        Assert.Equal(["7,5,True", "7,7", "7,11", "7,12,(50 0 0)", "7,12,(5 -2 0)", "7,12,(275 0 0)", "7,13", "7,5,False", "7,15"],
            scripts.Calls);

        // Hover has the double click's number: it is never forwarded, nor are the unused numbers.
        scripts.Calls.Clear();
        ((IUIEventReceiver)h).OnHover(true);
        Assert.Empty(scripts.Calls);
        h.DelEventType(5);
        h.DelEventType(2);
        camera.Tap(At(0, 0));
        host.Frames(1);
        Assert.Empty(scripts.Calls);
    }

    [Fact]
    public void A_switched_off_collider_stops_every_event_but_the_drags()
    {
        var h = Handled("button", null, 100, 0, 3);
        foreach (var t in new[] { 2, 3, 5, 6, 7, 11, 12, 13, 14, 15 }) h.AddEventType(t);
        // These four go to delegates on the handler instead of the script callback, and the
        // switched-off collider must hold them back as well.
        h.onDrop = (go, other) => scripts.Calls.Add("drop");
        h.onKey = (go, key) => scripts.Calls.Add("key");
        h.onTooltip = (go, show) => scripts.Calls.Add("tooltip");
        h.onSubmit = go => scripts.Calls.Add("submit");
        h.gameObject.GetComponent<Collider>()!.enabled = false;
        Assert.False(h.isColliderEnabled);
        // The methods are called directly, so the handler's own check decides the outcome and not
        // the camera's hit test.
        IUIEventReceiver r = h;
        r.OnClick(); r.OnDoubleClick(); r.OnPress(true); r.OnSelect(true); r.OnScroll(1); r.OnDragOver(null); r.OnDragOut(null);
        r.OnDrop(null); r.OnKey(KeyCode.Return); r.OnTooltip(true); r.OnSubmit();
        r.OnDragStart(); r.OnDrag(new Vector2(1, 2)); r.OnDragEnd();
        // Drag start, drag and drag end pass. Numbers 13 and 14 are registered too, but over and
        // out are stopped like the rest.
        Assert.Equal(["3,11", "3,12,(1 2 0)", "3,15"], scripts.Calls);

        // A widget without a box collider takes events through its 2D collider's switch.
        var w = Sprite("flat", null, 100, 0, x: 300);
        var flat = UIEventHandler.Get(w.gameObject);
        flat.SetEventID(4);
        flat.AddEventType(2);
        flat.AddEventType(11);
        // No collider at all counts as switched off. The answer changes as soon as one is added,
        // so it is not fixed when the handler is made.
        Assert.False(flat.isColliderEnabled);
        var c2 = w.gameObject.AddComponent<BoxCollider2D>();
        Assert.True(flat.isColliderEnabled);
        c2.enabled = false;
        scripts.Calls.Clear();
        // With the 2D collider off, the tap's click (2) is dropped, while the drag that follows
        // still reports its start (11).
        camera.Tap(At(300, 0));
        camera.Touch(0, TouchPhase.Began, At(300, 0));
        camera.Touch(0, TouchPhase.Moved, At(360, 0));
        camera.Touch(0, TouchPhase.Ended, At(360, 0));
        host.Frames(1);
        Assert.Equal(["4,11"], scripts.Calls);
    }

    [Fact]
    public void Component_notifications_attach_once_and_come_off_again()
    {
        var go = new GameObject("list");
        var panel = go.AddComponent<UIPanel>();
        var input = go.AddComponent<UIInput>();
        var bar = go.AddComponent<UIProgressBar>();
        var view = go.AddComponent<UIScrollView>();
        var centre = go.AddComponent<UICenterOnChild>();
        var wrap = go.AddComponent<UIWrapContent>();
        var h = UIEventHandler.Get(go);
        h.SetEventID(9);
        Assert.Same(panel, h.uiPanel);
        Assert.Same(input, h.uiInput);
        Assert.Null(h.uiPopupList);
        int mine = 0;
        input.onChange.Add(() => mine++);

        // Number 8 is registered twice on purpose: the input and the bar each report one change
        // below, where a second attachment would double them.
        foreach (var t in new[] { 1, 8, 8, 9, 21, 22, 23, 24, 31, 41, 52 }) h.AddEventType(t);
        // Kept so that the notification can still be called by hand once its panel has been
        // destroyed.
        var clipMove = panel.onClipMove;
        h.AddEventType(41); // a panel that has a notification keeps it
        Assert.Same(clipMove, panel.onClipMove);
        input.value = "a";
        bar.value = 0.5f;
        input.Submit();
        ((IUIEventReceiver)input).OnSelect(true);
        view.onDragStarted!(); view.onDragFinished!(); view.onMomentumMove!(); view.onStoppedMoving!();
        centre.onCenter!(go);
        panel.clipOffset = new Vector2(0, 10);
        wrap.onInitializeItem!(go, 2, 17);
        clipMove!(panel);
        // The value sent with 41 tells whether the panel still exists: True for the two calls
        // before this line, False for the one after.
        EngineObject.DestroyImmediate(panel);
        clipMove(panel);
        Assert.Equal(["9,8", "9,8", "9,1", "9,9", "9,21", "9,22", "9,23", "9,24", "9,31,list", "9,41,True", "9,52,list,2,17", "9,41,True", "9,41,False"],
            scripts.Calls);

        // Deleting a number must detach the handler's notification from each component that has
        // it; 8 sits on both the input and the bar.
        foreach (var t in new[] { 1, 8, 9, 21, 22, 23, 24, 31, 41, 52 }) h.DelEventType(t);
        scripts.Calls.Clear();
        input.value = "b";
        bar.value = 0.7f;
        input.Submit();
        ((IUIEventReceiver)input).OnSelect(false);
        Assert.Empty(scripts.Calls);
        // One count for "a" and one for "b": only the handler's own entries were removed from the
        // list.
        Assert.Equal(2, mine); // the field's own handler stays
        Assert.Null(view.onDragStarted);
        Assert.Null(centre.onCenter);
        Assert.Null(wrap.onInitializeItem);

        var fresh = go.AddComponent<UIPanel>();
        h.AddEventType(41);
        Assert.Same(fresh, h.uiPanel); // the cache found the destroyed panel's successor
        Assert.NotNull(fresh.onClipMove);
    }

    /// <summary>
    /// Just a single character is accepted as the answer and takes the place of the typed one. Two
    /// characters, an empty text or null refuse it, and the field stays empty.
    /// </summary>
    [Theory]
    [InlineData("x", "x")]
    [InlineData("xy", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_scripts_answer_for_each_typed_character_replaces_or_refuses_it(string? answer, string value)
    {
        var input = new GameObject("field").AddComponent<UIInput>();
        var h = UIEventHandler.Get(input.gameObject);
        h.SetEventID(5);
        h.AddEventType(51);
        var validator = input.onValidate;
        h.AddEventType(51);
        // A second registration keeps the validator already there, so the script is asked once for
        // the character.
        Assert.Same(validator, input.onValidate);
        scripts.Answer = answer;
        input.Type("a");
        Assert.Equal(value, input.value);
        Assert.Equal(["5,51,a"], scripts.Calls);
        h.DelEventType(51);
        input.Type("b");
        // With the number deleted, "b" goes in without a question: "x" becomes "xb", and a refused
        // field becomes "b".
        Assert.Equal(value + "b", input.value);
    }

    [Fact]
    public void The_element_underneath_is_the_deepest_handled_one_whose_point_its_panels_show()
    {
        var root = new GameObject("panel").AddComponent<UIPanel>();
        // The finger lands on this one because of its top depth, 20. The search must leave it out
        // and look at what lies below.
        var dragged = Handled("dragged", root.transform, 100, 20, 1);
        var low = Handled("low", root.transform, 100, 5, 2);
        var clip = new GameObject("clip").AddComponent<UIPanel>();
        clip.transform.SetParent(root.transform, false);
        clip.clipping = UIPanel.Clipping.SoftClip;
        clip.baseClipRegion = new Vector4(0, 0, 200, 200);
        var high = Handled("high", clip.transform, 100, 9, 3);
        Handled("unpanelled", null, 100, 1, 4); // no panel holds it: never a candidate
        var hidden = Handled("hidden", root.transform, 100, 15, 5);
        // At depth 15 it would come before the others, but a fully transparent widget does not
        // count.
        hidden.GetComponent<UISprite>()!.alpha = 0;
        var plain = Sprite("plain", root.transform, 100, 12);
        BoxCollider.AddTo(plain.gameObject); // no handler

        camera.Touch(0, TouchPhase.Began, At(10, 10));
        host.Frames(1);
        Assert.Same(dragged.gameObject, camera.lastHit.gameObject);
        // Hidden (15) and plain (12, no handler) drop out, which leaves high at 9 ahead of low at
        // 5. The clip region spans -100 to 100, so it holds the point (10, 10).
        Assert.Same(high, dragged.GetUnderHandler());
        Assert.Null(low.GetUnderHandler()); // it was not the last hit

        // The region now covers x from 150 to 250, so high is not shown at the touched point and
        // the search falls to low.
        clip.baseClipRegion = new Vector4(200, 0, 100, 100); // the point is outside the clipping panel
        Assert.Same(low, dragged.GetUnderHandler());
        camera.rangeDistance = 5; // the ray ends before the UI's plane
        Assert.Null(dragged.GetUnderHandler());
    }
}
