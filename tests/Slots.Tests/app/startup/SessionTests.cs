using System.Text.Json;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Xunit;

namespace Slots.Tests;

/// <summary>The sign-in as the running game keeps it: its hand-off to the main loop, its tokens, and the uploads start-up retries.</summary>
public sealed class SessionTests : LaunchedGameTest
{
    private static string Read(string path) => CloudServices.Database!.GetJsonAsync(path).GetAwaiter().GetResult();

    [Fact]
    public async Task A_sign_in_reaches_the_game_s_user_on_the_main_loop()
    {
        using var host = Launch();
        host.Step(2);
        var user = await CloudServices.Auth!.SignInAnonymouslyAsync();
        Assert.Null(World.user);   // the service answered on its worker; the frame has not run yet
        host.Step();
        Assert.Equal(user.UserId, World.user?.UserId);
        CloudServices.Auth.SignOut();
        Assert.NotNull(World.user);
        host.Step();
        Assert.Null(World.user);
    }

    /// <summary>
    /// Puts a token of the signed-in account that expires after <paramref name="lifetime"/>
    /// (already expired when negative) where the next start restores the sign-in, and starts the cloud clients again.
    /// </summary>
    private CloudUser RestoreWithToken(CloudUser user, TimeSpan lifetime)
    {
        var token = new TokenService(CloudSettings().LoadOrCreateTokenKey(), lifetime).Issue(user.UserId, "id", user.DisplayName);
        File.WriteAllText(Path.Combine(DataPaths.DataDirectory, "session.json"),
            JsonSerializer.Serialize(new { uid = user.UserId, anonymous = user.IsAnonymous, name = user.DisplayName, token }));
        Slots.App.Game.Connect(CloudEndpoints.At(Cloud.BaseUrl));
        Assert.Equal(token, CloudServices.Auth!.CurrentUser!.IdToken);
        return CloudServices.Auth.CurrentUser;
    }

    /// <summary>The claims of a token the service takes now, or null.</summary>
    private TokenClaims? Valid(string token) => new TokenService(CloudSettings().LoadOrCreateTokenKey(), TimeSpan.FromHours(12)).Verify(token, "id");

    [Fact]
    public async Task The_account_refresh_takes_a_fresh_token_and_the_next_start_restores_it()
    {
        using var host = Launch();
        var restored = RestoreWithToken(await CloudServices.Auth!.SignInAnonymouslyAsync(), TimeSpan.FromMinutes(5));
        var refreshed = await CloudServices.Auth!.ReloadAsync();
        Assert.Equal(restored.UserId, refreshed.UserId);
        Assert.NotEqual(restored.IdToken, refreshed.IdToken);
        Assert.True(Valid(refreshed.IdToken)!.Expires > DateTimeOffset.UtcNow.AddHours(11).ToUnixTimeSeconds());
        Slots.App.Game.Connect(CloudEndpoints.At(Cloud.BaseUrl));
        Assert.Equal(refreshed.IdToken, CloudServices.Auth!.CurrentUser!.IdToken);
    }

    [Theory]
    [InlineData("guest", "write", true)]
    [InlineData("guest", "reload", true)]
    [InlineData("social", "write", true)]
    [InlineData("social", "reload", true)]
    [InlineData("social without its network", "write", false)]
    public async Task An_expired_token_signs_the_same_account_in_again_once(string account, string call, bool renewed)
    {
        using var host = Launch();
        var auth = CloudServices.Auth!;
        var user = account == "guest" ? await auth.SignInAnonymouslyAsync() : await auth.SignInWithSocialAsync(await CloudServices.Social!.LogInAsync("Eve", SignInSteps.Password));
        var expired = RestoreWithToken(user, TimeSpan.FromHours(-1)).IdToken;
        // The social network's login is kept across the restart, unless the player left it too.
        if (account != "guest") Assert.NotNull(CloudServices.Social!.AccessToken);
        if (account == "social without its network") CloudServices.Social!.LogOut();

        var path = $"users/{user.UserId}/bonus_counter";
        Task act = call == "write" ? CloudServices.Database!.SetValueAsync(path, 3) : CloudServices.Auth!.ReloadAsync();
        if (!renewed)
        {
            Assert.Equal(401, (await Assert.ThrowsAsync<CloudException>(() => act)).Status);
            Assert.Equal(expired, CloudServices.Auth!.CurrentUser!.IdToken);
            return;
        }
        await act;
        var now = CloudServices.Auth!.CurrentUser!;
        Assert.Equal(user.UserId, now.UserId);
        Assert.Equal(user.UserId, Valid(now.IdToken)?.Uid);
        if (call == "write") Assert.Equal("3", Read(path));
    }

    [Fact]
    public void A_refused_upload_goes_again_at_once_then_ever_less_often_up_to_a_minute()
    {
        using var host = Launch();
        host.FrameTime = 0.1f;
        host.Step(2);
        // Nobody is signed in: the cloud refuses the write every time.
        World.AnonymousRealUserId = "someone";
        World.UploadBonusCounter(2);
        var sent = new List<float>();
        Task? seen = null;
        while (Time.realtimeSinceStartup < 200)
        {
            if (World.bonusCounterUpload is { } upload && upload != seen)
            {
                seen = upload;
                sent.Add(Time.realtimeSinceStartup);
                Assert.True(SpinWait.SpinUntil(() => upload.IsCompleted, 10_000));
                Assert.True(upload.IsFaulted);
            }
            host.Step();
        }
        var gaps = sent.Zip(sent.Skip(1), (a, b) => b - a).ToArray();
        float[] waits = [0, 1, 2, 4, 8, 16, 32, 60, 60];
        Assert.Equal(waits.Length, gaps.Length);
        for (var i = 0; i < waits.Length; i++) Assert.InRange(gaps[i], waits[i], waits[i] + 0.15f);
        Assert.Equal(2, World.bonusCounter);
    }

    public static TheoryData<string, string, bool> Uploads => new()
    {
        { "next_bonus_time", "faulted", true }, { "next_bonus_time", "cancelled", true },
        { "next_bonus_time", "succeeded", false }, { "next_bonus_time", "pending", false },
        { "bonus_counter", "faulted", true }, { "bonus_counter", "cancelled", true },
        { "bonus_counter", "succeeded", false }, { "bonus_counter", "pending", false },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task Start_up_sends_a_failed_or_cancelled_upload_again_with_its_last_value(string child, string state, bool resent)
    {
        using var host = Launch();
        host.Step(2);
        var user = await CloudServices.Auth!.SignInAnonymouslyAsync();
        Task last = state switch
        {
            "faulted" => Task.FromException(new CloudException("500 refused", 500)),
            "cancelled" => Task.FromCanceled(new CancellationToken(true)),
            "succeeded" => Task.CompletedTask,
            _ => new TaskCompletionSource().Task,
        };
        var value = child == "bonus_counter" ? 3 : 1_900_000_000;
        if (child == "bonus_counter") (World.bonusCounter, World.bonusCounterUpload) = (value, last);
        else (World.timeToUpload, World.nextBonusTimeUpload) = (value, last);

        host.Step();
        var now = child == "bonus_counter" ? World.bonusCounterUpload : World.nextBonusTimeUpload;
        Assert.Equal(resent, now != last);
        if (!resent) return;
        Assert.True(host.RunUntil(() => now!.IsCompleted, 10));
        Assert.True(now!.IsCompletedSuccessfully);
        Assert.Equal(value.ToString(), Read($"users/{user.UserId}/{child}"));
    }
}
