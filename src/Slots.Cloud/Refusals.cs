namespace Slots.Cloud;

/// <summary>The refusals that several routes answer alike.</summary>
internal static class Refusals
{
    public static IResult SignInFirst() => Results.Json(new { error = "permission denied: sign in first" }, statusCode: 401);

    public static IResult Forbidden() => Results.Json(new { error = "permission denied" }, statusCode: 403);
}
