namespace Slots.App;

/// <summary>One cached promotion: its picture file and the preference written beside it.</summary>
public sealed record PromoEntry(string path, string fileName, string name, string url, string package, string kind);
