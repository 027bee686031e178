// The game reaches its managers through static references, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
