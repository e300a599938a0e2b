// The engine keeps one running world in static state, as the game does: tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
