namespace Orvane.Server.Storage;

/// <summary>Outcome of a clan write; the endpoint turns all but <see cref="Done"/> into an error.</summary>
public enum ClanChange
{
    Done, ClanNotFound, NameTaken, AlreadyMember, Full, Banned, Closed, NotMember, LimitBelowMembers,
    /// <summary>The acting player's role (or lack of one) does not allow the change.</summary>
    NotAllowed,
}
