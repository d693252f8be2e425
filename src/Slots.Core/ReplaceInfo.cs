namespace Slots.Core;

/// <summary>A replacement rule: strip positions that take the rule's mark while the player holds extras of its kind.</summary>
public sealed class ReplaceInfo
{
    public sealed class ReelPositions
    {
        public byte baraban_id;
        public int[] marks = [];

        /// <summary>The ids the positions held when the rule was read, to put back.</summary>
        public byte[] original = [];
    }

    public byte id;
    public List<ReelPositions> barabans = new();
}
