-- Every uploaded attempt with its replay, whatever became of it: verified, refused with its reason, or waiting.
-- state is 'queued', 'verified' or 'refused'; an autoplay attempt is verified and shown but never ranked.
CREATE TABLE attempts (
    install_id   TEXT NOT NULL,
    number       BIGINT NOT NULL,
    level        INTEGER NOT NULL,
    won          INTEGER NOT NULL DEFAULT 0,
    points       BIGINT NOT NULL DEFAULT 0,
    kills        BIGINT NOT NULL DEFAULT 0,
    seconds      DOUBLE PRECISION NOT NULL DEFAULT 0,
    state        TEXT NOT NULL DEFAULT 'queued',
    reason       TEXT,
    is_autoplay  INTEGER NOT NULL DEFAULT 0,
    created_at   BIGINT NOT NULL,
    replay       BYTEA,
    PRIMARY KEY (install_id, number)
);
CREATE INDEX attempts_state ON attempts (install_id, state, number);
