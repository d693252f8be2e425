using Slots.Platform;

namespace Slots.Slot;

/// <summary>
/// The reels' shared counters that the player's upload completions touch. They are
/// changed only on the main loop: completions hand their work over with
/// <see cref="MainThread.Post"/>.
/// </summary>
public partial class UIBaraban
{
    /// <summary>While false the reels keep spinning instead of counting down to their stop.</summary>
    public static volatile bool countTime = true;

    /// <summary>Uploads of the current spin reported so far.</summary>
    public static int taskCount;

    /// <summary>One upload of the spin has been confirmed; three (two with free spins) complete the spin's writes.</summary>
    public static void OnSeccsses()
    {
        taskCount++;
        var needed = Slots.App.World.player is { } p && p.get_free_spins_count() > 0 ? 2 : 3;
        if (taskCount < needed) return;
        taskCount = 0;
        countTime = true;
        if (UISlotController.instance is { } controller) controller.isUploadSucceed = true;
    }

    internal static void ResetStatics()
    {
        countTime = true;
        taskCount = 0;
    }
}

/// <summary>The spin cycle controller's state that the player reads and its writes confirm.</summary>
public partial class UISlotController : Component
{
    public static UISlotController? instance;

    /// <summary>A spin is under way, from its start to its settling.</summary>
    public static bool isPlaying;

    /// <summary>The chosen game's number as text: the suffix of the configuration and of the per-game keys.</summary>
    public string config = "1";

    /// <summary>The machine on this screen, made when the slot panel first lays out.</summary>
    public Slots.Core.SlotModel? m_slot;

    /// <summary>The current spin's writes are confirmed.</summary>
    public volatile bool isUploadSucceed;

    /// <summary>The current game's number as text, "1" until a slot screen sets it.</summary>
    public static string CurrentConfig => instance?.config ?? "1";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetStatics()
    {
        instance = null;
        isPlaying = false;
    }
}
