/*
 * Builds a dialog template whose fields point at other objects by path, and checks that the
 * references still hold after it is copied. Paths start below the root, so "Toggle/Check" leaves
 * out "Dialog". The first test instantiates the template twice, moves one copy's frame, runs a
 * frame through the base class and compares both copies, so a reference or anchor shared between
 * them would show. The second feeds in sources that do not fit and expects both Build and Validate
 * to refuse them.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>Templates whose objects refer to each other by path, and records (anchors) in their fields.</summary>
public sealed class TemplateSourceTests : UITestBase
{
    // A toggle with its check mark, a button that tints its frame, an input field with its label, a slider with its
    // fill and thumb, and a backing anchored inside the frame; the toggle names a check mark that comes after it.
    const string Source = """
        {"name":"Dialog","components":[{"type":"UIPanel"}],"children":[
          {"name":"Toggle","components":[
            {"type":"UISprite","fields":{"width":26,"height":26}},
            {"type":"UIToggle","fields":{"activeSprite":{"path":"Toggle/Check"}}}],
           "children":[{"name":"Check","components":[{"type":"UISprite","fields":{"width":16,"height":16,"depth":2}}]}]},
          {"name":"Frame","position":[0,100,0],"components":[{"type":"UISprite","fields":{"width":200,"height":80}}]},
          {"name":"OK","components":[
            {"type":"UISprite","fields":{"width":80,"height":30}},
            {"type":"UIButton","fields":{"tweenTarget":{"path":"Frame"},"hover":"#FF0000"}}]},
          {"name":"Field","components":[{"type":"UISprite"},{"type":"UIInput","fields":{"label":{"path":"Field/Label"},"defaultText":"名字"}}],
           "children":[{"name":"Label","components":[{"type":"UILabel"}]}]},
          {"name":"Slider","components":[
            {"type":"UISprite","fields":{"width":200,"height":10}},
            {"type":"UIProgressBar","fields":{"foregroundWidget":{"path":"Slider/Fill"},"backgroundWidget":{"path":"Slider"},"thumb":{"path":"Slider/Thumb"}}}],
           "children":[{"name":"Fill","components":[{"type":"UISprite","fields":{"pivot":"Left"}}]},{"name":"Thumb"}]},
          {"name":"Backing","components":[{"type":"UISprite","fields":{
            "isAnchored":true,
            "leftAnchor":{"target":{"path":"Frame"},"absolute":6},
            "bottomAnchor":{"target":{"path":"Frame"},"absolute":6},
            "rightAnchor":{"target":{"path":"Frame"},"absolute":-6},
            "topAnchor":{"target":{"path":"Frame"},"relative":1,"absolute":-6}}}]},
          {"name":"Root","components":[{"type":"UIDragScrollView","fields":{"scrollView":null}},{"type":"UIGrid"}]}
        ]}
        """;

    [Fact]
    public void Path_references_point_into_each_instance_and_anchors_are_evaluated()
    {
        // Built once and copied twice: the paths are resolved inside the template, and the copies
        // must then point at their own children instead of the template's.
        var template = TemplateSource.Build(Source);
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        foreach (var copy in new[] { first, second })
        {
            var toggle = copy.transform.Find("Toggle")!.gameObject.GetComponent<UIToggle>()!;
            Assert.Same(copy.transform.Find("Toggle/Check")!.gameObject.GetComponent<UISprite>(), toggle.activeSprite);
            // The path names an object, but the field wants a component, so the widget found on
            // "Frame" is what gets stored.
            Assert.Same(copy.transform.Find("Frame")!.gameObject.GetComponent<UIWidget>(), copy.transform.Find("OK")!.gameObject.GetComponent<UIButton>()!.tweenTarget);
            Assert.Same(copy.transform.Find("Field/Label")!.gameObject.GetComponent<UILabel>(), copy.transform.Find("Field")!.gameObject.GetComponent<UIInput>()!.label);
            var bar = copy.transform.Find("Slider")!.gameObject.GetComponent<UIProgressBar>()!;
            Assert.Same(copy.transform.Find("Slider/Fill")!.gameObject.GetComponent<UISprite>(), bar.foregroundWidget);
            // The path may also lead back to the object that carries the bar itself.
            Assert.Same(copy.transform.Find("Slider"), bar.backgroundWidget!.transform);
            // "Thumb" has no components in the source; this field takes the object's transform.
            Assert.Same(copy.transform.Find("Slider/Thumb"), bar.thumb);
            var backing = copy.transform.Find("Backing")!.gameObject.GetComponent<UISprite>()!;
            Assert.Same(copy.transform.Find("Frame"), backing.leftAnchor.target);
            // The right edge depends on this default: with relative 1 and absolute -6 it lies 6
            // units inside the frame's right side.
            Assert.Equal(1f, backing.rightAnchor.relative); // left out of the source: the anchor's own default
        }
        // Only the first copy's frame moves; the second stays at the source's y of 100. Anchors
        // that still followed the template or the other copy would give the wrong rectangle below.
        first.transform.Find("Frame")!.localPosition = new Vector3(0, -50, 0);
        // Anchors are evaluated and the input's text reaches its label during a frame, so the
        // rectangles and the text are read after this call.
        Frame();

        // Each toggle shows its own state with its own check mark.
        first.transform.Find("Toggle")!.gameObject.GetComponent<UIToggle>()!.value = true;
        // The toggle's new value shows in the alpha at once, without another frame. The second
        // copy was never switched on and keeps alpha 0.
        Assert.Equal(1f, first.transform.Find("Toggle/Check")!.gameObject.GetComponent<UISprite>()!.alpha);
        Assert.Equal(0f, second.transform.Find("Toggle/Check")!.gameObject.GetComponent<UISprite>()!.alpha);
        // Each backing follows its own frame: 6 units inside it on every side.
        foreach (var (copy, y) in new[] { (first, -50f), (second, 100f) })
        {
            // The rectangle comes as left, bottom, right, top. The frame is 200 by 80 around x 0,
            // so the sides are -100 + 6 = -94 and 100 - 6 = 94, and the height reaches 40 - 6 = 34
            // either way from y. For the first copy, at y -50, that is -84 to -16; for the second,
            // 66 to 134.
            var (l, b, r, t) = copy.transform.Find("Backing")!.gameObject.GetComponent<UISprite>()!.WorldRect;
            Assert.Equal((-94f, y - 34, 94f, y + 34), (l, b, r, t));
        }
        // The label has no text in the source; it receives the input's defaultText through the
        // path reference.
        Assert.Equal("名字", first.transform.Find("Field/Label")!.gameObject.GetComponent<UILabel>()!.text);
    }

    /// <summary>
    /// The rows are, in order: a path that leads nowhere, an object that exists but lacks the
    /// component the field needs, a path that is a number, a record with an unknown field, an
    /// object given for onClick, and a bare number where an anchor record belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"x","components":[{"type":"UIToggle","fields":{"activeSprite":{"path":"Nowhere/Check"}}}]}""", "no object at the path \"Nowhere/Check\"")]
    [InlineData("""{"name":"x","components":[{"type":"UIToggle","fields":{"activeSprite":{"path":"Plain"}}}],"children":[{"name":"Plain"}]}""", "has no UIWidget")]
    [InlineData("""{"name":"x","components":[{"type":"UIToggle","fields":{"activeSprite":{"path":3}}}]}""", "must be a text")]
    [InlineData("""{"name":"x","components":[{"type":"UISprite","fields":{"leftAnchor":{"nofield":1}}}]}""", "no field \"nofield\"")]
    [InlineData("""{"name":"x","components":[{"type":"UIButton","fields":{"onClick":{"Capacity":1000000000}}}]}""", "not supported")]
    [InlineData("""{"name":"x","components":[{"type":"UISprite","fields":{"leftAnchor":5}}]}""", "not supported")]
    public void A_path_or_record_that_does_not_fit_the_template_is_refused_with_its_reason(string source, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => TemplateSource.Build(source));
        Assert.Contains(reason, e.Message);
        // Validate has to agree with Build, so that a source which passes the check does not fail
        // later for one of these reasons.
        Assert.Throws<InvalidDataException>(() => TemplateSource.Validate(source));
    }
}
