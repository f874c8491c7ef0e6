// The engine and the game keep process-wide state (time, scene, saved values): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
