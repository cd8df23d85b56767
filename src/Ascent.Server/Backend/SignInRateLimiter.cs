/*
 * Keeps two independent sets of token buckets, one for guest accounts and one for sign-ins, so
 * spending from one leaves the other untouched. Both public Take methods go through the private
 * Take, which returns silently when a token was free and throws a BackendException otherwise.
 */
using System.Net;
using System.Threading.RateLimiting;
using Ascent.Backend;

namespace Ascent.Server.Backend;

/// <summary>
/// Bounds how fast one network address makes guest accounts and signs in (token buckets per
/// address). Settings: "Auth:GuestsPerMinutePerAddress" (default 60) and
/// "Auth:SignInsPerMinutePerAddress" (default 120, credential sign-ins and resumed sessions).
/// </summary>
public sealed class SignInRateLimiter : IDisposable
{
    readonly PartitionedRateLimiter<IPAddress> m_guests;
    readonly PartitionedRateLimiter<IPAddress> m_signIns;

    public SignInRateLimiter(IConfiguration config)
    {
        m_guests = PerAddress(config.GetValue<int?>("Auth:GuestsPerMinutePerAddress") ?? 60);
        m_signIns = PerAddress(config.GetValue<int?>("Auth:SignInsPerMinutePerAddress") ?? 120);
    }

    /// <summary>
    /// A new bucket starts full: with 60, an address may make 60 calls at once, and the 61st fails
    /// until the next refill. Zero or negative settings count as 1, and a queue limit of 0 refuses
    /// instead of waiting.
    /// </summary>
    static PartitionedRateLimiter<IPAddress> PerAddress(int perMinute) =>
        PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, perMinute),
            TokensPerPeriod = Math.Max(1, perMinute),
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void TakeGuest(IPAddress? address) => Take(m_guests, address, "guest accounts");

    public void TakeSignIn(IPAddress? address) => Take(m_signIns, address, "sign-ins");

    static void Take(PartitionedRateLimiter<IPAddress> limiter, IPAddress? address, string what)
    {
        // Callers without a known address share the one bucket of IPAddress.None. Disposing the
        // lease does not give the token back.
        using var lease = limiter.AttemptAcquire(address ?? IPAddress.None);
        if (!lease.IsAcquired)
            throw new BackendException(BackendException.RateLimited, $"too many {what} from this address; try again in a minute");
    }

    public void Dispose()
    {
        m_guests.Dispose();
        m_signIns.Dispose();
    }
}
