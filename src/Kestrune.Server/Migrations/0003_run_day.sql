-- When a run counts in the day and week scopes: its arrival for a level's run, the start of its track's day for a
-- daily run (a run of yesterday's track finished or sent after midnight is yesterday's). Runs stored before this
-- count from their arrival, as they did.
ALTER TABLE runs ADD COLUMN counted_ms BIGINT NOT NULL DEFAULT 0;
UPDATE runs SET counted_ms = created_ms;
CREATE INDEX runs_by_board_counted ON runs(board, counted_ms);
-- Every board query filters on counted_ms now: the index above serves them, the one on (board, created_ms) no more.
DROP INDEX runs_by_board;
