// Game hosts publish themselves in static fields, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
