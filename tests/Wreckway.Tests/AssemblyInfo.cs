// The engine is process-wide (one current engine, static services): tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
