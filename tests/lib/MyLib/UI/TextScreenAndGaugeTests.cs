/*
 * Covers animated counters and captions, screen and resolution adaptation, gauges and a paged
 * scroll view on one 540 × 960 canvas. The constructor starts the engine, registers the library
 * services, sets the screen size and only then builds the canvas and an event system; the tests
 * add what they need through Make. Time passes only when a test steps the engine, so the expected
 * values come from the number of frames run. The resolution test also keeps its data directory for
 * a second engine, to check what survives from one run to the next.
 */
using MyLib.Utility;
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;

namespace Inkfolk.Tests.Lib.UI;

/// <summary>Counters and captions, screen adaptation, paged scrolling and gauges.</summary>
public class TextScreenAndGaugeTests : IDisposable
{
    private readonly EngineFixture _f;
    private readonly Transform _canvas;

    /// <summary>
    /// The test runner needs a public constructor it can call; the work is in the private one,
    /// which also accepts engine options.
    /// </summary>
    public TextScreenAndGaugeTests() : this(null) { }

    private TextScreenAndGaugeTests(EngineOptions? options)
    {
        _f = new EngineFixture(options);
        LibraryServices.AddTo(_f.Engine);
        Screen(540, 960);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        _canvas = canvas.Transform;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Setting the size costs a whole engine frame, so time moves on by the delta as well.
    /// </summary>
    private void Screen(int w, int h, double delta = 1 / 60.0)
        => _f.Engine.Step(new InputFrame { Delta = delta, ScreenWidth = w, ScreenHeight = h });

    /// <summary>
    /// Without a parent the object goes on the canvas. The rectangle is sized before the requested
    /// component is added, so that component finds its final size.
    /// </summary>
    private T Make<T>(string name, float w = 200, float h = 100, Transform? parent = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? _canvas, false);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(w, h);
        return o.AddComponent<T>();
    }

    [Fact]
    public void Counter_text_clamps_and_rolls_the_shown_number_to_the_new_value()
    {
        var label = Make<Text>("Label");
        var counter = label.SceneObject.AddComponent<CounterText>();
        // The start value 5 is cut to the upper limit 3. Adding -10 then stops at the lower limit
        // 0 instead of reaching -7.
        counter.Init(5, 0, 3);
        Assert.Equal("3", label.Value);
        counter.AddValueWithAnime(-10, 1f);
        Assert.Equal(0, counter.Value); // at once
        _f.Run(30);
        // Value jumps to the result at once while AnimeValue follows: halfway from 3 to 0 is 1.5,
        // shown as 1 or 2 depending on the rounding.
        Assert.InRange(counter.AnimeValue, 1, 2);
        _f.Run(32);
        Assert.Equal("0", label.Value);
        Assert.Equal(0, counter.AnimeValue);
    }

    [Fact]
    public void A_count_up_on_an_inactive_label_lands_at_once_and_the_next_one_rolls_from_there()
    {
        var label = Make<TextWithCountUpInt>("Count");
        label.SceneObject.SetActive(false);
        int done = 0;
        label.CountUpAnimation("{0} pts", 100, 1f, () => done++);
        Assert.Equal("100 pts", label.Value);
        Assert.Equal(1, done);
        label.SceneObject.SetActive(true);
        label.CountUpAnimation("{0} pts", 200, 1f);
        _f.Run(30);
        // Half a second into the roll from 100 to 200 a steady pace gives 150; a roll that wrongly
        // began at 0 would show about 100 and fail.
        Assert.InRange(label.CurrentValue, 120, 180);
        // A second count started during the first goes on from the number shown now.
        int shown = label.CurrentValue;
        label.CountUpAnimation("{0} pts", 300, 1f);
        _f.Step();
        // One frame of the new one-second roll moves the number by a few units at most, so a
        // restart from 100 or a jump to 300 is caught.
        Assert.InRange(label.CurrentValue, shown, shown + 20);
        _f.Run(70);
        Assert.Equal("300 pts", label.Value);
    }

