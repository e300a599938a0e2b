// Off on purpose: one world (and one window) runs at a time per process, and the game's static registrations its design fixes
// (PathGenerator.alter_addpath, Menu_Ui.StartgameBool, UserData's fields, the registered scenes) are process-wide.
// Test assemblies still run in parallel with each other, each in its own process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
