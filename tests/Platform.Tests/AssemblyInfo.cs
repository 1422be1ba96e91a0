// One at a time, as when these tests were the engine's: some fill a small disk or hold the data
// folder's lock, and would disturb each other side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
