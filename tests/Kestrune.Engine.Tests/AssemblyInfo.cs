// Off on purpose: a world owns its run's state, but one world runs at a time per process (World.Current and the
// clocks behind Time are process-wide, so a frame's reads stay plain field loads). Test assemblies still run in
// parallel with each other, each in its own process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
