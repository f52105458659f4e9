-- What a re-play needs beside the attempts table: the uploader's claim, what the re-play found, and the queue.
-- claimed_* is what the game said; points, kills (of each kind), won and seconds are set from the re-play once it is verified.
ALTER TABLE attempts ADD COLUMN claimed_points BIGINT NOT NULL DEFAULT 0;
ALTER TABLE attempts ADD COLUMN claimed_kills BIGINT NOT NULL DEFAULT 0;
ALTER TABLE attempts ADD COLUMN claimed_won INTEGER NOT NULL DEFAULT 0;
ALTER TABLE attempts ADD COLUMN small_kills BIGINT NOT NULL DEFAULT 0;
ALTER TABLE attempts ADD COLUMN big_kills BIGINT NOT NULL DEFAULT 0;
ALTER TABLE attempts ADD COLUMN game_version TEXT NOT NULL DEFAULT '';
ALTER TABLE attempts ADD COLUMN difficulty TEXT NOT NULL DEFAULT '';
ALTER TABLE attempts ADD COLUMN game_speed DOUBLE PRECISION NOT NULL DEFAULT 1;
ALTER TABLE attempts ADD COLUMN frames INTEGER NOT NULL DEFAULT 0;
-- Attempts ranked on the boards: verified wins at Normal or Hard and full speed, not the game's autoplay.
ALTER TABLE attempts ADD COLUMN ranked INTEGER NOT NULL DEFAULT 0;
-- Numbers the install skipped before this one (attempts it never sent), noted and not held against it.
ALTER TABLE attempts ADD COLUMN skipped_before BIGINT NOT NULL DEFAULT 0;
ALTER TABLE attempts ADD COLUMN verified_at BIGINT;

-- Attempts waiting for a re-play. A worker claims one until claimed_until; one that dies lets it go again.
CREATE TABLE verification_queue (
    install_id     TEXT NOT NULL,
    number         BIGINT NOT NULL,
    queued_at      BIGINT NOT NULL,
    claimed_until  BIGINT NOT NULL DEFAULT 0,
    tries          INTEGER NOT NULL DEFAULT 0,
    PRIMARY KEY (install_id, number)
);
CREATE INDEX verification_queue_next ON verification_queue (claimed_until, queued_at);
