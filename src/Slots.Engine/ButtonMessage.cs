namespace Slots.Engine;

/// <summary>
/// Sends a message by name to a target object when its object is clicked. A panel made from
/// a template can be built before it knows whom its buttons serve; whoever shows it points
/// the senders at itself. Without a target a click does nothing.
/// </summary>
public sealed class ButtonMessage : Component, IPointerHandler
{
    public GameObject? target;
    public string functionName = "";

    /// <summary>Handed to the method when it takes one argument.</summary>
    public object? argument;

    void IPointerHandler.OnClick()
    {
        // A disabled button beside it takes no clicks, and neither does its message.
        if (gameObject.GetComponent<Button>() is { isEnabled: false }) return;
        if (target is null || target.isDestroyed || string.IsNullOrEmpty(functionName)) return;
        target.SendMessage(functionName, argument);
    }

    /// <summary>Points every sender under <paramref name="root"/> at <paramref name="newTarget"/>.</summary>
    public static int PointAll(GameObject root, GameObject newTarget)
    {
        var count = 0;
        foreach (var sender in root.GetComponentsInChildren<ButtonMessage>(true))
        {
            sender.target = newTarget;
            count++;
        }
        return count;
    }
}
