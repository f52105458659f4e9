-- The boards read from verified_totals alone: each row carries its install's name, name key and hidden flag (kept
-- with the installs' own in the same transaction as a rename, a hide or a show, Data/VerifiedTotals.cs), and one index
-- per board holds the visible rows in board order (total down, then name), so the top, a player's neighbours and
-- ties are each a short walk of one index. A row whose install is gone stays hidden.
ALTER TABLE verified_totals ADD COLUMN name TEXT NOT NULL DEFAULT '';
ALTER TABLE verified_totals ADD COLUMN name_key TEXT NOT NULL DEFAULT '';
ALTER TABLE verified_totals ADD COLUMN hidden INTEGER NOT NULL DEFAULT 1;
UPDATE verified_totals SET
    name = COALESCE((SELECT i.name FROM installs i WHERE i.id = verified_totals.install_id), ''),
    name_key = COALESCE((SELECT i.name_key FROM installs i WHERE i.id = verified_totals.install_id), ''),
    hidden = COALESCE((SELECT i.hidden FROM installs i WHERE i.id = verified_totals.install_id), 1);
CREATE INDEX verified_totals_points_rows ON verified_totals (points DESC, name_key ASC) WHERE hidden = 0;
CREATE INDEX verified_totals_kills_rows ON verified_totals (kills DESC, name_key ASC) WHERE hidden = 0;
DROP INDEX verified_totals_points;
DROP INDEX verified_totals_kills;
DROP INDEX verified_totals_points_board;
DROP INDEX verified_totals_kills_board;

-- Exact ranks without a walk over everyone above. Totals are cut into bands of 16^level (level 0 to 15: band
-- = total >> (4 * level)), and each row counts the visible installs whose total on that board lies in that band.
-- The installs above a total v are, for each level, those in the bands of that level after v's own and inside the
-- same band of the next level up: fifteen bands at most a level, sixteen short index ranges in all, whatever the
-- number of installs or of ties. The counts change in the same transaction as a visible total, a hide or a show
-- (Data/RankCounts.cs); a band left empty is removed there.
CREATE TABLE rank_counts (
    board   TEXT NOT NULL,
    level   INTEGER NOT NULL,
    band    BIGINT NOT NULL,
    count   BIGINT NOT NULL,
    PRIMARY KEY (board, level, band)
);

-- One number that every change the boards show moves on (a total, a hide or show, a name), in the same transaction,
-- so an instance can keep the top of each board and know exactly when it is stale.
CREATE TABLE board_version (
    id       INTEGER PRIMARY KEY,
    version  BIGINT NOT NULL
);
INSERT INTO board_version (id, version) VALUES (1, 1);

-- The counts of the totals already there.
WITH RECURSIVE levels (k) AS (SELECT 0 UNION ALL SELECT k + 1 FROM levels WHERE k < 15)
INSERT INTO rank_counts (board, level, band, count)
SELECT 'points', l.k, v.points >> (4 * l.k), COUNT(*)
FROM levels l CROSS JOIN verified_totals v
WHERE v.hidden = 0 GROUP BY l.k, v.points >> (4 * l.k);

WITH RECURSIVE levels (k) AS (SELECT 0 UNION ALL SELECT k + 1 FROM levels WHERE k < 15)
INSERT INTO rank_counts (board, level, band, count)
SELECT 'kills', l.k, v.kills >> (4 * l.k), COUNT(*)
FROM levels l CROSS JOIN verified_totals v
WHERE v.hidden = 0 GROUP BY l.k, v.kills >> (4 * l.k);
