/*
 * Exercises the object tree, rich text, progress bars, tweens, click handlers and loaders against
 * a headless host. A test that needs a world first constructs a UITestHost, and the static entry
 * points such as UIRoot.Instance, UIPackage and UIConfig then act on that host's world. Time moves
 * only through Host.Step, one sixtieth of a second per frame, so durations are checked by counting
 * frames: 0.5 s is 30 frames. The first frame has no elapsed time, which is why tests that count
 * tween frames step once before starting the tween. Drawing is checked by reading the commands
 * recorded for the last frame.
 */
using Vorn.Engine;

namespace Vorn.UI.Tests;

public sealed class ComponentTests
{
    /// <summary>
    /// GetChild looks at direct children only, so "txt" is not found from a, while GetChildByPath
    /// walks down one level per dot-separated name.
    /// </summary>
    [Fact]
    public void ChildrenAreFoundByNameAndPathAndMoveBetweenParents()
    {
        using var t = new UITestHost();
        var a = new UIComponent { Name = "a" };
        var b = a.AddChild(new UIComponent { Name = "b" });
        var text = b.AddChild(new UITextField { Name = "txt" });
        var other = new UIComponent { Name = "other" };

        Assert.Same(b, a.GetChild("b"));
        Assert.Null(a.GetChild("txt"));
        Assert.Same(text, a.GetChildByPath("b.txt"));
        // The As... properties hand back the same object when it has the asked type and null
        // otherwise, so a wrong guess does not throw.
        Assert.Same(text, b.GetChild("txt")!.AsTextField);
        Assert.Null(b.GetChild("txt")!.AsButton);

        // Adding a child that already has a parent moves it: it leaves b without an explicit
        // removal, so the two parents never list it together.
        other.AddChild(text);
        Assert.Same(other, text.Parent);
        Assert.Equal(0, b.ChildCount);
        // a is the parent of b, so accepting this call would close a cycle in the tree.
        Assert.Throws<ArgumentException>(() => b.AddChild(a));
    }

    /// <summary>
    /// Each expected entry is a run's text and colour joined by a bar. A closing tag returns to the
    /// enclosing colour, so "g" is green again after the nested "b", and a tag left open lasts to
    /// the end. Whatever is not understood stays as literal text: a close without an open, a colour
    /// name instead of hex digits, an unknown tag. A doubled opening bracket stands for one literal
    /// bracket, which keeps the rest of that tag from being read. No empty runs are produced, and
    /// alpha is printed only when the colour is not opaque.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain|#c0c0c0" })]
    [InlineData("a[color=#ff0000]red[/color]b", new[] { "a|#c0c0c0", "red|#ff0000", "b|#c0c0c0" })]
    [InlineData("[color=#00ff00]g[color=#0000ff80]b[/color]g[/color]", new[] { "g|#00ff00", "b|#0000ff80", "g|#00ff00" })]
    [InlineData("[color=#ff0000]open to the end", new[] { "open to the end|#ff0000" })]
    [InlineData("x[/color]y", new[] { "x[/color]y|#c0c0c0" })]
    [InlineData("[color=red]x[/color]", new[] { "[color=red]x[/color]|#c0c0c0" })]
    [InlineData("[b]bold?[/b]", new[] { "[b]bold?[/b]|#c0c0c0" })]
    [InlineData("[[color=#ff0000]", new[] { "[color=#ff0000]|#c0c0c0" })]
    [InlineData("版本[color=#ffcc00]1.0[/color]", new[] { "版本|#c0c0c0", "1.0|#ffcc00" })]
    public void RichTextSplitsIntoColouredRuns(string text, string[] expected)
    {
        var runs = RichText.Parse(text, Color.FromBytes(0xc0, 0xc0, 0xc0));

        Assert.Equal(expected, runs.Select(r => r.Text + "|" + ColorText.Format(r.Color)));
    }

