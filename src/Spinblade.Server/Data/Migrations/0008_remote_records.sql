-- The remote records the game fetches at start, kept here so every instance serves the same. Each is one row
-- (id 1) until the maker first saves it; no row is served as an empty answer, which the game takes as nothing to do.
-- version is the text the maker gave, read by the game's own rule; the flags are 0 or 1.
CREATE TABLE live_record (
    id               INTEGER PRIMARY KEY CHECK (id = 1),
    rate_counter     BIGINT NOT NULL,
    version          TEXT NOT NULL,
    force_update     INTEGER NOT NULL,
    ad_counter       BIGINT NOT NULL,
    force_marketing  INTEGER NOT NULL,
    updated_at       BIGINT NOT NULL
);

-- The promoted game: its link and name, and the poster it names (a file of posters). Unpublished, it is served empty.
CREATE TABLE marketing_record (
    id          INTEGER PRIMARY KEY CHECK (id = 1),
    app_link    TEXT NOT NULL,
    app_name    TEXT NOT NULL,
    poster      TEXT,
    published   INTEGER NOT NULL,
    updated_at  BIGINT NOT NULL
);

-- Poster images as uploaded, each under a name from a hash of its bytes, so a new poster is a new address.
CREATE TABLE posters (
    file        TEXT PRIMARY KEY,
    type        TEXT NOT NULL,
    width       INTEGER NOT NULL,
    height      INTEGER NOT NULL,
    image       BYTEA NOT NULL,
    created_at  BIGINT NOT NULL
);
