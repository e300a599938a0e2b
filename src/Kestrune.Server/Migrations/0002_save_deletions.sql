-- A deleted saved game is a version of its own, with no data: a machine that saved before the deletion learns of
-- it (409, or 404 naming the version) instead of putting its older copy back.
ALTER TABLE saves ADD COLUMN deleted INTEGER NOT NULL DEFAULT 0;
