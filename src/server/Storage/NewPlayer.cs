namespace Orvane.Server.Storage;

/// <summary>What creating a player needs; the identity, when given, is linked in the same transaction.</summary>
public sealed record NewPlayer(string Nickname, bool Anonymous, string? BundleId = null, string? DeviceId = null,
    string? IdentityKind = null, string? IdentityValue = null, bool IsComputer = false);
