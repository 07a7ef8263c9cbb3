using AutoFare.Tests.Shared;

namespace AutoFare.Services.Tests;

// The same classes again, each test on a PostgreSQL database of its own with three instances side by
// side and the calls spread over them. Leave them out with --filter "Store!=Postgres".

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class AdNetworkTestsOnPostgres : AdNetworkTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class BackendEnvelopeTestsOnPostgres : BackendEnvelopeTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class ImageHostTestsOnPostgres : ImageHostTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class LeaderboardTestsOnPostgres : LeaderboardTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class PointsTestsOnPostgres : PointsTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class PublisherTestsOnPostgres : PublisherTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class RealtimeDbTestsOnPostgres : RealtimeDbTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class TicketIsolationTestsOnPostgres : TicketIsolationTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class WalletSignInTestsOnPostgres : WalletSignInTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class WithdrawTestsOnPostgres : WithdrawTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class InviteTestsOnPostgres : InviteTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class MalformedBodyTestsOnPostgres : MalformedBodyTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class WalletOAuthTestsOnPostgres : WalletOAuthTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class PaymentReferenceTestsOnPostgres : PaymentReferenceTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class FarmingTestsOnPostgres : FarmingTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class SharedWalletCapTestsOnPostgres : SharedWalletCapTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class RateLimitTestsOnPostgres : RateLimitTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class RealtimeDbQuotaTestsOnPostgres : RealtimeDbQuotaTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class RealtimeDbRuleTestsOnPostgres : RealtimeDbRuleTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class UnclearPaymentTestsOnPostgres : UnclearPaymentTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class RideGhostTestsOnPostgres : RideGhostTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}
