namespace Orvane.Server.Storage;

/// <summary>
/// Who may change whom in a clan. The storage applies these inside the transaction that makes the change,
/// with the clan locked, so the roles it judges by are the ones it changes.
/// </summary>
public static class ClanRoles
{
    public const string Owner = "owner", Admin = "admin", Member = "member";

    public static int Rank(string? role) => role switch { Owner => 3, Admin => 2, Member => 1, _ => 0 };

    /// <summary>Only roles below one's own may be changed or given; the owner alone hands over ownership.</summary>
    public static bool MayAssign(string actorRole, string targetRole, string role) =>
        Rank(actorRole) >= Rank(Admin) && Rank(targetRole) < Rank(actorRole)
        && (Rank(role) < Rank(actorRole) || (role == Owner && actorRole == Owner));

    /// <summary>Owners and admins remove (or ban) members below their own role.</summary>
    public static bool MayRemove(string actorRole, string targetRole) =>
        Rank(actorRole) >= Rank(Admin) && Rank(targetRole) < Rank(actorRole);
}
