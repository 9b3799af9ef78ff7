// The manager is process-wide (static), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
