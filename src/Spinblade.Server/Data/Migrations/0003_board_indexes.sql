-- The boards read down their column and stop: the top at the hundredth total, a rank at the player's own.
-- Each index carries the install, so a read finds the name without visiting the totals' rows.
CREATE INDEX verified_totals_points_board ON verified_totals (points DESC, install_id);
CREATE INDEX verified_totals_kills_board ON verified_totals (kills DESC, install_id);
-- The few installs the maker hid, taken off a rank without visiting everyone above it.
CREATE INDEX installs_hidden ON installs (id) WHERE hidden <> 0;
