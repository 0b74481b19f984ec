// The game keeps static singletons (the tables, the player record): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
