/*
 * Drives an EngineLoop by hand, with a headless renderer, scripted input and a manual clock, and
 * checks what happens in which frame. Small recording components write the engine's callbacks into
 * lists, and the tests compare those lists with an exact order. GameObject, Input and SceneManager
 * are reached statically, so the loop has to be built before a test creates objects. Time moves
 * when Frame advances the clock, which makes waits repeatable.
 */
using System.Collections;
using Engine.Core;
using Engine.IO;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Core;

sealed class Recorder : MonoBehaviour
{
    /// <summary>
    /// Shared by the Recorder instances so that one list shows their relative order. Being static
    /// it outlives a test, and the FrameLoopTests constructor has to clear it.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Prefix of the entries. With the empty default they read ".Awake", ".Update" and so on. Awake
    /// runs inside AddComponent, before a caller could set this.
    /// </summary>
    public string Tag = "";
    protected internal override void Awake() => Calls.Add(Tag + ".Awake");
    protected internal override void Start() => Calls.Add(Tag + ".Start");
    protected internal override void Update() => Calls.Add(Tag + ".Update");
    protected internal override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
    protected internal override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");

    /// <summary>
    /// Passes through the kinds of wait in turn: null for the next frame, a timed wait, a nested
    /// sequence and the end of the frame. The numbers give the expected order, with co.4 coming
    /// from Nested.
    /// </summary>
    public IEnumerator Steps()
    {
        Calls.Add("co.1");
        yield return null;
        Calls.Add("co.2");
        yield return new WaitForSeconds(1f);
        Calls.Add("co.3");
        yield return Nested();
        Calls.Add("co.5");
        yield return new WaitForEndOfFrame();
        Calls.Add("co.6");
    }

    /// <summary>
    /// Ends without waiting, so it checks that an outer sequence goes on to co.5 after an inner one
    /// that finishes on its first step.
    /// </summary>
    static IEnumerator Nested()
    {
        Calls.Add("co.4");
        yield break;
    }
}

sealed class EnableRecorder : MonoBehaviour
{
    /// <summary>
    /// Kept per instance, unlike Recorder.Calls, because the tree test compares three components
    /// separately.
    /// </summary>
    public readonly List<string> Calls = new();
    protected internal override void Awake() => Calls.Add("Awake");
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void OnDisable() => Calls.Add("OnDisable");
    protected internal override void OnDestroy() => Calls.Add("OnDestroy");
}

/// <summary>
/// Fails in each Update, to show that one broken component does not stop the frame.
/// </summary>
sealed class Thrower : MonoBehaviour
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}

