-- The first schema. Written once for SQLite and PostgreSQL alike: text, bigint and integer columns only,
-- times as Unix milliseconds (UTC), hashes as lowercase hex.
CREATE TABLE players (
    id          TEXT PRIMARY KEY,
    name        TEXT NOT NULL,
    name_key    TEXT NOT NULL UNIQUE,
    token_hash  TEXT NOT NULL UNIQUE,
    created_ms  BIGINT NOT NULL
);

-- Every verified run, once (its replay's SHA-256 is its identity). Boards are computed from these.
CREATE TABLE runs (
    replay_sha  TEXT PRIMARY KEY,
    player_id   TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
    board       TEXT NOT NULL,
    level       INTEGER NOT NULL,
    won         INTEGER NOT NULL,
    score       BIGINT NOT NULL,
    coins       BIGINT NOT NULL,
    build       TEXT NOT NULL,
    created_ms  BIGINT NOT NULL
);
CREATE INDEX runs_by_board ON runs(board, created_ms);
CREATE INDEX runs_by_player ON runs(player_id, level);

CREATE TABLE achievements (
    player_id      TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
    achievement    TEXT NOT NULL,
    unlocked_ms    BIGINT NOT NULL,
    PRIMARY KEY (player_id, achievement)
);

-- The last few versions of each saved game; the highest version is the current one.
CREATE TABLE saves (
    player_id   TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
    slot        TEXT NOT NULL,
    version     BIGINT NOT NULL,
    data        TEXT NOT NULL,
    saved_ms    BIGINT NOT NULL,
    PRIMARY KEY (player_id, slot, version)
);
