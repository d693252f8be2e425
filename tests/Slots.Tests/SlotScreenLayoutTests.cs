/*
 * Compares world-space edges of the free spin plate, its drawer and the reel panel once the plate
 * has slid out, with Y growing upwards.
 */
using Slots.Platform;
using Slots.Slot;
using Xunit;

namespace Slots.Tests;

/// <summary>Where the slot screen's parts stand against the reels, on the screen its templates build.</summary>
public sealed class SlotScreenLayoutTests : SlotGameTest
{
    [Fact]
    public void The_free_spin_plate_shows_whole_and_covers_no_row_of_the_reels()
    {
        Player.set_free_spins_count(4, false);
        // Waits slightly longer than the slide, since positions measured during the movement would
        // not be the resting ones.
        Host.StepSeconds(UIFreeSpinManager.SlideSeconds + 0.1f);

        var plate = GameObject.FindInScene("free_spin_panel")!.Find("plate")!;
        var size = plate.GetComponent<Sprite>()!.size;
        var (bottom, top) = (plate.worldPosition.Y - size.Y / 2, plate.worldPosition.Y + size.Y / 2);
        var reels = GameObject.FindInScene("slot_panel")!.GetComponent<Panel>()!.worldClip;
        var drawer = GameObject.FindInScene("free_spins")!.GetComponent<Panel>()!.worldClip;

        Assert.Equal(UIFreeSpinManager.Text + 4, plate.GetComponentInChildren<Label>()!.text);
        // The plate has to end at or above the top edge of the reels and stay within its drawer's
        // clip, which would otherwise cut it off.
        Assert.True(bottom >= reels.top, $"the plate reaches down to {bottom}, into the top row that starts at {reels.top}");
        Assert.True(bottom >= drawer.bottom && top <= drawer.top, $"the plate ({bottom} to {top}) is cut by its drawer ({drawer.bottom} to {drawer.top})");
    }
}