    /// <summary>
    /// Both fields are drawn before they are changed, so a field that kept its earlier lines or
    /// colours would fail here. A plain field emits one command per line, and its colour applies to
    /// both lines.
    /// </summary>
    [Fact]
    public void ATextFieldDrawsANewTextOrColourFromTheNextFrameOn()
    {
        using var t = new UITestHost();
        var plain = UIRoot.Instance.AddChild(new UITextField { Text = "one\ntwo", FontSize = 20 });
        var rich = UIRoot.Instance.AddChild(new UIRichTextField { Text = "[color=#ff0000]r[/color]", FontSize = 20 });
        t.Host.Step(2);

        plain.Color = Color.Blue;
        // The "g" lies outside the tag and takes the field's own colour, which is white unless
        // set.
        rich.Text = "g[color=#00ff00]h[/color]";
        t.Host.Step();

        var texts = t.Host.Backend.Display.LastFrame!.Commands.OfType<TextCommand>().ToList();
        Assert.Equal(["one", "two", "g", "h"], texts.Select(c => c.Text));
        Assert.Equal([Color.Blue, Color.Blue, Color.White, Color.Green], texts.Select(c => c.Color));

        plain.Text = "three";
        t.Host.Step();
        Assert.Equal(["three", "g", "h"], t.Host.Backend.Display.LastFrame!.Texts);
    }

    /// <summary>
    /// Runs on one line are separate commands laid side by side: "cd" starts to the right of "ab"
    /// at the same height. The newline inside the text starts "ef" on a lower line, back in the
    /// default colour.
    /// </summary>
    [Fact]
    public void RichTextFieldDrawsEachRunInItsColour()
    {
        using var t = new UITestHost();
        var field = UIRoot.Instance.AddChild(new UIRichTextField { Text = "ab[color=#ff0000]cd[/color]\nef", FontSize = 20 });
        field.SetSize(400, 100);
        t.Host.Step();

        var texts = t.Host.Backend.Display.LastFrame!.Commands.OfType<TextCommand>().ToList();
        Assert.Equal(["ab", "cd", "ef"], texts.Select(c => c.Text));
        Assert.Equal(Color.Red, texts[1].Color);
        Assert.True(texts[1].Position.X > texts[0].Position.X);
        Assert.Equal(texts[0].Position.Y, texts[1].Position.Y);
        Assert.True(texts[2].Position.Y > texts[0].Position.Y);
    }

    /// <summary>
    /// Values outside the range are pulled to the nearer bound. NaN compares false with both
    /// bounds, so it needs its own rule and ends at the minimum here.
    /// </summary>
    [Theory]
    [InlineData(50, 50)]
    [InlineData(-5, 0)]
    [InlineData(250, 100)]
    [InlineData(double.NaN, 0)]
    public void ProgressValueStaysInRange(double set, double expected)
    {
        // The initializer assigns in written order, so the range is in place before Value is
        // clamped against it.
        var bar = new UIProgressBar { Min = 0, Max = 100, Value = set };

        Assert.Equal(expected, bar.Value);
    }

    /// <summary>
    /// Changing a bound clamps the stored value at once, without waiting for the next assignment:
    /// 80 becomes 40 when Max drops to 40. Percent is measured from Min, so 25 in the range 10 to
    /// 40 gives (25 - 10) / (40 - 10) = 0.5.
    /// </summary>
    [Fact]
    public void NarrowingTheRangeClampsTheValue()
    {
        var bar = new UIProgressBar { Value = 80 };

        bar.Max = 40;
        Assert.Equal(40, bar.Value);
        Assert.Equal(1, bar.Percent);
        bar.Min = 10;
        bar.Value = 25;
        Assert.Equal(0.5, bar.Percent);
    }

    [Fact]
    public void ValueTweenReachesItsTargetAfterItsDurationAndCompletesOnce()
    {
        using var t = new UITestHost();
        t.Host.Step(); // the first frame has no elapsed time
        var bar = new UIProgressBar { Value = 10 };
        var completions = 0;
        bar.TweenValue(70, 0.5f).OnComplete(() => completions++);

        // 29 frames are about 0.483 s, just short of the 0.5 s duration, so the value must still
        // be strictly between start and target.
        t.Host.Step(29);
        Assert.InRange(bar.Value, 10.01, 69.99);
        Assert.Equal(0, completions);
        Assert.True(UITween.IsTweening(bar));

        // The 30th frame reaches the duration. The value must then equal the target exactly, and
        // the completion handler runs in that same frame.
        t.Host.Step();
        Assert.Equal(70, bar.Value);
        Assert.Equal(1, completions);

        // Further frames show that a finished tween is no longer tracked for the bar and does not
        // complete again.
        t.Host.Step(10);
        Assert.Equal(1, completions);
        Assert.False(UITween.IsTweening(bar));
    }

