// Log sinks are process-wide; a headless host must only see the lines of its own test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
