using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>
/// The anticipation of special marks: once two of the watched kind are sure to land, the
/// later reels spin 2.2 s longer with a long sound, and the landed marks play their frames.
/// </summary>
public sealed class UIExtraAnimation : Component
{
    public const float ExtraSeconds = 2.2f;
    public const string Sound = "bonus_rotation";

    public UISlotController? slotController;
    public EExtraMarkType mark_for_action = EExtraMarkType.bonus;
    public readonly List<int> marksOnBarabans = new();
    public int marksCount;
    public bool canAnimate;
    public int minBarabanId;

    protected override void Start()
    {
        Listen(() => UISlotController.OnSpinEvent += OnSpin, () => UISlotController.OnSpinEvent -= OnSpin);
        Listen(() => UISlotController.OnStopEvent += OnStop, () => UISlotController.OnStopEvent -= OnStop);
        Listen(() => UIBaraban.OnBarababanStop += OnBarababanStop, () => UIBaraban.OnBarababanStop -= OnBarababanStop);
    }

    private UIBaraban?[] Reels => slotController?.reels ?? [];

    /// <summary>The result is already with the reels: find the watched marks and hold back the reels after the second.</summary>
    public void OnSpin()
    {
        marksOnBarabans.Clear();
        marksCount = 0;
        var reels = Reels;
        for (var i = 0; i < reels.Length; i++)
        {
            if (reels[i] is not { } reel) continue;
            foreach (var mark in reel.GetMarksResult())
            {
                if (mark.markType != mark_for_action) continue;
                marksCount++;
                marksOnBarabans.Add(i);
            }
        }
        canAnimate = marksCount > 1;
        if (!canAnimate) return;

        marksOnBarabans.Sort();
        minBarabanId = marksOnBarabans.Count > 2 ? marksOnBarabans[2] : marksOnBarabans[^1];
        if (minBarabanId == reels.Length - 1)
        {
            canAnimate = false;
            return;
        }
        // With only two, the suspense starts on the reel after the second.
        if (marksCount == 2) minBarabanId++;
        for (var i = minBarabanId; i < reels.Length; i++) reels[i]?.PrologRotation(ExtraSeconds);
    }

    public void OnBarababanStop(UIBaraban reel)
    {
        if (!canAnimate || reel.controller != slotController) return;
        if (minBarabanId == reel.id + 1) SoundManager.PlayFX(Sound);
        if (marksOnBarabans.Contains(reel.id)) AnimateWatched(reel);
    }

    public void OnStop()
    {
        if (marksCount < 3) return;
        foreach (var reel in Reels)
            if (reel is not null) AnimateWatched(reel);
    }

    private void AnimateWatched(UIBaraban reel)
    {
        foreach (var picture in reel.GetSpritesResult())
            if (picture.markInfo?.markType == mark_for_action) picture.AnimateExtra();
    }
}