    /// <summary>
    /// A bar has one value tween at a time. The second call drops the first after 6 frames, about
    /// 0.1 s into its 1 s, and the dropped tween's OnComplete stays silent. If both kept running,
    /// the first would overwrite the 20 that the second one reached.
    /// </summary>
    [Fact]
    public void ANewValueTweenStopsTheRunningOneWithoutCompletingIt()
    {
        using var t = new UITestHost();
        t.Host.Step();
        var bar = new UIProgressBar();
        var first = 0;
        bar.TweenValue(100, 1).OnComplete(() => first++);
        t.Host.Step(6);
        var second = bar.TweenValue(20, 0.1f);

        t.Host.Step(10);
        Assert.Equal(0, first);
        Assert.True(second.IsCompleted);
        Assert.Equal(20, bar.Value);
    }

    /// <summary>
    /// The default ease is taken up by a tween that sets none itself. Half way through, QuadIn
    /// gives 0.5 squared = 0.25 and QuadOut gives 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.5)]
    [InlineData(EaseType.QuadOut, 0.75)]
    [InlineData(EaseType.QuadIn, 0.25)]
    public void TweensUseTheDefaultEasing(EaseType ease, double expectedHalfway)
    {
        using var t = new UITestHost();
        t.Host.Step();
        // Holds for each row although the rows change the setting, because a new host starts with
        // fresh settings.
        Assert.Equal(EaseType.QuadOut, UIConfig.DefaultTweenEase);
        UIConfig.DefaultTweenEase = ease;

        var tween = UITween.To(0, 1, 1);
        t.Host.Step(30);

        Assert.Equal(ease, tween.Ease);
        Assert.Equal(expectedHalfway, tween.Value, 3);
    }

    /// <summary>
    /// 45 frames are 0.75 s: one 0.5 s leg up and half a leg down, so the value is 0.5 and falling.
    /// Comparing the last two values tells the falling leg from the rising one, which passes
    /// through 0.5 as well.
    /// </summary>
    [Fact]
    public void ARepeatingYoyoTweenGoesBackAndForth()
    {
        using var t = new UITestHost();
        t.Host.Step();
        var values = new List<double>();
        var tween = UITween.To(0, 1, 0.5f).SetEase(EaseType.Linear).SetRepeat(-1, yoyo: true).OnUpdate(x => values.Add(x.Value));

        t.Host.Step(45);

        Assert.True(tween.IsRunning);
        Assert.Equal(0.5, values[^1], 3);
        Assert.True(values.Max() > 0.99);
        Assert.True(values[^1] < values[^2]);
    }

    /// <summary>
    /// Add appends a handler, while Set empties the list first, so one call remains and Count is 1.
    /// </summary>
    [Fact]
    public void SetReplacesEveryEarlierHandler()
    {
        var button = new UIButton();
        var calls = new List<int>();
        button.OnClick.Add(() => calls.Add(1));
        button.OnClick.Add(() => calls.Add(2));
        button.OnClick.Set(() => calls.Add(3));

        button.FireClick();

        Assert.Equal([3], calls);
        Assert.Equal(1, button.OnClick.Count);
    }

