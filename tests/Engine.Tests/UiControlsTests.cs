/*
 * Drives the joystick, slider, input field, toggles and colour picker through simulated touches
 * and keys, then reads their public state and events. UiFixture supplies a canvas and a host, and
 * ui.Px turns canvas positions into the pixels that the host's input calls expect. Boxes are given
 * by centre and size, so the expected values can be worked out from the box edges. Input takes
 * effect when the host runs frames, which is why fed text and a lifted touch are followed by a
 * Step before the checks.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class UiControlsTests
{
    /// <summary>
    /// The 200-unit box gives a radius of 100, so a 50-unit offset reads 0.5. A diagonal beyond the
    /// rim is scaled to length 1, not cut per axis. Past the dead zone the value is not rescaled:
    /// 30 units with a 0.2 zone reads 0.3.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, 0f, -1f)]
    [InlineData(300f, 0f, 0f, 1f, 0f)]          // clamped to the rim
    [InlineData(300f, 300f, 0f, 0.70711f, 0.70711f)]
    [InlineData(10f, 0f, 0.2f, 0f, 0f)]          // inside the dead zone
    [InlineData(30f, 0f, 0.2f, 0.3f, 0f)]
    public void Joystick_axes_follow_the_finger_within_its_radius(float dx, float dy, float deadZone, float h, float v)
    {
        using var ui = new UiFixture();
        var bg = ui.ImageBox("stick", null, 300, 400, 200, 200);
        var handle = (RectTransform)new GameObject("handle", bg.transform, ui: true).transform;
        var js = bg.gameObject.AddComponent<FixedJoystick>();
        js.handle = handle;
        js.handleRange = 0.5f;
        js.deadZone = deadZone;
        // The finger stays down, because releasing it would reset the axes before they could be
        // read.
        ui.Host.Drag(ui.Px(300, 400), ui.Px(300 + dx, 400 + dy), 3, release: false);
        Assert.Equal(h, js.Horizontal, 3);
        Assert.Equal(v, js.Vertical, 3);
        // The knob travels axis times radius times handleRange, so an axis of 0.5 moves it 25
        // units.
        Assert.Equal(h * 100f * 0.5f, handle.anchoredPosition.x, 1);
        Assert.Equal(v * 100f * 0.5f, handle.anchoredPosition.y, 1);
        ui.Host.TouchUp(0);
        ui.Host.Step();
        Assert.Equal(Vec2.zero, js.Direction);
        Assert.Equal(Vec2.zero, handle.anchoredPosition);
    }

    /// <summary>
    /// Builds a horizontal slider from 0 to 10 over 400 units, so 40 units of travel make one unit
    /// of value. The fill stretches with its parent and ignores raycasts, leaving presses to the
    /// bar.
    /// </summary>
    static Slider MakeSlider(UiFixture ui)
    {
        var bg = ui.ImageBox("slider", null, 540, 960, 400, 40);       // spans x 340..740
        var s = bg.gameObject.AddComponent<Slider>();
        var fill = (RectTransform)new GameObject("fill", bg.transform, ui: true).transform;
        fill.anchorMin = Vec2.zero; fill.anchorMax = Vec2.one; fill.sizeDelta = Vec2.zero;
        fill.gameObject.AddComponent<Image>().raycastTarget = false;
        s.fillRect = fill;
        s.minValue = 0f; s.maxValue = 10f;
        return s;
    }

    [Fact]
    public void A_slider_takes_its_value_from_a_press_and_a_drag()
    {
        using var ui = new UiFixture();
        var s = MakeSlider(ui);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        ui.Host.Step();
        ui.Host.Drag(ui.Px(440, 960), ui.Px(640, 960), 2);
        Assert.Equal(7.5f, s.value, 3);
        // The press at 440 already sets (440 - 340) / 40 = 2.5, and the two drag steps give 5 and
        // 7.5. Lifting the finger changes nothing and raises no event.
        Assert.Equal(new[] { 2.5f, 5f, 7.5f }, seen);
        var fill = s.fillRect.rect;
        Assert.Equal(300f, fill.width, 3);                             // the fill reaches the value
        ui.Host.Drag(ui.Px(640, 960), ui.Px(2000, 960), 1);
        Assert.Equal(10f, s.value);                                    // clamped at the end
    }

    /// <summary>
    /// Value before rounding is (x - 340) / 40. The 520 row gives 4.5 and must become 4; it is the
    /// row that tells rounding to even from rounding halves up, since 3.5 gives 4 either way.
    /// </summary>
    [Theory]
    [InlineData(463f, 3f)]     // 3.075 rounds to 3
    [InlineData(480f, 4f)]     // 3.5 rounds to the even neighbour
    [InlineData(520f, 4f)]
    [InlineData(700f, 9f)]
    public void A_whole_number_slider_rounds_the_drag(float x, float expected)
    {
        using var ui = new UiFixture();
        var s = MakeSlider(ui);
        s.wholeNumbers = true;
        ui.Host.Step();
        ui.Host.Tap(ui.Px(x, 960));
        Assert.Equal(expected, s.value);
        // Values set from code are rounded too, not just dragged ones.
        s.value = 2.6f;
        Assert.Equal(3f, s.value);
    }

    /// <summary>
    /// Builds a field with a label stretched over it. The field writes its text into that label,
    /// which the tests read to see what is displayed.
    /// </summary>
    InputField MakeField(UiFixture ui, out Text label)
    {
        var bg = ui.ImageBox("field", null, 540, 960, 400, 80);
        var f = bg.gameObject.AddComponent<InputField>();
        label = (Text)new GameObject("text", bg.transform, ui: true).AddComponent<Text>();
        label.rectTransform.anchorMin = Vec2.zero; label.rectTransform.anchorMax = Vec2.one; label.rectTransform.sizeDelta = Vec2.zero;
        f.textComponent = label;
        return f;
    }

    [Fact]
    public void An_input_field_takes_typing_after_a_click_and_ends_on_return()
    {
        using var ui = new UiFixture();
        var f = MakeField(ui, out var label);
        f.contentType = InputContentType.IntegerNumber;
        f.characterLimit = 4;
        var changes = new List<string>();
        var ends = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);
        ui.Host.Step();

        ui.Host.TypeText("9");
        ui.Host.Step();
        Assert.Equal("", f.text);                       // not focused yet

        ui.Tap(540, 960);
        Assert.True(f.isFocused);
        // The letter and the point are refused, while the leading minus is kept and counts towards
        // the limit of 4 characters.
        ui.Host.TypeText("-1a2.3");
        ui.Host.Step();
        Assert.Equal("-123", f.text);
        ui.Host.TypeText("45");
        ui.Host.Step();
        Assert.Equal("-123", f.text);                   // the limit holds
        ui.Host.TapKey(KeyCode.Backspace);
        Assert.Equal("-12", f.text);
        Assert.Equal("-12", label.text);
        ui.Host.TapKey(KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "-12" }, ends);
        // One change event per batch of typing, not per character, and none for the refused "45".
        Assert.Equal(new[] { "-123", "-12" }, changes);
    }

    [Fact]
    public void Escape_restores_the_text_and_tapping_elsewhere_ends_the_edit()
    {
        using var ui = new UiFixture();
        var f = MakeField(ui, out _);
        f.text = "12";
        var ends = new List<string>();
        f.onEndEdit.AddListener(ends.Add);
        ui.Host.Step();
        ui.Tap(540, 960);
        ui.Host.TypeText("x");
        ui.Host.Step();
        Assert.Equal("12x", f.text);
        // Escape goes back to the text held when editing began, and still raises the end event,
        // with the restored text.
        ui.Host.TapKey(KeyCode.Escape);
        Assert.Equal("12", f.text);
        Assert.Equal(new[] { "12" }, ends);

        ui.Tap(540, 960);
        // Typing after a fresh click is appended, so "12" becomes "123". The tap at (100, 100)
        // lies outside the field and ends the edit keeping the text.
        ui.Host.TypeText("3");
        ui.Host.Step();
        ui.Tap(100, 100);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "12", "123" }, ends);
    }

    /// <summary>
    /// The filter also applies to text set from code, character by character: a second decimal
    /// point is dropped, a comma becomes a point, and a minus is accepted at the front but not in
    /// the middle.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.DecimalNumber, "-1.5.2x", "-1.52")]
    [InlineData(InputContentType.DecimalNumber, "3,25", "3.25")]
    [InlineData(InputContentType.IntegerNumber, "12-3", "123")]
    [InlineData(InputContentType.Alphanumeric, "a b_1", "ab1")]
    [InlineData(InputContentType.Standard, "a b_1", "a b_1")]
    public void Text_set_on_a_field_keeps_only_what_its_type_allows(InputContentType type, string input, string expected)
    {
        using var ui = new UiFixture();
        var f = MakeField(ui, out _);
        f.contentType = type;
        f.text = input;
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var ui = new UiFixture();
        var group = new GameObject("group", ui.Root, ui: true).AddComponent<ToggleGroup>();
        var a = ui.ImageBox("a", null, 300, 960, 100, 100).gameObject.AddComponent<Toggle>();
        var b = ui.ImageBox("b", null, 700, 960, 100, 100).gameObject.AddComponent<Toggle>();
        var check = ui.ImageBox("check", a.transform, 300, 960, 50, 50);
        // The check mark lies over the toggle's centre, so it must not catch the tap meant for the
        // toggle.
        check.raycastTarget = false;
        a.graphic = check;
        a.group = group; b.group = group;
        var seen = new List<string>();
        a.onValueChanged.AddListener(v => seen.Add("a" + v));
        b.onValueChanged.AddListener(v => seen.Add("b" + v));
        ui.Host.Step();

        ui.Tap(300, 960);
        Assert.True(a.isOn);
        Assert.Equal(1f, check.fadeAlpha);
        ui.Tap(700, 960);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.Equal(0f, check.fadeAlpha);
        ui.Tap(700, 960);                      // the last one on stays on
        Assert.True(b.isOn);
        // The group switches the old toggle off before the new one reports, hence aFalse before
        // bTrue. The refused third tap adds no event.
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, seen);
        group.allowSwitchOff = true;
        ui.Tap(700, 960);
        Assert.False(b.isOn);
    }

    [Fact]
    public void A_colour_picker_reads_saturation_value_and_hue_from_presses()
    {
        using var ui = new UiFixture();
        var picker = ColorPicker.Create(ui.Root);
        var seen = new List<Rgba>();
        picker.onColorChanged.AddListener(seen.Add);
        ui.Host.Step();
        var corners = new Vec3[4];
        picker.svArea.GetWorldCorners(corners);
        // Corner 0 is bottom left and corner 2 top right, so this press lies a quarter across for
        // saturation and three quarters up for value.
        ui.Host.Tap(ui.Px(corners[0].x + (corners[2].x - corners[0].x) * 0.25f, corners[0].y + (corners[2].y - corners[0].y) * 0.75f));
        Assert.Equal(0.25f, picker.S, 2);
        Assert.Equal(0.75f, picker.V, 2);
        picker.hueArea.GetWorldCorners(corners);
        // Hue runs upwards over the strip, so a third of its height is 1/3, pure green.
        ui.Host.Tap(ui.Px((corners[0].x + corners[2].x) * 0.5f, corners[0].y + (corners[2].y - corners[0].y) / 3f));
        Assert.Equal(1f / 3f, picker.H, 2);
        var c = picker.color;
        Assert.Equal(0.75f * 0.75f, c.r, 2);                  // green hue: r = b = v(1 - s)
        Assert.Equal(0.75f, c.g, 2);
        // One event per tap, although each tap sets one or two of the components.
        Assert.Equal(2, seen.Count);
        Assert.Equal(c, seen[^1]);

        // Setting the colour works backwards into the controls: red gives hue 0, and the alpha
        // moves its slider.
        picker.color = new Rgba(1f, 0f, 0f, 0.5f);
        Assert.Equal(0f, picker.H, 3);
        Assert.Equal(0.5f, picker.alphaSlider.value, 3);
    }
}
