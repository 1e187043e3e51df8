// Two windows at a time: each play-through has an X server of its own, and the software rasteriser of two
// windows fits this machine's cores; more side by side slow each other past the play-throughs' time bounds.
[assembly: CollectionBehavior(MaxParallelThreads = 2)]