    /// <summary>
    /// The creator is consulted while a package component is being built, so it affects only
    /// objects created afterwards. Common is added first because the shop's children refer to it.
    /// </summary>
    [Fact]
    public void TheLoaderCreatorBuildsThePackagesLoadersUntilReset()
    {
        using var t = new UITestHost();
        t.AddCommon();
        t.AddShop();
        UIObjectFactory.SetLoaderCreator(() => new CountingLoader());

        var shop = UIPackage.CreateObjectFromURL("ui://Shop/WinShop")!.AsComponent!;
        var loader = Assert.IsType<CountingLoader>(shop.GetChild("ldr"));
        Assert.Equal(1, loader.Loads);

        // Reset drops the creator, and the next object built from the same URL gets the plain
        // loader type again.
        UIObjectFactory.Reset();
        var plain = UIPackage.CreateObjectFromURL("ui://Shop/WinShop")!.AsComponent!;
        Assert.IsType<UILoader>(plain.GetChild("ldr"));
    }

    /// <summary>
    /// Assigning the URL a loader already has does not load again, so Loads stays at 1. Icon works
    /// on the same content as Url, and its value here uses the other URL form: the package id
    /// comm0001 followed directly by the item id k0.
    /// </summary>
    [Fact]
    public void ALoaderSwapsItsContentWhenTheUrlChanges()
    {
        using var t = new UITestHost();
        t.AddCommon();
        var loader = new CountingLoader();
        loader.SetSize(200, 100);

        loader.Url = "ui://Common/icon";
        var first = Assert.IsType<UIImage>(loader.Content);
        Assert.Equal("icon", first.Item!.Name);

        loader.Url = "ui://Common/icon";
        Assert.Equal(1, loader.Loads);

        loader.Icon = "ui://comm0001k0";
        Assert.Equal("Panel", Assert.IsType<UIComponent>(loader.Content).Name);
        Assert.Equal(2, loader.Loads);

        // An empty URL takes the content away instead of keeping the last one.
        loader.Url = "";
        Assert.Null(loader.Content);
    }

    /// <summary>
    /// The 64 × 32 source is scaled by the smaller of 200 / 64 = 3.125 and 200 / 32 = 6.25, giving
    /// 200 × 100. The 100 units left over in height are split evenly, which puts the image at y =
    /// 50.
    /// </summary>
    [Fact]
    public void ALoaderDrawsItsImageFittedInside()
    {
        using var t = new UITestHost();
        t.AddCommon();
        var texture = new FakeTexture();
        t.Assets["UI/Common_atlas0.png"] = texture;
        var loader = UIRoot.Instance.AddChild(new UILoader { Url = "ui://Common/icon" });
        loader.SetSize(200, 200);
        t.Host.Step();

        var image = Assert.Single(t.Host.Backend.Display.LastFrame!.Commands.OfType<ImageCommand>());
        Assert.Same(texture, image.Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), image.Source);
        Assert.Equal(new Rect(0, 50, 200, 100), image.Destination);
    }

    /// <summary>
    /// A failed lookup gives null and an error in the log rather than an exception, so callers must
    /// check the result.
    /// </summary>
    [Fact]
    public void UnknownUrlsCreateNothingAndSayWhy()
    {
        using var t = new UITestHost();

        Assert.Null(UIPackage.CreateObjectFromURL("ui://Boot/WinBootMain"));
        Assert.True(t.Host.Log.Contains("No UI item at ui://Boot/WinBootMain: its package is not registered", LogLevel.Error));
    }

    /// <summary>
    /// One unresolved child does not fail the whole window: it keeps its name, so lookups by name
    /// still work, but it has no children.
    /// </summary>
    [Fact]
    public void AChildOfAMissingPackageBecomesAnEmptyPlaceholderWithAnError()
    {
        using var t = new UITestHost();
        t.AddShop();

        var shop = UIPackage.CreateObjectFromURL("ui://Shop/WinShop")!.AsComponent!;

        var panel = shop.GetChild("panel")!.AsComponent!;
        Assert.Equal(0, panel.ChildCount);
        Assert.True(t.Host.Log.Contains("child \"panel\" shows item k0 of package comm0001, which is not registered", LogLevel.Error));
    }

    /// <summary>
    /// Counts through the LoadContent override, so a test can tell a real reload from an assignment
    /// that changed nothing.
    /// </summary>
    private sealed class CountingLoader : UILoader
    {
        public int Loads { get; private set; }

        protected override void LoadContent()
        {
            Loads++;
            base.LoadContent();
        }
    }
}
