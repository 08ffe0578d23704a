// The engine keeps its runtime, input and preferences in statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
