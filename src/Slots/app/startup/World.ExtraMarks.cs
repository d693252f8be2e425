using System.Text.Json;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;

namespace Slots.App;

/// <summary>The extra-mark counts' way to the record: one write at a time, always of the latest counts.</summary>
public static partial class World
{
    /// <summary>The last write of the counts.</summary>
    public static Task? extraMarksUpload;

    // The counts changed since the last write began: a spin uses up three kinds one after another,
    // and writes in flight together could land in any order.
    private static bool _extraMarksDirty;
    private static readonly UploadRetry extraMarksRetry = new();

    /// <summary>Sends the player's counts now, or as soon as the write in flight has landed.</summary>
    public static void UploadExtraMarks()
    {
        _extraMarksDirty = true;
        extraMarksRetry.Reset();
        if (extraMarksUpload is not { IsCompleted: false }) SendExtraMarks();
    }

    /// <summary>The counts of the record's children, as one patch.</summary>
    public static string ExtraMarksPatch(PlayerMobile p) =>
        JsonSerializer.Serialize(PlayerMobile.ExtraMarkKeys.ToDictionary(e => e.Value.child, e => p.get_extra_count(e.Key)));

    private static void SendExtraMarks()
    {
        if (player is not { } p || CloudServices.Database is not { } db || RecordKey.Length == 0) return;
        _extraMarksDirty = false;
        extraMarksUpload = db.UpdateChildrenAsync($"users/{RecordKey}", ExtraMarksPatch(p));
    }

    /// <summary>Once a frame: the next write when the counts changed, a failed one again, and the mark cleared once the record holds them.</summary>
    private static void FollowExtraMarkUploads()
    {
        if (extraMarksUpload is { IsCompleted: false }) return;
        if (extraMarksRetry.Due(extraMarksUpload)) _extraMarksDirty = true;
        else if (extraMarksUpload is { IsFaulted: true } or { IsCanceled: true }) return;
        if (_extraMarksDirty)
        {
            SendExtraMarks();
            return;
        }
        if (extraMarksUpload is { IsCompletedSuccessfully: true } && Prefs.HasKey(Slots.Player.Player.KEY_EXTRA_MARKS_UNSENT))
        {
            Prefs.DeleteKey(Slots.Player.Player.KEY_EXTRA_MARKS_UNSENT);
            Prefs.Flush();
        }
    }

    private static void ResetExtraMarkUploads()
    {
        extraMarksUpload = null;
        _extraMarksDirty = false;
        extraMarksRetry.Reset();
    }
}
