/*
 * Checks which button receives a pointer event, how a button's look follows its state, and how
 * label markup is parsed. The pointer tests build widgets through MakeButton, then drive them
 * either with the Host click helpers or with raw Input events followed by Host.Step, since the
 * state is read after a frame has run. Results are read from a click log that several buttons can
 * share, or from the button's state, scale and colour. The label tests call the parser without
 * stepping the host.
 */
using System.Numerics;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

public sealed class InputTests : EngineTest
{

    /// <summary>
    /// Builds a 200 by 80 button whose handler writes its own name to the log, so the log shows
    /// which button took each click and in what order. Pass one list to several calls to compare
    /// their buttons; with null, a new list is made and returned.
    /// </summary>
    private static (Button button, List<string> clicks) MakeButton(string name, GameObject? parent, Vector3 at, int depth, List<string>? clicks = null)
    {
        clicks ??= new List<string>();
        var o = new GameObject(name, parent) { localPosition = at, depth = depth };
        var sprite = o.AddComponent<Sprite>();
        sprite.width = 200;
        sprite.height = 80;
        o.AddComponent<Collider>();
        var button = o.AddComponent<Button>();
        var log = clicks;
        button.onClick.Add(() => log.Add(name));
        return (button, clicks);
    }

    [Fact]
    public void The_topmost_widget_in_draw_order_takes_the_click()
    {
        var clicks = new List<string>();
        // Both widgets are centred on their positions, so behind spans x from -100 to 100 and
        // front from -50 to 150. They overlap at x = 0, while x = -90 lies in behind alone.
        var behind = MakeButton("behind", null, Vector3.Zero, depth: 1, clicks);
        var front = MakeButton("front", null, new Vector3(50, 0, 0), depth: 2, clicks);
        // False means the named button did not get the click, yet the click still lands: front's
        // handler runs, which accounts for the first of the two front entries in the log.
        Assert.False(Host.Click("behind"));      // its centre is under the front button
        Assert.True(Host.Click("front"));
        Host.ClickAt(new Vector2(-90, 0));       // only the back button is there
        Assert.Equal(["front", "front", "behind"], clicks);
    }

    [Fact]
    public void A_panel_s_depth_puts_all_its_widgets_above_a_lower_panel()
    {
        var clicks = new List<string>();
        var low = new GameObject("low") { depth = 0 };
        low.AddComponent<Panel>();
        var high = new GameObject("high") { depth = 5 };
        high.AddComponent<Panel>();
        // Widget depth 100 in a panel at 0 must lose to widget depth 0 in a panel at 5. Comparing
        // widget depths alone, or adding them to the panel's (100 against 5), would pick the wrong
        // button.
        MakeButton("under", low, Vector3.Zero, depth: 100, clicks);
        MakeButton("over", high, Vector3.Zero, depth: 0, clicks);
        Host.ClickAt(Vector2.Zero);
        Assert.Equal(["over"], clicks);
    }

    [Fact]
    public void Clipped_inactive_and_disabled_widgets_take_no_clicks()
    {
        var clicks = new List<string>();
        var panel = new GameObject("list");
        var clip = panel.AddComponent<Panel>();
        clip.clipping = Clipping.Clip;
        clip.clipSize = new Vector2(100, 100);
        // The clip area reaches 50 up from the panel's centre, and this button spans y from 260 to
        // 340, so it lies wholly outside.
        MakeButton("clipped", panel, new Vector3(0, 300, 0), depth: 0, clicks);
        // The other two buttons stand 500 to either side, so each click point meets one candidate
        // and an entry in the log would name the rule that failed.
        var hidden = MakeButton("hidden", null, new Vector3(500, 0, 0), depth: 0, clicks);
        hidden.button.gameObject.SetActive(false);
        var off = MakeButton("off", null, new Vector3(-500, 0, 0), depth: 0, clicks);
        off.button.isEnabled = false;
        Host.ClickAt(new Vector2(0, 300));
        Host.ClickAt(new Vector2(500, 0));
        Host.ClickAt(new Vector2(-500, 0));
        Assert.Empty(clicks);
        Assert.Equal(ButtonState.Disabled, off.button.state);
    }

    [Fact]
    public void A_click_needs_the_press_and_release_on_the_same_object()
    {
        var (button, clicks) = MakeButton("b", null, Vector3.Zero, depth: 0);
        Input.PointerDown(Vector2.Zero);
        Host.Step();
        Assert.Equal(ButtonState.Pressed, button.state);
        Assert.True(button.gameObject.localScale.X < 1f);
        // The release is far beyond the button's half width of 100. No click may fire, but the
        // button must still leave Pressed and get its exact scale back.
        Input.PointerUp(new Vector2(800, 0));
        Host.Step();
        Assert.Empty(clicks);
        Assert.Equal(ButtonState.Normal, button.state);
        Assert.Equal(1f, button.gameObject.localScale.X);
    }

    [Fact]
    public void A_button_disabled_before_it_wakes_keeps_its_size_and_colour()
    {
        var parent = new GameObject("inactive");
        // Under an inactive parent the button does not wake when it is added, so isEnabled is set
        // before Awake has run; activating the parent then wakes it already disabled.
        parent.SetActive(false);
        var o = new GameObject("b", parent) { localScale = new Vector3(2, 2, 1) };
        var sprite = o.AddComponent<Sprite>();
        sprite.color = Color.FromHex("ff0000");
        var button = o.AddComponent<Button>();
        button.isEnabled = false;   // as a sibling's Awake may do
        parent.SetActive(true);
        Assert.Equal(new Vector3(2, 2, 1), o.localScale);
        // The tint multiplies the sprite's own red. Enabling must give back that exact red, so the
        // button has to know the untinted colour and not take the tinted one as its base.
        Assert.Equal(Color.FromHex("ff0000") * button.disabledColor, sprite.color);
        button.isEnabled = true;
        Assert.Equal(Color.FromHex("ff0000"), sprite.color);
    }

    [Fact]
    public void Hover_tints_the_button()
    {
        var (button, _) = MakeButton("b", null, Vector3.Zero, depth: 0);
        Input.PointerMove(Vector2.Zero);
        Host.Step();
        Assert.Equal(ButtonState.Hover, button.state);
        // The button ends at x = 100, so 900 is well outside and the next frame must drop the
        // hover.
        Input.PointerMove(new Vector2(900, 0));
        Host.Step();
        Assert.Equal(ButtonState.Normal, button.state);
    }

    [Fact]
    public void The_back_key_is_an_event()
    {
        var backs = 0;
        Input.OnBackKey += () => backs++;
        Host.PressBack();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Style_codes_are_accepted_and_not_drawn() =>
        Assert.Equal("LATER and 1000", new Label { text = "[u]LATER[/u] and [b]1000[/b]" }.plainText);

    [Fact]
    public void Label_markup_colours_runs_and_restores_the_colour_before()
    {
        // A hex code opens a coloured run and [-] returns to the colour before it, here null for
        // no colour of its own. [zz] is not a known code, so it stays in the text as written.
        var runs = Label.ParseMarkup("BET UP TO\n[d00000]5[-] TIMES [zz]");
        Assert.Equal(
            [new TextRun("BET UP TO\n", null), new TextRun("5", Color.FromHex("d00000")), new TextRun(" TIMES [zz]", null)],
            runs);
    }
}
