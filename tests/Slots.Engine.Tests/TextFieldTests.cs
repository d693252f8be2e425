using System.Numerics;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

public sealed class TextFieldTests : EngineTest
{
    /// <summary>A field as a window builds one: a face with a collider, a left-aligned label and a caret.</summary>
    private static TextField MakeField(string name, Vector3 at, int maxLength = 40, bool password = false)
    {
        var o = new GameObject(name) { localPosition = at };
        var face = o.AddComponent<Sprite>();
        face.size = new Vector2(600, 80);
        o.AddComponent<Collider>();
        var label = new GameObject("text", o) { localPosition = new Vector3(-270, 0, 0) }.AddComponent<Label>();
        label.pivot = new Vector2(0, 0.5f);
        label.alignment = TextAlignment.Left;
        label.width = 540;
        label.fontSize = 40;
        var caret = new GameObject("caret", o).AddComponent<Sprite>();
        return (TextField)o.AddComponent(new TextField
        {
            label = label, caret = caret, background = face, normalSprite = "field", focusedSprite = "field_focus",
            placeholder = "TYPE YOUR NAME", maxLength = maxLength, password = password,
        });
    }

    [Fact]
    public void Typed_text_and_keys_reach_the_field_that_has_the_keyboard_in_the_order_they_came()
    {
        var name = MakeField("name", new Vector3(0, 100, 0));
        var secret = MakeField("secret", new Vector3(0, -100, 0), password: true);
        name.next = secret;
        secret.next = name;

        Host.Type("lost");   // no field has the keyboard yet
        Assert.Equal(("", ""), (name.text, secret.text));
        Assert.True(Host.Click("name"));
        Assert.True(name.isFocused);
        Assert.Equal("field_focus", name.background!.spriteName);

        Input.TextTyped("Anx");
        Input.KeyPressed(InputKey.Backspace);
        Input.TextTyped("n");
        Input.KeyPressed(InputKey.Tab);
        Input.TextTyped("pw");
        Host.Step();
        Assert.Equal(("Ann", "pw"), (name.text, secret.text));
        Assert.True(secret.isFocused);
        Assert.Equal(("field", "field_focus"), (name.background.spriteName, secret.background!.spriteName));

        // Tab goes round; a click takes the keyboard too.
        Host.PressKey(InputKey.Tab);
        Assert.True(name.isFocused);
        Assert.True(Host.Click("secret"));
        Host.Type("!");
        Assert.Equal(("Ann", "pw!"), (name.text, secret.text));

        // A field that goes away takes the keyboard with it.
        secret.gameObject.SetActive(false);
        Host.Type("x");
        Assert.Null(TextField.focused);
        Assert.Equal(("Ann", "pw!"), (name.text, secret.text));
    }

    public static TheoryData<string, int, bool, string, string> Edits => new()
    {
        // typed ('\b' is a Backspace), the most characters, password mode, the text, what the label shows
        { "Ann", 40, false, "Ann", "Ann" },
        { "Annabel", 4, false, "Anna", "Anna" },
        { "a\tb\nc\u0007d", 40, false, "abcd", "abcd" },
        { "pw1", 40, true, "pw1", "•••" },
        { "pw1\b", 40, true, "pw", "••" },
        { "Zoë😀\b", 40, false, "Zoë", "Zoë" },
        { "ab😀", 3, false, "ab", "ab" },          // the emoji's two halves do not fit: neither goes in
        { "[ff0000]red", 40, false, "[ff0000]red", "[ff0000]red" },
        { "x\b\b", 40, false, "", "TYPE YOUR NAME" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_field_keeps_what_was_typed_within_its_length_and_shows_it_dots_or_its_placeholder(
        string typed, int maxLength, bool password, string text, string shown)
    {
        var field = MakeField("field", Vector3.Zero, maxLength, password);
        field.Focus();
        foreach (var part in typed.Split('\b').SelectMany((p, i) => i == 0 ? [p] : new[] { "\b", p }))
        {
            if (part == "\b") Input.KeyPressed(InputKey.Backspace);
            else Input.TextTyped(part);
        }
        Host.Step();
        Assert.Equal(text, field.text);
        Assert.Equal(shown, field.label!.text);
        Assert.Equal(shown, field.label.plainText);   // typed brackets are text, not colour mark-up
        Assert.Equal(text.Length == 0 ? field.placeholderColor : field.textColor, field.label.color);
    }

    [Fact]
    public void The_caret_follows_the_text_blinks_while_the_field_has_the_keyboard_and_long_text_shows_its_end()
    {
        var field = MakeField("field", Vector3.Zero);
        var caret = field.caret!;
        var left = -270f;
        Assert.Equal(0f, caret.alpha);
        field.Focus();
        Host.Step();
        Assert.Equal(1f, caret.alpha);
        Assert.InRange(caret.gameObject.localPosition.X, left, left + 10);

        Host.Type("W");
        var one = caret.gameObject.localPosition.X;
        Host.Type("W");
        Assert.True(caret.gameObject.localPosition.X > one, "the caret stays behind the text");

        // Off after half a second, on again after the next.
        var seen = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            seen.Add(caret.alpha);
        }
        Assert.Equal([0f, 1f], seen.Order());

        Host.Type(new string('M', 30) + "END");
        Assert.Equal(32 + 3, field.text.Length);
        Assert.EndsWith("END", field.label!.text);
        Assert.True(MainLoop.Graphics.TextWidth(field.label.text, field.label.fontSize) <= field.label.width);
        Assert.InRange(caret.gameObject.localPosition.X, left, left + field.label.width + 5);

        field.Blur();
        Host.Step();
        Assert.Equal(0f, caret.alpha);
        Assert.Equal("field", field.background!.spriteName);
    }
}
