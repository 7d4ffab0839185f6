// The tests that count a frame's allocations read the bytes allocated on their own thread, and an
// engine test now and then saw a few kilobytes it did not make while other classes ran beside it
// on the thread pool. One class at a time, each count is the frame's alone; the whole run stays
// a few seconds.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
