// The engine context is ambient, process-wide state: engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
