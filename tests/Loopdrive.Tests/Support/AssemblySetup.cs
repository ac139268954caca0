// The game state is process-wide static data, as the game expects, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
