/*
 * Holds the SQL text that builds the store's database step by step, from an empty file or server
 * up to the newest version; nothing here runs it. VERSION_TABLE has to be executed first, since
 * the versions recorded in that table decide which entries of Migrations are still due. Later
 * entries lean on earlier ones: 3 and 4 drop indexes that 1 made, and 8 alters a table from 7. The
 * store's methods depend on the keys and unique indexes declared here to settle races over names,
 * referral codes, quest claims and orders, so loosening one changes their behaviour as well as the
 * tables.
 */
namespace Lumo.Server.Store;

/// <summary>
/// The schema as an ordered list of migrations. A database records the versions it has applied
/// in "schema_version"; at start-up every newer migration runs, each in the start-up transaction.
/// To change the schema, append a migration with the next version number; never edit one that
/// has shipped. Type names in braces are filled in per database ({BLOB}, {BOOL}, {FALSE}).
/// </summary>
internal static class Schema
{
    /// <summary>
    /// Kept apart from the migrations because it must exist before anyone can ask which of them
    /// have run. IF NOT EXISTS makes the statement harmless to repeat at every start, whereas the
    /// plain CREATE TABLE statements in the migrations fail if run twice. The primary key lets each
    /// version be recorded once: a second row for version 4, say, would be refused. Its column
    /// types are written out without placeholders in braces, so this text needs no filling in.
    /// </summary>
    public const string VERSION_TABLE = """
        CREATE TABLE IF NOT EXISTS schema_version (
            version INTEGER PRIMARY KEY,
            applied_at BIGINT NOT NULL
        )
        """;

    /// <summary>The migration that compares names by <see cref="NameKey"/>.</summary>
    public const int NAME_KEYS_VERSION = 3;

