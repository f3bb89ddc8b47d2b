// Each test here starts several game processes; more at once than this only makes them wait on each
// other for the processor and miss their deadlines on a busy machine.
[assembly: CollectionBehavior(MaxParallelThreads = 6)]
