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
        // Verified matches. A score is marked verified when its report's replay was checked (or it was seeded with one);
        // every score stored before this step keeps its place, marked unverified (0). A match is used by one report
        // only; a best score's replay is kept to be played back as an opponent.
        (8,
        [
            "ALTER TABLE scores ADD COLUMN verified BIGINT NOT NULL DEFAULT 0",
            """
            CREATE TABLE match_uses (match_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, report_id TEXT NOT NULL,
                used_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE score_replays (board TEXT NOT NULL, section TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE, score DOUBLE PRECISION NOT NULL,
                seed TEXT NOT NULL, moves TEXT NOT NULL, PRIMARY KEY (board, section, player_id))
            """,
        ]),
    ];

    /// <summary>
    /// Steps only PostgreSQL takes, numbered in the same sequence as <see cref="All"/> (SQLite never records them).
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string[] Statements)> PostgresOnly =
    [
        // The routine's first form, which answered only the opponent's id and rank. Step 6 replaces it (a database that
        // took this step has it; a fresh one takes nothing here).
        (5, []),
        // The opponent pick as a routine: one small cached plan per step, and only the seek it needs runs. Its seek also
        // answers the opponent's score and time, read from the rank index it walks. The first two columns keep their
        // names, so a server of the version before still reads the routine while servers are replaced one by one.
        (6, ["DROP FUNCTION IF EXISTS opponent_pick(TEXT, TEXT, TEXT, BIGINT, BIGINT, BIGINT)", OpponentPickFunction]),
        // Every report rewrites a count, and every opponent search reads the whole small table. With the count
        // indexed (which the sum never needed) no update could stay on its page, so the table bloated until autovacuum;
        // without the index and with room on each page, an update replaces its row in place.
        (7, ["DROP INDEX IF EXISTS score_counts_sum", "ALTER TABLE score_counts SET (fillfactor = 50)"]),
    ];

    /// <summary>
    /// The rank arithmetic of <c>OpponentSearch.PickRank</c> on the caller's standing, and the seek to the picked rank
    /// from whichever place is nearest: an end of the board, or the caller's own place up or down (among the caller's
    /// ties first, then past them), so each seek is one range of <c>scores_rank</c>. The same steps as the SQLite
    /// statement in <c>SqlOrvaneStorage</c>; a stable function reads the calling statement's snapshot, so the whole
    /// search sees one view of the board. Answers the opponent's id, rank, score and time; null columns when nobody
    /// else is on the board.
    /// </summary>
    private const string OpponentPickFunction = """
        CREATE FUNCTION opponent_pick(b TEXT, s TEXT, caller TEXT, lo BIGINT, hi BIGINT, draw BIGINT,
                                      OUT opponent TEXT, OUT picked BIGINT, OUT opponent_score DOUBLE PRECISION,
                                      OUT opponent_at BIGINT)
        LANGUAGE plpgsql STABLE AS $fn$
        DECLARE
          a_score DOUBLE PRECISION; a_at BIGINT; a_pid TEXT; ranked BIGINT;
          total BIGINT; better BIGINT; here BIGINT; ties_ahead BIGINT; ties_behind BIGINT; own BIGINT;
          wlo BIGINT; whi BIGINT; f BIGINT; t BIGINT; inside BIGINT; k BIGINT; near BIGINT; raw BIGINT;
        BEGIN
          SELECT m.score, m.achieved_at, m.player_id, 1 INTO a_score, a_at, a_pid, ranked
            FROM scores m WHERE m.board = b AND m.section = s AND m.player_id = caller;
          IF NOT FOUND THEN
            -- Unranked: just below the last place.
            a_score := -1e300; a_at := 0; a_pid := ''; ranked := 0;
          END IF;
          SELECT COALESCE(SUM(c.n), 0), COALESCE(SUM(c.n) FILTER (WHERE c.score > a_score), 0),
                 COALESCE(SUM(c.n) FILTER (WHERE c.score = a_score), 0)
            INTO total, better, here FROM score_counts c WHERE c.board = b AND c.section = s;
          IF total - ranked <= 0 THEN RETURN; END IF;
          SELECT COUNT(*) INTO ties_ahead FROM scores x
            WHERE x.board = b AND x.section = s AND x.score = a_score AND (x.achieved_at, x.player_id) < (a_at, a_pid);
          own := 1 + better + ties_ahead;
          ties_behind := here - ranked - ties_ahead;
          wlo := own + lo;
          whi := own + hi;
          f := GREATEST(wlo, 1);
          t := LEAST(whi, total);
          inside := CASE WHEN ranked = 1 AND own >= f AND own <= t THEN 1 ELSE 0 END;
          k := CASE WHEN f <= t THEN t - f + 1 - inside ELSE 0 END;
          near := CASE WHEN whi < 1 THEN 1 WHEN wlo > total THEN total ELSE own END;
          IF k > 0 THEN
            raw := f + draw % k;
            IF inside = 1 AND raw >= own THEN raw := raw + 1; END IF;
          ELSIF ranked = 1 AND near = own THEN
            raw := CASE WHEN whi > own OR own = 1 THEN (CASE WHEN own < total THEN own + 1 ELSE own - 1 END) ELSE own - 1 END;
          ELSE
            raw := near;
          END IF;
          picked := LEAST(GREATEST(raw, 1), total);
          IF picked < own AND picked - 1 < own - picked - 1 THEN
            SELECT u.player_id, u.score, u.achieved_at INTO opponent, opponent_score, opponent_at FROM scores u WHERE u.board = b AND u.section = s
              ORDER BY u.score DESC, u.achieved_at, u.player_id LIMIT 1 OFFSET picked - 1;
          ELSIF picked < own AND own - picked - 1 < ties_ahead THEN
            SELECT u.player_id, u.score, u.achieved_at INTO opponent, opponent_score, opponent_at FROM scores u WHERE u.board = b AND u.section = s AND u.score = a_score
                AND (u.achieved_at, u.player_id) < (a_at, a_pid)
              ORDER BY u.achieved_at DESC, u.player_id DESC LIMIT 1 OFFSET own - picked - 1;
          ELSIF picked < own THEN
            SELECT u.player_id, u.score, u.achieved_at INTO opponent, opponent_score, opponent_at FROM scores u WHERE u.board = b AND u.section = s AND u.score > a_score
              ORDER BY u.score ASC, u.achieved_at DESC, u.player_id DESC LIMIT 1 OFFSET own - picked - 1 - ties_ahead;
          ELSIF total - picked < picked - own - 1 THEN
            SELECT u.player_id, u.score, u.achieved_at INTO opponent, opponent_score, opponent_at FROM scores u WHERE u.board = b AND u.section = s
              ORDER BY u.score ASC, u.achieved_at DESC, u.player_id DESC LIMIT 1 OFFSET total - picked;
          ELSIF picked - own - 1 < ties_behind THEN
            SELECT u.player_id, u.score, u.achieved_at INTO opponent, opponent_score, opponent_at FROM scores u WHERE u.board = b AND u.section = s AND u.score = a_score
                AND (u.achieved_at, u.player_id) > (a_at, a_pid)
              ORDER BY u.achieved_at, u.player_id LIMIT 1 OFFSET picked - own - 1;
          ELSE
            SELECT u.player_id, u.score, u.achieved_at INTO opponent, opponent_score, opponent_at FROM scores u WHERE u.board = b AND u.section = s AND u.score < a_score
              ORDER BY u.score DESC, u.achieved_at, u.player_id LIMIT 1 OFFSET picked - own - 1 - ties_behind;
          END IF;
        END
        $fn$
        """;
}
