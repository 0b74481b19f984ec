// The engine and the game keep static state (the scene, the singletons): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
