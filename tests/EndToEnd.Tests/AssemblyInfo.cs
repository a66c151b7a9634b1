// The engine and the game keep static state, as the game expects: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
