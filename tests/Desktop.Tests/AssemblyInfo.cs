// The game windows of these tests share one display, one pointer and one keyboard focus.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
