// Servers share the machine's SQLite pools and ports; their tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
