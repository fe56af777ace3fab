// The engine context, the game's singletons and the service locator are process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
