using Slots.Engine.Cloud;
using Xunit;

namespace Slots.Cloud.Tests;

// The same tests on the PostgreSQL store: each test on a database of its own in the shared cluster.

[Collection(nameof(CloudServices))]
public sealed class CloudTestsOnPostgres : CloudTests
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));
}

public sealed class AccessTestsOnPostgres : AccessTests
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));
}

public sealed class BillingTestsOnPostgres : BillingTests
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));
}

public sealed class LeafLimitTestsOnPostgres : LeafLimitTests
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));
}

public sealed class SocialSignInTestsOnPostgres : SocialSignInTests
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));
}

[Collection(nameof(CloudServices))]
public sealed class BodyTestsOnPostgres : BodyTests
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));
}
