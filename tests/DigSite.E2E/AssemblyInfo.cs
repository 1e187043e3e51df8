// Three windows at a time: each play-through has an X server of its own, and the software rasteriser of three
// windows (a frame now costs about 40 ms of processor time) fits this machine's cores; more side by side slow each other past the play-throughs' time bounds.
[assembly: CollectionBehavior(MaxParallelThreads = 3)]
