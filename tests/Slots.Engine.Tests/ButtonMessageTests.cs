using Slots.Engine;
using Xunit;

namespace Slots.Tests;

public sealed class ButtonMessageTests : EngineTest
{
    private sealed class Receiver : Component
    {
        public readonly List<string> got = new();
        public void Plain() => got.Add("plain");
        public void WithNumber(int n) => got.Add("number " + n);
    }

    public static TheoryData<string, string, object?, bool, bool, string[]> Cases => new()
    {
        // why, method, argument, pointed at the receiver, its button enabled, what arrives
        { "a method without arguments", "Plain", null, true, true, ["plain"] },
        { "the argument handed on", "WithNumber", 5, true, true, ["number 5"] },
        { "not yet pointed anywhere", "Plain", null, false, true, [] },
        { "a method the receiver lacks", "Missing", null, true, true, [] },
        { "its button disabled", "Plain", null, true, false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_sends_the_message_to_where_the_sender_points(string why, string method, object? argument, bool pointed, bool enabled, string[] arrives)
    {
        var receiver = new GameObject("receiver").AddComponent<Receiver>();
        var panel = new GameObject("panel");
        var o = new GameObject("sender", panel);
        o.AddComponent(new Sprite { width = 100, height = 60 });
        o.AddComponent<Collider>();
        var button = o.AddComponent<Button>();
        o.AddComponent(new ButtonMessage { functionName = method, argument = argument });
        if (pointed) Assert.Equal(1, ButtonMessage.PointAll(panel, receiver.gameObject));
        button.isEnabled = enabled;
        ((IPointerHandler)o.GetComponent<ButtonMessage>()!).OnClick();
        Assert.True(arrives.SequenceEqual(receiver.got), why);
    }

    [Fact]
    public void Pointing_reaches_every_sender_under_the_root_even_inactive_ones()
    {
        var receiver = new GameObject("receiver");
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root);
        var senders = new[] { new GameObject("a", root), new GameObject("b", hidden) }.Select(g => g.AddComponent<ButtonMessage>()).ToList();
        hidden.SetActive(false);
        Assert.Equal(2, ButtonMessage.PointAll(root, receiver));
        Assert.All(senders, s => Assert.Same(receiver, s.target));
    }
}
