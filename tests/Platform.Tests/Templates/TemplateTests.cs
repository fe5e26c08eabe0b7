/*
 * Checks how JSON templates become trees of game objects: field and ref binding, error and warning
 * logs, instancing and async loading. Most tests build a TestWorld, capture the log before the
 * load under test, then compare the returned tree and the logged lines. The larger tests share the
 * Panel template, which WorldWithPanel writes to disk after registering PanelView. Broken
 * structure must give null and an error, while an unknown type, field or ref gives a warning and
 * the rest still loads.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;
using Brindle.Platform.UI;

namespace Brindle.Platform.Tests.Templates;

public class TemplateTests
{
    // Fields and properties are both set from templates.
    private sealed class PanelView : Component
    {
        /// <summary>
        /// Filled from "refs" by camel-case key and child path; the declared type decides whether
        /// the component or the GameObject itself at that path is stored.
        /// </summary>
        public UIButton? CloseButton { get; set; }
        public UIText? Title { get; set; }
        public GameObject? Body { get; set; }
        /// <summary>
        /// Its path "Frame/Nope" matches no child, so it must stay null and leave a warning.
        /// </summary>
        public UIImage? Missing { get; set; }
#pragma warning disable CS0649 // set by the template
        public int Coins;
#pragma warning restore CS0649
    }

    /// <summary>
    /// "Frame/Close" and the other ref paths start below the root, so they don't contain the name
    /// "Panel". The refs sit on the root but point at children listed later in the text, so they
    /// can resolve only once the whole tree exists.
    /// </summary>
    private const string Panel = """
    {
      "name": "Panel", "tag": "Popup",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [
        { "type": "PanelView", "fields": { "coins": 7 },
          "refs": { "closeButton": "Frame/Close", "title": "Frame/Title", "body": "Frame", "missing": "Frame/Nope" } }
      ],
      "children": [
        { "name": "Frame", "rect": { "sizeDelta": [800, 600] }, "children": [
          { "name": "Close", "rect": { "anchoredPosition": [350, 250], "sizeDelta": [80, 80] },
            "components": [
              { "type": "UIImage", "fields": { "color": "#FF000080", "fillAmount": 0.5,
                "sprite": { "texture": "art/ui/close.png", "rect": [0, 0, 64, 64] } } },
              { "type": "UIButton" } ] },
          { "name": "Title", "active": false,
            "components": [ { "type": "UIText", "fields": { "text": "Hello", "alignment": "UpperLeft", "color": [0, 1, 0] } } ] }
        ] }
      ]
    }
    """;

    /// <summary>
    /// The template names PanelView by its type name, so the type is registered before anything
    /// loads. The file name without ".json" is the key that LoadView takes, looked up under
    /// "addressables". The caller disposes the world, which deletes the folder.
    /// </summary>
    private static TestWorld WorldWithPanel()
    {
        var w = new TestWorld();
        w.Engine.Components.Register<PanelView>();
        w.WriteContent("addressables/ui_test_panel.json", Panel);
        return w;
    }

    /// <summary>
    /// Walks one loaded template from root to leaf. Expected components are found again with Find
    /// and compared by reference, so a ref bound to an equal but different component would fail.
    /// </summary>
    [Fact]
    public void LoadsATreeWithFieldsAndResolvedRefs()
    {
        using var w = WorldWithPanel();
        using var log = Log.Capture();
        var t = w.Engine.Templates.LoadView("ui_test_panel")!;
        Assert.True(t.IsTemplate);
        Assert.Equal("Popup", t.Tag);
        var view = t.GetComponent<PanelView>()!;
        Assert.Equal(7, view.Coins);
        Assert.Same(t.Find("Frame/Close")!.GetComponent<UIButton>(), view.CloseButton);
        Assert.Same(t.Find("Frame/Title")!.GetComponent<UIText>(), view.Title);
        Assert.Same(t.Find("Frame"), view.Body);
        Assert.Null(view.Missing);
        // The warning carries the unresolved path, which lets a reader find the bad ref in the
        // JSON.
        Assert.True(log.Contains("Frame/Nope", LogLevel.Warning));

        var image = t.Find("Frame/Close")!.GetComponent<UIImage>()!;
        // The hex digits are red, green, blue, alpha: 80 hex is 128, so alpha is 128/255, not
        // exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), image.Color);
        Assert.Equal(0.5f, image.FillAmount);
        Assert.Equal("art/ui/close.png", image.Sprite!.Texture);
        Assert.Equal(new Vector2(80, 80), ((RectTransform)image.Transform).SizeDelta);
        var text = view.Title!;
        // The text colour lists three numbers only, and alpha then defaults to 1.
        Assert.Equal(("Hello", TextAlignment.UpperLeft, new Color(0, 1, 0, 1)), (text.Text, text.Alignment, text.Color));
        // The ref to Title resolved above although the object is inactive, so path lookup must not
        // skip inactive children.
        Assert.False(text.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Refs in a copy must point into that copy. If Instantiate kept the template's references,
    /// both panels would share one button, and the text change below would show up in the template
    /// as well.
    /// </summary>
    [Fact]
    public void InstancesGetTheirOwnRefs()
    {
        using var w = WorldWithPanel();
        var scene = w.NewScene();
        var t = w.Engine.Templates.LoadView("ui_test_panel")!;
        var a = GameObject.Instantiate(t, scene.Root);
        var b = GameObject.Instantiate(t, scene.Root);
        var va = a.GetComponent<PanelView>()!;
        Assert.Same(a.Find("Frame/Close")!.GetComponent<UIButton>(), va.CloseButton);
        Assert.NotSame(va.CloseButton, b.GetComponent<PanelView>()!.CloseButton);
        va.Title!.Text = "Changed";
        Assert.Equal("Hello", t.GetComponent<PanelView>()!.Title!.Text);
    }

    /// <summary>
    /// A syntax error gives null and exactly one error line, which holds the file path and the
    /// position. The value after the inner "name" is missing on the third line of the text, so the
    /// expected line number counts from one.
    /// </summary>
    [Fact]
    public void AMalformedTemplateLogsTheFileAndPositionAndLoadsNothing()
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        w.WriteContent("addressables/broken.json", "{\n  \"name\": \"A\",\n  \"children\": [ { \"name\": } ]\n}");
        Assert.Null(w.Engine.Templates.LoadView("broken"));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(Path.Combine("addressables", "broken.json"), line.Message);
        Assert.Contains("line 3, byte position", line.Message);
    }

    /// <summary>
    /// These texts are valid JSON with the wrong shape. The message names the object by its path
    /// from the root, as in A/B for the nested child, and a second check wants the source name
    /// given to Parse.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "children": {} }""", "\"children\" of A is not an array")]
    [InlineData("""{ "name": "A", "components": [ { "fields": {} } ] }""", "a component of A has no \"type\"")]
    [InlineData("""[1, 2]""", "is not a JSON object")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "layer": 1.5 } ] }""", "\"layer\" of A/B is not a whole number")]
    public void AWronglyShapedTemplateIsAnErrorToo(string json, string expected)
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        Assert.Null(w.Engine.Templates.Parse(json, "inline.json"));
        Assert.True(log.Contains(expected, LogLevel.Error));
        Assert.True(log.Contains("inline.json", LogLevel.Error));
    }

    /// <summary>
    /// One template holds five separate mistakes, and each is skipped alone: the object still gets
    /// its UIText and UIButton, and the bad ref leaves TargetGraphic null. The field warning uses
    /// the member name FontSize, not the JSON key "fontSize".
    /// </summary>
    [Fact]
    public void UnknownTypesAndFieldsAreWarnedAndSkipped()
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        var t = w.Engine.Templates.Parse("""
            { "name": "A", "components": [ { "type": "NoSuchThing" }, { "type": "UIText", "fields": { "nope": 1, "fontSize": "big" } },
              { "type": "UIButton", "refs": { "targetGraphic": 5 } } ] }
            """, "inline.json")!;
        Assert.NotNull(t.GetComponent<UIText>());
        Assert.Null(t.GetComponent<UIButton>()!.TargetGraphic);
        Assert.True(log.Contains("\"targetGraphic\" of UIButton is not a path", LogLevel.Warning));
        Assert.True(log.Contains("NoSuchThing", LogLevel.Warning));
        Assert.True(log.Contains("\"nope\"", LogLevel.Warning));
        Assert.True(log.Contains("UIText.FontSize", LogLevel.Warning));
    }

    /// <summary>
    /// The view lookup reports the bare key, while the bundle lookup reports bundle and asset
    /// joined by a slash.
    /// </summary>
    [Fact]
    public void AMissingKeyWarnsWithItsNameAndGivesNull()
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        Assert.Null(w.Engine.Templates.LoadView("ui_not_there"));
        Assert.Null(w.Engine.Templates.LoadBundleAsset("m3_gui", "ui_gone"));
        Assert.True(log.Contains("ui_not_there", LogLevel.Warning));
        Assert.True(log.Contains("m3_gui/ui_gone", LogLevel.Warning));
    }

    /// <summary>
    /// A load finishes at the start of the frame after its request, never inside the call. The
    /// first request is made before any frame and the second from a posted action that runs during
    /// frame 1, so they finish one frame apart.
    /// </summary>
    [Fact]
    public void AsyncLoadsCompleteAFrameLaterAndCanBeAwaited()
    {
        using var w = WorldWithPanel();
        w.WriteContent("bundles/m3_gui/ui_m3_panel.json", """{ "name": "M3Panel" }""");
        var handle = w.Engine.Templates.LoadViewAsync("ui_test_panel");
        Assert.False(handle.IsDone);
        string? awaited = null;
        w.Engine.Post(async () => awaited = (await w.Engine.Templates.LoadBundleAssetAsync("m3_gui", "ui_m3_panel"))?.Name);
        w.Frame(0.016f);
        Assert.True(handle.IsDone); // queued before frame 1: ready at its start
        Assert.Equal("Panel", handle.Result!.Name);
        Assert.Null(awaited);       // queued during frame 1: ready at frame 2
        w.Frame(0.016f);
        Assert.Equal("M3Panel", awaited);
    }

    /// <summary>
    /// The first "../" only leaves "addressables" and the second climbs above ContentRoot, so the
    /// key points outside the content folder and the load must give null.
    /// </summary>
    [Fact]
    public void KeysCannotLeaveTheContentFolder()
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        Assert.Null(w.Engine.Templates.LoadView("../../etc/passwd"));
    }
}
