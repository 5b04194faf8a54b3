// Still shared: the codec's static buffers (the span decoder's result lives in one) and the tick count's start tick
// and clock, which the game logic's interface makes process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
