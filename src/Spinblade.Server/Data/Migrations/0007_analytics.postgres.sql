-- Analytics: what the game sent, raw for a while, and the folds the dashboard reads. A day is the server's UTC day
-- of arrival, counted from 1970-01-01; times are Unix milliseconds.

-- Each event or user property (kind 0 or 1) as the game sent it: its parameters (or the property's value) as JSON,
-- the seconds of play in the level under way, the game's clock and the server's. Partitioned by day, one table a
-- day made ahead of time (Data/AnalyticsStore.cs), so the days past keeping are dropped whole.
CREATE TABLE analytics_events (
    day           INTEGER NOT NULL,
    install_id    TEXT NOT NULL,
    session_id    TEXT NOT NULL,
    game_version  TEXT NOT NULL,
    kind          INTEGER NOT NULL,
    name          TEXT NOT NULL,
    parameters    TEXT NOT NULL,
    seconds       DOUBLE PRECISION,
    game_time     BIGINT NOT NULL,
    received_at   BIGINT NOT NULL
) PARTITION BY RANGE (day);
CREATE INDEX analytics_events_install ON analytics_events (install_id);

-- Per day, game version, event (or property) and level (0 for an event that names none): how many arrived.
CREATE TABLE analytics_daily (
    day           INTEGER NOT NULL,
    game_version  TEXT NOT NULL,
    kind          INTEGER NOT NULL,
    name          TEXT NOT NULL,
    level         INTEGER NOT NULL,
    count         BIGINT NOT NULL,
    PRIMARY KEY (day, game_version, kind, name, level)
);

-- Per day, version and level: the won attempts' seconds of play in whole-second buckets (the last one holds the
-- rest), so a median over any range of days survives the raw events.
CREATE TABLE analytics_win_times (
    day           INTEGER NOT NULL,
    game_version  TEXT NOT NULL,
    level         INTEGER NOT NULL,
    bucket        INTEGER NOT NULL,
    count         BIGINT NOT NULL,
    PRIMARY KEY (day, game_version, level, bucket)
);
CREATE INDEX analytics_win_times_days ON analytics_win_times (day, game_version, level, bucket, count);

-- Per install: the first and last day it sent anything, with the version then, the highest level it reached, and
-- whether it came back the day after its first and seven days after.
CREATE TABLE analytics_installs (
    install_id     TEXT PRIMARY KEY,
    first_day      INTEGER NOT NULL,
    last_day       INTEGER NOT NULL,
    first_version  TEXT NOT NULL,
    last_version   TEXT NOT NULL,
    last_level     INTEGER NOT NULL,
    returned_day1  INTEGER NOT NULL DEFAULT 0,
    returned_day7  INTEGER NOT NULL DEFAULT 0
);
-- The dashboard's reads of the days chosen find every column they count in these, without visiting the rows.
CREATE INDEX analytics_installs_first ON analytics_installs (first_day, first_version, returned_day1, returned_day7);
CREATE INDEX analytics_installs_last ON analytics_installs (last_day, last_version, last_level);

-- Every game version that has sent analytics, for the dashboard's filter.
CREATE TABLE analytics_versions (
    game_version  TEXT PRIMARY KEY,
    first_day     INTEGER NOT NULL
);

-- What each batch adds to the two folds by day, waiting to be folded in: a batch only appends here, so batches from
-- every install at once never wait on the same fold rows; one folder at a time moves them into the folds and deletes
-- them in one transaction (Data/AnalyticsStore.cs). bucket is -1 for a count, else a won attempt's bucket of seconds.
CREATE TABLE analytics_fold_queue (
    day           INTEGER NOT NULL,
    game_version  TEXT NOT NULL,
    kind          INTEGER NOT NULL,
    name          TEXT NOT NULL,
    level         INTEGER NOT NULL,
    bucket        INTEGER NOT NULL,
    count         BIGINT NOT NULL
);
