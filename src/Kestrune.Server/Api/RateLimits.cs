using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Kestrune.Server.Api;

/// <summary>
/// Request limits: every request counts against its token (a player) or, without one, its address, as a token
/// bucket; registrations also count per address per minute. A refused request gets 429 with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string Registration = "registration";

    public static IServiceCollection AddServerRateLimits(this IServiceCollection services, ServerSettings settings) =>
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                string? token = Players.Tokens.FromHeader(http.Request.Headers.Authorization);
                // The bucket is keyed by the token's hash, so the token itself is not kept in memory longer than needed.
                string key = token is not null ? "t:" + Players.Tokens.Hash(token) : "a:" + http.Connection.RemoteIpAddress;
                return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.Burst,
                    TokensPerPeriod = settings.RequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            o.AddPolicy(Registration, http => RateLimitPartition.GetFixedWindowLimiter("r:" + http.Connection.RemoteIpAddress,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.RegistrationsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            o.OnRejected = async (context, cancel) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "1";
                await Problems.Of(429, "too-many-requests", "Too many requests", "wait a moment and try again")
                    .ExecuteAsync(context.HttpContext);
            };
        });
}
