using System.Runtime.Versioning;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The token key's file: private from its first byte, never written through a planted link, never replaced.</summary>
[SupportedOSPlatform("linux")]
public sealed class TokenKeyFileTests : IDisposable
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnly = Private | UnixFileMode.UserExecute;
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-key-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string> LeftAtTheTemporaryName => new() { "a stale file", "a link to a file", "a link to nowhere" };

    [SkippableTheory]
    [MemberData(nameof(LeftAtTheTemporaryName))]
    public void The_key_is_made_in_a_private_file_of_its_own_whatever_lies_at_the_temporary_name(string left)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file modes and links of Linux");
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var temp = Path.Combine(data, "token.key.tmp");
        // Where another local user would read the key: outside the data folder.
        var target = Path.Combine(_dir, "readable");
        switch (left)
        {
            case "a stale file":
                File.WriteAllBytes(temp, [1, 2, 3]);
                File.SetUnixFileMode(temp, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case "a link to a file": File.WriteAllBytes(target, []); File.CreateSymbolicLink(temp, target); break;
            default: File.CreateSymbolicLink(temp, target); break;
        }

        var key = new CloudSettings { DataDirectory = data }.LoadOrCreateTokenKey();

        var file = new FileInfo(Path.Combine(data, "token.key"));
        Assert.Null(file.LinkTarget);
        Assert.Equal(key, File.ReadAllBytes(file.FullName));
        Assert.Equal(Private, file.UnixFileMode);
        Assert.False(File.Exists(temp) || new FileInfo(temp).LinkTarget is not null, "the temporary name is left behind");
        Assert.True(!File.Exists(target) || File.ReadAllBytes(target).Length == 0, "the key went where the link pointed");
    }

    public static TheoryData<bool, UnixFileMode> DataFolders => new()
    {
        { false, OwnerOnly },
        { true, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute },
    };

    [SkippableTheory]
    [MemberData(nameof(DataFolders))]
    public async Task The_service_makes_its_data_folder_for_its_owner_only_and_leaves_one_that_exists_as_it_is(bool exists, UnixFileMode mode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file modes of Linux");
        var data = Path.Combine(_dir, "data");
        if (exists) Directory.CreateDirectory(data, mode);
        await using (await CloudServer.StartAsync(new CloudSettings { DataDirectory = data })) { }
        Assert.Equal(mode, File.GetUnixFileMode(data));
        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(data, "token.key")));
    }

    public static TheoryData<int, bool> ShortKeys => new()
    {
        { 0, false },
        { 31, true },
    };

    [SkippableTheory]
    [MemberData(nameof(ShortKeys))]
    public async Task A_key_file_shorter_than_a_key_stops_the_start_with_a_line_that_names_it_and_is_left_as_it_was(int length, bool ofItsOwn)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file modes of Linux");
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var keyFile = ofItsOwn ? Path.Combine(_dir, "shared.key") : Path.Combine(data, "token.key");
        var bytes = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(keyFile, bytes);
        var written = File.GetLastWriteTimeUtc(keyFile);

        using var service = DurabilityTests.Start(data, DurabilityTests.FreePort(), ofItsOwn ? ["--token-key", keyFile] : []);
        var stderr = service.StandardError.ReadToEndAsync();
        var stdout = service.StandardOutput.ReadToEndAsync();
        try { await service.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
        catch (TimeoutException)
        {
            service.Kill(entireProcessTree: true);
            Assert.Fail("the service started on a short key file");
        }

        Assert.Equal(2, service.ExitCode);
        var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Slots.Cloud cannot start: ", line);
        Assert.Contains(keyFile, line);
        Assert.Equal("", await stdout);
        Assert.Equal(bytes, File.ReadAllBytes(keyFile));
        Assert.Equal(written, File.GetLastWriteTimeUtc(keyFile));
        Assert.False(File.Exists(keyFile + ".tmp"));
    }
}
