-- Achievements the server granted: each the moment a verified attempt took its counter (verified_totals: small,
-- big and all kills, the best streak) to its threshold, in that attempt's transaction. What the game reports of its
-- own progress stays in achievement_claims, never granted from. Keyed by the identifier the games service issued,
-- the one the game reports under; counter is the counter's value when it was granted.
CREATE TABLE achievements (
    install_id   TEXT NOT NULL,
    achievement  TEXT NOT NULL,
    counter      BIGINT NOT NULL,
    granted_at   BIGINT NOT NULL,
    PRIMARY KEY (install_id, achievement)
);

-- Each verified attempt's longest kill streak (the game's KillConsequentlyVirus where its re-play ended); the best
-- of the ranked ones is verified_totals.best_streak.
ALTER TABLE attempts ADD COLUMN streak BIGINT NOT NULL DEFAULT 0;
