// The app keeps its live managers in class-wide references, so app tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
