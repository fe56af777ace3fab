// The engine context, the singletons and the service locator are process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