public sealed class FrameLoopTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly EngineLoop loop;

    public FrameLoopTests()
    {
        // xUnit builds a new instance of this class for each test, so this runs before each one
        // and removes entries left by the previous test.
        Recorder.Calls.Clear();
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), clock);
    }

    public void Dispose()
    {
        loop.Dispose();
    }

    /// <summary>
    /// The clock moves first, so the frame that follows sees dt seconds as elapsed.
    /// </summary>
    void Frame(double dt = 0.1) { clock.Advance(dt); loop.Frame(); }

    [Fact]
    public void Life_cycle_runs_in_frame_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake has run by the time AddComponent returns, with no frame needed. The entry is
        // ".Awake", and TrimStart removes the dot.
        Assert.Equal(["Awake"], Recorder.Calls.Select(c => c.TrimStart('.')));
        Frame();
        Assert.Equal([".Awake", ".Start", ".Update", ".LateUpdate"], Recorder.Calls);
        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        // Destroy only schedules the removal. The object still counts as alive and gets one more
        // Update and LateUpdate before OnDestroy.
        Assert.True(go.IsAlive);
        Frame();
        // Start is missing here because it ran in the first frame and is not repeated.
        Assert.Equal([".Update", ".LateUpdate", ".OnDestroy"], Recorder.Calls);
        Assert.False(go.IsAlive);
        // The component converts to bool, and a destroyed one gives false even though the
        // reference is not null.
        Assert.False(r);
    }

    [Fact]
    public void Step_sequences_resume_per_frame_after_waits_and_at_the_end_of_the_frame()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Frame();
        Recorder.Calls.Clear();
        r.StartCoroutine(r.Steps());
        // StartCoroutine runs the sequence up to its first yield before it returns, so co.1 is
        // there without a frame.
        Assert.Equal(["co.1"], Recorder.Calls);
        Frame();
        Assert.Contains("co.2", Recorder.Calls);
        // The one-second wait began in the frame that logged co.2, so half a second later it must
        // still hold.
        Frame(0.5);
        Assert.DoesNotContain("co.3", Recorder.Calls);
        // 0.5 + 0.3 + 0.3 = 1.1 s passes the wait at the second of these frames. The remaining
        // ones leave room for the nested sequence and the end-of-frame step.
        for (int i = 0; i < 4; i++) Frame(0.3);
        var co = Recorder.Calls.Where(c => c.StartsWith("co.")).ToList();
        Assert.Equal(["co.1", "co.2", "co.3", "co.4", "co.5", "co.6"], co);
        // The end-of-frame step runs after the frame's late updates.
        Assert.Equal(".LateUpdate", Recorder.Calls[Recorder.Calls.IndexOf("co.6") - 1]);
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_wait_and_a_new_call_or_a_cancel_replaces_the_pending_one()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Frame();
        var calls = new List<string>();
        r.CallAfter("reset", 1f, () => calls.Add("first"));
        Frame(0.6);
        r.CallAfter("reset", 1f, () => calls.Add("second")); // replaces the pending one, and its wait starts again
        r.CallAfter("other", 0.5f, () => calls.Add("other"));
        r.CancelCallAfter("other");
        // 1.2 s have now passed since the first call but 0.6 s since its replacement, so neither
        // may have run. The wait of "other" is over too, which shows that the cancel worked.
        Frame(0.6);
        Assert.Empty(calls);
        Assert.True(r.IsCallPending("reset"));
        // These bring the replacement to 1.8 s, well past its wait, so a second run would show up
        // in the list.
        for (int i = 0; i < 4; i++) Frame(0.3);
        Assert.Equal(["second"], calls);
        Assert.False(r.IsCallPending("reset"));

        // The key is free again after its call has run, so it can be used for a new one.
        r.CallAfter("reset", 0.1f, () => calls.Add("after destroy"));
        EngineObject.Destroy(r.gameObject);
        Frame(0.01); // the destruction lands at the end of this frame, before the wait is over
        for (int i = 0; i < 3; i++) Frame(0.3);
        Assert.Equal(["second"], calls);
    }

    /// <summary>
    /// Both ways of ending must also clear the pending state, not just keep the action from
    /// running. Otherwise IsCallPending would stay true for a call that can no longer happen.
    /// </summary>
    [Theory]
    [InlineData("stop all")]
    [InlineData("deactivate")]
    public void A_delayed_call_ended_by_its_component_is_no_longer_pending(string how)
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Frame();
        bool called = false;
        r.CallAfter("reset", 0.5f, () => called = true);
        if (how == "stop all") r.StopAllCoroutines();
        else r.gameObject.SetActive(false);
        // 0.9 s in total, beyond the 0.5 s wait, so a call that survived would have run.
        for (int i = 0; i < 3; i++) Frame(0.3);
        Assert.False(called);
        Assert.False(r.IsCallPending("reset"));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        // Counts exceptions alone, so ordinary log messages cannot disturb the number checked
        // below.
        LogCallback onLog = (t, _, type) => { if (type == LogType.Exception) errors.Add(t); };
        Application.logMessageReceived += onLog;
        // Created before the Recorder, so an exception that cut the updates short in creation
        // order would cost the Recorder its Update.
        new GameObject("t").AddComponent<Thrower>();
        new GameObject("r").AddComponent<Recorder>();
        Frame();
        Frame();
        // Two frames give two errors: a component that has thrown is still updated in the next
        // frame.
        Assert.Equal(2, errors.Count(e => e.Contains("boom")));
        Assert.Equal(2, Recorder.Calls.Count(c => c == ".Update"));
    }

    [Fact]
    public void Scene_loads_keep_only_objects_marked_to_survive()
    {
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("dropped");
        SceneManager.RegisterScene("next", () => new GameObject("fresh"));
        // The load takes effect within this call, as the checks follow without a frame in between.
        SceneManager.LoadScene("next");
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Same(kept, GameObject.Find("kept"));
    }

    [Fact]
    public void Instantiate_copies_a_tree_with_references_into_the_copy_and_templates_stay_hidden()
    {
        Resources.RegisterTemplate("T/Button", () =>
        {
            var root = new GameObject("Root");
            var child = new GameObject("Child");
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new System.Numerics.Vector3(5, 6, 0);
            var label = child.AddComponent<UILabel>();
            label.text = "hi";
            root.AddComponent<UIButton>();
            return root;
        });
        var template = Resources.Load<GameObject>("T/Button")!;
        // The builder returns an active tree, yet the loaded template is inactive. Instantiate has
        // to give active copies from it.
        Assert.False(template.activeInHierarchy);
        var copy = EngineObject.Instantiate(template);
        var copy2 = EngineObject.Instantiate(template);
        Assert.True(copy.activeInHierarchy);
        var child = copy.transform.Find("Child")!;
        Assert.Equal(new System.Numerics.Vector3(5, 6, 0), child.localPosition);
        Assert.Equal("hi", child.gameObject.GetComponent<UILabel>()!.text);
        // Adding a handler to one copy shows whether the handler lists are separate. A shared list
        // would also fill in the second copy and the template.
        copy.GetComponent<UIButton>()!.onClick.Add(() => { });
        Assert.Empty(copy2.GetComponent<UIButton>()!.onClick);
        Assert.Empty(template.GetComponent<UIButton>()!.onClick);
        Frame();
        var texts = ((HeadlessRenderer)loop.Renderer).LastFrameTexts.ToList();
        // One "hi" label from each of the two copies. A third text would mean that the template is
        // drawn as well.
        Assert.Equal(2, texts.Count);
    }

    [Fact]
    public void Clicks_reach_the_top_most_button_under_the_pointer_and_the_global_click_event()
    {
        new GameObject("cam").AddComponent<UICamera>();
        var clicks = new List<string>();
        // Both buttons have the same size and stay at the origin, so they overlap completely and
        // depth alone decides between them.
        GameObject MakeButton(string name, int depth)
        {
            var go = new GameObject(name);
            var s = go.AddComponent<UISprite>();
            s.width = 200; s.height = 100; s.depth = depth;
            go.AddComponent<UIButton>().onClick.Add(() => clicks.Add(name));
            return go;
        }
        MakeButton("below", 1);
        MakeButton("above", 2);
        // Held in a variable so that the finally block removes the same delegate. The event is
        // static and would otherwise keep calling it in later tests.
        Action<GameObject> global = go => clicks.Add("global:" + go.name);
        UICamera.onClick += global;
        try
        {
            var input = (ScriptedInput)Input.Source;
            input.Click(new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f));
            // The scripted click is a press and a release, taken in separate frames, hence two
            // frames.
            Frame();
            Frame();
            // The button's own handler runs before the global event, and the covered button hears
            // nothing.
            Assert.Equal(["above", "global:above"], clicks);
        }
        finally { UICamera.onClick -= global; }
    }

    [Fact]
    public void Enabling_and_disabling_call_their_steps()
    {
        var go = new GameObject("go");
        var r = go.AddComponent<EnableRecorder>();
        r.enabled = false;
        r.enabled = false;
        r.enabled = true;
        go.SetActive(false);  // the object goes: the component is disabled with it
        r.enabled = false;    // nothing more while the object is inactive
        r.enabled = true;
        go.SetActive(true);
        EngineObject.DestroyImmediate(go);
        // The trace: adding gives Awake and OnEnable, the first false OnDisable, the repeated
        // false nothing, and true OnEnable. Deactivating gives OnDisable, the two changes while
        // inactive nothing, reactivating OnEnable, and destroying OnDisable then OnDestroy.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"], r.Calls);

        // An inactive object destroyed: its component was disabled already.
        var hidden = new GameObject("hidden");
        var h = hidden.AddComponent<EnableRecorder>();
        hidden.SetActive(false);
        EngineObject.DestroyImmediate(hidden);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], h.Calls);
    }

    [Fact]
    public void Activating_a_tree_enables_only_what_is_active_and_enabled_below_it()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        var inner = new GameObject("inner");
        inner.transform.SetParent(child.transform, false);
        var off = child.AddComponent<EnableRecorder>();
        var hidden = inner.AddComponent<EnableRecorder>();
        off.enabled = false;
        inner.SetActive(false);
        parent.SetActive(false); // both were disabled already
        var late = new GameObject("late");
        late.transform.SetParent(parent.transform, false);
        var waking = late.AddComponent<EnableRecorder>(); // under an inactive parent: not awake yet
        Assert.Empty(waking.Calls);
        parent.SetActive(true);
        EngineObject.DestroyImmediate(parent);
        // The three lists are equal for different reasons. "off" was disabled by its own flag and
        // "hidden" by its inactive object, so the parent's switching adds nothing to them.
        // "waking" gets Awake and OnEnable when the parent turns active, and the last two steps
        // when it is destroyed.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], off.Calls);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], hidden.Calls);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], waking.Calls);
    }
}
