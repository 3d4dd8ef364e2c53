namespace Orvane.Server.Identity;

/// <summary>The anonymous sign-ups counted per client address (a service of its own beside the request limit).</summary>
public sealed record SignUpLimiter(RateLimiter PerAddress);
