using System.Net;
using System.Text.Json.Nodes;
using Slots.Art;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The file storage on packs of its own: the service checks them whole once, not on every request.</summary>
public sealed class StorageTests : LoopbackCloud
{
    private readonly string _packs = Directory.CreateTempSubdirectory("slots-packs-").FullName;

    protected override CloudSettings Settings(string data) => new() { DataDirectory = data, PacksRoot = _packs };

    [Fact]
    public async Task A_pack_file_gone_while_the_service_runs_is_built_again_when_asked_for()
    {
        try
        {
            async Task<HttpResponseMessage> Get(string path) => await _http.GetAsync(_server.BaseUrl + path);
            var first = JsonNode.Parse(await (await Get("/o/1_Win.mp3")).Content.ReadAsStringAsync())!;
            var size = long.Parse(first["size"]!.GetValue<string>());
            var stored = Path.Combine(_packs, "storage", "1_Win.mp3");
            Assert.Equal(size, new FileInfo(stored).Length);

            File.Delete(stored);
            var again = await Get("/o/1_Win.mp3");
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.Equal(size, new FileInfo(stored).Length);
            Assert.True(AssetBuilder.IsComplete(_packs));

            // A name the packs never had is not a reason to build them again.
            File.Delete(Path.Combine(_packs, "storage", "2_Win.mp3"));
            Assert.Equal(HttpStatusCode.NotFound, (await Get("/o/9_nothing.png")).StatusCode);
            Assert.False(File.Exists(Path.Combine(_packs, "storage", "2_Win.mp3")));
        }
        finally
        {
            Directory.Delete(_packs, true);
        }
    }
}