    /// <summary>
    /// Entries must stand in ascending order: a database at version 5 needs 6, 7 and 8, in that
    /// order. Columns added later carry a default or allow NULL because rows already exist. In
    /// migration 3 every old account starts with name_key '', which the partial unique index leaves
    /// out, so the index can be built before the keys are filled in. Accounts without a referral
    /// code hold NULL, and NULLs do not clash in that unique index. Orders older than migration 8
    /// keep a NULL buyer_id, a case ConsumeMarketOrderAsync accepts.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Sql)> Migrations =
    [
        (1, """
            CREATE TABLE accounts (
                user_id TEXT PRIMARY KEY,
                token_hash {BLOB} NOT NULL,
                name TEXT NOT NULL DEFAULT '',
                avatar_index INTEGER NOT NULL DEFAULT 0,
                trophy BIGINT NOT NULL DEFAULT 0,
                wins BIGINT NOT NULL DEFAULT 0,
                losts BIGINT NOT NULL DEFAULT 0,
                draws BIGINT NOT NULL DEFAULT 0,
                gold_medals INTEGER NOT NULL DEFAULT 0,
                silver_medals INTEGER NOT NULL DEFAULT 0,
                bronze_medals INTEGER NOT NULL DEFAULT 0,
                password_hash TEXT NULL,
                banned {BOOL} NOT NULL DEFAULT {FALSE},
                created_at BIGINT NOT NULL,
                last_login_at BIGINT NULL,
                app_version INTEGER NOT NULL DEFAULT 0,
                market TEXT NOT NULL DEFAULT '',
                chat_packs TEXT NOT NULL DEFAULT '[]',
                shield_until BIGINT NOT NULL DEFAULT 0,
                trophy_boost_until BIGINT NOT NULL DEFAULT 0
            );
            CREATE UNIQUE INDEX accounts_name ON accounts (name) WHERE name <> '';
            CREATE INDEX accounts_trophy ON accounts (trophy);

            CREATE TABLE matches (
                match_key TEXT PRIMARY KEY,
                mode INTEGER NOT NULL,
                game_class TEXT NOT NULL,
                ended_at BIGINT NOT NULL
            );
            CREATE TABLE match_players (
                match_key TEXT NOT NULL REFERENCES matches (match_key),
                seat INTEGER NOT NULL,
                user_id TEXT NOT NULL,
                is_bot {BOOL} NOT NULL,
                score INTEGER NOT NULL,
                place INTEGER NOT NULL,
                trophy_delta INTEGER NOT NULL,
                coins INTEGER NOT NULL,
                outcome INTEGER NOT NULL,
                PRIMARY KEY (match_key, seat)
            );
            CREATE INDEX match_players_user ON match_players (user_id);

            CREATE TABLE game_servers (
                address TEXT PRIMARY KEY,
                capacity INTEGER NOT NULL,
                active_matches INTEGER NOT NULL,
                registered_at BIGINT NOT NULL,
                heartbeat_at BIGINT NOT NULL
            );

            CREATE TABLE settings (
                setting_key TEXT PRIMARY KEY,
                setting_value TEXT NOT NULL,
                updated_at BIGINT NOT NULL
            )
            """),
        (2, """
            CREATE TABLE player_states (
                user_id TEXT PRIMARY KEY REFERENCES accounts (user_id),
                state TEXT NOT NULL,
                coins BIGINT NOT NULL,
                store TEXT NOT NULL,
                app_version INTEGER NOT NULL,
                push_id TEXT NULL,
                updated_at BIGINT NOT NULL
            )
            """),
        // The keys of the names already given are filled in by the store's code (see SqlGameStore.FillNameKeysAsync).
        (NAME_KEYS_VERSION, """
            ALTER TABLE accounts ADD COLUMN name_key TEXT NOT NULL DEFAULT '';
            ALTER TABLE accounts ADD COLUMN email TEXT NULL;
            ALTER TABLE accounts ADD COLUMN phone TEXT NULL;
            DROP INDEX accounts_name;
            CREATE UNIQUE INDEX accounts_name_key ON accounts (name_key) WHERE name_key <> ''
            """),
        (4, """
            DROP INDEX accounts_trophy;
            CREATE INDEX accounts_season_rank ON accounts (trophy DESC, user_id) WHERE banned = {FALSE};
            CREATE INDEX accounts_medal_rank ON accounts (gold_medals DESC, silver_medals DESC, bronze_medals DESC, user_id)
                WHERE banned = {FALSE} AND gold_medals + silver_medals + bronze_medals > 0;

            CREATE TABLE seasons (
                season INTEGER PRIMARY KEY,
                ended_at BIGINT NOT NULL,
                rolled_at BIGINT NOT NULL,
                reset_count BIGINT NOT NULL
            );
            CREATE TABLE season_top (
                season INTEGER NOT NULL REFERENCES seasons (season),
                place INTEGER NOT NULL,
                user_id TEXT NOT NULL,
                name TEXT NOT NULL,
                avatar_index INTEGER NOT NULL,
                trophy BIGINT NOT NULL,
                PRIMARY KEY (season, place)
            );

            CREATE TABLE rewards (
                reward_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES accounts (user_id),
                source TEXT NOT NULL,
                title TEXT NULL,
                text TEXT NOT NULL,
                coins INTEGER NOT NULL,
                rank INTEGER NULL,
                avatar_index INTEGER NULL,
                boost_type INTEGER NULL,
                boost_hours INTEGER NULL,
                offer_id TEXT NULL,
                created_at BIGINT NOT NULL,
                consumed_at BIGINT NULL
            );
            CREATE INDEX rewards_pending ON rewards (user_id, created_at) WHERE consumed_at IS NULL;
            CREATE INDEX rewards_user ON rewards (user_id, created_at)
            """),
        (5, """
            CREATE TABLE quest_claims (
                user_id TEXT NOT NULL REFERENCES accounts (user_id),
                set_id TEXT NOT NULL,
                boost_type INTEGER NOT NULL,
                duration_ms BIGINT NOT NULL,
                claimed_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, set_id)
            )
            """),
        (6, """
            ALTER TABLE accounts ADD COLUMN referral_code TEXT NULL;
            ALTER TABLE accounts ADD COLUMN referral_count INTEGER NOT NULL DEFAULT 0;
            CREATE UNIQUE INDEX accounts_referral_code ON accounts (referral_code);
            CREATE TABLE referrals (
                user_id TEXT PRIMARY KEY REFERENCES accounts (user_id),
                device_id TEXT NOT NULL UNIQUE,
                referrer_id TEXT NOT NULL REFERENCES accounts (user_id),
                created_at BIGINT NOT NULL
            )
            """),
        (7, """
            CREATE TABLE market_orders (
                order_id TEXT PRIMARY KEY,
                purchase_token TEXT NOT NULL UNIQUE,
                sku TEXT NOT NULL,
                payload TEXT NOT NULL,
                purchased_at BIGINT NOT NULL,
                consumed_at BIGINT NULL
            );
            CREATE TABLE store_purchases (
                order_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES accounts (user_id),
                sku TEXT NOT NULL,
                offer_id TEXT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX store_purchases_user ON store_purchases (user_id)
            """),
        (8, """
            ALTER TABLE market_orders ADD COLUMN buyer_id TEXT NULL REFERENCES accounts (user_id);
            CREATE INDEX market_orders_owned ON market_orders (buyer_id, purchased_at) WHERE consumed_at IS NULL
            """),
    ];

    /// <summary>
    /// Takes the version of the last entry, not the highest one, so it is right only while the list
    /// stays in ascending order; at present it gives 8. An entry appended at the end raises it
    /// without any other edit, while one inserted higher up would leave it unchanged. It is worked
    /// out on each read, and an empty list would make it throw.
    /// </summary>
    public static int LatestVersion => Migrations[^1].Version;
}
