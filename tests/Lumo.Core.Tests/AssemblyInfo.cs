// The log, the data folder and the content root are process-wide; tests that change them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
