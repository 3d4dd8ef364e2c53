namespace Orvane.Server.Storage;

/// <summary>
/// Everything the service keeps. Every write is all or nothing, so a failure leaves nothing half-stored,
/// and is committed before its task ends.
/// Two implementations share the schema and the SQL: SQLite (the default) and PostgreSQL.
/// </summary>
public interface IOrvaneStorage : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Brings the schema up to date; safe to call on every start.</summary>
    Task MigrateAsync(CancellationToken cancel = default);

    /// <summary>The highest schema step applied to the database; 0 when none is.</summary>
    Task<int> GetSchemaVersionAsync(CancellationToken cancel = default);

    /// <summary>The schema step this server's <see cref="MigrateAsync"/> brings the database to.</summary>
    int LatestSchemaVersion { get; }

    // Settings and registered apps
    Task<string?> GetSettingAsync(string name, CancellationToken cancel = default);
    /// <summary>Stores the value unless one is stored already; answers the value that is stored now.</summary>
    Task<string> GetOrAddSettingAsync(string name, string value, CancellationToken cancel = default);
    Task SetSettingAsync(string name, string value, CancellationToken cancel = default);
    Task RegisterAppAsync(string publishableKey, string name, CancellationToken cancel = default);
    Task<bool> IsAppRegisteredAsync(string publishableKey, CancellationToken cancel = default);
    /// <summary>The name the key was registered under, or null when it is not registered.</summary>
    Task<string?> GetAppNameAsync(string publishableKey, CancellationToken cancel = default);

    // Players and identities
    Task<PlayerRow> CreatePlayerAsync(NewPlayer player, CancellationToken cancel = default);
    Task<PlayerRow?> GetPlayerAsync(string playerId, CancellationToken cancel = default);
    Task<int> CountPlayersAsync(CancellationToken cancel = default);
    Task<PlayerRow?> FindByIdentityAsync(string kind, string value, CancellationToken cancel = default);
    /// <summary>
    /// The account of an identity (a player string, a partner account). When the identity is new and
    /// <paramref name="upgradePlayerId"/> names an anonymous player, that player becomes the account and
    /// keeps its scores; otherwise a new account is made.
    /// </summary>
    Task<PlayerRow> SignInWithIdentityAsync(string kind, string value, string? upgradePlayerId, string newNickname,
        CancellationToken cancel = default);
    Task<PlayerRow?> UpdateNicknameAsync(string playerId, string nickname, CancellationToken cancel = default);
    Task<PlayerRow?> UpdateAvatarAsync(string playerId, string avatar, CancellationToken cancel = default);
    /// <summary>Records when players were last seen, all in one write; a time never moves back.</summary>
    Task TouchPlayersAsync(IReadOnlyCollection<(string PlayerId, long At)> seen, CancellationToken cancel = default);

    // Leaderboards
    Task<ScoreReportOutcome> ReportScoreAsync(ScoreReport report, CancellationToken cancel = default);
    Task<LeaderboardEntry?> GetEntryAsync(string board, string section, string playerId, CancellationToken cancel = default);
    /// <summary>Entries in rank order: best score first, earlier achievement first on equal scores.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> GetEntriesAsync(string board, string section, int offset, int limit,
        CancellationToken cancel = default);
    Task<int> CountEntriesAsync(string board, string section, CancellationToken cancel = default);
    /// <summary>
    /// An opponent for the player, picked on one view of the board's ranks in memory: another entry whose rank lies in [own rank + the
    /// lower bound, own rank + the upper bound] (an unranked player counts as just below the last place),
    /// chosen by <paramref name="draw"/> (any number from 0 up) as <c>OpponentSearch.PickRank</c> does,
    /// else the entry nearest that window; null when nobody else is on the board.
    /// </summary>
    Task<ClanEntry?> FindOpponentAsync(string board, string section, string playerId, int firstBound, int secondBound, long draw,
        CancellationToken cancel = default);
    /// <summary>Seeds computer players with scores in one transaction, only while there are no players.</summary>
    Task<bool> SeedIfEmptyAsync(string board, IReadOnlyList<(NewPlayer Player, double Score)> players,
        CancellationToken cancel = default);
    /// <summary>As above; a player seeded with a replay gets it stored and their score marked verified.</summary>
    Task<bool> SeedIfEmptyAsync(string board, IReadOnlyList<SeededPlayer> players, CancellationToken cancel = default);

    // Verified matches
    /// <summary>
    /// Stores a report whose match was checked: as <see cref="ReportScoreAsync"/>, and the match is recorded as used by
    /// this report. A match already used by another report is refused (<see cref="ScoreReportOutcome.MatchUsed"/>, nothing
    /// changes); the same report again is <see cref="ScoreReportOutcome.AlreadyReported"/>. A new best is marked verified
    /// and its replay kept.
    /// </summary>
    Task<ScoreReportOutcome> ReportMatchScoreAsync(ScoreReport report, MatchUse match, CancellationToken cancel = default);
    /// <summary>The replay kept with the player's best score on the board section, or null when there is none.</summary>
    Task<StoredReplay?> GetReplayAsync(string board, string section, string playerId, CancellationToken cancel = default);
    /// <summary>Of the given players, those whose stored best on the board section is marked verified.</summary>
    Task<IReadOnlySet<string>> GetVerifiedPlayersAsync(string board, string section, IReadOnlyCollection<string> playerIds,
        CancellationToken cancel = default);
    /// <summary>Whether the player's stored best on the board section is marked verified; null when there is none.</summary>
    Task<bool?> IsScoreVerifiedAsync(string board, string section, string playerId, CancellationToken cancel = default);

    // Clans
    Task<(ClanChange Change, ClanRow? Clan)> CreateClanAsync(string ownerId, string name, int memberLimit,
        CancellationToken cancel = default);
    Task<ClanRow?> GetClanAsync(string clanId, CancellationToken cancel = default);
    Task<ClanRow?> GetClanByInviteCodeAsync(string inviteCode, CancellationToken cancel = default);
    Task<ClanMembership?> GetMembershipAsync(string playerId, CancellationToken cancel = default);
    Task<IReadOnlyDictionary<string, (ClanRow Clan, string Role)>> GetClansOfPlayersAsync(
        IReadOnlyCollection<string> playerIds, CancellationToken cancel = default);
    /// <summary>Members by seniority: owner first, then admins, then members, each by join time.</summary>
    Task<IReadOnlyList<ClanMemberRow>> GetClanMembersAsync(string clanId, int offset, int limit,
        CancellationToken cancel = default);
    // The writes below that name an acting player check its role in the same transaction (see ClanRoles).
    /// <summary>Changes what is given (not null); an admin or the owner may edit.</summary>
    Task<ClanChange> EditClanAsync(string clanId, string actorId, string? name, bool? closed, int? memberLimit,
        CancellationToken cancel = default);
    /// <summary>Only the owner may delete the clan.</summary>
    Task<ClanChange> DeleteClanAsync(string clanId, string actorId, CancellationToken cancel = default);
    Task<ClanChange> JoinClanAsync(string clanId, string playerId, CancellationToken cancel = default);
    /// <summary>Leaving as owner hands the clan to the most senior member; the last one out deletes it.</summary>
    Task<ClanChange> LeaveClanAsync(string playerId, CancellationToken cancel = default);
    /// <summary>
    /// Removes the members (and bans them from rejoining when asked). Every player must be a member below the
    /// actor's role; otherwise nothing changes and the refusal names the first player that failed.
    /// </summary>
    Task<ClanRemoval> RemoveClanMembersAsync(string clanId, string actorId, IReadOnlyCollection<string> playerIds, bool ban,
        CancellationToken cancel = default);
    /// <summary>Sets a member's role; giving "owner" moves ownership and makes the acting owner an admin.</summary>
    Task<ClanChange> SetClanRoleAsync(string clanId, string actorId, string playerId, string role, CancellationToken cancel = default);

    // Friends and notifications
    Task AddFriendsAsync(string playerId, string friendId, CancellationToken cancel = default);
    /// <summary>Friends made explicitly and the other members of the player's clan.</summary>
    Task<IReadOnlyList<PlayerRow>> GetFriendsAsync(string playerId, CancellationToken cancel = default);
    Task AddNotificationAsync(string playerId, string title, string content, string? icon, CancellationToken cancel = default);
    /// <summary>Unread notifications, oldest first, marked read by the same statement: each is taken once.</summary>
    Task<IReadOnlyList<NotificationRow>> TakeUnreadNotificationsAsync(string playerId, CancellationToken cancel = default);
    Task<int> CountUnreadNotificationsAsync(string playerId, CancellationToken cancel = default);

    // Prizes
    Task AddPrizeAsync(string playerId, string prizeId, string title, string description, int amount, string currencyId,
        CancellationToken cancel = default);
    Task<IReadOnlyList<PrizeRow>> GetPrizesAsync(string playerId, CancellationToken cancel = default);
    Task<PrizeAward> AwardPrizeAsync(string playerId, string prizeId, CancellationToken cancel = default);

    // Analytics, values, state, contacts, deep links
    /// <summary>Stores one event; an event id seen before for the player and kind is not stored twice.</summary>
    Task<bool> RecordEventAsync(string playerId, string kind, string eventId, string payloadJson, CancellationToken cancel = default);
    Task<int> CountEventsAsync(string playerId, string kind, CancellationToken cancel = default);
    Task<double?> GetValueAsync(string name, CancellationToken cancel = default);
    Task SetValueAsync(string name, double value, CancellationToken cancel = default);
    Task SaveStateAsync(string playerId, string? state, CancellationToken cancel = default);
    Task<string?> GetStateAsync(string playerId, CancellationToken cancel = default);
    /// <summary>Replaces the player's stored address book with the uploaded one.</summary>
    Task ReplaceContactsAsync(string playerId, IReadOnlyList<ContactRow> contacts, CancellationToken cancel = default);
    Task<IReadOnlyList<ContactRow>> GetContactsAsync(string playerId, CancellationToken cancel = default);
    Task RecordDeepLinkAsync(string playerId, string link, CancellationToken cancel = default);
    Task<IReadOnlyList<string>> GetDeepLinksAsync(string playerId, CancellationToken cancel = default);
}
