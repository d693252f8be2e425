using System.Text.Json.Nodes;
using Slots.Engine;
using Slots.Engine.Cloud;

namespace Slots.App;

/// <summary>Fetches a creative from the advertising network and its pictures from storage; the callbacks run on the main thread.</summary>
internal static class AdLoader
{
    // The same few pictures come round again and again.
    private static readonly Dictionary<string, Texture> Pictures = new();
    private static CancellationTokenSource _life = new();

    public static void Load(string kind, Action<LoadedAdvert> loaded, Action<string> failed)
    {
        if (CloudServices.AdNetwork is not { } network || CloudServices.Storage is not { } storage)
        {
            failed("no advertising network");
            return;
        }
        var life = _life;
        // Only what this player can open, and never this game itself.
        var audience = new AdAudience(World.player?.get_level() ?? 1, Slots.Core.GameConfData.Instance.m_BundleAndroid);
        Task.Run(async () =>
        {
            var creative = await network.GetCreativeAsync(kind, audience, life.Token);
            var bytes = new List<(string name, byte[]? data)>();
            foreach (var name in creative.Frames)
            {
                lock (Pictures) if (Pictures.ContainsKey(name)) { bytes.Add((name, null)); continue; }
                var meta = JsonNode.Parse(await storage.GetMetadataAsync(name, life.Token))!;
                bytes.Add((name, await storage.GetBytesAsync(name, meta["downloadTokens"]!.GetValue<string>(), null, life.Token)));
            }
            return (creative, bytes);
        }, life.Token).ContinueWith(t => MainThread.Post(() =>
        {
            if (life.IsCancellationRequested) return;
            if (!t.IsCompletedSuccessfully)
            {
                failed(t.Exception?.InnerException?.Message ?? "cancelled");
                return;
            }
            var (creative, bytes) = t.Result;
            var frames = new List<Texture>();
            foreach (var (name, data) in bytes)
            {
                if (data is not null && MainLoop.Graphics.LoadTexture(name, data) is { } texture) lock (Pictures) Pictures[name] = texture;
                lock (Pictures) if (Pictures.TryGetValue(name, out var known)) frames.Add(known);
            }
            if (frames.Count == 0) failed($"the pictures of advert {creative.Id} cannot be read");
            else loaded(new LoadedAdvert(creative, frames));
        }), TaskScheduler.Default);
    }

    internal static void ResetStatics()
    {
        _life.Cancel();
        _life = new CancellationTokenSource();
        lock (Pictures) Pictures.Clear();
    }
}
