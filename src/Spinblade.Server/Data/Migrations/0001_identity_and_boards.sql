-- One schema for SQLite and PostgreSQL: only types and statements both read the same way.
-- Times are Unix milliseconds.

CREATE TABLE installs (
    id          TEXT PRIMARY KEY,
    public_key  TEXT NOT NULL,
    name        TEXT NOT NULL,
    name_key    TEXT NOT NULL UNIQUE,
    hidden      INTEGER NOT NULL DEFAULT 0,
    created_at  BIGINT NOT NULL,
    last_seen   BIGINT NOT NULL
);

-- Every signed write's nonce, kept a while past the stamp window so any instance refuses a replay.
CREATE TABLE nonces (
    install_id  TEXT NOT NULL,
    nonce       TEXT NOT NULL,
    seen_at     BIGINT NOT NULL,
    PRIMARY KEY (install_id, nonce)
);
CREATE INDEX nonces_seen_at ON nonces (seen_at);

-- Writes per install per minute, shared by every instance.
CREATE TABLE rate_windows (
    install_id    TEXT NOT NULL,
    window_start  BIGINT NOT NULL,
    count         INTEGER NOT NULL,
    PRIMARY KEY (install_id, window_start)
);

-- The first answer to each request id, so a resend after a lost answer counts once.
CREATE TABLE answers (
    install_id  TEXT NOT NULL,
    request_id  TEXT NOT NULL,
    status      INTEGER NOT NULL,
    body        TEXT NOT NULL,
    created_at  BIGINT NOT NULL,
    PRIMARY KEY (install_id, request_id)
);
CREATE INDEX answers_created_at ON answers (created_at);

-- What the game reported: kept, never ranked.
CREATE TABLE score_claims (
    install_id   TEXT NOT NULL,
    leaderboard  TEXT NOT NULL,
    score        BIGINT NOT NULL,
    reported_at  BIGINT NOT NULL,
    PRIMARY KEY (install_id, leaderboard)
);

CREATE TABLE achievement_claims (
    install_id   TEXT NOT NULL,
    achievement  TEXT NOT NULL,
    progress     DOUBLE PRECISION NOT NULL,
    reported_at  BIGINT NOT NULL,
    PRIMARY KEY (install_id, achievement)
);

-- What re-played attempts proved: the only numbers the boards rank.
CREATE TABLE verified_totals (
    install_id   TEXT PRIMARY KEY,
    points       BIGINT NOT NULL DEFAULT 0,
    kills        BIGINT NOT NULL DEFAULT 0,
    small_kills  BIGINT NOT NULL DEFAULT 0,
    big_kills    BIGINT NOT NULL DEFAULT 0,
    best_streak  BIGINT NOT NULL DEFAULT 0,
    updated_at   BIGINT NOT NULL
);
CREATE INDEX verified_totals_points ON verified_totals (points);
CREATE INDEX verified_totals_kills ON verified_totals (kills);
