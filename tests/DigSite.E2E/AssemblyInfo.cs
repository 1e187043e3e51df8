// One window at a time: each play-through has an X server of its own, but several windows drawing in
// software on a busy machine slow each other past the play-throughs' time bounds.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
