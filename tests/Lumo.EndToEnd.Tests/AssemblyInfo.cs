// Each test runs a server and up to four games as child processes: a few at a time share the machine.
[assembly: CollectionBehavior(MaxParallelThreads = 3)]
