// The engine log is process-wide; tests that read it must not see lines from tests running beside them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