    [Theory]
    [InlineData(true, false, "2.5K coins")]
    [InlineData(false, false, "2K coins")]
    public void A_large_number_counts_up_and_lands_on_its_text(bool isFloat, bool chinese, string end)
    {
        var label = Make<TextWithCountUpInfiniteFloat>("Big");
        label.isFloat = isFloat;
        label.isChineseNumerals = chinese;
        label.decimalCount = 0;
        label.ChangeValue("{0} coins", InfiniteFloat.Zero);
        // The pair is a mantissa and a power of ten, 2.5 × 10³. With isFloat the text keeps the
        // half, 2.5K; without it the same number reads 2K.
        var target = new InfiniteFloat(2.5f, 3); // 2500
        label.CountUpAnimation("{0} coins", target, 1f);
        _f.Run(30);
        // Halfway through the roll the number is between the two.
        Assert.True(label.CurrentValue > new InfiniteFloat(0.5f, 3) && label.CurrentValue < new InfiniteFloat(2f, 3), $"{label.CurrentValue}");
        _f.Run(40);
        Assert.Equal(end, label.Value);
        Assert.Equal(label.NumberText(target) + " coins", label.Value);
    }

    [Fact]
    public void A_caption_appears_letter_by_letter_on_real_time_and_ends_once()
    {
        var caption = Make<TextWithCaptionSpeed>("Caption", 800);
        int ended = 0;
        _f.Engine.Time.TimeScale = 0.25f; // slowed game time does not slow the caption
        caption.BeginChangingCaption("twenty characters!!!", 0.05f, () => ended++);
        Assert.Equal("", caption.Value);
        // Ten letters are due after 0.5 s at 0.05 s each, and the range allows two either way. At
        // the slowed game time only two or three would be visible.
        _f.Run(30); // half a second
        Assert.InRange(caption.Value.Length, 8, 12);
        Assert.True(caption.IsChangingCaption);
        // This makes 61 frames, just over the one second that twenty letters need. The later run
        // checks that the callback is not repeated.
        _f.Run(31);
        Assert.Equal("twenty characters!!!", caption.Value);
        Assert.False(caption.IsChangingCaption);
        _f.Run(30);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The long side is divided by the short one: 1920/1080 and 960/540 are exactly 16:9 and do not
    /// count as narrow, while 2160/1080 is 2 and does, in both orientations.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)] // 16:9
    [InlineData(1080, 2160, true)]  // 18:9
    [InlineData(2160, 1080, true)]  // either way round
    [InlineData(540, 960, false)]
    public void A_narrow_screen_is_one_longer_than_16_to_9(int w, int h, bool narrow)
        => Assert.Equal(narrow, ScreenExtensions.IsNarrowScreen(w, h));

    [Fact]
    public void A_tall_screen_in_portrait_gets_the_clear_bands_viewport_and_a_turn_raises_the_landscape_event()
    {
        Screen(1080, 2160);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var checker = new SceneObject("Checker").AddComponent<DeviceOrientationChecker>();
        var seen = new List<DeviceOrientation>();
        checker.OnChangeDeviceOrientation += seen.Add;
        checker.SetReferences(Array.Empty<CanvasScaler>(), new[] { -1f, 0f }, new[] { cam });
        _f.Step();
        Assert.Equal(DeviceOrientationChecker.PortraitViewport, cam.Viewport);
        int landscape = 0;
        // Subscribed after the portrait frame, so only the turn to 2160 × 1080 can raise it.
        checker.OnChangeToDeviceOrientationLandscape += _ => landscape++;
        Screen(2160, 1080);
        _f.Step();
        Assert.Equal(DeviceOrientationChecker.LandscapeViewport, cam.Viewport);
        Assert.Equal(new[] { DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft }, seen);
        Assert.Equal(1, landscape);
    }

    [Fact]
    public void The_safe_area_component_fits_its_rectangle_to_the_devices_safe_area()
    {
        _f.Engine.Device.SafeAreaInset = new SafeAreaInset(0, 96, 0, 48);
        var area = Make<SafeArea>("Safe");
        _f.Step();
        var rt = area.GetComponent<RectTransform>()!;
        // The insets are 96 pixels at the top and 48 at the bottom. On a height of 960 the anchors
        // become 0.05 and 0.9, so the rectangle spans 48 to 864 pixels.
        Assert.Equal(new Vector2(0, 48f / 960), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 1 - 96f / 960), rt.AnchorMax);
        var bounds = rt.GetScreenBounds();
        Assert.Equal(48f, bounds.YMin, 2);
        Assert.Equal(864f, bounds.YMax, 2);
        Assert.True(ScreenExtensions.HasSafeArea());
        // A resized window keeps it fitted.
        Screen(540, 1200);
        _f.Step();
        // The insets are fixed in pixels, so the anchors must be worked out again: the old 0.9
        // would give 1080 on the new height instead of 1104.
        Assert.Equal(1200 - 96f, rt.GetScreenBounds().YMax, 2);
    }

