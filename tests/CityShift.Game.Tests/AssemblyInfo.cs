// The game's level events and game mode are process-wide, as in the game: its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
