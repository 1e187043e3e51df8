// One real window at a time: the play-throughs share the X server and the pointer.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
