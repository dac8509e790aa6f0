// The probes write to one static journal (Support.cs), so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
