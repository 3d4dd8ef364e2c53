namespace Orvane.Server.Storage;

/// <summary>
/// The schema, as numbered steps applied in order. Written in the SQL both databases speak: text ids,
/// BIGINT numbers and Unix-millisecond times, booleans as 0/1, so one set of queries serves both.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<(int Version, string[] Statements)> All =
    [
        (1,
        [
            "CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE apps (publishable_key TEXT PRIMARY KEY, name TEXT NOT NULL, created_at BIGINT NOT NULL)",
            """
            CREATE TABLE players (id TEXT PRIMARY KEY, nickname TEXT NOT NULL, anonymous BIGINT NOT NULL,
                is_computer BIGINT NOT NULL, bundle_id TEXT, device_id TEXT, avatar TEXT,
                created_at BIGINT NOT NULL, last_seen_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE identities (kind TEXT NOT NULL, value TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE, PRIMARY KEY (kind, value))
            """,
            """
            CREATE TABLE scores (board TEXT NOT NULL, section TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                score DOUBLE PRECISION NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board, section, player_id))
            """,
            "CREATE INDEX scores_rank ON scores (board, section, score DESC, achieved_at, player_id)",
            """
            CREATE TABLE score_reports (player_id TEXT NOT NULL, report_id TEXT NOT NULL, board TEXT NOT NULL,
                section TEXT NOT NULL, score DOUBLE PRECISION NOT NULL, reported_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, report_id))
            """,
            """
            CREATE TABLE clans (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE,
                human_uid TEXT NOT NULL UNIQUE, invite_code TEXT NOT NULL UNIQUE, member_limit BIGINT NOT NULL,
                closed BIGINT NOT NULL, image TEXT, created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE clan_members (player_id TEXT PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
                clan_id TEXT NOT NULL REFERENCES clans(id) ON DELETE CASCADE, role TEXT NOT NULL, joined_at BIGINT NOT NULL)
            """,
            "CREATE INDEX clan_members_clan ON clan_members (clan_id, joined_at)",
            """
            CREATE TABLE clan_bans (clan_id TEXT NOT NULL REFERENCES clans(id) ON DELETE CASCADE,
                player_id TEXT NOT NULL, banned_at BIGINT NOT NULL, PRIMARY KEY (clan_id, player_id))
            """,
            """
            CREATE TABLE friends (player_id TEXT NOT NULL, friend_id TEXT NOT NULL, created_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, friend_id))
            """,
            """
            CREATE TABLE notifications (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, title TEXT NOT NULL,
                content TEXT NOT NULL, icon TEXT, created_at BIGINT NOT NULL, read_at BIGINT)
            """,
            "CREATE INDEX notifications_player ON notifications (player_id, read_at, created_at)",
            "CREATE TABLE currencies (id TEXT PRIMARY KEY, name TEXT NOT NULL, icon_url TEXT)",
            """
            CREATE TABLE prizes (player_id TEXT NOT NULL, id TEXT NOT NULL, title TEXT NOT NULL, description TEXT NOT NULL,
                amount BIGINT NOT NULL, currency_id TEXT NOT NULL REFERENCES currencies(id), awarded_at BIGINT,
                created_at BIGINT NOT NULL, PRIMARY KEY (player_id, id))
            """,
            """
            CREATE TABLE analytics_events (player_id TEXT NOT NULL, kind TEXT NOT NULL, event_id TEXT NOT NULL,
                payload TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (player_id, kind, event_id))
            """,
            "CREATE TABLE config_values (name TEXT PRIMARY KEY, value DOUBLE PRECISION NOT NULL)",
            "CREATE TABLE player_state (player_id TEXT PRIMARY KEY, state TEXT, updated_at BIGINT NOT NULL)",
            """
            CREATE TABLE contacts (player_id TEXT NOT NULL, position BIGINT NOT NULL, name TEXT, phone_number TEXT,
                PRIMARY KEY (player_id, position))
            """,
            "CREATE TABLE deep_links (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, link TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "INSERT INTO currencies (id, name, icon_url) VALUES ('coins', 'Coins', NULL)",
            "INSERT INTO config_values (name, value) VALUES ('match_seconds', 9)",
        ]),
        // How many players hold each score: a rank is then a sum over distinct scores, not a count of players.
        (2,
        [
            """
            CREATE TABLE score_counts (board TEXT NOT NULL, section TEXT NOT NULL, score DOUBLE PRECISION NOT NULL,
                n BIGINT NOT NULL, PRIMARY KEY (board, section, score))
            """,
            "INSERT INTO score_counts (board, section, score, n) SELECT board, section, score, COUNT(*) FROM scores GROUP BY board, section, score",
        ]),
        // Raised when an account changes hands of credentials (a guest becoming a named account), ending older tokens.
        (3,
        [
            "ALTER TABLE players ADD COLUMN token_generation BIGINT NOT NULL DEFAULT 0",
        ]),
        // A rank sums the counts of every better score; with the count in the index that sum never visits the table.
        (4,
        [
            "CREATE INDEX score_counts_sum ON score_counts (board, section, score, n)",
        ]),
    ];
}