    [Fact]
    public void A_slow_device_renders_at_80_percent_next_time_and_a_second_slow_run_at_64()
    {
        var data = _f.DataDirectory;
        // A rate stored earlier would change the starting scale, so the cache is cleared first,
        // and again at the end to leave nothing behind.
        LocalCacheManager.Clear();
        float RunSlow(EngineFixture f)
        {
            var adj = new SceneObject("Adjust").AddComponent<ResolutionAdjustment>();
            adj.OffsetTime = 0.1f;
            adj.MeasurementFrameCount = 20;
            float startScale = f.Engine.Device.RenderScale;
            // At 1/40 s per frame the 0.1 s offset takes about four frames and the measurement 20
            // more, so 40 frames are enough for a full slow run.
            for (int i = 0; i < 40; i++) f.Engine.Step(new InputFrame { Delta = 1 / 40.0, ScreenWidth = 540, ScreenHeight = 960 });
            SceneObject.DestroyImmediate(adj.SceneObject); // a slow run lowers the scale as it ends
            return startScale;
        }
        float first = RunSlow(_f);
        Assert.Equal(1f, first);
        Assert.Equal(0.8f, _f.Engine.Device.RenderScale, 3);
        TamolStorageManager.Reset();
        Assert.Equal(0.8f, TamolStorageManager.Load<float>(TamolStorageFilename.Settings_Data, ResolutionAdjustment.SavedRateTag), 3);

        // A second engine on the same data directory plays the part of the next launch, so the
        // only way for it to get 0.8 is the stored rate.
        using var next = new EngineFixture(new EngineOptions { DataDirectory = data });
        LibraryServices.AddTo(next.Engine);
        next.Engine.Step(new InputFrame { Delta = 1 / 60.0, ScreenWidth = 540, ScreenHeight = 960 });
        TamolStorageManager.Reset();
        var adj2 = new SceneObject("Adjust").AddComponent<ResolutionAdjustment>();
        next.Step();
        Assert.Equal(0.8f, next.Engine.Device.RenderScale, 3); // the stored rate, at start
        // Removed before the next slow run, so that just one component measures. Its single frame
        // must not lower the rate as well, or the result would be 0.512.
        SceneObject.DestroyImmediate(adj2.SceneObject);
        RunSlow(next);
        TamolStorageManager.Reset();
        // The reduction is applied to the rate in use and not to full size: 0.8 × 0.8 = 0.64.
        Assert.Equal(0.64f, TamolStorageManager.Load<float>(TamolStorageFilename.Settings_Data, ResolutionAdjustment.SavedRateTag), 3);
        TamolStorageManager.Reset();
        LocalCacheManager.Clear();
    }

