// The engine context, the game's singletons and the service locator are process-wide state: every class that plays the
// game in this process shares the one assembly-wide collection, whose tests run one at a time. Only a class that plays
// in worker processes alone may name a collection of its own and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
