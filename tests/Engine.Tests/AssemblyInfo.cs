// The engine keeps one static world, like a game engine's scene: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