    [Fact]
    public void Gauges_show_their_fraction_with_x_full_past_one_and_y_unbounded_below()
    {
        var imageGauge = Make<GaugeImage>("G");
        var fill = imageGauge.SceneObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        imageGauge.Gauge = fill;
        imageGauge.Initialize(0.25f);
        Assert.Equal(0.25f, fill.FillAmount);

        var x = Make<GaugeX>("X", 400, 50);
        x.Gauge = x.GetComponent<RectTransform>();
        // The gauge rectangle is the component's own, 400 units wide at full. A fraction of 1.5
        // stays at 400, and 0.5 gives 200.
        x.Initialize(1.5f);
        Assert.Equal(400f, x.Gauge!.Size.X, 2);
        x.Initialize(0.5f);
        Assert.Equal(200f, x.Gauge.Size.X, 2);

        var y = Make<GaugeY>("Y", 50, 400);
        y.Gauge = y.GetComponent<RectTransform>();
        // No lower limit applies here: -0.5 of 400 units is a height of -200.
        y.Initialize(-0.5f);
        Assert.Equal(-200f, y.Gauge!.Size.Y, 2);

        y.GaugeAnimation(0f, 1f, 0.5f);
        // 15 frames are half of the 0.5 s animation; the following 20 pass its end, where the
        // fraction must be exactly 1.
        _f.Run(15);
        Assert.InRange(y.Percentage, 0.2f, 0.8f);
        _f.Run(20);
        Assert.Equal(1f, y.Percentage);
    }

    /// <summary>Three pages of 400 units (screen 200 px) in a 400-unit viewport at the centre.</summary>
    private PageScrollRect Pages()
    {
        // Inertia is off and movement unrestricted, so the content moves only by dragging or by
        // page turns and may be placed outside its pages, as the last test does.
        var view = Make<PageScrollRect>("Pages", 400, 400);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        view.Vertical = false;
        view.Inertia = false;
        view.MovementType = ScrollMovementType.Unrestricted;
        var content = Make<RectTransform>("Content", 1200, 400, view.Transform);
        // With pivot and anchors at the left edge, the content's x is simply -400 times the page
        // index: 0, -400 and -800.
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        for (int i = 0; i < 3; i++) Make<Image>("Page" + i, 400, 400, content.Transform);
        view.Content = content;
        view.PageWidth = 400;
        _f.Step();
        return view;
    }

    [Fact]
    public void A_short_flick_turns_the_page_and_a_slow_short_drag_comes_back()
    {
        var view = Pages();
        int changed = -1;
        view.OnPageChanged += p => changed = p;
        // A flick: 60 px (120 units, under half a page) with a last move of 20 px.
        _f.Pointer(true, true, false, 300, 480);
        _f.Pointer(true, false, false, 280, 480);
        _f.Pointer(true, false, false, 260, 480);
        _f.Pointer(true, false, false, 240, 480);
        _f.Pointer(false, false, true, 240, 480);
        // Measured by distance alone, 120 units of a 400-unit page would fall back to page 0. The
        // quick last move is what turns it to page 1.
        _f.Run(30);
        Assert.Equal(1, changed);
        Assert.Equal(-400f, view.Content!.AnchoredPosition.X, 1);

        // Slow: the same distance in small steps and a still finger at the end.
        changed = -1;
        // Starting from page 1, the finger covers the same 60 pixels in steps of 3 and then rests
        // for a frame. Without speed the distance decides, and the view returns to -400.
        _f.Pointer(true, true, false, 300, 480);
        for (int i = 1; i <= 20; i++) _f.Pointer(true, false, false, 300 - 3 * i, 480);
        _f.Pointer(true, false, false, 240, 480);
        _f.Pointer(false, false, true, 240, 480);
        _f.Run(30);
        Assert.Equal(1, changed); // settled back on the same page
        Assert.Equal(-400f, view.Content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Moving_three_pages_takes_three_times_the_duration_of_real_time_whatever_the_time_scale()
    {
        var view = Pages();
        // From 400 to -800 is 1200 units, three pages, so the move should last 0.6 s. With the
        // time scale at 0, progress can come only from real time.
        view.Content!.AnchoredPosition = new Vector2(400, 0); // one page before the first
        _f.Engine.Time.TimeScale = 0;
        int changed = -1;
        view.OnPageChanged += p => changed = p;
        view.Duration = 0.2f;
        view.ChangePage(2);
        _f.Run(30); // 0.5 s: not there yet
        Assert.Equal(-1, changed);
        _f.Run(8);  // 0.63 s > 3 x 0.2 s
        Assert.Equal(2, changed);
        Assert.Equal(-800f, view.Content.AnchoredPosition.X, 1);
    }
}
