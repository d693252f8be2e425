using Slots.Engine;
using Slots.Engine.Cloud;

namespace Slots.App;

public static partial class World
{
    /// <summary>The signed-in account, following the sign-in service.</summary>
    public static CloudUser? user;

    /// <summary>Sets up the sign-in service: follows its state and picks up a restored sign-in.</summary>
    public static void SetUpAuth()
    {
        if (CloudServices.Auth is not { } auth) return;
        Log.Info("Setting up the sign-in service");
        // The service reports from its worker thread; the signed-in user belongs to the main loop.
        auth.StateChanged += _ => MainThread.Post(AuthStateChanged);
        AuthStateChanged();
    }

    public static void AuthStateChanged()
    {
        var current = CloudServices.Auth?.CurrentUser;
        if (current?.UserId == user?.UserId) { user = current; return; }
        if (user is null && current is not null) Log.Info("Signed in " + current.UserId);
        else if (user is not null && current is null) Log.Info("Signed out " + user.UserId);
        user = current;
    }
}
