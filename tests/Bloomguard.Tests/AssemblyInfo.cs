// One runtime and one set of platform services are current at a time, so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
